/*
 * Gathers the app's string settings into one object, layering three optional sources over the
 * defaults in the property initialisers. Load finds the settable string properties by reflection,
 * so a property's name is also its JSON key, its override name and, through EnvironmentName, the
 * root of its variable name. ReadFile turns the JSON file into a lookup, and gives an empty one
 * when the file is missing or does not hold a JSON object. TinyplayApp.Boot calls Load before it
 * builds AppServices.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Tinyplay.Engine;

namespace Tinyplay.App;

/// <summary>
/// The values the maker supplies: hosts, identifiers, ad units. Read from <c>appsettings.json</c> beside the
/// binary, then <c>TINYPLAY_…</c> environment variables (e.g. TINYPLAY_CONTENT_DELIVERY_PREFIX), then
/// <c>--setting Name=Value</c> options; a value missing everywhere keeps its built-in default.
/// </summary>
public sealed class AppSettings
{
    public string ContentDeliveryPrefix { get; set; } = "http://127.0.0.1:8787/lm/rhymes/android";
    public string PromoListUrl { get; set; } = "http://127.0.0.1:8787/promo/promo.json";
    /// <summary>
    /// TinyplayApp.Boot starts a remote fetch only when this is not blank, and does not wait for
    /// it.
    /// </summary>
    public string RemoteConfigFetchUrl { get; set; } = "";
    public string ApplicationId { get; set; } = "com.tinyplay.rhymes";
    public string StorePageUrl { get; set; } = "https://store.tinyplay.example/apps/com.tinyplay.rhymes";
    /// <summary>The store's web page for an app, "{id}" standing for its identifier: where a store link opens on the desktop.</summary>
    public string StoreDetailsUrl { get; set; } = "https://store.tinyplay.example/apps/{id}";
    public string SupportAddress { get; set; } = "support@tinyplay.example";
    public string PrivacyPolicyUrl { get; set; } = "https://tinyplay.example/privacy";
    public string AdmobBannerId { get; set; } = "ca-app-pub-0000000000000000/0000000001";
    public string AdmobInterstitialId { get; set; } = "ca-app-pub-0000000000000000/0000000002";
    public string AdexBannerId { get; set; } = "/00000000001,00000000002/tinyplay_rhymes_kids_banner_unit_000000000000000000000000000000000000000000";
    public string AdexInterstitialId { get; set; } = "/00000000001,00000000002/tinyplay_rhymes_kids_banner_unit_000000000000000000000000000000000000000000";
    public string ReadAdexBannerId { get; set; } = "/00000000003/tinyplay_banner_unit_";
    public string ReadAdexInterstitialId { get; set; } = "/00000000003/tinyplay_interstit";
    public string SaMobBannerId { get; set; } = "10001";
    public string SaMobInterstitialId { get; set; } = "10002";
    public string SaTabBannerId { get; set; } = "10003";
    public string SaTabInterstitialId { get; set; } = "10004";
    public string MediationAppKey { get; set; } = "5f3c9a2e1";

    /// <summary>Loads the settings; every problem is one log line and the built-in value stays.</summary>
    public static AppSettings Load(string? file, IReadOnlyDictionary<string, string>? environment,
        IReadOnlyDictionary<string, string>? overrides, Log log)
    {
        var settings = new AppSettings();
        // A new public settable string property joins every source with no change here, while one
        // of another type is skipped. Two names differing only in case would make ToDictionary
        // throw.
        var props = typeof(AppSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.PropertyType == typeof(string) && p.CanWrite)
            .ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);
        var fromFile = ReadFile(file, log);
        var missing = new List<string>();
        foreach (var (name, prop) in props)
        {
            // The last source to answer wins: with A in the file, B in the environment and C in
            // the overrides, the setting becomes C. An empty string counts as a value and replaces
            // the default; only null leaves it.
            string? value = null;
            if (fromFile.TryGetValue(name, out var f)) value = f;
            if (environment != null && environment.TryGetValue(EnvironmentName(name), out var e)) value = e;
            if (overrides != null && overrides.TryGetValue(name, out var o)) value = o;
            if (value != null) prop.SetValue(settings, value);
            else if (file != null) missing.Add(name);
        }
        // A name lands in this list only if a file path was given and no source had it, so a
        // setting supplied by the environment alone is not reported.
        if (missing.Count > 0)
            log.Warn($"settings missing from {file}: {string.Join(", ", missing)}; using built-in values");
        // Unknown names are looked for in the overrides alone; an extra member in the file passes
        // without a log line.
        foreach (var key in overrides?.Keys ?? Enumerable.Empty<string>())
            if (!props.ContainsKey(key)) log.Warn($"unknown setting '{key}' ignored");
        return settings;
    }

    /// <summary>ContentDeliveryPrefix → TINYPLAY_CONTENT_DELIVERY_PREFIX.</summary>
    public static string EnvironmentName(string property)
    {
        var sb = new StringBuilder("TINYPLAY_");
        for (var i = 0; i < property.Length; i++)
        {
            var c = property[i];
            // The underscore goes in only where a capital follows a character that is not one.
            // SaMobBannerId gives TINYPLAY_SA_MOB_BANNER_ID, and a run of capitals stays whole, as
            // AppURL would give TINYPLAY_APP_URL.
            if (i > 0 && char.IsUpper(c) && !char.IsUpper(property[i - 1])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    private static Dictionary<string, string> ReadFile(string? file, Log log)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (file == null) return values;
        if (!File.Exists(file))
        {
            log.Warn($"settings file {file} is missing; using built-in values");
            return values;
        }
        try
        {
            // Bad JSON throws in Parse and a root that is not an object throws in EnumerateObject,
            // both before an entry is stored, so the lookup goes back empty.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            // Members that are not strings are passed over, so a number counts as missing in Load.
            // Names differing only in case share one entry, and the last wins.
            foreach (var member in doc.RootElement.EnumerateObject())
                if (member.Value.ValueKind == JsonValueKind.String) values[member.Name] = member.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            log.Warn($"settings file {file} is unreadable ({e.Message}); using built-in values");
        }
        return values;
    }
}
