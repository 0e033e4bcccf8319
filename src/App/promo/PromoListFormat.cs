/*
 * Parses a promotion list from either of two JSON shapes into PromoApp arrays and writes the cache
 * shape back out. Both readers take one path: drop a byte order mark, parse with the same options,
 * check the shape, collect the elements, then have PromoFileNames.Assign name the pictures of the
 * finished array. Malformed JSON comes back as false with an error text and an empty array, not as
 * an exception. WriteCache keeps the order of the list, so reading its output assigns the same
 * file names again.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace promo
{
    /// <summary>
    /// The two JSON forms of a promotion list: the network (and built-in) form, every value required, and the
    /// cache file, written compact in a fixed key order and read forgivingly.
    /// </summary>
    public static class PromoListFormat
    {
        /// <summary>
        /// Without these settings JsonDocument.Parse throws on a trailing comma or a comment, and
        /// the whole list would be refused.
        /// </summary>
        private static readonly JsonDocumentOptions Tolerant = new()
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        };

        private static readonly JsonWriterOptions Compact = new()
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            Indented = false,
        };

        /// <summary>
        /// WriteCache pairs these with its values by index, and TryReadCache spells the same keys,
        /// so a change here has to be made in all three places.
        /// </summary>
        private static readonly string[] CacheKeys = ["name", "thumbnailUrl", "imageUrl", "googleUrl", "amazonUrl", "appleUrl"];

        /// <summary>"AppsData" with all six values in every element; any gap rejects the whole document.</summary>
        public static bool TryReadNetwork(string text, PromoApps owner, out PromoApp[] apps, out string error)
        {
            apps = Array.Empty<PromoApp>();
            try
            {
                using var doc = JsonDocument.Parse(StripBom(text), Tolerant);
                // The kind is tested first because TryGetProperty throws InvalidOperationException
                // on anything but an object, which the catch below does not handle.
                if (doc.RootElement.ValueKind != JsonValueKind.Object
                    || !doc.RootElement.TryGetProperty("AppsData", out var data) || data.ValueKind != JsonValueKind.Array)
                {
                    error = "no \"AppsData\" array";
                    return false;
                }
                var list = new List<PromoApp>();
                var index = 0;
                foreach (var element in data.EnumerateArray())
                {
                    // Only the kind of each value is checked, so an empty string passes. The
                    // reported index counts from zero: a gap in the third element reads "app 2".
                    if (element.ValueKind != JsonValueKind.Object
                        || !TryText(element, "Name", out var name)
                        || !TryText(element, "ThumbnailLink", out var thumbnail)
                        || !TryText(element, "ImageLink", out var image)
                        || !element.TryGetProperty("StoreLink", out var store) || store.ValueKind != JsonValueKind.Object
                        || !TryText(store, "Google", out var google)
                        || !TryText(store, "Amazon", out var amazon)
                        || !TryText(store, "Apple", out var apple))
                    {
                        error = $"app {index} of \"AppsData\" lacks one of Name, ThumbnailLink, ImageLink and StoreLink Google, Amazon, Apple";
                        return false;
                    }
                    list.Add(new PromoApp(name, thumbnail, image, google, amazon, apple, owner));
                    index++;
                }
                // Set only after every element has passed, so a gap in the last one hands out none
                // of the earlier ones.
                apps = list.ToArray();
                PromoFileNames.Assign(apps);
                error = "";
                return true;
            }
            catch (JsonException e)
            {
                error = e.Message;
                return false;
            }
        }

        /// <summary>"_apps" and its six keys by name; a missing key or a value that is not text leaves the field empty.</summary>
        public static bool TryReadCache(string text, PromoApps owner, out PromoApp[] apps, out string error)
        {
            apps = Array.Empty<PromoApp>();
            try
            {
                using var doc = JsonDocument.Parse(StripBom(text), Tolerant);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    error = "the list is not a JSON object";
                    return false;
                }
                // "{}" and a null "_apps" count as a valid empty list, while a number or text
                // there is an error.
                if (!doc.RootElement.TryGetProperty("_apps", out var list) || list.ValueKind == JsonValueKind.Null)
                {
                    error = "";
                    return true;
                }
                if (list.ValueKind != JsonValueKind.Array)
                {
                    error = "\"_apps\" is not an array";
                    return false;
                }
                var read = new List<PromoApp>();
                foreach (var element in list.EnumerateArray())
                {
                    // Forgiveness ends at the fields: an element "{}" becomes an app with six
                    // empty texts, but a null element rejects the whole list.
                    if (element.ValueKind != JsonValueKind.Object)
                    {
                        error = "an element of \"_apps\" is not an object";
                        return false;
                    }
                    read.Add(new PromoApp(Text(element, "name"), Text(element, "thumbnailUrl"), Text(element, "imageUrl"),
                        Text(element, "googleUrl"), Text(element, "amazonUrl"), Text(element, "appleUrl"), owner));
                }
                apps = read.ToArray();
                PromoFileNames.Assign(apps);
                error = "";
                return true;
            }
            catch (JsonException e)
            {
                error = e.Message;
                return false;
            }
        }

        /// <summary>
        /// Writes six values per app, a null one as "". File names are left out because reading
        /// assigns them anew.
        /// </summary>
        public static byte[] WriteCache(IReadOnlyList<PromoApp> apps)
        {
            using var buffer = new MemoryStream();
            // The writer has its own block because disposing it flushes the last bytes into the
            // buffer, which must happen before ToArray.
            using (var json = new Utf8JsonWriter(buffer, Compact))
            {
                json.WriteStartObject();
                json.WriteStartArray("_apps");
                foreach (var app in apps)
                {
                    json.WriteStartObject();
                    string[] values = [app.name, app.thumbnailUrl, app.imageUrl, app.googleUrl, app.amazonUrl, app.appleUrl];
                    for (var i = 0; i < CacheKeys.Length; i++) json.WriteString(CacheKeys[i], values[i] ?? "");
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            return buffer.ToArray();
        }

        /// <summary>
        /// False for a missing key, a null or a number; Text below makes the same test but turns
        /// such a gap into "".
        /// </summary>
        private static bool TryText(JsonElement element, string key, out string value)
        {
            value = "";
            if (!element.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) return false;
            value = v.GetString()!;
            return true;
        }

        private static string Text(JsonElement element, string key) =>
            element.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

        /// <summary>
        /// U+FEFF is not JSON whitespace, so a leading one would make the parse fail.
        /// </summary>
        private static string StripBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
