/*
 * Builds each effect as a mono buffer of float samples computed from formulas, with no audio
 * files. Jobs wraps the catalogue entries as delegates, and Make does the work of one: it
 * allocates the buffer, lets the generator chosen by name fill it, then passes it to Finish.
 * Generators may therefore overshoot 1 or end abruptly, since Finish levels and tapers their
 * output. They share the helpers Noise, Svf, Tone and T, and keep filters and phases in locals, so
 * no synthesis state carries over between clips.
 */
namespace Kestrune.Art;

/// <summary>The game's sound effects, synthesised: short envelopes, a few harmonics, no clipping.</summary>
internal static class Sounds
{
    public const int Rate = 44100;
    /// <summary>Every clip is scaled to this peak, leaving headroom when two overlap.</summary>
    public const float Peak = 0.85f;

    /// <summary>Name and length in seconds of every clip.</summary>
    public static readonly (string name, float seconds)[] Catalogue =
    [
        ("swap", 0.15f), ("match", 0.3f), ("bomb", 0.6f), ("victory", 1.5f),
        ("click", 0.05f), ("levelup", 0.8f), ("kill", 0.5f),
    ];

    /// <summary>
    /// Nothing is synthesised until a delegate is invoked, and each invocation fills a new buffer.
    /// </summary>
    public static List<Func<SoundWave>> Jobs() =>
        Catalogue.Select(e => (Func<SoundWave>)(() => Make(e.name, e.seconds))).ToList();

    public static SoundWave Make(string name, float seconds)
    {
        // Rounding matters because the float product can land just under a whole number; 0.05 s
        // gives 2205 samples.
        var s = new float[(int)MathF.Round(seconds * Rate)];
        switch (name)
        {
            case "swap": Swap(s); break;
            case "match": Match(s); break;
            case "bomb": Bomb(s); break;
            case "victory": Victory(s); break;
            case "click": Click(s); break;
            case "levelup": LevelUp(s); break;
            // "kill" arrives here, and so does any unlisted name, which gets this sound under its
            // own name.
            default: Kill(s); break;
        }
        Finish(s);
        return new SoundWave(name, Rate, s);
    }

