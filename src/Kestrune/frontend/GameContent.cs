using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Frontend;

/// <summary>The game's own designer data: opponent names, level thresholds, bomb tints, icon art.</summary>
public static class GameContent
{
    public static readonly string[] OpponentNames =
    [
        "NovaFox", "pixel_pirate", "Mira88", "TurboTofu", "xXQuartzXx", "lemon_drift",
    ];

    /// <summary>Total experience at which each level begins.</summary>
    public static readonly int[] LevelsXP = [0, 60, 140, 240, 360, 500, 660, 840, 1040, 1260];

    /// <summary>Fills a registry with the game's data.</summary>
    public static void Fill(TheData data)
    {
        data.ai_names = new NameData { names = OpponentNames };
        data.levels_xp = LevelsXP;
        data.sprite_data =
        [
            new BombData { type = BombType.Bomb, color = Color.FromHex(0xFF5A36) },
            new BombData { type = BombType.BombH, color = Color.FromHex(0x36C5FF) },
            new BombData { type = BombType.BombV, color = Color.FromHex(0xB45CFF) },
        ];
        var icons = new List<IconData>();
        for (var t = IconType.Controller; t <= IconType.Jacket; t++)
            icons.Add(new IconData { type = t, sprite = Assets.GetSprite("icon/" + t), sprite_glow = Assets.GetSprite("glow/" + t) });
        data.color_data = icons.ToArray();
        data.default_sprite = Assets.GetSprite("icon/default");
        data.default_glow = Assets.GetSprite("glow/default");
    }
}
