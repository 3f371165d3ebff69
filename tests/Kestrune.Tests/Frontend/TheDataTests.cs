/*
 * Pins down how TheData answers lookups for icons, bomb colours and level thresholds, and which
 * instance its static Get returns. Most tests build the tables in memory through Fixture and need
 * no scene. The last test needs live components, so it creates its own headless host and registers
 * a small scene.
 */
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Tests.Frontend;

public class TheDataTests
{
    private static readonly Sprite First = new("first", 8, 8);
    private static readonly Sprite Second = new("second", 8, 8);
    private static readonly Sprite Fallback = new("fallback", 8, 8);
    private static readonly Sprite FallbackGlow = new("fallback-glow", 8, 8);

    private static readonly Color Red = Color.FromHex(0xFF0000);
    private static readonly Color Blue = Color.FromHex(0x0000FF);

    /// <summary>Duplicates, an entry with no sprite, and gaps, to show which entry a lookup takes.</summary>
    private static TheData Fixture() => new()
    {
        color_data =
        [
            new IconData { type = IconType.Hover, sprite = First, sprite_glow = Second },
            new IconData { type = IconType.Hover, sprite = Second, sprite_glow = First },
            new IconData { type = IconType.Cube, sprite = null, sprite_glow = null },
        ],
        sprite_data =
        [
            new BombData { type = BombType.BombH, color = Red },
            new BombData { type = BombType.BombH, color = Blue },
        ],
        levels_xp = [0, 10, 30],
        default_sprite = Fallback,
        default_glow = FallbackGlow,
    };

    /// <summary>
    /// The fallback stands in for a missing entry, not for a missing sprite: Cube has an entry with
    /// null sprites and gets null, while None and Jacket have no entry and get the fallback pair.
    /// </summary>
    [Theory]
    [InlineData(IconType.Hover, "first", "second")]        // the earliest entry wins
    [InlineData(IconType.Cube, null, null)]                // a matching entry is returned as it is, even empty
    [InlineData(IconType.None, "fallback", "fallback-glow")]
    [InlineData(IconType.Jacket, "fallback", "fallback-glow")]
    public void Icon_lookups_take_the_first_entry_or_the_fallback(IconType icon, string? sprite, string? glow)
    {
        var data = Fixture();
        Assert.Equal(sprite, data.GetSprite(icon)?.name);
        Assert.Equal(glow, data.GetGlowSprite(icon)?.name);
    }

    [Theory]
    [InlineData(BombType.BombH, 1f, 0f, 0f)]
    [InlineData(BombType.Normal, 1f, 1f, 1f)]
    [InlineData(BombType.Bomb, 1f, 1f, 1f)]
    public void Bomb_colours_take_the_first_entry_or_opaque_white(BombType type, float r, float g, float b)
    {
        Assert.Equal(new Color(r, g, b, 1f), Fixture().GetColor(type));
    }

    /// <summary>
    /// The table holds three thresholds, so levels 0 to 2 read from it and level 3, equal to
    /// GetMaxLevel, is the first to get 99999999. Any index past the end gives that same value and
    /// does not throw.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 30)]
    [InlineData(3, 99999999)]
    [InlineData(1000, 99999999)]
    public void Level_thresholds_end_in_the_unreachable_marker(int level, int expect)
    {
        var data = Fixture();
        Assert.Equal(3, data.GetMaxLevel());
        Assert.Equal(expect, data.GetLevelXP(level));
    }

    /// <summary>
    /// With nothing filled in, level 0 is already past the end, a bomb colour falls back to white,
    /// and an icon gets null because no default sprite is set either.
    /// </summary>
    [Fact]
    public void An_empty_table_has_no_levels()
    {
        var data = new TheData();
        Assert.Equal(0, data.GetMaxLevel());
        Assert.Equal(99999999, data.GetLevelXP(0));
        Assert.Equal(Color.white, data.GetColor(BombType.BombV));
        Assert.Null(data.GetSprite(IconType.Controller));
    }

    [Fact]
    public void The_last_registry_created_is_the_one_found()
    {
        using var host = new HeadlessHost();
        TheData? later = null;
        // Creation order decides the result: A comes before B in the same scene, and Get must
        // return B's component. The objects are made inside the scene's builder, so "later" is
        // assigned only once LoadScene has run.
        host.runtime.RegisterScene("Data", () =>
        {
            new GameObject("A").AddComponent<TheData>();
            later = new GameObject("B").AddComponent<TheData>();
            new GameObject("Assets").AddComponent<TheAssets>();
        });
        host.LoadScene("Data");

        Assert.Same(later, TheData.Get());
        Assert.NotNull(TheAssets.Get());
    }
}
