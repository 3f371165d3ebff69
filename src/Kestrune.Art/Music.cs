namespace Kestrune.Art;

/// <summary>
/// The game's music, synthesised: a calm start theme, a driving match theme in four layers of
/// intensity (each layer adds parts to the one below, all the same length, so switching keeps the
/// beat), and two stings that end a match. Loops are rendered circularly: a note that rings past
/// the end carries on at the start, so the seam cannot be heard.
/// </summary>
public static class Music
{
    public const int Rate = Sounds.Rate;
    public const string Calm = "music/calm";
    public const string Victory = "music/victory";
    public const string Knockout = "music/knockout";
    public static readonly string[] MatchLayers = ["music/match0", "music/match1", "music/match2", "music/match3"];

    // tempos whose beat is a whole number of samples, so the loop length is exact
    private const int CalmBeat = Rate * 60 / 84;    // 84 bpm
    private const int MatchBeat = Rate * 60 / 126;  // 126 bpm
    private const int Bars = 8;

    public static float Seconds(string name) => name switch
    {
        Calm => CalmBeat * 4 * Bars / (float)Rate,
        Victory => 3.2f,
        Knockout => 3.0f,
        _ => MatchBeat * 4 * Bars / (float)Rate,
    };

    /// <summary>Every piece in the order it is needed: the start screen's first.</summary>
    public static IEnumerable<string> Names => new[] { Calm }.Concat(MatchLayers).Concat([Victory, Knockout]);

