namespace promo
{
    /// <summary>
    /// Replaces the promotion cache so that a crash or a full disk at any moment leaves a list whose pictures are
    /// all there: every picture is first written whole to a staging folder beside the cache and flushed, then the
    /// pictures are renamed into place, and the list file is replaced last, also through a rename. Pictures of
    /// apps the new list no longer has are removed after that, so the folder holds one list's pictures.
    /// </summary>
    public sealed class PromoCacheWriter : IDisposable
    {
        private const string StagingPrefix = ".staging-";
        // The names this writer gives pictures; nothing else in the folder is touched.
        private static readonly string[] PictureSuffixes = { "_thumbnail.png", "_image.png" };

        private readonly string _folder;
        private readonly string _staging;
        private readonly List<string> _staged = new();
        private bool _committed;

        private PromoCacheWriter(string folder)
        {
            _folder = folder;
            _staging = Path.Combine(folder, StagingPrefix + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_staging);
        }

        /// <summary>Starts a replacement of the cache folder (created if missing).</summary>
        public static PromoCacheWriter Begin(string folder) => new(Directory.CreateDirectory(folder).FullName);

        /// <summary>Writes one picture aside; nothing in the cache changes yet.</summary>
        public void Add(string fileName, byte[] bytes)
        {
            WriteFlushed(Path.Combine(_staging, fileName), bytes);
            _staged.Add(fileName);
        }

        /// <summary>Moves the pictures into place, then the list over <paramref name="listFile"/>.</summary>
        public void Commit(string listFile, byte[] list)
        {
            foreach (var name in _staged) File.Move(Path.Combine(_staging, name), Path.Combine(_folder, name), overwrite: true);
            var temporary = Path.Combine(_staging, "list.json");
            WriteFlushed(temporary, list);
            File.Move(temporary, listFile, overwrite: true);
            _committed = true;
            Directory.Delete(_staging, recursive: true);
            RemoveUnlisted();
        }

        // The list in place no longer names them: a failure here only leaves a picture for the next replacement.
        private void RemoveUnlisted()
        {
            var kept = new HashSet<string>(_staged, StringComparer.Ordinal);
            try
            {
                // The folder's own entries only, each removed by its own name: a link is removed, never followed.
                foreach (var path in Directory.EnumerateFiles(_folder))
                {
                    var name = Path.GetFileName(path);
                    if (kept.Contains(name) || !PictureSuffixes.Any(s => name.EndsWith(s, StringComparison.Ordinal))) continue;
                    try
                    {
                        File.Delete(Path.Combine(_folder, name));
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        /// <summary>Drops whatever was staged and not committed.</summary>
        public void Dispose()
        {
            if (_committed && !Directory.Exists(_staging)) return;
            try
            {
                Directory.Delete(_staging, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start, which clears staging folders.
            }
        }

        /// <summary>Deletes staging folders a crashed replacement left behind.</summary>
        public static void RemoveLeftovers(string folder)
        {
            if (!Directory.Exists(folder)) return;
            foreach (var dir in Directory.EnumerateDirectories(folder, StagingPrefix + "*"))
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Tried again at the next start.
                }
            }
        }

        private static void WriteFlushed(string path, byte[] bytes)
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(bytes);
            // A file renamed into place must be on the disk first, or a power cut leaves it empty.
            file.Flush(flushToDisk: true);
        }
    }
}
