/*
 * Builds the Stats card: six figure tiles, a bar chart of recent ranks with its legend, a note for
 * an empty record, and the way back. The labels, bars and colours go into a StatsPage component on
 * the card, which is also stored in menu.stats_page; no statistics are read here, so tiles start
 * at "-" and bars at height zero. The tabs and then the replays are added last, because both build
 * on the finished card.
 */
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The player's record: six figures and a chart of the last ranks.</summary>
public static partial class StartScene
{
    private static UIPanel BuildStats(GameObject canvas, StartMenu menu)
    {
        var (panel, card) = SceneParts.CardPanel<UIPanel>(canvas, "Stats", V(960, 1460), V(0, 0));
        var page = card.AddComponent<StatsPage>();
        menu.stats_page = page;
        var top = V(0.5f, 1);
        SceneParts.Title(card, "Your record", 80, -50, V(860, 110));

        // six figures in two rows of three tiles, a gap between them
        const float TileWidth = 280, TileHeight = 210, TileGap = 20;
        // The last tile needs no gap after it, hence the minus: 3 * 300 - 20 = 880 wide, 2 * 230 -
        // 20 = 440 high.
        var grid = UIBuild.Rect(card, "Figures", top, V(0, -190), V(3 * (TileWidth + TileGap) - TileGap, 2 * (TileHeight + TileGap) - TileGap));
        // Makes one tile and returns its value label for StatsPage to keep. Rows count downwards,
        // so y is negative: column 2, row 1 stands at (600, -230).
        Label Tile(string caption, int col, int row)
        {
            var tile = UIBuild.Rect(grid, caption, V(0, 1), V(col * (TileWidth + TileGap), -row * (TileHeight + TileGap)), V(TileWidth, TileHeight), V(0, 1));
            UIBuild.Image(tile, Assets.GetSprite("ui/panel"), Palette.Tile, ImageType.Sliced);
            UIBuild.Text(tile, "Caption", caption, 32, V(0.5f, 1), V(0, -22), V(260, 50), Palette.InkSoft).bold = true;
            var value = UIBuild.Text(tile, "Value", "-", 72, V(0.5f, 0), V(0, 34), V(260, 100), Palette.Ink);
            value.bold = true;
            return value;
        }
        page.played = Tile("MATCHES", 0, 0);
        page.wins = Tile("WINS", 1, 0);
        page.best_rank = Tile("BEST RANK", 2, 0);
        page.average_rank = Tile("AVERAGE RANK", 0, 1);
        page.best_score = Tile("BEST SCORE", 1, 1);
        page.best_chain = Tile("BEST CHAIN", 2, 1);

        // the last ranks: a win fills the whole height, last place leaves a stub
        const int slots = HistoryStats.ChartLength;
        var chart = UIBuild.Rect(card, "Chart", top, V(0, -660), V(880, 560));
        page.chart = chart;
        UIBuild.Text(chart, "Caption", $"LAST {slots} MATCHES", 34, top, V(0, 0), V(880, 50), Palette.InkSoft).bold = true;
        // Shifted 40 right, the 800-unit frame covers 80 to 880 of the chart and leaves the left
        // strip to the "1st" and "last" labels, 70 wide.
        var frame = UIBuild.Rect(chart, "Frame", V(0.5f, 0), V(40, 30), V(800, 440), V(0.5f, 0));
        UIBuild.Image(frame, Assets.GetSprite("ui/panel"), Palette.Well, ImageType.Sliced);
        const float BarsWidth = 760;
        var area = UIBuild.Rect(frame, "Bars", V(0.5f, 0), V(0, 20), V(BarsWidth, 400), V(0.5f, 0));
        page.chart_area = area.GetComponent<UIRect>();
        UIBuild.Text(chart, "Top", "1st", 30, V(0, 0), V(0, 430), V(70, 40), Palette.InkSoft, TextAnchor.MiddleRight);
        UIBuild.Text(chart, "Bottom", "last", 30, V(0, 0), V(0, 50), V(70, 40), Palette.InkSoft, TextAnchor.MiddleRight);
        page.bars = new UIImage?[slots];
        float pitch = BarsWidth / slots;
        for (int i = 0; i < slots; i++)
        {
            // Each bar is centred in its pitch and takes 64% of it, the rest being the gap. With
            // 20 slots, for example, the pitch would be 38 and a bar about 24 wide. The pivot at
            // the foot makes a bar grow upwards once it is given a height.
            var bar = UIBuild.Rect(area, "Bar " + i, V(0, 0), V(i * pitch + pitch * 0.5f, 0), V(pitch * 0.64f, 0), V(0.5f, 0));
            page.bars[i] = UIBuild.Image(bar, Assets.GetSprite("ui/white"), Palette.Blue);
        }
        // The legend below names these same three colours on its own, so a change here must be
        // made there too.
        page.win_color = Palette.Gold;
        page.top_color = Palette.Green;
        page.bar_color = Palette.Blue;
        // what the colours mean, under the chart
        var legend = UIBuild.Rect(chart, "Legend", V(0.5f, 0), V(40, -36), V(800, 44), V(0.5f, 0));
        (string text, Color color)[] keys = [("Win", Palette.Gold), ("Top 10%", Palette.Green), ("Other", Palette.Blue)];
        for (int i = 0; i < keys.Length; i++)
        {
            // a swatch, its caption beside it
            float x = 130 + i * 210;
            // Swatches start at 130, 340 and 550; a caption ends 200 after its swatch starts, 10
            // short of the next.
            var swatch = UIBuild.Rect(legend, keys[i].text, V(0, 0.5f), V(x, 0), V(28, 28));
            UIBuild.Image(swatch, Assets.GetSprite("ui/white"), keys[i].color);
            UIBuild.Text(legend, keys[i].text + " caption", keys[i].text, 30, V(0, 0.5f), V(x + 40, 0), V(160, 40), Palette.InkSoft, TextAnchor.MiddleLeft);
        }
        // The note lies across the chart's area, so page.chart and page.empty_note are kept as
        // separate objects to show one or the other.
        var empty = UIBuild.Text(card, "Empty", "No matches yet. Your record starts with your first match.", 48, top, V(0, -800), V(760, 200), Palette.InkSoft);
        empty.wrap = true;
        page.empty_note = empty.gameObject;

        SceneParts.BackButton(card, "Back", "Back", V(0, 50), V(360, 120), menu.OnClickBack).isDefault = true;
        // Must follow the title and the Back button: it looks them up among the card's children by
        // name.
        BuildStatsTabs(panel, card);
        // the replays belong with the record: the tabs put them away with it
        BuildReplays(panel, card);
        return panel;
    }
}
