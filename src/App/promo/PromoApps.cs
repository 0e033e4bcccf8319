/*
 * Keeps the list of promoted apps and their pictures, and tells listeners when a list is ready.
 * LoadExisting publishes the cached list, or the built-in one when the cache holds no apps;
 * CheckForUpdate fetches a newer list, stores it through ReplaceCache and then publishes it. Each
 * path gathers and checks its thumbnails first, then sets the list and its promo type together,
 * and only then raises promoLoaded. LoadImages comes after that and fills in the large pictures of
 * the current list. The routines run as coroutines on the runner, so other code can run between
 * their yields.
 */
using System.Collections;
using System.Text;
using files;
using Tinyplay.App;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Resources;
using Tinyplay.Engine.Web;

namespace promo
{
    /// <summary>
    /// The promotion catalogue: at start the cached list (else the built-in one) with its thumbnails, on request a
    /// newer list from the network, which replaces the cache; listeners hear of every list that loads.
    /// </summary>
    public sealed class PromoApps
    {
        /// <summary>The largest fetched picture body accepted.</summary>
        public const long MAX_PICTURE_BYTES = 10L * 1024 * 1024;
        /// <summary>The largest list accepted, in bytes and in apps: all of a list's pictures are fetched at once.</summary>
        public const long MAX_LIST_BYTES = 1024 * 1024;
        /// <summary>
        /// Exactly 50 apps still pass. With two pictures each that is 100 downloads in one batch,
        /// or at most 1000 MiB of bodies at 10 MiB apiece.
        /// </summary>
        public const int MAX_APPS = 50;
        public const string CACHE_FOLDER = "promo";
        /// <summary>
        /// Lies beside the promo folder in the data folder, not inside it.
        /// </summary>
        public const string CACHE_LIST = "promo.json";
        /// <summary>
        /// A resource key, so it has no extension; the built-in list is in the served list's
        /// format, not the cache's.
        /// </summary>
        public const string DEFAULT_LIST = "promo";

        /// <summary>Raised with each list that has loaded.</summary>
        public Action<PromoApp[]?>? promoLoaded;

        /// <summary>
        /// Swapped as a whole and never resized or refilled, so a routine that holds the old array
        /// can go on indexing it after a newer list arrives.
        /// </summary>
        private PromoApp[] _apps = Array.Empty<PromoApp>();
        private readonly ICoroutineService _runner;
        private readonly string _local_prefix;
        /// <summary>
        /// Says where the pictures of the current list live: DEFAULT means the built-in resources,
        /// anything else the cache folder. PromoApp.image and LoadImages both branch on it, so it
        /// must change together with the list. It is also DEFAULT before anything has loaded.
        /// </summary>
        private PromoType _promoType = PromoType.DEFAULT;

        /// <summary>
        /// Starts no loading; the list stays empty until LoadExisting or CheckForUpdate has run to
        /// its end.
        /// </summary>
        public PromoApps(ICoroutineService runner)
        {
            _runner = runner;
            _local_prefix = CacheFolderUrl();
        }

        /// <summary>
        /// Hands out the live array rather than a copy; empty, not null, before the first load.
        /// </summary>
        public PromoApp[] apps => _apps;
        public PromoType promoType => _promoType;

        /// <summary>How many network fetches were asked for in this launch.</summary>
        public int updateChecks { get; private set; }

        internal static Log Log => FileUtils.Log;

        public static string CacheFolderPath => Path.Combine(FileUtils.DataFolder, CACHE_FOLDER);
        public static string CacheListPath => Path.Combine(FileUtils.DataFolder, CACHE_LIST);

        /// <summary>"file://" and the cache folder, escaped as a URL, ending in "/".</summary>
        public static string CacheFolderUrl() => new Uri(CacheFolderPath + "/").AbsoluteUri;

        public void LoadExisting() => _runner.StartCoroutine(LoadExistingRoutine());

        /// <summary>
        /// Counts the request before its outcome is known, so failed fetches count too. It returns
        /// at once; success shows only through promoLoaded, failure only in the log.
        /// </summary>
        public void CheckForUpdate()
        {
            updateChecks++;
            _runner.StartCoroutine(FetchRoutine());
        }

