using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>The Looks page as both scenes show it, opened from the settings: the looks in a grid of small screens, the piece sets in rows.</summary>
public static class LooksView
{
    // every y is the top edge of its box, down from the card's top
    private const float TileWidth = 270, TileHeight = 404, TileGap = 24, GridTop = -196;
    private const float PreviewWidth = 180, PreviewHeight = 320, PreviewTop = -14;
    private const float SetWidth = 820, SetHeight = 104, SetGap = 118;
    private const int Columns = 3;

    private static Vector2 V(float x, float y) => new(x, y);

    public static LooksPanel Build(GameObject canvas)
    {
        var (panel, card) = SceneParts.CardPanel<LooksPanel>(canvas, "Looks", V(920, 1640), V(0, 0));
        SceneParts.Title(card, "Looks", 80, -50, V(820, 110));
        UIBuild.Text(card, "Caption", "New ones unlock as you level up", 38, V(0.5f, 1), V(0, -150), V(820, 50), Palette.InkSoft);

        for (int i = 0; i < Looks.all.Count; i++)
        {
            var look = Looks.all[i];
            int col = i % Columns, row = i / Columns;
            float x = (col - (Columns - 1) / 2f) * (TileWidth + TileGap);
            float y = GridTop - row * (TileHeight + TileGap);
            panel.entries.Add(LookTile(card, panel, look, x, y));
        }
        int rows = (Looks.all.Count + Columns - 1) / Columns;
        float setsTop = GridTop - rows * (TileHeight + TileGap);
        UIBuild.Text(card, "Pieces", "Pieces", 44, V(0.5f, 1), V(0, setsTop), V(SetWidth, 60), Palette.Ink, TextAnchor.MiddleLeft).bold = true;
        for (int i = 0; i < Looks.piece_sets.Count; i++)
            panel.entries.Add(SetRow(card, panel, Looks.piece_sets[i], setsTop - 66 - i * SetGap));

        UIBuild.Button(card, "Done", "Done", V(0.5f, 0), V(0, 50), V(420, 130), Palette.Green, panel.OnClickDone);
        return panel;
    }

    /// <summary>A look: its small screen, its name, and over it the ring while chosen or the lock while locked.</summary>
    private static LooksPanel.Entry LookTile(GameObject card, LooksPanel panel, Look look, float x, float y)
    {
        var e = new LooksPanel.Entry { key = look.key, level = look.level };
        var b = UIBuild.Button(card, look.name, "", V(0.5f, 1), V(x, y), V(TileWidth, TileHeight), Palette.Tile, () => panel.OnClickEntry(look.key), "ui/panel");
        b.colors.hovered = new Color(0.96f, 0.95f, 1.02f, 1f);
        e.button = b;
        var tile = b.gameObject;
        var preview = UIBuild.Rect(tile, "Preview", V(0.5f, 1), V(0, PreviewTop), V(PreviewWidth, PreviewHeight));
        Preview(preview, look);
        var name = UIBuild.Text(tile, "Name", look.name, 38, V(0.5f, 0), V(0, 14), V(TileWidth - 16, 50), Palette.Ink);
        name.bold = true;
        e.chosen = Chosen(tile);
        e.locked = Lock(preview, look.level, 100);
        return e;
    }

    private static readonly (float x, float y, float size)[] MotifPlaces =
        [(-58, -30, 34), (52, -48, 26), (-20, -86, 22), (62, -262, 30), (-60, -236, 38), (10, -292, 24), (-30, -300, 20), (40, -220, 18)];
    private static readonly string[] PreviewIcons = ["Controller", "Skate", "Computer", "Hover", "Cube", "Controller", "Jacket", "Cassette",
        "Cassette", "Hover", "Skate", "Computer", "Jacket", "Cube", "Controller", "Skate"];

