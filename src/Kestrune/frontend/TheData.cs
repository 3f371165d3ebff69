using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Frontend;

/// <summary>One icon's sprites.</summary>
public sealed class IconData
{
    public IconType type;
    public Sprite? sprite;
    public Sprite? sprite_glow;
}

/// <summary>One bomb type's tint.</summary>
public sealed class BombData
{
    public BombType type;
    public Color color;
}

/// <summary>A list of names.</summary>
public sealed class NameData
{
    public string[] names = [];
}

/// <summary>
/// Registry of designer-set data: opponent names, icon sprites, bomb tints, level thresholds.
/// Lookups scan short arrays; the first matching entry wins.
/// </summary>
public sealed class TheData : Component
{
    public const int UnreachableXP = 99999999;

    private static TheData? _instance;

    /// <summary>Names given to computer opponents.</summary>
    public NameData ai_names = new();
    /// <summary>Sprites per icon (named for colours, holds the sprites).</summary>
    public IconData[] color_data = [];
    /// <summary>Tint per bomb type (named for sprites, holds the colours).</summary>
    public BombData[] sprite_data = [];
    /// <summary>Entry i: the total experience at which level i begins.</summary>
    public int[] levels_xp = [];
    /// <summary>Icon sprite for an icon without an entry.</summary>
    public Sprite? default_sprite;
    /// <summary>Glow sprite for an icon without an entry.</summary>
    public Sprite? default_glow;

    public static TheData Get() => _instance!;

    protected internal override void Awake() => _instance = this;

    public Sprite? GetSprite(IconType icon_type)
    {
        foreach (var d in color_data)
            if (d.type == icon_type) return d.sprite;
        return default_sprite;
    }

    public Sprite? GetGlowSprite(IconType icon_type)
    {
        foreach (var d in color_data)
            if (d.type == icon_type) return d.sprite_glow;
        return default_glow;
    }

    public Color GetColor(BombType bomb_type)
    {
        foreach (var d in sprite_data)
            if (d.type == bomb_type) return d.color;
        return Color.white;
    }

    public int GetLevelXP(int level) => level >= 0 && level < levels_xp.Length ? levels_xp[level] : UnreachableXP;

    public int GetMaxLevel() => levels_xp.Length;
}

/// <summary>A scene-level holder with no data of its own.</summary>
public sealed class TheAssets : Component
{
    private static TheAssets? _instance;
    public static TheAssets Get() => _instance!;
    protected internal override void Awake() => _instance = this;
}
