/*
 * Builds a resources folder whose catalogue has a requested number of records. Make copies the
 * shipped folder with the recursive Copy, then rewrites thumbnaildata.json inside the copy.
 * Nothing here deletes the result, so that is left to the caller, who receives its path.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tinyplay.Bench;

/// <summary>
/// A copy of the app's resources whose catalogue holds <c>records</c> entries: the shipped records repeated
/// with distinct names, files and addresses, as a maker with a large library would ship.
/// </summary>
public static class LargeCatalogue
{
    public static string Make(string shippedResources, int records, string? into = null)
    {
        var folder = into ?? Directory.CreateTempSubdirectory($"tinyplay-catalogue-{records}-").FullName;
        Copy(shippedResources, folder);
        var file = Path.Combine(folder, "thumbnaildata.json");
        var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var shipped = root["mediaButtonInfo"]!.AsArray().Select(n => n!.AsObject()).ToArray();
        var all = new JsonArray();
        for (var i = 0; i < records; i++)
        {
            // A JSON node can have only one parent, so adding the shipped record itself to the new
            // array would throw; the clone also keeps later renames out of the shipped record.
            var r = shipped[i % shipped.Length].DeepClone().AsObject();
            // Round 0 keeps the shipped values. With 10 shipped records, i = 23 repeats record 3
            // in round 2 and gets the suffix 3.
            var round = i / shipped.Length;
            if (round > 0)
            {
                r["mediaName"] = $"{r["mediaName"]} {round + 1}";
                r["fileDownloadName"] = $"{r["fileDownloadName"]}_{round + 1}";
                r["mediaDownloadableUrl"] = ((string)r["mediaDownloadableUrl"]!).Replace(".mp4", $"_{round + 1}.mp4");
            }
            all.Add(r);
        }
        root["mediaButtonInfo"] = all;
        File.WriteAllText(file, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return folder;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
