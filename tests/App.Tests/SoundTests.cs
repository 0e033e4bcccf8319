/*
 * Checks effects and background music through the harness's audio, where History keeps a record of
 * each clip started and IsClipPlaying tells what sounds now. Most launches here read a temporary
 * folder of silent WAV files, so the clip lengths are known and BUTTON is missing on purpose. The
 * settings switches are flipped through Master's usersettings in the middle of a run to see what
 * they stop, pause or leave alone. The video scenario launches through PlayerRig instead, because
 * it needs a tile to tap.
 */
using Tinyplay.App.Tests.Player;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests;

public sealed class SoundTests : IDisposable
{
    // Effects of distinct lengths and a music loop, with no BUTTON file.
    private readonly string _resources = SoundFixture.Make(("AudioClips/PLOP", 0.4), ("AudioClips/CLOSE", 0.3),
        ("AudioClips/WELCOME", 2.0), ("audioclips/BG", 8.0));

    /// <summary>
    /// Looked up on each use, so after a Restart it gives the current launch's object and not one
    /// held from before.
    /// </summary>
    private static Sounds Sounds => Master.instance.sounds;

    /// <summary>
    /// xUnit makes one instance per test and disposes it after the method returns, when the test's
    /// using has already closed the app that reads this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_resources, true);

    /// <summary>
    /// The with expression copies the caller's options and replaces ResourcesFolder alone, so a
    /// folder set by the caller would be overridden.
    /// </summary>
    private AppHarness Start(HarnessOptions? options = null) =>
        AppHarness.Start((options ?? new HarnessOptions()) with { ResourcesFolder = _resources });

    [Fact]
    public void A_new_effect_cuts_the_one_playing_and_becomes_the_last_played()
    {
        using var app = Start();
        Sounds.PlayAudio(SoundClips.PLOP);
        Assert.True(app.Audio.IsClipPlaying("PLOP"));
        Sounds.PlayAudio(SoundClips.CLOSE);
        Assert.False(app.Audio.IsClipPlaying("PLOP"));
        Assert.True(app.Audio.IsClipPlaying("CLOSE"));
        Assert.Equal("CLOSE", Sounds.lastPlayedClip!.Name);
        // No app time passes between the two calls, so PLOP can't have reached the end of its 0.4
        // seconds; its record has to say it was cut.
        Assert.True(app.Audio.History.Single(r => r.Clip == "PLOP").Cut);
    }

    [Fact]
    public void With_the_sound_switch_off_nothing_plays_and_the_current_effect_goes_on()
    {
        using var app = Start();
        Sounds.PlayAudio(SoundClips.WELCOME);
        // WELCOME lasts 2 seconds and is still sounding here: the switch keeps new effects from
        // starting but doesn't stop one under way.
        Master.instance.usersettings.SetSoundsVal(false);
        Sounds.PlayAudio(SoundClips.PLOP);
        Assert.True(app.Audio.IsClipPlaying("WELCOME"));
        Assert.DoesNotContain(app.Audio.History, r => r.Clip == "PLOP");
    }

    [Fact]
    public void A_clip_with_no_file_plays_nothing_and_leaves_the_current_effect_alone()
    {
        using var app = Start();
        Sounds.PlayAudio(SoundClips.PLOP);
        Sounds.PlayAudio(SoundClips.BUTTON);
        // The repeated request is deliberate: two calls for the missing clip must leave exactly
        // one warning in the log.
        Sounds.PlayAudio(SoundClips.BUTTON);
        Assert.True(app.Audio.IsClipPlaying("PLOP"));
        Assert.Equal("PLOP", Sounds.lastPlayedClip!.Name);
        Assert.Single(app.LogLines, l => l.StartsWith("[warn] the sound effect BUTTON is missing"));
    }

    [Fact]
    public void An_effect_plays_once_for_its_length()
    {
        using var app = Start();
        Sounds.PlayAudio(SoundClips.CLOSE);
        // CLOSE lasts 0.3 seconds, so it still sounds at 0.25 and is over at 0.25 + 0.1 = 0.35.
        app.Advance(0.25);
        Assert.True(app.Audio.IsClipPlaying("CLOSE"));
        app.Advance(0.1);
        Assert.False(app.Audio.IsClipPlaying("CLOSE"));
    }

