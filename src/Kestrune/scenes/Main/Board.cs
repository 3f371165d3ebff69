/*
 * Builds the match's world objects in code: the 9 by 9 grid with its backing and markers, the
 * danger rim, and two templates whose factories assemble a circle and a beam. BuildBoard returns
 * the objects its caller has to wire up, and BuildDangerRim takes that board as its parent.
 * Sorting orders tie the sprites together: rim -21, frame -20, tiles -10, glow 9, icon 10, rings
 * 19 to 21, beams 30. A new sprite has to find its place in that stack.
 */
using System.Numerics;
using Kestrune.Platform;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>The board in the world: its backing, the 81 cells, the markers, the danger rim, the circle and the blasts.</summary>
public static partial class MainView
{
    private static (GameObject board, GameObject spawnLine, Hightlight h1, Hightlight h2, Hightlight cursor) BuildBoard()
    {
        var board = new GameObject("Board") { localPosition = new Vector3(0, BoardY, 0) };
        board.AddComponent<GridResize>();
        var tiles = new SpriteRenderer[81];

        var frame = new GameObject("Frame", board);
        var fsr = frame.AddComponent<SpriteRenderer>();
        fsr.sprite = Assets.GetSprite("board/frame");
        fsr.size = new Vector2(FrameSize, FrameSize);
        fsr.order = -20;

        for (int y = 0; y < 9; y++)
        for (int x = 0; x < 9; x++)
        {
            // Row 0 is the top row and cell (4,4) sits on the board's origin: cell (0,0) lands at
            // (-4, 4) and cell (8,8) at (4, -4).
            var cell = new GameObject($"Cell {x},{y}", board) { localPosition = new Vector3(x - 4, 4 - y, 0) };
            var marker = cell.AddComponent<SpriteRenderer>();
            marker.sprite = Assets.GetSprite("board/cell");
            var gs = cell.AddComponent<GridSpace>();
            gs.pos_x = x;
            gs.pos_y = y;
            // the visible tile is a child, so it scales with the cell while the marker stays off
            var tile = new GameObject("Tile", cell);
            var tsr = tile.AddComponent<SpriteRenderer>();
            tsr.sprite = Assets.GetSprite("board/cell");
            // Cells stand one unit apart, so 0.96 leaves a seam of 0.04 between neighbouring
            // tiles.
            tsr.size = new Vector2(0.96f, 0.96f);
            tsr.order = -10;
            // Stored row by row: the tile at x 3, y 2 is entry 2 * 9 + 3 = 21. LookTiles receives
            // the array in this order.
            tiles[y * 9 + x] = tsr;
        }
        // the checker's tints are the look's
        board.AddComponent<LookTiles>().tiles = tiles;

        // The frame's top edge is at FrameSize / 2 = 5, so this stands 0.3 above it, and as the
        // board's child it follows the board.
        var spawnLine = new GameObject("Spawn line", board) { localPosition = new Vector3(0, 5.3f, 0) };

        // WorldSprite is not handed the board, so these markers do not hang under it as the cells
        // do.
        Hightlight Marker(string name, string sprite, Color color, int order, float size) =>
            WorldSprite(name, sprite, color, order, new Vector2(size, size)).gameObject.AddComponent<Hightlight>();
        var h1 = Marker("Highlight pressed", "board/highlight", new Color(1, 1, 1, 0.95f), 20, RingSize);
        var h2 = Marker("Highlight pointer", "board/highlight2", new Color(1, 0.95f, 0.6f, 0.75f), 19, 1.02f);
        var cursor = Marker("Cursor", "board/cursor", Palette.Gold, 21, 1.12f);
        return (board, spawnLine, h1, h2, cursor);
    }

    /// <summary>A red frame just outside the backing, which lights while the player is in danger.</summary>
    private static SpriteRenderer BuildDangerRim(GameObject board)
    {
        var rim = new GameObject("Danger rim", board);
        var rimSr = rim.AddComponent<SpriteRenderer>();
        rimSr.sprite = Assets.GetSprite("board/frame");
        // Half a unit wider than the frame and one order behind it, so a border of 0.25 shows on
        // each side.
        rimSr.size = new Vector2(FrameSize + 0.5f, FrameSize + 0.5f);
        rimSr.color = Palette.Red;
        rimSr.order = -21;
        return rimSr;
    }

    private static Template CircleTemplate() => new("Circle", () =>
    {
        var go = new GameObject("Circle");
        // the icon sits on a child, so shakes and pulses never move the view the rules read
        var iconGo = new GameObject("Icon", go);
        var sr = iconGo.AddComponent<SpriteRenderer>();
        sr.order = 10;
        // Under the icon, the glow moves and scales with it; it starts disabled, and CircleDot
        // holds the renderer to switch.
        var glowGo = new GameObject("Glow", iconGo);
        var glow = glowGo.AddComponent<SpriteRenderer>();
        glow.order = 9;
        glow.enabled = false;
        var dot = go.AddComponent<CircleDot>();
        dot.render = sr;
        dot.bomb_glow = glow;
        var anim = go.AddComponent<Animator>();
        var vanish = new AnimClip("Vanish", 0.32f);
        // Swells until 0.08 s, then shrinks to a twentieth by 0.32 s, just as the icon's alpha
        // reaches 0. The alpha tracks name their targets, so renaming the Icon or Glow object
        // means changing them too.
        vanish.Track(AnimProperty.LocalScale, relative: true).Key(0, Vector3.One).Key(0.08f, new Vector3(1.22f, 1.22f, 1), Ease.Out).Key(0.32f, new Vector3(0.05f, 0.05f, 1), Ease.In);
        vanish.Track(AnimProperty.Alpha, "Icon").Key(0, 1f).Key(0.12f, 1f).Key(0.32f, 0f);
        vanish.Track(AnimProperty.Alpha, "Glow").Key(0, 1f).Key(0.2f, 0f);
        anim.AddClip(vanish).AddTrigger("Vanish", "Vanish");
        var fx = go.AddComponent<CircleFX>();
        fx.icon = iconGo;
        return go;
    });

    private static Template ExplosionTemplate(bool horizontal) => new(horizontal ? "Explosion H" : "Explosion V", () =>
    {
        var go = new GameObject(horizontal ? "Explosion H" : "Explosion V");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Assets.GetSprite(horizontal ? "fx/beam_h" : "fx/beam_v");
        // The beam is 0.3 longer than the frame at each end. Its thickness of 1.15 starts at a
        // fifth, peaks at 1.15 * 1.35 = 1.55 after 0.1 s and closes to almost nothing.
        sr.size = horizontal ? new Vector2(10.6f, 1.15f) : new Vector2(1.15f, 10.6f);
        sr.order = 30;
        var anim = go.AddComponent<Animator>();
        var blast = new AnimClip("Blast", 0.6f);
        var thin = horizontal ? new Vector3(1, 0.2f, 1) : new Vector3(0.2f, 1, 1);
        var wide = horizontal ? new Vector3(1.02f, 1.35f, 1) : new Vector3(1.35f, 1.02f, 1);
        var gone = horizontal ? new Vector3(1.04f, 0.05f, 1) : new Vector3(0.05f, 1.04f, 1);
        blast.Track(AnimProperty.LocalScale).Key(0, thin).Key(0.1f, wide, Ease.Out).Key(0.6f, gone, Ease.In);
        blast.Track(AnimProperty.Alpha).Key(0, 1f).Key(0.25f, 0.95f).Key(0.6f, 0f);
        anim.AddClip(blast);
        anim.entry = "Blast";
        go.AddComponent<ExplosionFX>();
        return go;
    });
}
