/*
 * Builds each sound by arithmetic: Make picks a recipe by name, the recipe takes a silent buffer
 * and mixes Tone and Noise layers into it, and Normalise sets the loudness and fades the end.
 * Layers add up and may pass ±1 on the way, so volumes inside a recipe only count relative to one
 * another. Nothing is kept between calls, and the random generators have fixed seeds, so a name
 * gives the same sound each time.
 */
using Quorvel.Game.Art;

namespace Quorvel.Desktop.Audio;

/// <summary>
/// Synthesises the game's sounds as mono samples (−1..1) from tones, noise and envelopes; no
/// sound files are needed.
/// </summary>
public static class SoundFactory
{
    public const int SampleRate = 44100;

    /// <summary>
    /// RaylibAudioOutput.OpenAsync makes these ahead of play. A name that only Make knows is still
    /// made at its first Play, at the cost of a wait there.
    /// </summary>
    public static IEnumerable<string> Names =>
    [
        SoundNames.Dice, SoundNames.Step, SoundNames.Capture, SoundNames.Home, SoundNames.Win,
        SoundNames.ClockWarning, SoundNames.MyTurn, SoundNames.Join, SoundNames.Leave, SoundNames.Click,
        SoundNames.Chip, SoundNames.Spin,
    ];

    /// <summary>The samples of a named sound, or null for a name it does not know.</summary>
    public static float[]? Make(string name)
    {
        var s = name switch
        {
            SoundNames.Dice => Dice(),
            SoundNames.Step => Step(),
            SoundNames.Capture => Capture(),
            SoundNames.Home => Arpeggio([523.25f, 659.25f, 783.99f, 1046.5f], 0.09f, 0.25f),
            SoundNames.Win => Win(),
            SoundNames.ClockWarning => Beeps(880f, 2, 0.09f, 0.08f),
            SoundNames.MyTurn => Arpeggio([659.25f, 987.77f], 0.12f, 0.3f),
            SoundNames.Join => Arpeggio([440f, 660f], 0.1f, 0.18f),
            SoundNames.Leave => Arpeggio([660f, 392f], 0.1f, 0.2f),
            SoundNames.Click => Click(),
            SoundNames.Chip => Chip(),
            SoundNames.Spin => Spin(),
            _ => null,
        };
        // Brings the recipes to one peak, so loudness between sounds is left to the volume given
        // to Play.
        if (s is not null) Normalise(s, 0.8f);
        return s;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    // A tone with a short attack and an exponential decay, added into the buffer at a time.
    private static void Tone(float[] buf, float at, float freq, float length, float volume, float decay, float bend = 1f, bool square = false)
    {
        var start = (int)(at * SampleRate);
        var n = (int)(length * SampleRate);
        var phase = 0.0;
        // The second test cuts a layer off at the buffer's end; one starting beyond it adds
        // nothing.
        for (var i = 0; i < n && start + i < buf.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The pitch glides from freq to freq * bend over the length: Step's 620 Hz with bend
            // 0.7 ends near 434 Hz.
            var f = freq * MathF.Pow(bend, t / length);
            // Summed sample by sample because the frequency changes; computing it from t alone
            // would bend the pitch wrongly.
            phase += 2 * Math.PI * f / SampleRate;
            var v = square ? MathF.Sign(MathF.Sin((float)phase)) * 0.5f : MathF.Sin((float)phase) + 0.25f * MathF.Sin((float)(2 * phase));
            // The 4 ms rise avoids a click at the start; decay is the time in seconds to fall to
            // about 37%.
            var env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / decay);
            buf[start + i] += v * env * volume;
        }
    }

    private static void Noise(float[] buf, float at, float length, float volume, float decay, Random rng)
    {
        var start = (int)(at * SampleRate);
        var n = (int)(length * SampleRate);
        var last = 0f;
        for (var i = 0; i < n && start + i < buf.Length; i++)
        {
            var t = i / (float)SampleRate;
            var white = (float)(rng.NextDouble() * 2 - 1);
            // The weights add up to 1, so the smoothed value stays within −1..1.
            last = last * 0.55f + white * 0.45f; // a little darker than white noise
            buf[start + i] += last * MathF.Exp(-t / decay) * volume;
        }
    }

