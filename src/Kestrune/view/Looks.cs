using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.View;

/// <summary>The shapes scattered over a look's backdrop.</summary>
public enum LookMotif { Shapes, Clouds, Bubbles, Leaves, Embers, Snow }

/// <summary>The pattern that tiles either side of the game column.</summary>
public enum SidePattern { Diamonds, Scales, Waves, Hexes }

/// <summary>
/// One look of the match and start screens: every colour the art paints the backdrop, the side
/// pattern, the board's frame and tiles with, the sparks' tint and the field's board faces, as
/// 0xRRGGBB. The art and the field read these and nothing else, so a look is this one record.
/// </summary>
public sealed record Look
{
    /// <summary>The value of the <c>look</c> key in settings.cfg.</summary>
    public required string key { get; init; }
    /// <summary>What the player reads: the Looks page, the end panel's "New look".</summary>
    public required string name { get; init; }
    /// <summary>The level that unlocks it.</summary>
    public required int level { get; init; }

    public required uint sky_top { get; init; }
    public required uint sky_mid { get; init; }
    public required uint sky_bottom { get; init; }
    /// <summary>A light from above and one from below, with their strength.</summary>
    public required uint glow_top { get; init; }
    public required float glow_top_alpha { get; init; }
    public required uint glow_bottom { get; init; }
    public required float glow_bottom_alpha { get; init; }
    public required LookMotif motif { get; init; }
    /// <summary>Shadows and the backdrop's darkened edges: a deep shade of the sky, never black.</summary>
    public required uint shadow { get; init; }

    public required uint side { get; init; }
    public required uint side_line { get; init; }
    public required SidePattern side_pattern { get; init; }

    /// <summary>The board's raised rim, top to bottom, its lip and outline, and the well inside it.</summary>
    public required uint frame_top { get; init; }
    public required uint frame_mid { get; init; }
    public required uint frame_bottom { get; init; }
    public required uint frame_lip { get; init; }
    public required uint frame_edge { get; init; }
    public required uint well { get; init; }
    public required uint well_shade { get; init; }

    /// <summary>A tile's face, top to bottom, and its lower lip.</summary>
    public required uint tile_top { get; init; }
    public required uint tile_bottom { get; init; }
    public required uint tile_lip { get; init; }

    /// <summary>The board's checker: the two tints laid over its tiles, at <see cref="CellAlpha"/>.</summary>
    public required uint cell_light { get; init; }
    public required uint cell_dark { get; init; }
    public const float CellAlpha = 0.92f;

    /// <summary>The sparks of a cleared piece are its colour, drawn this far towards <see cref="spark"/>.</summary>
    public required uint spark { get; init; }
    public required float spark_mix { get; init; }

    /// <summary>The face of an opponent's board in the field, and of a board that shows nothing yet.</summary>
    public required uint face { get; init; }
    public required uint face_empty { get; init; }

    /// <summary>The spark colour of a cleared piece of this body colour.</summary>
    public Color Spark(Color piece)
    {
        if (spark_mix <= 0f) return piece;
        var s = Color.FromHex(spark);
        return Color.Lerp(piece, s, spark_mix);
    }
}

/// <summary>How the pieces are drawn: each set tells every icon apart by its shape, not its colour alone.</summary>
public sealed record PieceSet(string key, string name, int level);