        /// <summary>
        /// Ends in either complete or error, both optional. The built-in branch is not given
        /// progress, so it is never reported there.
        /// </summary>
        public void LoadImages(Action<float>? progress, Action? complete, Action<string>? error)
        {
            // Taken once, so the routine keeps to the list that was current at the call even if a
            // fetch replaces it meanwhile.
            var list = _apps;
            _runner.StartCoroutine(_promoType == PromoType.DEFAULT
                ? LoadDefaultImages(list, complete, error)
                : LoadCachedImages(list, progress, complete, error));
        }

        private IEnumerator LoadExistingRoutine()
        {
            // Done before the list or any picture in the folder is read.
            PromoCacheWriter.RemoveLeftovers(CacheFolderPath);
            var path = CacheListPath;
            var text = Loader.LoadText(path);
            var list = Array.Empty<PromoApp>();
            // Null or blank text skips the reader and leaves the list empty without deleting
            // anything; only text that the reader rejects costs the file.
            if (!string.IsNullOrWhiteSpace(text) && !PromoListFormat.TryReadCache(text!, this, out list, out var problem))
            {
                Log.Warn("[promo] Failed to load promo. " + problem + ". Cached file may be corrupt. Deleting it..");
                DeleteQuietly(path);
                list = Array.Empty<PromoApp>();
            }
            Log.Info("[promo] Found " + list.Length + " promo apps in cached file " + path);
            // Reached with an empty list after no text, a rejected file or a valid list of no
            // apps; all three fall back to the built-in list.
            if (list.Length == 0)
            {
                yield return DefaultLoad();
                yield break;
            }

            // These names must match the ones ReplaceCache writes: fileName plus "_thumbnail.png".
            var urls = list.Select(a => _local_prefix + a.fileName + "_thumbnail.png").ToArray();
            byte[][]? pictures = null;
            string? error = null;
            yield return new BatchDownload(urls).Download(null, p => pictures = p, e => error = e);
            // When the download failed, error keeps the reason from the callback; otherwise
            // ReadPngs overwrites it, with null on success.
            var thumbnails = pictures == null ? null : ReadPngs(urls, pictures, out error);
            if (thumbnails == null)
            {
                Log.Warn("[promo] Failed to download. " + error);
                // A damaged cache would fail the same way at every start: it goes, so the next start shows the
                // built-in list and fetches the served one again.
                DeleteQuietly(path);
                Master.instance.usersettings.SetPromoVersion(0);
                yield break;
            }
            for (var i = 0; i < list.Length; i++) list[i].SetThumbnail(thumbnails[i]);
            // List and type are set before the event, because a listener may read apps or an app's
            // image straight away.
            _apps = list;
            _promoType = PromoType.CACHED;
            Log.Info("[promo] old loaded");
            promoLoaded?.Invoke(list);
        }

        /// <summary>
        /// Publishes the built-in list whole or not at all: a missing list, a bad format, no apps
        /// or one missing thumbnail ends the routine without raising promoLoaded.
        /// </summary>
        private IEnumerator DefaultLoad()
        {
            var resource = FileUtils.Resources.Load<TextResource>(DEFAULT_LIST);
            yield return null;
            var label = Path.Combine(FileUtils.Resources.Root, "promo.json");
            if (resource == null)
            {
                Log.Warn("[promo] Failed to parse promo file at " + label + " Error: the built-in list is missing");
                yield break;
            }
            if (!PromoListFormat.TryReadNetwork(resource.Text, this, out var list, out var problem))
            {
                Log.Warn("[promo] Failed to parse promo file at " + label + " Error: " + problem + ". File contents:\n" + resource.Text);
                Log.Info("[promo] Found 0 promo apps in default file " + label);
                yield break;
            }
            Log.Info("[promo] Found " + list.Length + " promo apps in default file " + label);
            if (list.Length == 0) yield break;

            // All requests start here; the loop below only waits for them in list order, so a slow
            // first one does not hold back the loading of the rest.
            var requests = list.Select(a => FileUtils.Resources.LoadAsync<PictureResource>("promo/" + a.name + "_thumbnail")).ToArray();
            for (var i = 0; i < list.Length; i++)
            {
                if (!requests[i].IsDone) yield return requests[i];
                if (requests[i].Asset == null)
                {
                    Log.Warn("[promo] Failed to load default thumbnail resource " + list[i].name);
                    yield break;
                }
                // Hands control back once per app even when its request was already done.
                yield return null;
            }
            for (var i = 0; i < list.Length; i++) list[i].SetThumbnail(requests[i].Asset);
            _apps = list;
            _promoType = PromoType.DEFAULT;
            promoLoaded?.Invoke(list);
        }

