using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Frontend;

/// <summary>The game's own designer data: opponent names, level thresholds, bomb tints, icon art.</summary>
public static class GameContent
{
    /// <summary>
    /// Handles for the computer opponents, in the mix a real lobby shows: plain words, puns,
    /// underscores, digits, leetspeak and the odd xX..Xx. At most 16 characters so that they fit
    /// the ranking and the kill banner.
    /// </summary>
    public static readonly string[] OpponentNames =
    [
        "NovaFox", "pixel_pirate", "Mira88", "TurboTofu", "xXQuartzXx", "lemon_drift",
        "GrumpyWaffle", "Bramblejack", "MajorNoodle", "dustbunny_7", "Velvetine", "ZapDoodle",
        "m0ssy", "PickleParade", "Tarnwhistle", "kobold_kev", "GlitchGoose", "RustyCompass",
        "hexagonal", "PaperCrane09", "Wobblestein", "Lunamoth", "byteSizedBea", "Corvid_Queen",
        "TinCanTed", "OrbitOlive", "sleepy_sloth", "xX_Marrow_Xx", "Zigzagger", "plumjam",
        "Kettlewhisk", "NeonNettle", "ThimbleRig", "d4nd3lion", "MarbleMoose", "QuillAndInk",
        "BiscuitBandit", "RiverPebble", "cobalt_cat", "HollowMoon", "JellyJouster", "Starling_23",
        "mapleglaze", "Tangerine_Tank", "WispyWillow", "ProfPuddle", "0xBadger", "grimblewick",
        "LanternFish", "VexedVole", "cinnamon_swirl", "Cumulus_Nine", "ToastedTurnip", "echo_chamber",
        "Pumpernickel", "FuzzyLogic77", "SaltyKrill", "GravelGrin", "Quasarella", "DrizzleDuke",
        "lowpolyLou", "sprocket_42", "CactusCrooner", "HazelNutter", "ripplewing", "Octavia_Ink",
        "YarnGoblin", "pogo_stick_pro", "SirSnoozalot", "WaffleIron_Wu", "Kiwi_Kazoo", "glimmerdusk",
        "NachoNemesis", "Ombre_Owl", "tumbleweed_tim", "Pistachio_Pete", "ArcticAnchovy", "frazzled_fig",
        "Gumdrop_General", "Sableheart", "MuddyMarmot", "QuantumQuokka", "inkblot_ivy", "RocketRadish",
        "SnorkelSam", "tofu_tornado", "Wrenfield", "Parsnip_Pal", "xXVortexXx", "Dapplegray",
        "BoomerangBex", "Heather_Lynx", "CrunchyChive", "Mothwing", "zesty_zebra", "Ploof",
        "KaleidoKat", "Truffle_Hunter", "fennec_flash", "GiddyGecko", "Basalt_Oz", "ramen_ronin",
        "Spindlewood", "CrumpetCrusader", "Fjordling", "hopscotch_hal", "Nutmeg_Ninja", "Periwinkle",
        "SquidInkSue", "BlipBloop", "tidepool_tam", "Gingersnap_G", "UmbraUrchin", "coconut_comet",
        "MapleMarauder", "Doodlebug_D", "Sorrel_Sky", "WhiskerWaltz", "PebbleTosser", "KazooKnight",
        "lilac_llama", "Rhubarb_Rex", "TopazTurtle", "jitterbug_j", "Bellwether", "CrispyCroquet",
        "marzipan_mo", "VinylVince", "Ziggurat_Z", "OatmealOllie", "tealtide_cy", "grapefruit_gus",
        "Zephyrine", "TickTockTaco", "nobody_special", "Kumquat_Kid", "LoftyLark", "BananaBlimp",
        "Hickory_Hex", "shy_shrimp", "GoblinGrin", "Tamarind", "t00slow", "Quibble",
        "Brisket_Boss", "xXWillowXx", "ToffeeTrooper", "starfruit_sam", "N1mbleN1ck", "MorelMonster",
        "AlpacaAlpha", "sprinkle_storm", "Driftglass", "CheddarChamp", "JuniperJet", "lolwut_77",
        "notAbot", "PlaidPanther", "Skyrattle", "mango_meteor", "hoot_hoot", "Greebles",
        "Tinfoil_Tia", "gg_ez_pz", "BoopBeep", "Arlo_Arcade", "Tuxedo_Toad", "ember_3",
    ];

    /// <summary>
    /// Total experience at which each level begins: 20 L (L + 3), so the step from level L to the
    /// next is 80 + 40 L. A match clears about 40 to 150 circles (1 xp each, ~95 on average), so
    /// level 1 comes after one good match, the extra life at level 5 within the first evening
    /// (~8 matches), and each later level asks for a little more, up to ~17 matches near the top.
    /// </summary>
    public static readonly int[] LevelsXP =
    [
        0, 80, 200, 360, 560, 800, 1080, 1400, 1760, 2160,
        2600, 3080, 3600, 4160, 4760, 5400, 6080, 6800, 7560, 8360,
        9200, 10080, 11000, 11960, 12960, 14000, 15080, 16200, 17360, 18560,
        19800, 21080, 22400, 23760, 25160, 26600, 28080, 29600, 31160, 32760,
    ];

    /// <summary>
    /// Bomb tints, multiplied over a white glow: saturated with one channel at full, so each stays
    /// bright and clearly its own hue over any icon. Hot orange clears the row and the column,
    /// cyan the row, magenta the column.
    /// </summary>
    public static readonly (BombType type, Color color)[] BombColors =
    [
        (BombType.Bomb, Color.FromHex(0xFF6A1F)),
        (BombType.BombH, Color.FromHex(0x1FD2FF)),
        (BombType.BombV, Color.FromHex(0xE83CFF)),
    ];

    /// <summary>Fills a registry with the game's data; it gets its own copies, so the tables here stay as written.</summary>
    public static void Fill(TheData data)
    {
        data.ai_names = new NameData { names = (string[])OpponentNames.Clone() };
        data.levels_xp = (int[])LevelsXP.Clone();
        data.sprite_data = Array.ConvertAll(BombColors, b => new BombData { type = b.type, color = b.color });
        var icons = new List<IconData>();
        for (var t = IconType.Controller; t <= IconType.Jacket; t++)
            icons.Add(new IconData { type = t, sprite = Assets.GetSprite("icon/" + t), sprite_glow = Assets.GetSprite("glow/" + t) });
        data.color_data = icons.ToArray();
        data.default_sprite = Assets.GetSprite("icon/default");
        data.default_glow = Assets.GetSprite("glow/default");
    }
}