/// <summary>
/// Every look and piece set, the level each needs, and the ones chosen: the <c>look</c> and
/// <c>pieces</c> keys of settings.cfg, checked against the player's level. The first of each is
/// the game's own and needs no level.
/// </summary>
public static class Looks
{
    public static readonly IReadOnlyList<Look> all =
    [
        new Look
        {
            key = "night", name = "Night Sky", level = 0,
            sky_top = 0x231F66, sky_mid = 0x3D2F96, sky_bottom = 0x6A3FB5,
            glow_top = 0x6F86FF, glow_top_alpha = 0.32f, glow_bottom = 0xE46FD6, glow_bottom_alpha = 0.3f,
            motif = LookMotif.Shapes, shadow = 0x100A38,
            side = 0x15133A, side_line = 0x8C88E8, side_pattern = SidePattern.Diamonds,
            frame_top = 0xFFFFFF, frame_mid = 0xEEF0FA, frame_bottom = 0xD9DDF1, frame_lip = 0xB4BBDD, frame_edge = 0x8D95C6,
            well = 0xCCD1EC, well_shade = 0x5A5F9E,
            cell_light = 0xF4F1FF, cell_dark = 0xE2DCFA,
            tile_top = 0xFFFFFF, tile_bottom = 0xE7EAF7, tile_lip = 0xC9CEE6,
            spark = 0xFFFFFF, spark_mix = 0f,
            face = 0x27204E, face_empty = 0x2A2254,
        },
        new Look
        {
            key = "dawn", name = "Dawn", level = 4,
            sky_top = 0x3A1D5C, sky_mid = 0x93406F, sky_bottom = 0xEE8A5E,
            glow_top = 0xFFB27E, glow_top_alpha = 0.22f, glow_bottom = 0xFFD97A, glow_bottom_alpha = 0.38f,
            motif = LookMotif.Clouds, shadow = 0x2A0F2E,
            side = 0x2A1233, side_line = 0xF2A07A, side_pattern = SidePattern.Scales,
            frame_top = 0xFFFFFF, frame_mid = 0xFFF1EA, frame_bottom = 0xF5D9CC, frame_lip = 0xE0B3A4, frame_edge = 0xC4887F,
            well = 0xF1D3C8, well_shade = 0x9A5158,
            cell_light = 0xFFF6F1, cell_dark = 0xFBE3D9,
            tile_top = 0xFFFFFF, tile_bottom = 0xFBECE5, tile_lip = 0xEAC9BE,
            spark = 0xFFD9A0, spark_mix = 0.35f,
            face = 0x3A1A40, face_empty = 0x43204B,
        },
        new Look
        {
            key = "lagoon", name = "Lagoon", level = 8,
            sky_top = 0x072C48, sky_mid = 0x0A5C74, sky_bottom = 0x17A29A,
            glow_top = 0x7FE8FF, glow_top_alpha = 0.26f, glow_bottom = 0x6CFFC8, glow_bottom_alpha = 0.24f,
            motif = LookMotif.Bubbles, shadow = 0x03192A,
            side = 0x06223A, side_line = 0x5FD3E0, side_pattern = SidePattern.Waves,
            frame_top = 0xF6FFFF, frame_mid = 0xDFF6F6, frame_bottom = 0xC3E8EA, frame_lip = 0x93CCD0, frame_edge = 0x4C9AA4,
            well = 0xB8E1E4, well_shade = 0x2C7482,
            cell_light = 0xF1FCFB, cell_dark = 0xD9F1F0,
            tile_top = 0xFFFFFF, tile_bottom = 0xE1F4F4, tile_lip = 0xB6DCDF,
            spark = 0xC4FFF7, spark_mix = 0.3f,
            face = 0x0A3348, face_empty = 0x0E3D55,
        },
        new Look
        {
            key = "meadow", name = "Meadow", level = 12,
            sky_top = 0x15372A, sky_mid = 0x2D683E, sky_bottom = 0x8CBD58,
            glow_top = 0xFFF4A8, glow_top_alpha = 0.26f, glow_bottom = 0xE6FF96, glow_bottom_alpha = 0.22f,
            motif = LookMotif.Leaves, shadow = 0x0A2116,
            side = 0x10281C, side_line = 0x9AD987, side_pattern = SidePattern.Scales,
            frame_top = 0xFFFFF6, frame_mid = 0xF4F3E0, frame_bottom = 0xE4E2C4, frame_lip = 0xC7C399, frame_edge = 0x88865A,
            well = 0xDAD9BB, well_shade = 0x5C683A,
            cell_light = 0xFAFBEF, cell_dark = 0xE8EDD5,
            tile_top = 0xFFFFFF, tile_bottom = 0xF0F1E1, tile_lip = 0xD4D6BB,
            spark = 0xFFF3A6, spark_mix = 0.3f,
            face = 0x173A27, face_empty = 0x1C4530,
        },
        new Look
        {
            key = "ember", name = "Ember", level = 16,
            sky_top = 0x1A0A14, sky_mid = 0x4A1422, sky_bottom = 0xA63A1F,
            glow_top = 0xFF6A3A, glow_top_alpha = 0.18f, glow_bottom = 0xFFB03A, glow_bottom_alpha = 0.36f,
            motif = LookMotif.Embers, shadow = 0x120408,
            side = 0x1C0A10, side_line = 0xFF8A4A, side_pattern = SidePattern.Hexes,
            frame_top = 0xFFE9D4, frame_mid = 0xF1CDAD, frame_bottom = 0xD7A17C, frame_lip = 0xB5714C, frame_edge = 0x773822,
            well = 0xE6C0A0, well_shade = 0x772B18,
            cell_light = 0xFFF7EE, cell_dark = 0xF6E0CC,
            tile_top = 0xFFFBF5, tile_bottom = 0xF6E4D3, tile_lip = 0xE1BFA2,
            spark = 0xFFB347, spark_mix = 0.45f,
            face = 0x2A0E16, face_empty = 0x34121C,
        },
        new Look
        {
            key = "frost", name = "Frost", level = 20,
            sky_top = 0x0D1D3D, sky_mid = 0x294E86, sky_bottom = 0x89B6E6,
            glow_top = 0xDFF3FF, glow_top_alpha = 0.3f, glow_bottom = 0xB8E4FF, glow_bottom_alpha = 0.26f,
            motif = LookMotif.Snow, shadow = 0x07122A,
            side = 0x0B1A33, side_line = 0xBFE4FF, side_pattern = SidePattern.Diamonds,
            frame_top = 0xFFFFFF, frame_mid = 0xEEF6FF, frame_bottom = 0xD2E5F7, frame_lip = 0xA5C3E0, frame_edge = 0x6B91BB,
            well = 0xC6DCF0, well_shade = 0x3A6594,
            cell_light = 0xF5FAFF, cell_dark = 0xDFEBF8,
            tile_top = 0xFFFFFF, tile_bottom = 0xE9F2FC, tile_lip = 0xC2D7EC,
            spark = 0xE8F8FF, spark_mix = 0.5f,
            face = 0x12264A, face_empty = 0x173058,
        },
    ];