    private static float[] Dice()
    {
        var buf = Buffer(0.55f);
        var rng = new Random(7);
        var t = 0f;
        for (var i = 0; i < 9; i++)
        {
            Noise(buf, t, 0.05f, 0.9f - i * 0.06f, 0.008f, rng);
            Tone(buf, t, 1800f + rng.Next(0, 900), 0.03f, 0.25f, 0.006f);
            // Knocks come 35 to 75 ms apart, so the ninth can start as late as 0.6 s, past the
            // buffer, and is then dropped.
            t += 0.035f + (float)rng.NextDouble() * 0.04f;
        }
        return buf;
    }

    private static float[] Step()
    {
        var buf = Buffer(0.12f);
        Tone(buf, 0, 620f, 0.12f, 0.9f, 0.03f, 0.7f);
        Noise(buf, 0, 0.02f, 0.3f, 0.004f, new Random(3));
        return buf;
    }

    private static float[] Capture()
    {
        var buf = Buffer(0.45f);
        Tone(buf, 0, 700f, 0.45f, 0.7f, 0.2f, 0.2f, square: true);
        Noise(buf, 0, 0.12f, 0.5f, 0.04f, new Random(5));
        return buf;
    }

    private static float[] Arpeggio(float[] notes, float gap, float ring)
    {
        // Home's four notes get 0.36 + 0.25 + 0.05 = 0.66 s; the last starts at 0.27 s and ends at
        // 0.57 s.
        var buf = Buffer(gap * notes.Length + ring + 0.05f);
        for (var i = 0; i < notes.Length; i++) Tone(buf, i * gap, notes[i], ring + 0.05f, 0.6f, ring / 3f);
        return buf;
    }

    private static float[] Win()
    {
        var buf = Buffer(1.4f);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (var i = 0; i < notes.Length; i++) Tone(buf, i * 0.12f, notes[i], 0.3f, 0.5f, 0.12f);
        // The closing chord enters at 0.5 s, while the last single note (0.36 to 0.66 s) still
        // rings, and fills the buffer to 1.4 s.
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f }) Tone(buf, 0.5f, f, 0.9f, 0.3f, 0.35f);
        return buf;
    }

    private static float[] Beeps(float freq, int count, float length, float gap)
    {
        var buf = Buffer(count * (length + gap));
        for (var i = 0; i < count; i++) Tone(buf, i * (length + gap), freq, length, 0.7f, length / 2f, square: true);
        return buf;
    }

    private static float[] Click()
    {
        var buf = Buffer(0.04f);
        Tone(buf, 0, 1500f, 0.04f, 0.6f, 0.008f);
        return buf;
    }

    // Two clay chips knocking together.
    private static float[] Chip()
    {
        var buf = Buffer(0.12f);
        var rng = new Random(11);
        Noise(buf, 0, 0.03f, 0.8f, 0.005f, rng);
        Tone(buf, 0, 2300f, 0.05f, 0.35f, 0.01f);
        // Going on with the same generator gives the second knock different noise from the first.
        Noise(buf, 0.045f, 0.03f, 0.5f, 0.004f, rng);
        Tone(buf, 0.045f, 2900f, 0.04f, 0.25f, 0.008f);
        return buf;
    }

    // The pointer ticking over the studs, fast at first and slowing as the wheel comes to rest
    // (about the six seconds of a spin).
    private static float[] Spin()
    {
        var buf = Buffer(6.2f);
        var rng = new Random(13);
        var t = 0f;
        while (t < 6f)
        {
            var progress = t / 6f;
            Noise(buf, t, 0.012f, 0.7f - 0.3f * progress, 0.003f, rng);
            Tone(buf, t, 1700f - 500f * progress, 0.02f, 0.2f, 0.004f);
            // The gap grows with the square of progress: 0.03 s at first, 0.11 s halfway, nearly
            // 0.35 s at the end. The fixed 0.03 keeps the loop moving from t = 0.
            t += 0.03f + 0.32f * progress * progress;
        }
        return buf;
    }

    private static void Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A silent or empty buffer has no peak to scale by, and dividing by it would spoil the
        // samples.
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
        // Fade the last few milliseconds so a sound never ends on a click.
        var fade = Math.Min(s.Length, SampleRate / 200);
        // Runs backwards from the last sample, which becomes 0, over 220 samples (about 5 ms).
        for (var i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
    }
}
