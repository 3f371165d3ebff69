/*
 * Checks the built-in game data against the rules the screens and the progression depend on.
 * Filled puts GameContent into a new TheData, and the tests read names, level thresholds, bomb
 * tints and sprites from that registry. Hue and HueDistance turn two tints into an angle between
 * them, so that likeness can be judged by number.
 */
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Tests.Frontend;

public class GameContentTests
{
    private static TheData Filled()
    {
        var data = new TheData();
        GameContent.Fill(data);
        return data;
    }

    [Fact]
    public void Opponent_names_are_many_distinct_and_fit_the_match_screen()
    {
        var names = Filled().ai_names.names;

        Assert.True(names.Length >= 120, $"only {names.Length} names");
        // Names that differ only in case count as duplicates.
        Assert.Equal(names.Length, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(names, n =>
        {
            Assert.InRange(n.Length, 3, 16);
            // Allowed are the characters from '!' to '~', so a space inside a name fails too.
            Assert.All(n, ch => Assert.True(ch is > ' ' and < (char)127, $"\"{n}\" has an unusual character"));
        });
    }

    [Fact]
    public void Levels_ascend_from_zero_and_every_one_is_reachable()
    {
        var levels = Filled().levels_xp;

        Assert.True(levels.Length >= 30, $"only {levels.Length} levels");
        Assert.Equal(0, levels[0]);
        // the first level comes within one good match (up to ~150 circles)
        Assert.InRange(levels[1], 1, 150);
        for (int i = 1; i < levels.Length; i++)
        {
            Assert.True(levels[i] > levels[i - 1], $"level {i} does not ascend");
            // a level never asks for less than the one before it
            if (i >= 2) Assert.True(levels[i] - levels[i - 1] >= levels[i - 1] - levels[i - 2], $"level {i} is easier than level {i - 1}");
        }
        // below the end marker's range, so the lives rules can reach the last level
        Assert.True(levels[^1] <= 999998);
    }

    [Fact]
    public void Each_bomb_has_its_own_bright_saturated_tint()
    {
        var data = Filled();
        BombType[] bombs = [BombType.Bomb, BombType.BombH, BombType.BombV];
        // Assert.Single also demands that each bomb type has exactly one entry in sprite_data, so
        // a missing or doubled entry fails here.
        var colors = bombs.Select(b => Assert.Single(data.sprite_data, d => d.type == b).color).ToArray();

        foreach (var c in colors)
        {
            float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
            Assert.Equal(1f, c.a);
            Assert.True(max >= 0.9f, $"{c} is too dark to show over a white glow");
            // The spread between the strongest and weakest channel also keeps Hue meaningful,
            // since a grey has no hue.
            Assert.True(max - min >= 0.5f, $"{c} is too grey to read as a tint");
        }
        // Starting j after i compares each pair once: three comparisons for three bombs.
        for (int i = 0; i < colors.Length; i++)
            for (int j = i + 1; j < colors.Length; j++)
                Assert.True(HueDistance(colors[i], colors[j]) >= 60f, $"{bombs[i]} and {bombs[j]} look alike");
        Assert.Equal(Color.white, data.GetColor(BombType.Normal));
    }

    [Theory]
    [InlineData(IconType.Controller)]
    [InlineData(IconType.Hover)]
    [InlineData(IconType.Skate)]
    [InlineData(IconType.Cube)]
    [InlineData(IconType.Computer)]
    [InlineData(IconType.Cassette)]
    [InlineData(IconType.Jacket)]
    public void Every_icon_takes_its_sprites_from_the_art_by_name(IconType icon)
    {
        using var host = new HeadlessHost();
        var data = Filled();
        Assert.Equal("icon/" + icon, data.GetSprite(icon)?.name);
        Assert.Equal("glow/" + icon, data.GetGlowSprite(icon)?.name);
        // An icon of None has to fall back to the default sprites rather than to null.
        Assert.Equal("icon/default", data.GetSprite(IconType.None)?.name);
        Assert.Equal("glow/default", data.GetGlowSprite(IconType.None)?.name);
    }

    [Fact]
    public void A_filled_registry_has_its_own_copies()
    {
        var data = Filled();
        // Writing into one registry must not reach the shared tables in GameContent, or one
        // changed level would carry over into the next registry filled.
        data.levels_xp[1] = 5;
        data.ai_names.names[0] = "changed";
        Assert.NotEqual(5, GameContent.LevelsXP[1]);
        Assert.NotEqual("changed", GameContent.OpponentNames[0]);
    }

    /// <summary>
    /// Gives the hue in degrees from 0 up to but not including 360, and 0 for a grey, where the
    /// division would fail. For (1, 0, 0.5) red is the largest, (0 - 0.5) / 1 gives -0.5, that is
    /// -30 degrees, and adding 360 before the remainder turns it into 330.
    /// </summary>
    private static float Hue(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b)), d = max - min;
        if (d == 0) return 0;
        float h = max == c.r ? (c.g - c.b) / d % 6 : max == c.g ? (c.b - c.r) / d + 2 : (c.r - c.g) / d + 4;
        return (h * 60 + 360) % 360;
    }

    private static float HueDistance(Color a, Color b)
    {
        // Hues lie on a circle, so the shorter way round counts: 350 and 10 are 340 apart by
        // subtraction but 20 in truth.
        float d = MathF.Abs(Hue(a) - Hue(b));
        return MathF.Min(d, 360 - d);
    }
}
