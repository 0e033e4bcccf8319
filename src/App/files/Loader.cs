namespace files
{
    /// <summary>Blocking reads of the promotion cache's local files.</summary>
    public static class Loader
    {
        /// <summary>
        /// The picture at a "file://" URL (or a plain path), as its encoded bytes, waiting until it is read;
        /// nothing when it cannot be read.
        /// </summary>
        public static byte[]? LoadTexture(string path)
        {
            var file = Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : path;
            try
            {
                return File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                FileUtils.Log.Warn($"could not load picture {path}: {e.Message}");
                return null;
            }
        }

        /// <summary>The text of the file at the plain path, or nothing when no file is there or it cannot be read.</summary>
        public static string? LoadText(string path)
        {
            if (!File.Exists(path)) return null;
            try
            {
                return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FileUtils.Log.Warn($"could not read {path}: {e.Message}");
                return null;
            }
        }
    }
}