        /// <summary>
        /// Checks the list completely before fetching any picture; each failure logs and ends the
        /// routine with the current list still in place.
        /// </summary>
        private IEnumerator FetchRoutine()
        {
            var url = TinyplayApp.Settings.PromoListUrl;
            var request = new WebRequest(url) { MaxBodyBytes = MAX_LIST_BYTES, Log = Log }.Send();
            yield return request;
            // An empty body is treated like a failed request.
            if (request.Result != WebRequestResult.Success || request.Body is not { Length: > 0 } body)
            {
                Log.Warn("[promo] Promo file not found at " + url + (request.Error is { } e ? " (" + e + ")" : ""));
                yield break;
            }
            var text = Encoding.UTF8.GetString(body);
            if (!PromoListFormat.TryReadNetwork(text, this, out var list, out var problem))
            {
                Log.Error("[promo] Promo file poorly formatted.");
                Log.Warn("[promo] " + problem);
                yield break;
            }
            if (list.Length > MAX_APPS)
            {
                Log.Error("[promo] Promo file poorly formatted.");
                Log.Warn($"[promo] the list names {list.Length} apps, more than {MAX_APPS}");
                yield break;
            }
            // Made before the downloads, so a folder that cannot be created ends the routine
            // before any picture is fetched.
            try
            {
                Directory.CreateDirectory(CacheFolderPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn("[promo] Failed to download promo. cannot make the folder " + CacheFolderPath + ": " + ex.Message);
                yield break;
            }

            // All thumbnails first, then all large pictures, both in list order; ReplaceCache
            // relies on this layout to match pictures to apps.
            var urls = list.Select(a => a.thumbnailUrl).Concat(list.Select(a => a.imageUrl)).ToArray();
            Master.instance.usersettings.promoVersion = AppGlobalConst.PROMO_VERSION;
            // The list is outside input: a "file://" or other address would read this machine's files.
            if (urls.FirstOrDefault(u => !WebRequest.IsWebAddress(u)) is { } refused)
            {
                Log.Warn("[promo] Failed to download promo. only http and https pictures are fetched, not " + refused);
                yield break;
            }
            var batch = new BatchDownload(urls, null, MAX_PICTURE_BYTES);
            yield return batch.Download(null, pictures => StoreFresh(list, urls, pictures),
                e => Log.Warn("[promo] Failed to download promo. " + e));
        }

        /// <summary>
        /// Runs when the whole batch has arrived. The cache is replaced first, since FRESH makes
        /// PromoApp.image read large pictures from those files; if that fails, list and type stay
        /// unchanged and no event is raised.
        /// </summary>
        private void StoreFresh(PromoApp[] list, string[] urls, byte[][] pictures)
        {
            var thumbnails = ReplaceCache(list, urls, pictures);
            if (thumbnails == null) return;
            for (var i = 0; i < list.Length; i++) list[i].SetThumbnail(thumbnails[i]);
            _apps = list;
            _promoType = PromoType.FRESH;
            promoLoaded?.Invoke(list);
            Log.Info("[promo] New promo loaded");
        }

        /// <summary>
        /// Makes PNGs of a fetched list's pictures (its thumbnails, then its large pictures) and replaces the cache
        /// with them and the list, all or nothing. Returns the thumbnails, or null (after a log line) when a
        /// picture is unusable or the disk refuses, in which case the cache is as it was.
        /// </summary>
        public static PictureResource[]? ReplaceCache(PromoApp[] list, string[] urls, byte[][] pictures)
        {
            // Expects two pictures per app, in the order of urls. The caller's pictures array is
            // emptied entry by entry along the way, so it is of no use afterwards.
            var n = list.Length;
            var thumbnails = new PictureResource[n];
            try
            {
                // Commit is the only step that puts the new files in place; returning or throwing
                // earlier disposes the writer uncommitted.
                using var writer = PromoCacheWriter.Begin(CacheFolderPath);
                for (var i = 0; i < pictures.Length; i++)
                {
                    // Converted because the files are stored as .png and ReadPngs accepts nothing
                    // else when they are read back.
                    if (!PromoPictureCodec.TryToPng(pictures[i], out var png, out var problem))
                    {
                        Log.Warn("[promo] Failed to download promo. " + urls[i] + ": " + problem);
                        return null;
                    }
                    pictures[i] = null!; // the fetched bytes are no longer needed
                    // With 3 apps, index 1 is the thumbnail of app 1, and index 4 gives 4 % 3 = 1,
                    // the large picture of the same app.
                    var app = list[i % n];
                    var file = app.fileName + (i < n ? "_thumbnail.png" : "_image.png");
                    writer.Add(file, png);
                    if (i < n) thumbnails[i] = PictureResource.FromPng(PromoApp.promoDir + file, png)!;
                }
                // The list goes in with the pictures in one commit, so that it does not name files
                // from another set.
                writer.Commit(CacheListPath, PromoListFormat.WriteCache(list));
                return thumbnails;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("[promo] Failed to store promo, the previous one stays. " + e.Message);
                return null;
            }
        }

        private IEnumerator LoadDefaultImages(PromoApp[] list, Action? complete, Action<string>? error)
        {
            // Starts all loads together, as DefaultLoad does for thumbnails.
            var requests = list.Select(a => FileUtils.Resources.LoadAsync<PictureResource>("promo/" + a.name + "_image")).ToArray();
            for (var i = 0; i < list.Length; i++)
            {
                if (!requests[i].IsDone) yield return requests[i];
                if (requests[i].Asset == null)
                {
                    Log.Warn("[promo] Failed to load default image resources.");
                    error?.Invoke("Failed to load " + list[i].name);
                    yield break;
                }
                yield return null;
            }
            // Assigned only once every picture is there, so an error leaves no app of the list
            // changed.
            for (var i = 0; i < list.Length; i++) list[i].SetImage(requests[i].Asset);
            complete?.Invoke();
        }

        private IEnumerator LoadCachedImages(PromoApp[] list, Action<float>? progress, Action? complete, Action<string>? error)
        {
            var urls = list.Select(a => _local_prefix + a.fileName + "_image.png").ToArray();
            byte[][]? pictures = null;
            string? problem = null;
            yield return new BatchDownload(urls).Download(progress, p => pictures = p, e => problem = e);
            // As with the thumbnails, problem holds either the download's reason or that of
            // ReadPngs.
            var images = pictures == null ? null : ReadPngs(urls, pictures, out problem);
            if (images == null)
            {
                Log.Warn("[promo] Failed to download. " + problem);
                error?.Invoke(problem ?? "");
                yield break;
            }
            for (var i = 0; i < list.Length; i++) list[i].SetImage(images[i]);
            // A FRESH list becomes CACHED here; both values read pictures from the cache folder.
            _promoType = PromoType.CACHED;
            Log.Info("[promo] Cached images loaded");
            complete?.Invoke();
        }

        /// <summary>The cached pictures as pictures; null, with the reason, when one is not a PNG.</summary>
        private static PictureResource[]? ReadPngs(string[] urls, byte[][] bytes, out string? error)
        {
            var result = new PictureResource[bytes.Length];
            for (var i = 0; i < bytes.Length; i++)
            {
                // Both tests are needed: decoding must succeed and the closing bytes must be
                // present, so a truncated file is refused even if FromPng accepts it. The first
                // bad picture rejects the whole set.
                if (PictureResource.FromPng(urls[i], bytes[i]) is not { } picture || !EndsAsPng(bytes[i]))
                {
                    error = urls[i] + " is not a whole PNG picture";
                    return null;
                }
                result[i] = picture;
            }
            error = null;
            return result;
        }

        // A picture cut short (a full disk, a killed write) lacks the end chunk every PNG closes with.
        private static bool EndsAsPng(byte[] bytes) =>
            bytes.AsSpan().EndsWith((ReadOnlySpan<byte>)[0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82]);

        private static void DeleteQuietly(string path)
        {
            // A file that is already gone is no error for File.Delete. Disk and permission
            // failures are only logged, so the caller carries on with the file possibly still
            // there; other exceptions pass through.
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("[promo] could not delete " + path + ": " + e.Message);
            }
        }
    }
}
