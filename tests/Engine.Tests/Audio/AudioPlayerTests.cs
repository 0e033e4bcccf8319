/*
 * Tests AudioPlayer, the recording and silent back ends, and the readers that take durations from
 * WAV and Ogg data. The player tests build a UiRig, step its frames at 60 a second and read the
 * recording back end's lists to see what sounded. The back-end comparison drives a shared
 * ManualClock directly, without a player. The readers work on bytes alone, one set built in memory
 * and one encoded by ffmpeg.
 */
using Tinyplay.Engine.Audio;
using Tinyplay.Engine.Tests.UI;

namespace Tinyplay.Engine.Tests.Audio;

public class AudioPlayerTests
{
    private static AudioClip Clip(string name, double seconds) => new() { Path = "AudioClips/" + name, File = name, Duration = seconds };

    [Fact]
    public void The_recording_back_end_knows_what_plays_since_when_and_whether_it_was_cut()
    {
        var rig = new UiRig();
        var audio = (RecordingAudioBackend)rig.Runtime.Devices.Audio;
        var player = rig.Runtime.CreateObject("fx").AddComponent<AudioPlayer>();
        rig.Frames(6);

        player.Clip = Clip("PLOP", 0.5);
        player.Play();
        var plopStart = rig.Clock.Now;
        // Twelve frames are 0.2 s, less than PLOP's 0.5 s, so it is still sounding when CLOSE
        // replaces it and must count as cut.
        rig.Frames(12);
        Assert.True(player.IsPlaying);
        Assert.Equal("PLOP", Assert.Single(audio.Playing).Clip);

        player.Clip = Clip("CLOSE", 0.3);
        player.Play();
        // Thirty frames are 0.5 s, past CLOSE's 0.3 s, so it ends without being cut.
        rig.Frames(30);

        var plop = audio.History[0];
        var close = audio.History[1];
        Assert.Equal(plopStart, plop.StartedAt);
        Assert.True(plop.Cut);
        Assert.False(close.Cut);
        Assert.False(player.IsPlaying); // ran out by itself
        Assert.Empty(audio.Playing);
    }

    [Fact]
    public void Pause_keeps_the_place_resume_continues_and_a_loop_never_runs_out()
    {
        var rig = new UiRig();
        var audio = (RecordingAudioBackend)rig.Runtime.Devices.Audio;
        var music = rig.Runtime.CreateObject("music").AddComponent<AudioPlayer>();
        music.Clip = Clip("BG", 2);
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        rig.Frames(60);
        music.Pause();
        var at = music.Time;
        rig.Frames(120);
        Assert.False(music.IsPlaying);
        Assert.True(music.IsPaused);
        Assert.Equal(at, music.Time, 6);
        music.Resume();
        rig.Frames(150);
        Assert.True(music.IsPlaying);
        // Sixty frames put the pause at about 1 s; the 120 paused frames add nothing and 150 more
        // add 2.5 s, so the 2 s loop stands at 3.5 % 2 = 1.5.
        Assert.Equal((at + 2.5) % 2, music.Time, 2);
        Assert.Equal(0.5f, audio.LastStarted!.Volume);
    }

    [Fact]
    public void No_clip_plays_nothing_and_destroying_the_player_stops_its_sound()
    {
        var rig = new UiRig();
        var audio = (RecordingAudioBackend)rig.Runtime.Devices.Audio;
        var obj = rig.Runtime.CreateObject("fx");
        var player = obj.AddComponent<AudioPlayer>();
        player.Play();
        Assert.Empty(audio.History);

        player.Clip = Clip("WELCOME", 3);
        player.Play();
        rig.Frames(10);
        obj.Destroy();
        // A frame runs before the checks, so the sound need not stop within Destroy itself.
        rig.Frames();
        Assert.Empty(audio.Playing);
        Assert.True(audio.History.Single().Cut);
    }