    /// <summary>Removes any offset, fades the last milliseconds so nothing clicks, scales to the peak.</summary>
    private static void Finish(float[] s)
    {
        // The offset goes before the fades, because subtracting it afterwards would lift the faded
        // ends off zero.
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= s.Length;
        // The last fifth (at most 30 ms) tapers off so nothing is cut short.
        int fade = Math.Min(s.Length / 5, Rate * 3 / 100);
        float peak = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float v = (float)(s[i] - mean);
            // The last sample is multiplied by exactly 0. Under five samples fade is 0, but then
            // this condition is never true, so nothing divides by it.
            if (i >= s.Length - fade) v *= (s.Length - 1 - i) / (float)fade;
            if (i < 16) v *= i / 16f;
            s[i] = v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // A silent or empty buffer stops here, before the division by zero.
        if (peak <= 0) return;
        float k = Peak / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>
    /// Maps 0 to -1 and 1 to 1. Each noisy effect passes its own seed, 1 to 4.
    /// </summary>
    private static float Noise(int i, int seed) => Hash.F(i, seed, 7) * 2 - 1;

    /// <summary>A state-variable filter; band-pass or low-pass with a moving cut-off.</summary>
    private struct Svf
    {
        /// <summary>
        /// The filter's memory between samples: keep one instance per signal in a local and call it
        /// once per sample, in order. A copy would carry on separately.
        /// </summary>
        private float _low, _band;
        public float Band(float x, float hz, float q)
        {
            // The cap of Rate / 6 (7350 Hz) holds f at 2 * sin(π/6) = 1, because this kind of
            // filter blows up when f gets too large. Here q is damping, so a higher value rings
            // less.
            float f = 2 * MathF.Sin(MathF.PI * MathF.Min(hz, Rate / 6f) / Rate);
            _low += f * _band;
            float high = x - _low - q * _band;
            _band += f * high;
            return _band;
        }
        public float Low(float x, float hz, float q)
        {
            // Band advances both fields, so calling Band and Low for the same sample would step
            // the filter twice.
            Band(x, hz, q);
            return _low;
        }
    }

    /// <summary>A warm tone: a few harmonics with falling weights.</summary>
    private static float Tone(double phase, float bright)
    {
        // Phase counts cycles, not radians, so callers add hz / Rate per sample.
        double p = phase * 2 * Math.PI;
        return (float)(Math.Sin(p) + bright * 0.4 * Math.Sin(2 * p) + bright * 0.2 * Math.Sin(3 * p) + bright * bright * 0.08 * Math.Sin(4 * p));
    }

    private static float T(int i) => i / (float)Rate;

    // A soft whoosh with a small rising pluck inside it.
    private static void Swap(float[] s)
    {
        var bp = new Svf();
        double phase = 0;
        float len = s.Length / (float)Rate;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), u = t / len;
            float whoosh = bp.Band(Noise(i, 1), 450 + 1300 * u, 0.7f) * MathF.Sin(MathF.PI * MathF.Min(1, u * 1.1f));
            // The pitch glides from 420 to 680 Hz in the first 40% of the clip. Summing the steps
            // keeps the wave continuous; multiplying the changing pitch by t would bend it
            // further.
            phase += (420 + 260 * MathF.Min(1, u * 2.5f)) / Rate;
            float pluck = Tone(phase, 0.5f) * MathF.Exp(-t / 0.04f) * MathF.Min(1, t / 0.004f);
            s[i] = 0.7f * whoosh + 0.45f * pluck;
        }
    }

    // A bright two-note bell.
    private static void Match(float[] s)
    {
        (float hz, float at, float amp)[] notes = [(1318.5f, 0, 1), (1975.5f, 0.035f, 0.8f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), v = 0;
            foreach (var (hz, at, amp) in notes)
            {
                float u = t - at;
                if (u < 0) continue;
                float env = MathF.Min(1, u / 0.002f) * amp;
                v += env * MathF.Exp(-u / 0.11f) * MathF.Sin(2 * MathF.PI * hz * u);
                v += env * 0.25f * MathF.Exp(-u / 0.05f) * MathF.Sin(2 * MathF.PI * hz * 2 * u);
                // The 2.76 ratio is not a whole multiple of the note, which gives the metallic
                // strike; it also dies fastest, in 0.03 s against 0.11 s for the fundamental.
                v += env * 0.1f * MathF.Exp(-u / 0.03f) * MathF.Sin(2 * MathF.PI * hz * 2.76f * u);
            }
            s[i] = v;
        }
    }

    // A punchy low thump with a falling pitch and a noisy blast that darkens as it fades.
    private static void Bomb(float[] s)
    {
        var lp = new Svf();
        var rumble = new Svf();
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Falls from 172 Hz towards 42 Hz, and is near 90 Hz after 0.07 s.
            phase += (42 + 130 * MathF.Exp(-t / 0.07f)) / Rate;
            float thump = (float)Math.Sin(phase * 2 * Math.PI) * MathF.Exp(-t / 0.16f) * MathF.Min(1, t / 0.003f);
            float n = Noise(i, 2);
            float blast = lp.Low(n, 180 + 4200 * MathF.Exp(-t / 0.06f), 0.7f) * MathF.Exp(-t / 0.1f);
            // The same noise feeds both filters, but each needs its own instance because their
            // cut-offs and histories differ.
            float tail = rumble.Low(n, 500, 0.9f) * MathF.Exp(-t / 0.3f);
            float v = 0.9f * thump + 1.3f * blast + 0.5f * tail;
            // Soft saturation: v = 1 stays 1, while larger values flatten towards about 1.06
            // instead of growing.
            s[i] = MathF.Tanh(1.8f * v) / MathF.Tanh(1.8f);
        }
    }

    // A rising major arpeggio landing on a held chord.
    private static void Victory(float[] s)
    {
        (float hz, float at, float decay, float amp)[] notes =
        [
            (523.25f, 0.00f, 0.16f, 0.8f), (659.25f, 0.11f, 0.16f, 0.8f), (783.99f, 0.22f, 0.16f, 0.8f),
            (1046.5f, 0.33f, 0.2f, 0.8f),
            (523.25f, 0.48f, 0.55f, 0.45f), (659.25f, 0.48f, 0.55f, 0.4f), (783.99f, 0.48f, 0.55f, 0.4f), (1046.5f, 0.48f, 0.6f, 0.5f),
            (2093f, 0.50f, 0.25f, 0.12f), (2637f, 0.58f, 0.22f, 0.1f), (3136f, 0.66f, 0.2f, 0.08f),
        ];
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), v = 0;
            foreach (var (hz, at, decay, amp) in notes)
            {
                float u = t - at;
                if (u < 0) continue;
                // The vibrato's depth ramps up over 0.2 s, so it is heard mainly on the held chord
                // and barely on the short arpeggio notes.
                float vib = 1 + 0.003f * MathF.Sin(2 * MathF.PI * 5.5f * u) * MathF.Min(1, u / 0.2f);
                float env = MathF.Min(1, u / 0.006f) * MathF.Exp(-u / decay) * amp;
                v += env * Tone(hz * vib * u, 0.8f);
            }
            s[i] = v;
        }
    }

    // A tiny tap.
    private static void Click(float[] s)
    {
        var bp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float env = MathF.Min(1, t / 0.0008f) * MathF.Exp(-t / 0.009f);
            float tone = MathF.Sin(2 * MathF.PI * 1600 * t) + 0.3f * MathF.Sin(2 * MathF.PI * 3200 * t);
            // The tick skips env, so its noise is not held back by the 0.8 ms attack and leads the
            // tone.
            float tick = bp.Band(Noise(i, 3), 5000, 1.2f) * MathF.Exp(-t / 0.002f);
            s[i] = env * tone + 1.5f * tick;
        }
    }

    // Quick rising bell notes over a gentle upward sweep, with a shimmer.
    private static void LevelUp(float[] s)
    {
        float[] scale = [783.99f, 880f, 1046.5f, 1174.66f, 1318.5f, 1568f, 1760f, 2093f];
        double sweep = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), v = 0;
            for (int k = 0; k < scale.Length; k++)
            {
                float u = t - k * 0.065f;
                // Stopping is right only because start times rise with k: once one note has not
                // begun, no later one has. The last begins at 0.455 s.
                if (u < 0) break;
                float env = MathF.Min(1, u / 0.003f) * MathF.Exp(-u / (k == scale.Length - 1 ? 0.3f : 0.14f));
                v += env * (MathF.Sin(2 * MathF.PI * scale[k] * u) + 0.3f * MathF.Sin(2 * MathF.PI * scale[k] * 2 * u));
            }
            sweep += (380 + 1300 * MathF.Min(1, t / 0.55f)) / Rate;
            float shimmer = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 14 * t);
            // The 0.8 equals this clip's catalogue length, so the sweep swells and dies exactly
            // within it; change both together.
            v += 0.18f * Tone(sweep, 0.4f) * MathF.Sin(MathF.PI * MathF.Min(1, t / 0.8f)) * shimmer;
            s[i] = 0.6f * v;
        }
    }

    // A falling swoosh with a sliding tone under it.
    private static void Kill(float[] s)
    {
        var bp = new Svf();
        double phase = 0;
        float len = s.Length / (float)Rate;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), u = t / len;
            // Here u stays below 1, so Pow gets no negative base, which would yield NaN.
            float env = MathF.Min(1, t / 0.03f) * MathF.Pow(1 - u, 1.5f);
            float swoosh = bp.Band(Noise(i, 4), 180 + 1500 * MathF.Exp(-3.2f * u), 0.8f);
            // Slides from about 520 to 111 Hz, with a 2% wobble nine times a second.
            phase += (90 + 430 * MathF.Exp(-3f * u)) * (1 + 0.02f * MathF.Sin(2 * MathF.PI * 9 * t)) / Rate;
            float slide = Tone(phase, 0.7f);
            s[i] = env * (0.9f * swoosh + 0.45f * slide);
        }
    }
}
