/*
 * Kills a child process while it writes or receives a video and checks what is left on the disk,
 * because a killed process runs none of its own clean-up. The child works in the rig's data
 * folder, and the lines it prints tell the test when to kill it.
 */
using System.Diagnostics;

namespace Tinyplay.App.Tests.Downloads;

[Collection(FileUtilsCollection.Name)]
public sealed class KilledWriteTests : IAsyncLifetime
{
    private DownloadRig _rig = null!;

    public async Task InitializeAsync() => _rig = await DownloadRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private static Process StartChild(string arguments)
    {
        // The child program must lie in the same output folder as the test assembly, since only
        // the file name is exchanged.
        var child = typeof(KilledWriteTests).Assembly.Location.Replace("Tinyplay.App.Tests.dll", "Tinyplay.DownloadChild.dll");
        return Process.Start(new ProcessStartInfo("dotnet", $"\"{child}\" {arguments}")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        })!;
    }

    [Fact]
    public void A_write_killed_half_way_never_leaves_a_partial_video()
    {
        const int size = 8 * 1024 * 1024;
        var target = Path.Combine(_rig.DataFolder, "PlayLocalFolder", "mary_lamb", "mary_lamb.mp4");
        for (var attempt = 0; attempt < 3; attempt++)
        {
            using var process = StartChild($"write-loop \"{_rig.DataFolder}\" mary_lamb {size}");
            // Waits for two, three and then four lines, so each attempt kills the child at a
            // different point.
            for (var line = 0; line < 2 + attempt; line++) process.StandardOutput.ReadLine();
            process.Kill();
            process.WaitForExit();

            // Absent, or one whole round: never the start of one round over the end of another.
            if (!File.Exists(target)) continue;
            var bytes = File.ReadAllBytes(target);
            Assert.Equal(size, bytes.Length);
            Assert.All(bytes, b => Assert.Equal(bytes[0], b));
        }
    }

    [Fact]
    public void A_transfer_killed_half_way_leaves_no_video()
    {
        // Long enough that the first megabyte is on the disk well before the last byte arrives.
        var url = _rig.Server.Url("/slow/4000000?chunk=65536&delayMs=10");
        using var process = StartChild($"stream \"{_rig.DataFolder}\" itsy_spider \"{url}\"");

        Assert.Equal("receiving", process.StandardOutput.ReadLine());
        process.Kill();
        process.WaitForExit();

        var target = Path.Combine(_rig.DataFolder, "PlayLocalFolder", "itsy_spider", "itsy_spider.mp4");
        Assert.False(File.Exists(target));
        // FileInfo.Length throws for a missing file, so this also proves that a partial file
        // exists, shorter than the 4,000,000 bytes sent.
        Assert.InRange(new FileInfo(FileUtils.GetPartialPath(target)).Length, 1, 3_999_999);
    }
}
