/*
 * Prepares a data folder as an earlier run could have left it, starts the app on it through
 * AppHarness, and checks what the start removed, kept or read. One test gets its leftover from a
 * child process killed during a transfer, the other writes a preferences file with one damaged
 * entry.
 */
using System.Diagnostics;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests;

public sealed class EarlierRunLeftoversTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tinyplay-leftovers-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string Video(string name, string ext = ".mp4") => Path.Combine(_data, "PlayLocalFolder", name, name + ext);

    [Fact]
    public async Task The_partial_file_of_a_run_killed_mid_transfer_is_gone_after_the_next_start()
    {
        await using (var server = await ContentServer.StartAsync())
        {
            var child = typeof(EarlierRunLeftoversTests).Assembly.Location.Replace("Tinyplay.App.Tests.dll", "Tinyplay.DownloadChild.dll");
            var url = server.Url("/slow/4000000?chunk=65536&delayMs=10");
            using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{child}\" stream \"{_data}\" itsy_spider \"{url}\"")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
            })!;
            // The child prints this once data is arriving; killed before that, it might leave no
            // partial file to find.
            Assert.Equal("receiving", process.StandardOutput.ReadLine());
            process.Kill();
            process.WaitForExit();
        }
        var killed = FileUtils.GetPartialPath(Video("itsy_spider"));
        Assert.True(File.Exists(killed));
        // Beside it: a whole video with an old partial of its own, and a file that only looks alike.
        Directory.CreateDirectory(Path.GetDirectoryName(Video("mary_lamb"))!);
        File.WriteAllBytes(Video("mary_lamb"), [1, 2, 3]);
        File.WriteAllBytes(FileUtils.GetPartialPath(Video("mary_lamb")), [1]);
        File.WriteAllBytes(Video("mary_lamb", ".part.txt"), [1]);

        // No frames are run before the checks, so the clean-up has to be finished when Start
        // returns.
        using var app = AppHarness.Start(new HarnessOptions { DataFolder = _data });

        Assert.False(File.Exists(killed));
        Assert.False(File.Exists(FileUtils.GetPartialPath(Video("mary_lamb"))));
        Assert.True(File.Exists(Video("mary_lamb")));
        Assert.True(File.Exists(Video("mary_lamb", ".part.txt")));
        Assert.Single(app.LogLines, l => l.Contains(killed) && l.Contains("removed"));
        // One line for itsy_spider and one for mary_lamb; mary_lamb.part.txt lacks the .mp4.part
        // ending and must not be touched.
        Assert.Equal(2, app.LogLines.Count(l => l.Contains(".mp4.part") && l.Contains("removed")));
    }

    [Fact]
    public void A_parents_sound_off_survives_a_damaged_neighbour_in_the_preferences()
    {
        // Only bgmusic holds text where a number belongs. The sound setting beside it must still
        // read as off, and the session count must go from 4 to 5 at this start.
        File.WriteAllText(Path.Combine(_data, "preferences.json"),
            "{\"sound\": {\"int\": 0}, \"bgmusic\": {\"int\": \"off\"}, \"AppSessionCount\": {\"int\": 4}}");

        using var app = AppHarness.Start(new HarnessOptions { DataFolder = _data });

        Assert.False(Master.instance.usersettings.GetSoundsVal());
        Assert.Equal(5, app.Preferences.GetInt("AppSessionCount"));
        Assert.Single(app.LogLines, l => l.Contains("'bgmusic'"));
        // The file as a whole is valid JSON, so one bad entry must not cause all of it to be set
        // aside as corrupt.
        Assert.Empty(Directory.GetFiles(_data, "preferences.json.corrupt-*"));
    }
}
