/*
 * Builds mono clips as float arrays at one sample rate and encodes them as 16-bit WAV bytes,
 * paired with relative paths. The clip methods take a zero-filled array from Buffer and mostly add
 * notes to it through Bell and Soft, which mix rather than overwrite, while Plop and Swoosh
 * compute their samples directly. All passes the effects through Tail and then Wav; the music loop
 * skips Tail because it must run on into its own start. Sums may pass 1 while mixing, as Wav
 * scales a loud clip down at the end.
 */
namespace Tinyplay.AssetGen;

/// <summary>Short, soft sound effects and the music loop, synthesised: sines with gentle envelopes, no harsh edges.</summary>
public static class Sounds
{
    public const int Rate = 22050;

    /// <summary>
    /// Counts semitones from A4 at 440 Hz: C5 has index 0 and octave 5, so (0 - 9 + 12) / 12 gives
    /// 440 * 2^0.25, about 523 Hz. The octave must be one last digit, and the table spells
    /// accidentals as sharps; another spelling gets index -1 and sounds as the B below, without an
    /// error.
    /// </summary>
    private static double Note(string name)
    {
        var names = new[] { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };
        var octave = name[^1] - '0';
        var index = Array.IndexOf(names, name[..^1]);
        return 440 * Math.Pow(2, (index - 9 + (octave - 4) * 12) / 12.0);
    }

    /// <summary>
    /// A lazy iterator: a clip is synthesised when the caller reaches it, and again on a second
    /// enumeration.
    /// </summary>
    public static IEnumerable<(string Path, byte[] Wav)> All()
    {
        yield return ("AudioClips/BUTTON.wav", Wav(Tail(Button())));
        yield return ("AudioClips/CLOSE.wav", Wav(Tail(Close())));
        yield return ("AudioClips/PLOP.wav", Wav(Tail(Plop())));
        yield return ("AudioClips/PASSCORRECT.wav", Wav(Tail(Melody(0.09, 0.35, "C5", "E5", "G5", "C6"))));
        yield return ("AudioClips/PASSINCORRECT.wav", Wav(Tail(UhOh())));
        yield return ("AudioClips/MAGICAL.wav", Wav(Tail(Magical())));
        yield return ("AudioClips/SWOOSHFRONT.wav", Wav(Tail(Swoosh(rising: true))));
        yield return ("AudioClips/SWOOSHBACK.wav", Wav(Tail(Swoosh(rising: false))));
        yield return ("AudioClips/DOWNLOAD.wav", Wav(Tail(Download())));
        yield return ("AudioClips/CALLGROWNUPS.wav", Wav(Tail(DingDong())));
        yield return ("AudioClips/WELCOME.wav", Wav(Tail(Welcome())));
        yield return ("AudioClips/NOINTERNET.wav", Wav(Tail(Melody(0.16, 0.3, "E5", "C5", "A4"))));
        yield return ("AudioClips/MOREAPPS.wav", Wav(Tail(MoreApps())));
        yield return ("audioclips/BG.wav", Wav(Twinkle()));
    }

    private static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>The last 15 ms fade to silence, so an effect never ends on a click.</summary>
    private static float[] Tail(float[] samples)
    {
        // At this rate n is 330 samples. Counting from the end, i = 0 multiplies the last sample
        // by 0, and a clip shorter than n fades over its whole length. The array is changed in
        // place and returned.
        var n = Math.Min(samples.Length, (int)(0.015 * Rate));
        for (var i = 0; i < n; i++) samples[samples.Length - 1 - i] *= i / (float)n;
        return samples;
    }