    [Theory]
    [InlineData(22050, 1, 16, 22050, 0.5)]
    [InlineData(44100, 2, 16, 44100 * 4, 1.0)]
    public void Wav_headers_give_the_duration(int rate, int channels, int bits, int dataBytes, double seconds)
    {
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        BitConverter.GetBytes(36 + dataBytes).CopyTo(b, 4);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(b, 16);
        BitConverter.GetBytes((short)1).CopyTo(b, 20);
        BitConverter.GetBytes((short)channels).CopyTo(b, 22);
        BitConverter.GetBytes(rate).CopyTo(b, 24);
        BitConverter.GetBytes(rate * channels * bits / 8).CopyTo(b, 28);
        BitConverter.GetBytes((short)(channels * bits / 8)).CopyTo(b, 32);
        BitConverter.GetBytes((short)bits).CopyTo(b, 34);
        "data"u8.CopyTo(b.AsSpan(36));
        BitConverter.GetBytes(dataBytes).CopyTo(b, 40);
        // Duration is data bytes over bytes per second: 22050 / (22050 * 1 * 16 / 8) = 0.5.
        Assert.Equal(seconds, WavInfo.Read(b)!.Value.Duration, 6);
        // The header still claims the full size while half the data is present; the duration must
        // follow the bytes that are there.
        Assert.Equal(seconds / 2, WavInfo.Read(b.AsSpan(0, 44 + dataBytes / 2))!.Value.Duration, 6);
    }

    [Fact]
    public void Ogg_vorbis_files_give_their_duration()
    {
        var file = Path.Combine(Path.GetTempPath(), $"tinyplay-{Guid.NewGuid():N}.ogg");
        var make = new System.Diagnostics.ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "sine=frequency=440:duration=1.5", "-ar", "22050", "-ac", "1", "-c:a", "libvorbis", "-y", file })
            make.ArgumentList.Add(a);
        try
        {
            using (var p = System.Diagnostics.Process.Start(make))
            {
                p!.WaitForExit(20_000);
                if (p.ExitCode != 0 || !File.Exists(file)) return; // no ffmpeg with vorbis here: nothing to check
            }
            var info = OggInfo.Read(File.ReadAllBytes(file));
            Assert.NotNull(info);
            Assert.Equal(1.5, info!.Value.Duration, 2);
            Assert.Equal(22050, info.Value.Rate);
            // Forty bytes are too few to give a duration, and the reader must answer null instead
            // of throwing.
            Assert.Null(OggInfo.Read(File.ReadAllBytes(file).AsSpan(0, 40)));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // ffmpeg is not installed.
        }
        finally
        {
            // Delete accepts a file that was never made, so this also works after the early return
            // or a missing ffmpeg.
            File.Delete(file);
        }
    }

    [Fact]
    public void The_silent_back_end_answers_as_the_recording_one_does_and_keeps_only_voices_that_still_sound()
    {
        var clock = new Tinyplay.Engine.Time.ManualClock();
        var silent = new SilentAudioBackend(clock);
        var recording = new RecordingAudioBackend(clock);
        var backends = new IAudioBackend[] { silent, recording };
        // Starts the clip on both back ends; index 0 of the result is the silent one's voice,
        // index 1 the recording one's, so their ids need not match.
        long[] Play(AudioClip clip, bool loop) => backends.Select(b => b.Play(clip, loop, 1)).ToArray();
        void Each(long[] voices, Action<IAudioBackend, long> act)
        {
            for (var i = 0; i < backends.Length; i++) act(backends[i], voices[i]);
        }
        void Same(long[] voices)
        {
            Assert.Equal(recording.IsPlaying(voices[1]), silent.IsPlaying(voices[0]));
            Assert.Equal(recording.Position(voices[1]), silent.Position(voices[0]), 6);
        }

        var music = Play(Clip("BG", 2), loop: true);
        var plop = Play(Clip("PLOP", 0.5), loop: false);
        // Music pauses at 0.4 s and resumes at 0.9 s. PLOP has run out by about 0.5 s, so the stop
        // at 2.1 s reaches a voice that already ended.
        for (var step = 0; step < 40; step++)
        {
            clock.Advance(0.1);
            if (step == 3) Each(music, (b, v) => b.Pause(v));
            if (step == 8) Each(music, (b, v) => b.Resume(v));
            if (step == 20) Each(plop, (b, v) => b.Stop(v));
            Same(music);
            Same(plop);
        }

        // An hour of short sounds: the recording one remembers each, the silent one only the music.
        for (var i = 0; i < 3600; i++)
        {
            Play(Clip("PLOP", 0.5), loop: false);
            // A full second outlasts the 0.5 s clip, so each Update finds an ended voice to drop.
            clock.Advance(1);
            silent.Update();
        }
        Assert.Equal(1, silent.VoiceCount);
        Assert.True(silent.IsPlaying(music[0]));
        // The loop's 3600 sounds plus the music and the first PLOP.
        Assert.Equal(3602, recording.History.Count);
    }
}