    [Fact]
    public void Nothing_plays_before_the_main_scene_has_loaded()
    {
        using var app = Start();
        app.Restart(o => o with { StopBeforeFirstFrame = true }); // sound switched on by the first launch
        Sounds.PlayAudio(SoundClips.PLOP);
        Assert.DoesNotContain(app.Audio.History, r => r.Clip == "PLOP");
    }

    [Fact]
    public void Music_loops_from_launch_and_takes_the_main_scene_volume()
    {
        using var app = Start();
        var music = app.Audio.History.Single(r => r.Clip == "BG");
        Assert.True(music.Loop);
        Assert.True(app.Audio.IsClipPlaying("BG"));
        Assert.Equal(BackGroundMusic.instance!.mainSceneVolume, music.Volume);
    }

    [Fact]
    public void Music_off_at_launch_starts_from_the_beginning_when_switched_on_and_pauses_when_switched_off()
    {
        using var app = Start();
        Master.instance.usersettings.SetBGMusicVal(false);
        app.Restart();
        Assert.DoesNotContain(app.Audio.History, r => r.Clip == "BG");

        // A source that had been running unheard would stand near one second after this, so the
        // position of 0 checked below shows that playback begins only with the switch.
        app.Advance(1);
        Master.instance.usersettings.SetBGMusicVal(true);
        var music = app.Audio.History.Single(r => r.Clip == "BG");
        Assert.True(music.Loop);
        Assert.Equal(0, BackGroundMusic.instance!.bgMusicSource!.Time, 3);
        app.Advance(0.5);
        Master.instance.usersettings.SetBGMusicVal(false);
        Assert.False(app.Audio.IsClipPlaying("BG"));
        Assert.Equal(0, app.Preferences.GetInt("bgmusic"));
    }

    [Fact]
    public void Music_paused_for_a_video_stays_paused_when_the_player_closes_with_the_switch_off()
    {
        using var app = PlayerRig.Start("abc_song");
        // A clip goes by the last segment of its resource path, as audioclips/BG is played as BG.
        var music = BackGroundMusic.MUSIC_PATH.Split('/')[^1];
        app.TapTile("abc_song");
        Assert.False(app.Audio.IsClipPlaying(music));
        // The switch goes off while the video already holds the music paused, so closing the
        // player must follow the setting and not simply undo its own pause.
        Master.instance.usersettings.SetBGMusicVal(false);

        app.PlayerScreen().OnHomeButtonClicked();
        app.Frames(2);

        Assert.False(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.False(app.Audio.IsClipPlaying(music));
        Master.instance.usersettings.SetBGMusicVal(true);
        Assert.True(app.Audio.IsClipPlaying(music));
        Assert.Single(app.Audio.History, r => r.Clip == music); // resumed, not restarted
    }
}

/// <summary>A resource folder holding silent WAV files of given lengths.</summary>
internal static class SoundFixture
{
    /// <summary>
    /// Paths are relative to the new folder and carry no extension; missing subfolders are created.
    /// The caller owns the returned folder and has to delete it.
    /// </summary>
    public static string Make(params (string Path, double Seconds)[] clips)
    {
        var root = Directory.CreateTempSubdirectory("tinyplay-sounds-").FullName;
        foreach (var (path, seconds) in clips)
        {
            var file = Path.Combine(root, path + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, SilentWav(seconds));
        }
        return root;
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file in memory: 44 bytes of header, then zeroed samples.
    /// BinaryWriter writes little-endian numbers, as the format requires. At the default rate 0.4
    /// seconds gives 3200 samples, or 6400 bytes of data.
    /// </summary>
    private static byte[] SilentWav(double seconds, int rate = 8000)
    {
        var samples = (int)(seconds * rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8.ToArray());
        // The RIFF size counts what follows this field: 36 more header bytes plus two bytes a
        // sample, so 6436 for 0.4 seconds.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second, which is the rate times the two bytes of one mono sample; the block
        // size written next is those same two bytes.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return stream.ToArray();
    }
}