    /// <summary>A bell-like tone: a sine with a quieter octave, a fast attack and an exponential fade.</summary>
    private static void Bell(float[] buf, double start, double freq, double length, double volume, double decay = 6)
    {
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = i / (double)Rate;
            // Three factors: a 6 ms rise, the decay, and a linear release over the last 20 ms that
            // brings the note to zero however slow its decay.
            var env = Math.Min(1, t / 0.006) * Math.Exp(-decay * t) * Math.Min(1, (length - t) / 0.02);
            var v = Math.Sin(2 * Math.PI * freq * t) + 0.25 * Math.Sin(4 * Math.PI * freq * t) + 0.08 * Math.Sin(6 * Math.PI * freq * t);
            buf[s0 + i] += (float)(v * env * volume);
        }
    }

    private static float[] Melody(double step, double tail, params string[] notes)
    {
        // The last note ends where the buffer does: four notes at 0.09 with a tail of 0.35 give
        // 0.71 s, and the fourth starts at 0.27 and lasts 0.44.
        var buf = Buffer(step * notes.Length + tail);
        for (var i = 0; i < notes.Length; i++) Bell(buf, i * step, Note(notes[i]), step + tail, 0.45, 7);
        return buf;
    }

    private static float[] Button()
    {
        var buf = Buffer(0.08);
        Bell(buf, 0, 880, 0.08, 0.5, 40);
        return buf;
    }

    private static float[] Close()
    {
        var buf = Buffer(0.3);
        Bell(buf, 0, Note("G5"), 0.15, 0.45, 14);
        Bell(buf, 0.08, Note("C5"), 0.22, 0.45, 12);
        return buf;
    }

    // A drop of water: a sine whose pitch falls fast, with a short fade.
    private static float[] Plop()
    {
        var buf = Buffer(0.16);
        var phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (double)Rate;
            var f = 260 + 520 * Math.Exp(-t * 28);
            // The phase is summed step by step because f changes with each sample, from 780 Hz
            // down to about 266; a plain sin(2πft) with a moving f would bend the pitch wrongly.
            phase += 2 * Math.PI * f / Rate;
            var env = Math.Min(1, t / 0.004) * Math.Exp(-t * 22);
            buf[i] = (float)(Math.Sin(phase) * env * 0.7);
        }
        return buf;
    }

    private static float[] UhOh()
    {
        var buf = Buffer(0.55);
        Soft(buf, 0, Note("A4"), 0.2, 0.4);
        Soft(buf, 0.22, Note("F4"), 0.32, 0.4);
        return buf;
    }

    // A rounder, woodier tone (sine plus a little third harmonic), for gentle "no"s.
    private static void Soft(float[] buf, double start, double freq, double length, double volume)
    {
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = i / (double)Rate;
            var env = Math.Min(1, t / 0.02) * Math.Min(1, (length - t) / 0.08);
            var v = Math.Sin(2 * Math.PI * freq * t) + 0.15 * Math.Sin(6 * Math.PI * freq * t);
            buf[s0 + i] += (float)(v * env * volume);
        }
    }

    private static float[] Magical()
    {
        var buf = Buffer(1.2);
        var notes = new[] { "C6", "E6", "G6", "B6", "D7", "G6", "C7", "E7" };
        for (var i = 0; i < notes.Length; i++) Bell(buf, i * 0.07, Note(notes[i]), 0.6, 0.22, 6);
        return buf;
    }

    // Noise through a resonant filter whose centre sweeps up or down.
    private static float[] Swoosh(bool rising)
    {
        var buf = Buffer(0.45);
        var random = new Random(rising ? 3 : 4);
        double low = 0, band = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (double)buf.Length;
            var sweep = rising ? t : 1 - t;
            var f = 300 + 2600 * sweep * sweep;
            var k = 2 * Math.Sin(Math.PI * f / Rate);
            var input = random.NextDouble() * 2 - 1;
            // The filter carries its state in low and band from one sample to the next, so these
            // updates must keep their order. 0.35 is the damping; a smaller value would ring more.
            low += k * band;
            var high = input - low - 0.35 * band;
            band += k * high;
            var env = Math.Sin(Math.PI * t);
            buf[i] = (float)(band * env * 0.5);
        }
        return buf;
    }

    private static float[] Download()
    {
        var buf = Buffer(0.5);
        var notes = new[] { "G4", "C5", "E5" };
        for (var i = 0; i < notes.Length; i++) Bell(buf, i * 0.11, Note(notes[i]), 0.2, 0.4, 16);
        return buf;
    }

    // A doorbell twice: "someone, come here".
    private static float[] DingDong()
    {
        var buf = Buffer(1.8);
        // The last strike, at 1.15 s, would ring until 2.05; the buffer cuts it at 1.8 and Tail
        // smooths the cut.
        foreach (var at in new[] { 0.0, 0.8 })
        {
            Bell(buf, at, Note("E5"), 0.9, 0.5, 3.5);
            Bell(buf, at + 0.35, Note("C5"), 0.9, 0.5, 3.5);
        }
        return buf;
    }

    private static float[] Welcome()
    {
        var buf = Buffer(1.9);
        var notes = new[] { ("C5", 0.0), ("E5", 0.15), ("G5", 0.3), ("E5", 0.45), ("G5", 0.6), ("C6", 0.8) };
        foreach (var (n, at) in notes) Bell(buf, at, Note(n), n == "C6" ? 1.1 : 0.4, 0.4, n == "C6" ? 3 : 8);
        foreach (var n in new[] { "C4", "E4", "G4" }) Soft(buf, 0.8, Note(n), 1.0, 0.12);
        return buf;
    }

    private static float[] MoreApps()
    {
        var buf = Buffer(0.55);
        Bell(buf, 0, Note("E5"), 0.15, 0.4, 14);
        Bell(buf, 0.1, Note("A5"), 0.15, 0.4, 14);
        var phase = 0.0;
        var s0 = (int)(0.22 * Rate);
        for (var i = s0; i < buf.Length; i++)
        {
            var t = (i - s0) / (double)Rate;
            var f = Note("A5") + 900 * t;
            phase += 2 * Math.PI * f / Rate;
            buf[i] += (float)(Math.Sin(phase) * Math.Exp(-t * 9) * 0.3 * Math.Min(1, t / 0.01));
        }
        return buf;
    }

    /// <summary>
    /// "Twinkle, Twinkle" as a music box over soft bass, 48 beats at 120 a minute. Notes that ring past the
    /// end are wrapped to the start, so the loop has no seam.
    /// </summary>
    private static float[] Twinkle()
    {
        const double beat = 0.5;
        var tune = "C5 C5 G5 G5 A5 A5 G5 - F5 F5 E5 E5 D5 D5 C5 - G5 G5 F5 F5 E5 E5 D5 - G5 G5 F5 F5 E5 E5 D5 - C5 C5 G5 G5 A5 A5 G5 - F5 F5 E5 E5 D5 D5 C5 -"
            .Split(' ');
        var bass = "C3 C3 F3 C3 F3 C3 G3 C3 C3 F3 C3 G3 C3 F3 C3 G3 C3 C3 F3 C3 F3 C3 G3 C3".Split(' ');
        var length = tune.Length * beat;
        var loop = new float[(int)(length * Rate)];
        // Three spare seconds hold the overhang: the last tune note starts at 23 s and rings to
        // 24.6, past the loop's 24.
        var scratch = new float[(int)((length + 3) * Rate)];
        // A note before a "-" rings longer, 1.6 s against 1.1. At the last entry the lookahead
        // stays on the entry itself, so it can't read past the array.
        for (var i = 0; i < tune.Length; i++)
            if (tune[i] != "-") Bell(scratch, i * beat, Note(tune[i]), tune[i + 1 < tune.Length ? i + 1 : i] == "-" ? 1.6 : 1.1, 0.32, 3.2);
        for (var i = 0; i < bass.Length; i++) Soft(scratch, i * beat * 2, Note(bass[i]), beat * 2, 0.12);
        for (var i = 0; i < scratch.Length; i++) loop[i % loop.Length] += scratch[i];
        return loop;
    }

    public static byte[] Wav(float[] samples)
    {
        // Only loud clips are scaled: a peak of 1.2 gives a gain of 0.75, while a peak of 0.5
        // leaves 1. Max throws on an empty array, so at least one sample is needed.
        var peak = samples.Max(MathF.Abs);
        var gain = peak > 0.9f ? 0.9f / peak : 1f;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: 44 bytes of header less 8, plus
        // two per sample.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * gain * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
