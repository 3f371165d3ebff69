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
        UIBuild.Image(preview, Assets.GetSprite("look/" + look.key), Color.white);
        var name = UIBuild.Text(tile, "Name", look.name, 38, V(0.5f, 0), V(0, 14), V(TileWidth - 16, 50), Palette.Ink);
        name.bold = true;
        e.chosen = Chosen(tile);
        e.locked = Lock(preview, look.level, 100);
        return e;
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
        var padlock = UIBuild.Rect(veil, "Lock", V(0.5f, 0.5f), beside ? V(-290, 0) : V(0, size * 0.28f), V(size, size));
        UIBuild.Image(padlock, Assets.GetSprite("ui/lock"), Color.white).preserveAspect = true;
        var text = UIBuild.Text(veil, "Level", "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), 40,
            V(0.5f, 0.5f), beside ? V(-130, 0) : V(0, -size * 0.5f), V(beside ? 200 : 260, 56), Color.white);
        text.bold = true;
        text.outline = Palette.Night.WithAlpha(0.6f);
        veil.SetActive(false);
        return veil;
    }
}