    /// <summary>
    /// The look in small, made of its colours and drawn live: its sky with its two lights and its
    /// shapes, and a board of four by four in its frame and tiles, holding the chosen pieces.
    /// </summary>
    private static void Preview(GameObject area, Look look)
    {
        Color C(uint rgb, float a = 1f) => Color.FromHex(rgb, a);
        GameObject Part(string name, Vector2 anchor, Vector2 at, Vector2 size, string sprite, Color tint, ImageType type = ImageType.Simple)
        {
            var go = UIBuild.Rect(area, name, anchor, at, size);
            UIBuild.Image(go, Assets.GetSprite(sprite), tint, type);
            return go;
        }
        var top = V(0.5f, 1);
        Part("Sky", V(0.5f, 0.5f), Vector2.Zero, V(PreviewWidth, PreviewHeight), "ui/white", C(look.sky_bottom));
        Part("Sky middle", top, Vector2.Zero, V(PreviewWidth, PreviewHeight * 0.8f), "ui/sky", C(look.sky_mid));
        Part("Sky top", top, Vector2.Zero, V(PreviewWidth, PreviewHeight * 0.42f), "ui/sky", C(look.sky_top));
        Part("Light above", top, V(0, -4), V(PreviewWidth - 8, 150), "ui/glow", C(look.glow_top, Math.Min(1f, look.glow_top_alpha * 1.6f)));
        Part("Light below", V(0.5f, 0), V(0, 4), V(PreviewWidth - 8, 150), "ui/glow", C(look.glow_bottom, Math.Min(1f, look.glow_bottom_alpha * 1.6f)));
        foreach (var (x, y, size) in MotifPlaces)
            Part("Shape", top, V(x, y + size / 2), V(size, size), "motif/" + look.key, new Color(1, 1, 1, 0.28f));

        const int cells = 4;
        const float cell = 30, board = cells * cell;
        var frame = Part("Frame", top, V(0, -96), V(board + 20, board + 20), "ui/panel", C(look.frame_mid), ImageType.Sliced);
        var well = UIBuild.Fill(frame, "Well", 7);
        UIBuild.Image(well, Assets.GetSprite("ui/panel"), C(look.well), ImageType.Sliced);
        for (int i = 0; i < cells * cells; i++)
        {
            int x = i % cells, y = i / cells;
            var at = V((x - (cells - 1) / 2f) * cell, -(y - (cells - 1) / 2f) * cell);
            var tile = UIBuild.Rect(well, "Tile", V(0.5f, 0.5f), at, V(cell - 3, cell - 3));
            UIBuild.Image(tile, Assets.GetSprite("ui/panel"), C((x + y) % 2 == 0 ? look.cell_light : look.cell_dark), ImageType.Sliced);
            var piece = UIBuild.Rect(well, "Piece", V(0.5f, 0.5f), at, V(cell - 4, cell - 4));
            UIBuild.Image(piece, Assets.GetSprite("icon/" + PreviewIcons[i]), Color.white);
        }
    }

    /// <summary>A piece set: its seven pieces in a row, its name, the ring or the lock.</summary>
    private static LooksPanel.Entry SetRow(GameObject card, LooksPanel panel, PieceSet set, float y)
    {
        var e = new LooksPanel.Entry { key = set.key, level = set.level };
        var b = UIBuild.Button(card, set.name, "", V(0.5f, 1), V(0, y), V(SetWidth, SetHeight), Palette.Tile, () => panel.OnClickEntry(set.key), "ui/panel");
        b.colors.hovered = new Color(0.96f, 0.95f, 1.02f, 1f);
        e.button = b;
        var row = b.gameObject;
        var strip = UIBuild.Rect(row, "Pieces", V(0, 0.5f), V(20, 0), V(504, 72), V(0, 0.5f));
        UIBuild.Image(strip, Assets.GetSprite("pieces/" + set.key), Color.white);
        UIBuild.Text(row, "Name", set.name, 40, V(1, 0.5f), V(-28, 0), V(250, 60), Palette.Ink, TextAnchor.MiddleRight).bold = true;
        e.chosen = Chosen(row);
        e.locked = Lock(row, set.level, 76, beside: true);
        return e;
    }

    /// <summary>The gold ring round what is chosen.</summary>
    private static GameObject Chosen(GameObject on)
    {
        var ring = UIBuild.Fill(on, "Chosen", -8);
        UIBuild.Image(ring, Assets.GetSprite("ui/focus"), Palette.Gold, ImageType.Sliced);
        ring.SetActive(false);
        return ring;
    }

    /// <summary>A veil with a padlock and the level it opens at.</summary>
    private static GameObject Lock(GameObject on, int level, float size, bool beside = false)
    {
        var veil = UIBuild.Fill(on, "Locked");
        UIBuild.Image(veil, Assets.GetSprite("ui/panel"), Palette.Night.WithAlpha(0.62f), ImageType.Sliced);
        // over a small screen, the lock above its level; in a row, side by side
        var padlock = UIBuild.Rect(veil, "Lock", V(0.5f, 0.5f), beside ? V(-size * 1.2f, 0) : V(0, size * 0.28f), V(size, size));
        UIBuild.Image(padlock, Assets.GetSprite("ui/lock"), Color.white).preserveAspect = true;
        var text = UIBuild.Text(veil, "Level", "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), 40,
            V(0.5f, 0.5f), beside ? V(size * 0.9f, 0) : V(0, -size * 0.5f), V(260, 56), Color.white);
        text.bold = true;
        text.outline = Palette.Night.WithAlpha(0.6f);
        veil.SetActive(false);
        return veil;
    }
}
