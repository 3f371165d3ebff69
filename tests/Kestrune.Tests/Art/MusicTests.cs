using Kestrune.Art;
using MusicMaker = Kestrune.Art.Music;

namespace Kestrune.Tests.Art;

/// <summary>The generated music: lengths, loudness, seams, and the match theme's layers.</summary>
public sealed class MusicFixture
{
    public readonly Dictionary<string, SoundWave> pieces = MusicMaker.Names.Distinct()
        .SelectMany(n => MusicMaker.Make(n)).GroupBy(w => w.Name).ToDictionary(g => g.Key, g => g.First());
}

public sealed class MusicTests(MusicFixture music) : IClassFixture<MusicFixture>
{
    private static double Rms(float[] s, int from = 0, int count = -1)
    {
        if (count < 0) count = s.Length - from;
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / count);
    }

    public static TheoryData<string, bool> Pieces() => new()
    {
        { "music/calm", true }, { "music/match0", true }, { "music/match1", true }, { "music/match2", true },
        { "music/match3", true }, { "music/victory", false }, { "music/knockout", false },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Every_piece_has_its_length_is_heard_and_never_clips(string name, bool loops)
    {
        var w = music.pieces[name];
        Assert.Equal(44100, w.SampleRate);
        Assert.Equal(MusicMaker.Seconds(name) * 44100, w.Samples.Length, 1.0);
        Assert.All(w.Samples, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(w.Samples.Max(MathF.Abs), 0.3f, 0.9f);
        Assert.True(Rms(w.Samples) > 0.05, $"{name} is nearly silent");
        if (!loops) Assert.True(MathF.Abs(w.Samples[^1]) < 0.01f, $"{name} stops with a click");
    }

    [Theory]
    [InlineData("music/calm")]
    [InlineData("music/match0")]
    [InlineData("music/match3")]
    public void A_loop_runs_from_its_end_into_its_start_without_a_jump(string name)
    {
        var s = music.pieces[name].Samples;
        // the seam is no bigger a step than the ones inside the piece, and no quieter or louder
        float steepest = 0;
        for (int i = 1; i < s.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steepest);
        // the end of the last bar sounds like the end of the bar at the middle: no tail cut off
        int window = 2205;
        double end = Rms(s, s.Length - window, window), middle = Rms(s, s.Length / 2 - window, window);
        Assert.InRange(end / middle, 0.4, 2.5);
    }

    [Fact]
    public void Each_match_layer_adds_parts_to_the_one_below_and_keeps_its_beat()
    {
        var layers = MusicMaker.MatchLayers.Select(n => music.pieces[n].Samples).ToArray();
        Assert.All(layers, l => Assert.Equal(layers[0].Length, l.Length));
        for (int i = 1; i < layers.Length; i++)
        {
            // what the layer adds is loud enough to hear over what was there
            var added = layers[i].Zip(layers[i - 1], (x, y) => x - y).ToArray();
            Assert.True(Rms(added) > 0.15 * Rms(layers[i - 1]), $"layer {i} adds little ({Rms(added):0.000} over {Rms(layers[i - 1]):0.000})");
            // the parts below are still there in time: the layers move together
            double dot = 0, a = 0, b = 0;
            for (int k = 0; k < layers[i].Length; k += 7)
            {
                dot += layers[i][k] * (double)layers[i - 1][k];
                a += layers[i][k] * (double)layers[i][k];
                b += layers[i - 1][k] * (double)layers[i - 1][k];
            }
            Assert.True(dot / Math.Sqrt(a * b) > 0.6, $"layer {i} drifts from the one below");
        }
    }

    [Fact]
    public void The_two_stings_are_told_apart_by_where_they_sit_in_pitch()
    {
        // crossings of zero per second: a rough brightness
        static double Crossings(float[] s)
        {
            int n = 0;
            for (int i = 1; i < s.Length; i++) if ((s[i] >= 0) != (s[i - 1] >= 0)) n++;
            return n / (s.Length / 44100.0);
        }
        Assert.True(Crossings(music.pieces["music/victory"].Samples) > 1.3 * Crossings(music.pieces["music/knockout"].Samples));
    }
}
