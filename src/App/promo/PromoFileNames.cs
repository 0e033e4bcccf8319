using System.Text;

namespace promo
{
    /// <summary>
    /// The names of a list's picture files in the cache folder. App names come from a fetched list, so a name is
    /// cut down to ASCII letters, digits, "-", "_" and "." (a space, like anything else, becomes "_"), and a name
    /// that an earlier app of the same list took, ignoring case, gets a "~2", "~3"… that no cut-down name can have.
    /// Computed from the list and its order alone, so the start-up load finds the files the fetch wrote.
    /// </summary>
    internal static class PromoFileNames
    {
        private const int MaxLength = 96;

        public static void Assign(IReadOnlyList<PromoApp> apps)
        {
            var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var app in apps)
            {
                var stem = Stem(app.name);
                var candidate = stem;
                for (var k = 2; !taken.Add(candidate); k++) candidate = stem + "~" + k;
                app.fileName = candidate;
            }
        }

        public static string Stem(string? name)
        {
            var sb = new StringBuilder(Math.Min(name?.Length ?? 0, MaxLength));
            foreach (var c in name ?? "")
            {
                if (sb.Length == MaxLength) break;
                sb.Append(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.' ? c : '_');
            }
            return sb.ToString();
        }
    }
}