    public static readonly IReadOnlyList<PieceSet> piece_sets =
    [
        new PieceSet("pictograms", "Pictograms", 0),
        new PieceSet("gems", "Gems", 10),
    ];

    public static Look Default => all[0];
    public static PieceSet DefaultPieces => piece_sets[0];

    /// <summary>The look the screens show now.</summary>
    public static Look current { get; private set; } = all[0];
    /// <summary>The pieces the boards show now.</summary>
    public static PieceSet pieces { get; private set; } = piece_sets[0];

    /// <summary>After the chosen look or pieces change; the desktop host makes their art again.</summary>
    public static event Action? changed;

    /// <summary>The Looks page is about to show: the host makes the small pictures of every look and set, once.</summary>
    public static event Action? previewsWanted;

    public static void WantPreviews() => previewsWanted?.Invoke();

    public static Look? FindLook(string key) => all.FirstOrDefault(l => l.key == key);
    public static PieceSet? FindPieces(string key) => piece_sets.FirstOrDefault(p => p.key == key);

    /// <summary>
    /// The look and pieces that settings.cfg names, as far as the level allows: a value that names
    /// none, or one the level has not unlocked, gives the default with one log line each.
    /// </summary>
    public static (Look look, PieceSet pieces) Choose(Settings settings, int level)
    {
        string lookKey = settings.Get("look", Default.key), piecesKey = settings.Get("pieces", DefaultPieces.key);
        var look = Checked(lookKey, FindLook(lookKey), l => l.level, l => l.name, "look", level) ?? Default;
        var set = Checked(piecesKey, FindPieces(piecesKey), p => p.level, p => p.name, "pieces", level) ?? DefaultPieces;
        return (look, set);
    }

    private static T? Checked<T>(string key, T? found, Func<T, int> needs, Func<T, string> name, string setting, int level) where T : class
    {
        if (found == null)
        {
            Log.Line($"Settings: {setting}=\"{Clip(key)}\" is not a known {setting} value; using the default");
            return null;
        }
        if (needs(found) > level)
        {
            Log.Line($"Settings: {setting}={key} ({name(found)}) unlocks at level {needs(found)}, not reached (level {level}); using the default");
            return null;
        }
        return found;
    }

    private static string Clip(string s) => s.Length > 40 ? s[..40] + "..." : s;

    /// <summary>Makes the settings' choice current, as far as the level allows (at start, before any art).</summary>
    public static void Apply(Settings settings, int level)
    {
        (current, pieces) = Choose(settings, level);
    }

    /// <summary>
    /// The player picks a look or a set: kept in the settings and made current, and the art follows.
    /// False, and nothing changes, for a value that is unknown or not yet unlocked.
    /// </summary>
    public static bool Pick(Settings settings, string key, int level)
    {
        if (FindLook(key) is { } look)
        {
            if (look.level > level) return false;
            settings.Set("look", key);
            if (current == look) return true;
            current = look;
        }
        else if (FindPieces(key) is { } set)
        {
            if (set.level > level) return false;
            settings.Set("pieces", key);
            if (pieces == set) return true;
            pieces = set;
        }
        else return false;
        changed?.Invoke();
        return true;
    }

    /// <summary>Back to the game's own look and pieces, with no event (tests, and a host closing).</summary>
    public static void Reset()
    {
        current = Default;
        pieces = DefaultPieces;
    }

    /// <summary>The names of the looks and sets a climb from one level to another unlocks, lowest level first.</summary>
    public static IReadOnlyList<string> UnlockedBetween(int from, int to)
    {
        var names = new List<(int level, string name)>();
        foreach (var l in all) if (l.level > from && l.level <= to) names.Add((l.level, l.name));
        foreach (var p in piece_sets) if (p.level > from && p.level <= to) names.Add((p.level, p.name));
        return names.OrderBy(n => n.level).Select(n => n.name).ToList();
    }

    /// <summary>Each look and piece set as <c>kestrune --looks</c> prints it: its settings value, a tab, its level.</summary>
    public static IEnumerable<string> Listing() =>
        all.Select(l => $"{l.key}\t{l.level}").Concat(piece_sets.Select(p => $"{p.key}\t{p.level}"));

    /// <summary>
    /// The player's level as the save file has it, read without making the profile current (the
    /// art is made before any scene loads it); 0 when there is no readable save.
    /// </summary>
    public static int SavedLevel()
    {
        if (UserData.user_data is { } loaded) return loaded.level;
        foreach (var path in new[] { SaveSystem.FilePath, SaveSystem.BackupPath })
        {
            try
            {
                if (!File.Exists(path)) continue;
                var data = SaveFile.ReadFile(path);
                if (data.saved_games.GetValueOrDefault(data.last_save) is { } user) return Math.Max(0, user.level);
            }
            catch (Exception) { }
        }
        return 0;
    }
}
