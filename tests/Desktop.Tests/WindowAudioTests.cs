/*
 * Plays a short clip once and a long one looped through a real RaylibAudio, checking what each
 * voice reports as wall-clock time passes. Pump calls Update meanwhile, so checks on progress come
 * after it. The store and the device log to one list, which must end empty.
 */
using Tinyplay.Desktop.Audio;
using Tinyplay.Engine;
using Tinyplay.Engine.Audio;
using Tinyplay.Engine.Resources;
using Tinyplay.Engine.Time;

namespace Tinyplay.Desktop.Tests;

/// <summary>The generated sounds through raylib's device; skipped when there is none.</summary>
[Collection("window")]
public sealed class WindowAudioTests
{
    [Fact]
    public void Effects_run_out_music_loops_and_pause_holds_its_place()
    {
        var lines = new List<string>();
        var store = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources"), new Log(lines.Add), BuiltInLoaders.All);
        var plop = store.Load<AudioClip>("AudioClips/PLOP")!;
        // The folder's case differs from the load above, so this passes only if lookup ignores
        // case.
        var music = store.Load<AudioClip>("audioclips/BG")!;
        Assert.InRange(plop.Duration, 0.05, 0.5);
        Assert.InRange(music.Duration, 20, 30);
        Assert.Equal(13, store.LoadAll<AudioClip>("AudioClips").Count);

        using var audio = new RaylibAudio(new RealClock());
        audio.Attach(new Log(lines.Add));
        if (!audio.IsAvailable)
        {
            Assert.Single(lines, l => l.Contains("running silent"));
            Devices.Require("a sound device (a PulseAudio null sink will do)");
        }
        var effect = audio.Play(plop, loop: false, volume: 0.2f);
        var loop = audio.Play(music, loop: true, volume: 0.2f);
        Assert.True(audio.IsPlaying(effect));
        // A sound server's null sink can take a second or two to start pulling samples.
        Pump(audio, 5, () => !audio.IsPlaying(effect));
        Assert.False(audio.IsPlaying(effect));
        Assert.True(audio.IsPlaying(loop));

        audio.Pause(loop);
        var at = audio.Position(loop);
        Pump(audio, 0.3);
        Assert.False(audio.IsPlaying(loop));
        // Compared rounded to two decimals: 1.231 and 1.234 both count as 1.23.
        Assert.Equal(at, audio.Position(loop), 2);
        audio.Resume(loop);
        // The waits total about ten seconds at most, under the clip's twenty, so the position
        // cannot wrap below the mark.
        Pump(audio, 5, () => audio.Position(loop) > at);
        Assert.True(audio.IsPlaying(loop));
        Assert.True(audio.Position(loop) > at);
        audio.Stop(loop);
        Assert.False(audio.IsPlaying(loop));
        Assert.Empty(lines);
    }

    private static void Pump(RaylibAudio audio, double seconds, Func<bool>? until = null)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // A null condition never equals true, so the full time runs. Timing out is silent, hence
        // the callers' asserts afterwards.
        while (DateTime.UtcNow < end && until?.Invoke() != true)
        {
            audio.Update();
            Thread.Sleep(10);
        }
    }
}
