/*
 * Collects the files of all generators and writes them under the resource folder, replacing files
 * of the same name. Without an argument it finds the repository from the current directory and
 * also writes the sample server's files.
 */
namespace Tinyplay.AssetGen;

/// <summary>Writes the built-in pictures and sounds into src/App/Resources (or the folder given). Same output every run.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "src", "App", "Resources");
        var count = 0;
        var outputs = new List<(string Root, IEnumerable<(string Path, byte[] Bytes)> Files)>
        {
            (root, Pictures.All().Concat(Icons.All()).Concat(Sounds.All()).Concat(Thumbnails.All()).Concat(PromoArt.Resources()).Concat(HouseAds.All())),
        };
        if (args.Length == 0) outputs.Add((Path.Combine(FindRepository(), "tools", "SampleCdn", "promo"), PromoArt.SampleServer()));
        foreach (var (folder, files) in outputs)
        {
            // Most sequences paint as this loop pulls them, but PromoArt returns finished lists,
            // so its pictures are painted before the first file is written.
            foreach (var (path, bytes) in files)
            {
                var file = Path.Combine(folder, path);
                // Some paths hold subfolders, which must exist before the write; creating an
                // existing folder does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
                Console.WriteLine($"{path,-42} {bytes.Length,9:N0} bytes");
                count++;
            }
            Console.WriteLine($"files written under {folder}");
        }
        Console.WriteLine($"{count} files written");
        return 0;
    }

    private static string FindRepository()
    {
        // Climbs from the current directory to the first folder holding the solution file.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tinyplay.slnx"))) return dir.FullName;
        throw new InvalidOperationException("run from inside the repository, or pass the resource folder");
    }
}