    /// <summary>The match layers come together, since each one holds the parts of those below it.</summary>
    public static IReadOnlyList<SoundWave> Make(string name)
    {
        if (name == Calm) return [Finish(Calm, CalmTheme(), loop: true)];
        if (name == Victory) return [Finish(Victory, VictorySting(), loop: false)];
        if (name == Knockout) return [Finish(Knockout, KnockoutSting(), loop: false)];
        return MatchTheme();
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    private static float Noise(int i, int seed) => Hash.F(i, seed, 11) * 2 - 1;

    /// <summary>Mixes one note into a buffer; with <paramref name="wrap"/> its tail continues at the start.</summary>
    private static void Note(float[] buf, int start, float seconds, Func<float, float> voice, bool wrap = true)
    {
        int n = (int)(seconds * Rate);
        for (int k = 0; k < n; k++)
        {
            int i = start + k;
            if (i >= buf.Length)
            {
                if (!wrap) break;
                i %= buf.Length;
            }
            buf[i] += voice(k / (float)Rate);
        }
    }

    private static float Sine(float hz, float t) => Wave(hz * t);

    private const int TableSize = 4096;
    private static readonly float[] Table = Enumerable.Range(0, TableSize + 1).Select(i => MathF.Sin(2 * MathF.PI * i / TableSize)).ToArray();

    /// <summary>A sine of a phase in cycles, from a table: the pieces need millions of them.</summary>
    private static float Wave(float cycles)
    {
        float x = (cycles - MathF.Floor(cycles)) * TableSize;
        int i = (int)x;
        return Table[i] + (Table[i + 1] - Table[i]) * (x - i);
    }

    // ---- instruments: each a function of the time since the note began ----

    // the instruments that play most keep running phases and decays instead of calling sin and exp
    private static Func<float, float> Pad(float hz, float amp, float hold)
    {
        float p1 = 0, p2 = 0, p3 = 0, p4 = 0, tail = 1;
        float d1 = hz / Rate, d2 = hz * 1.003f / Rate, d3 = hz * 2.002f / Rate, d4 = hz * 3f / Rate;
        float fall = MathF.Exp(-1f / (0.4f * Rate));
        return t =>
        {
            if (t >= hold) tail *= fall;
            float env = MathF.Min(1, t / 0.35f) * tail;
            float v = Wave(p1) + 0.5f * Wave(p2) + 0.25f * Wave(p3) + 0.1f * Wave(p4);
            p1 = Wrap(p1 + d1); p2 = Wrap(p2 + d2); p3 = Wrap(p3 + d3); p4 = Wrap(p4 + d4);
            return amp * env * v;
        };
    }

    private static Func<float, float> Bell(float hz, float amp, float decay)
    {
        float p1 = 0, p2 = 0, p3 = 0, e1 = 1, e2 = 1, e3 = 1;
        float d1 = hz / Rate, d2 = 2 * hz / Rate, d3 = 3.01f * hz / Rate;
        float k1 = MathF.Exp(-1f / (decay * Rate)), k2 = MathF.Exp(-1f / (decay * 0.4f * Rate)), k3 = MathF.Exp(-1f / (decay * 0.25f * Rate));
        return t =>
        {
            float v = MathF.Min(1, t / 0.004f) * e1 * (Wave(p1) + 0.35f * e2 * Wave(p2) + 0.12f * e3 * Wave(p3));
            e1 *= k1; e2 *= k2; e3 *= k3;
            p1 = Wrap(p1 + d1); p2 = Wrap(p2 + d2); p3 = Wrap(p3 + d3);
            return amp * v;
        };
    }

    private static float Wrap(float p) => p >= 1 ? p - 1 : p;

    private static Func<float, float> Bass(float hz, float amp, float len) => t =>
    {
        float env = MathF.Min(1, t / 0.006f) * MathF.Exp(-t / (len * 0.6f)) * MathF.Min(1, (len - t) / 0.02f + 0.001f);
        float v = Sine(hz, t) + 0.45f * Sine(hz * 2, t) + 0.15f * Sine(hz * 3, t);
        return amp * env * MathF.Tanh(1.5f * v);
    };

    private static Func<float, float> Kick(float amp) => t =>
    {
        // the pitch falls from 158 Hz to 48 Hz; this is its running phase
        float phase = 48 * t + 110 * 0.035f * (1 - MathF.Exp(-t / 0.035f));
        return amp * MathF.Exp(-t / 0.16f) * MathF.Min(1, t / 0.002f) * Wave(phase);
    };

    private static Func<float, float> Hat(int seed, float amp, float decay)
    {
        float prev = 0;
        int k = 0;
        return t =>
        {
            // a first difference of noise: only the hiss is left
            float n = Noise(k++, seed);
            float v = n - prev;
            prev = n;
            return amp * 0.5f * v * MathF.Exp(-t / decay);
        };
    }

    private static Func<float, float> Snare(int seed, float amp)
    {
        float low = 0;
        int k = 0;
        return t =>
        {
            float n = Noise(k++, seed);
            low += 0.35f * (n - low);
            float body = Sine(185, t) * MathF.Exp(-t / 0.05f);
            return amp * (0.8f * low * MathF.Exp(-t / 0.12f) + 0.5f * body) * MathF.Min(1, t / 0.001f);
        };
    }

    private static Func<float, float> Lead(float hz, float amp, float len) => t =>
    {
        float vib = 1 + 0.004f * Wave(5.5f * t) * MathF.Min(1, t / 0.25f);
        float p = hz * vib * t;
        float env = MathF.Min(1, t / 0.01f) * (t < len ? 1 : MathF.Exp(-(t - len) / 0.08f)) * (0.75f + 0.25f * MathF.Exp(-t / 0.2f));
        // odd harmonics: a soft square
        float v = Wave(p) + 0.3f * Wave(3 * p) + 0.12f * Wave(5 * p);
        return amp * env * v;
    };

    // ---- the pieces ----

    // F major, slow: I vi IV V twice with a turn at the end
    private static float[] CalmTheme()
    {
        int beat = CalmBeat, bar = 4 * beat;
        var buf = new float[Bars * bar];
        int[][] chords = [[53, 57, 60], [50, 53, 57], [46, 50, 53], [48, 52, 55], [53, 57, 60], [45, 48, 52], [46, 50, 53], [48, 53, 55]];
        int[] arp = [0, 1, 2, 1, 2, 3, 2, 1];
        int[] melody = [72, -1, 69, 70, 72, -1, 74, 72, 69, -1, 67, 65, 67, -1, -1, -1];
        for (int b = 0; b < Bars; b++)
        {
            var c = chords[b];
            int at = b * bar;
            foreach (var m in c) Note(buf, at, 4.6f * beat / Rate, Pad(Hz(m), 0.16f, 3.8f * beat / Rate));
            Note(buf, at, 1.9f * beat / Rate, Bass(Hz(c[0] - 12), 0.45f, 1.9f * beat / Rate));
            Note(buf, at + 2 * beat, 1.9f * beat / Rate, Bass(Hz(c[0] - 12), 0.35f, 1.9f * beat / Rate));
            for (int e = 0; e < 8; e++)
            {
                int step = arp[e];
                int m = step < 3 ? c[step] + 12 : c[0] + 24;
                Note(buf, at + e * beat / 2, 1.2f, Bell(Hz(m), e % 2 == 0 ? 0.16f : 0.11f, 0.35f));
            }
            // a melody over the second half
            if (b >= 4)
                for (int q = 0; q < 4; q++)
                {
                    int m = melody[(b - 4) * 4 + q];
                    if (m > 0) Note(buf, at + q * beat, 1.8f, Bell(Hz(m), 0.2f, 0.6f));
                }
        }
        return buf;
    }

    // A minor, driving: i VI III VII, then i VI VII V
    private static IReadOnlyList<SoundWave> MatchTheme()
    {
        int beat = MatchBeat, bar = 4 * beat, len = Bars * bar;
        int[][] chords = [[45, 48, 52], [41, 45, 48], [48, 52, 55], [43, 47, 50], [45, 48, 52], [41, 45, 48], [43, 47, 50], [40, 44, 47]];
        var layers = new float[4][];
        for (int l = 0; l < 4; l++) layers[l] = new float[len];

        // 0: kick on every beat, pulsing bass, a low pad
        var a = layers[0];
        for (int b = 0; b < Bars; b++)
        {
            var c = chords[b];
            int at = b * bar;
            for (int q = 0; q < 4; q++) Note(a, at + q * beat, 0.5f, Kick(0.9f));
            for (int e = 0; e < 8; e++)
                Note(a, at + e * beat / 2 + beat / 16, 0.45f * beat / Rate, Bass(Hz(c[0] - 12 + (e % 4 == 3 ? 12 : 0)), 0.38f, 0.45f * beat / Rate));
            foreach (var m in c) Note(a, at, 4.3f * beat / Rate, Pad(Hz(m + 12), 0.07f, 3.7f * beat / Rate));
        }

        // 1: off-beat hats and an arpeggio in eighths
        var h = layers[1];
        int[] arp = [0, 2, 1, 2, 0, 2, 1, 2];
        for (int b = 0; b < Bars; b++)
        {
            var c = chords[b];
            int at = b * bar;
            for (int q = 0; q < 4; q++) Note(h, at + q * beat + beat / 2, 0.2f, Hat(b * 8 + q, 0.6f, 0.05f));
            for (int e = 0; e < 8; e++) Note(h, at + e * beat / 2, 0.5f, Bell(Hz(c[arp[e]] + 24), 0.2f, 0.14f));
        }

        // 2: a snare on two and four and the lead tune
        var s = layers[2];
        int[] tune = [76, 76, 72, 74, 76, 79, 77, 76, 72, 72, 71, 72, 74, 72, 71, 68];
        for (int b = 0; b < Bars; b++)
        {
            int at = b * bar;
            Note(s, at + beat, 0.4f, Snare(100 + b * 2, 0.5f));
            Note(s, at + 3 * beat, 0.4f, Snare(101 + b * 2, 0.5f));
            for (int half = 0; half < 2; half++)
            {
                int m = tune[b * 2 + half];
                Note(s, at + half * 2 * beat, 2.1f * beat / Rate, Lead(Hz(m), 0.12f, 1.7f * beat / Rate));
            }
        }

        // 3: running sixteenths on the hats and the arpeggio an octave up, for the final few
        var r = layers[3];
        for (int b = 0; b < Bars; b++)
        {
            var c = chords[b];
            int at = b * bar;
            for (int x = 0; x < 16; x++)
            {
                Note(r, at + x * beat / 4, 0.08f, Hat(1000 + b * 16 + x, x % 2 == 0 ? 0.3f : 0.45f, 0.022f));
                Note(r, at + x * beat / 4, 0.3f, Bell(Hz(c[x % 3] + 24), 0.12f, 0.08f));
            }
        }

        // each intensity holds the parts of those below it; one gain for all, so adding never dips
        var mixes = new float[4][];
        float peak = 0;
        for (int l = 0; l < 4; l++)
        {
            var m = new float[len];
            for (int k = 0; k <= l; k++)
            {
                var src = layers[k];
                for (int i = 0; i < len; i++) m[i] += src[i];
            }
            mixes[l] = m;
            foreach (var v in m) peak = MathF.Max(peak, MathF.Abs(v));
        }
        return mixes.Select((m, l) => Scale(MatchLayers[l], m, peak, loop: true)).ToArray();
    }

    // a bright major landing: three quick calls and a held chord with a cymbal wash
    private static float[] VictorySting()
    {
        var buf = new float[(int)(Seconds(Victory) * Rate)];
        int step = (int)(0.13f * Rate);
        int[] calls = [76, 76, 76];
        for (int i = 0; i < calls.Length; i++) Note(buf, i * step, 0.2f, Lead(Hz(calls[i]), 0.22f, 0.09f), wrap: false);
        int hit = 3 * step;
        foreach (var m in new[] { 57, 61, 64, 69, 73, 76 }) Note(buf, hit, 2.8f, Pad(Hz(m), 0.1f, 1.6f), wrap: false);
        Note(buf, hit, 2.6f, Lead(Hz(81), 0.2f, 1.4f), wrap: false);
        Note(buf, hit, 0.5f, Kick(0.9f), wrap: false);
        Note(buf, hit, 2.5f, Hat(77, 0.5f, 0.7f), wrap: false);
        for (int i = 0; i < 6; i++) Note(buf, hit + (int)(i * 0.07f * Rate), 1.2f, Bell(Hz(81 + new[] { 0, 4, 7, 12, 16, 19 }[i]), 0.1f, 0.4f), wrap: false);
        return buf;
    }

    // a falling, sagging figure over a dark chord: out of the match
    private static float[] KnockoutSting()
    {
        var buf = new float[(int)(Seconds(Knockout) * Rate)];
        Note(buf, 0, 0.5f, Kick(1f), wrap: false);
        int[] fall = [67, 66, 65];
        int step = (int)(0.32f * Rate);
        for (int i = 0; i < fall.Length; i++) Note(buf, i * step, 0.34f, Lead(Hz(fall[i]), 0.2f, 0.24f), wrap: false);
        int last = 3 * step;
        // the last note sags by a semitone as it fades
        Note(buf, last, 1.9f, t =>
        {
            float bend = MathF.Pow(2, -MathF.Min(1, t / 1.2f) / 12f);
            float env = MathF.Min(1, t / 0.01f) * MathF.Exp(-t / 0.7f);
            float vib = 1 + 0.01f * Wave(4.5f * t);
            float p = Hz(64) * bend * vib * t;
            return 0.22f * env * (Wave(p) + 0.3f * Wave(3 * p));
        }, wrap: false);
        foreach (var m in new[] { 45, 48, 52 }) Note(buf, last, 2f, Pad(Hz(m), 0.12f, 0.8f), wrap: false);
        Note(buf, last, 1.2f, Bass(Hz(33), 0.5f, 1.2f), wrap: false);
        return buf;
    }

    private static SoundWave Finish(string name, float[] s, bool loop)
    {
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        return Scale(name, s, peak, loop);
    }

    /// <summary>Scales to the common peak with a soft knee; one-shots fade their last moment out.</summary>
    private static SoundWave Scale(string name, float[] s, float peak, bool loop)
    {
        float k = peak > 0 ? 1.1f / peak : 1;
        float norm = Sounds.Peak / MathF.Tanh(1.1f);
        int fade = loop ? 0 : Rate / 20;
        for (int i = 0; i < s.Length; i++)
        {
            float v = MathF.Tanh(s[i] * k) * norm;
            if (i >= s.Length - fade) v *= (s.Length - 1 - i) / (float)fade;
            s[i] = v;
        }
        return new SoundWave(name, Rate, s);
    }
}
