/*
 * Adds the tab heads to the Stats panel and builds the Today and Badges contents on its card.
 * BuildStatsTabs creates the StatsTabs component, gives it its colours and the card's lasting
 * children, then stores what the two content builders return under the component's own tab
 * indices. The builders also hand it the labels and badge rows to fill in, since they write no
 * player data themselves. The record needs no content root here, as its parts already stand on the
 * card.
 */
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The Stats page's tabs over the card's top edge, and the Today and Badges tabs' contents on the card.</summary>
public static partial class StartScene
{
    private static void BuildStatsTabs(UIPanel panel, GameObject card)
    {
        var tabs = panel.gameObject.AddComponent<StatsTabs>();
        tabs.panel = panel;
        tabs.card = card;
        tabs.tab_on = Palette.Gold;
        tabs.tab_off = Palette.Violet;
        tabs.earned_color = Palette.Green;
        tabs.greyed_color = Palette.InkSoft;
        tabs.icon_greyed = new Color(0.55f, 0.55f, 0.62f, 0.45f);
        tabs.ink = Palette.Ink;
        tabs.ink_soft = Palette.InkSoft;
        // the card's own title and way back stay on every tab
        foreach (var child in card.children)
            if (child.name is "Title" or "Back" or "Shadow" or "Face") tabs.keep.Add(child);
        // Null if the card has no child called "Title", so renaming the title breaks both this
        // lookup and the keep list above.
        tabs.title = card.Find("Title")?.GetComponent<Label>();

        // over the card's top edge, which stands 730 above the middle of the screen
        (string name, string caption, Action click)[] heads = [("Record tab", "Record", tabs.OnClickRecord), ("Today tab", "Today", tabs.OnClickToday), ("Badges tab", "Badges", tabs.OnClickBadges)];
        // The middle head is centred and the others stand 310 to each side, 20 more than their
        // width. They hang on the panel rather than the card, so they are not among the card's
        // children.
        for (int i = 0; i < heads.Length; i++)
            tabs.tabs[i] = UIBuild.Button(panel.gameObject, heads[i].name, heads[i].caption, V(0.5f, 0.5f), V((i - 1) * 310, 790), V(290, 100), Palette.Violet, heads[i].click, fontSize: 44);

        // Both builders need the component to exist, as they fill its label fields while they
        // build.
        tabs.contents[StatsTabs.Today] = BuildTodayTab(card, tabs);
        tabs.contents[StatsTabs.Badges] = BuildBadgesTab(card, tabs);
        // Entries without a content root are null and skipped. The others start hidden, so the
        // record shows first, and join keep so they are not taken for parts of the record.
        foreach (var c in tabs.contents)
            if (c != null) { tabs.keep.Add(c); c.SetActive(false); }
    }

    private static GameObject BuildTodayTab(GameObject card, StatsTabs tabs)
    {
        var top = V(0.5f, 1);
        var root = UIBuild.Rect(card, "Today content", top, V(0, -170), V(900, 1100));
        tabs.today_date = UIBuild.Text(root, "Date", "", 42, top, V(0, -10), V(880, 60), Palette.InkSoft);
        tabs.today_date.bold = true;
        const float W = 420, H = 250, Gap = 24;
        // Makes one of the four tiles and returns its value label. Offsets run from the middle:
        // columns 0 and 1 sit at -222 and 222, half of W + Gap each way, which leaves 24 between
        // them; row 1 starts at -374.
        Label Tile(string caption, int col, int row)
        {
            var tile = UIBuild.Rect(root, caption, top, V((col - 0.5f) * (W + Gap), -100 - row * (H + Gap)), V(W, H));
            UIBuild.Image(tile, Assets.GetSprite("ui/panel"), Palette.Tile, ImageType.Sliced);
            UIBuild.Text(tile, "Caption", caption, 32, top, V(0, -24), V(400, 50), Palette.InkSoft).bold = true;
            var value = UIBuild.Text(tile, "Value", "-", 80, V(0.5f, 0), V(0, 46), V(400, 110), Palette.Ink);
            value.bold = true;
            return value;
        }
        tabs.today_result = Tile("TODAY'S RESULT", 0, 0);
        tabs.best_daily = Tile("BEST DAILY RANK", 1, 0);
        tabs.streak = Tile("CURRENT STREAK", 0, 1);
        tabs.longest = Tile("LONGEST STREAK", 1, 1);
        tabs.next_in = UIBuild.Text(root, "Next", "", 44, top, V(0, -670), V(880, 60), Palette.Ink);
        tabs.next_in.bold = true;
        var about = UIBuild.Text(root, "About", "One match a day, the same for every player: the Today button on the start screen plays it, without a life.",
            36, top, V(0, -760), V(820, 150), Palette.InkSoft);
        about.wrap = true;
        return root;
    }

    private static GameObject BuildBadgesTab(GameObject card, StatsTabs tabs)
    {
        var top = V(0.5f, 1);
        var root = UIBuild.Rect(card, "Badges content", top, V(0, -155), V(900, 1080));
        tabs.badges_count = UIBuild.Text(root, "Count", "", 38, top, V(0, 0), V(880, 50), Palette.InkSoft);
        tabs.badges_count.bold = true;
        // two columns of rows, filled down the left column first
        const int PerColumn = 9;
        // Two columns fill the root's width exactly, 440 + 20 + 440 = 900, and nine rows end at 60
        // + 8 * 112 + 110 = 1066 of its 1080. The space therefore holds 18 badges; more need a new
        // layout.
        const float RowW = 440, RowH = 110, RowGap = 2;
        int n = Kestrune.Profile.Badges.All.Count;
        tabs.rows = new BadgeRow[n];
        for (int i = 0; i < n; i++)
        {
            // Badge 8 ends the left column, badge 9 opens the right one, and badge 13 gets column
            // 1, row 4, at (460, -508).
            int col = i / PerColumn, row = i % PerColumn;
            var r = UIBuild.Rect(root, "Badge " + i, V(0, 1), V(col * (RowW + 20), -60 - row * (RowH + RowGap)), V(RowW, RowH), V(0, 1));
            // The icon is centred at 52 and 100 wide, so it ends at 102, 10 before the texts
            // begin.
            var icon = UIBuild.Image(UIBuild.Rect(r, "Icon", V(0, 0.5f), V(52, 0), V(100, 100), V(0.5f, 0.5f)), Assets.GetSprite(Kestrune.Profile.Badges.All[i].Icon), Color.white);
            icon.preserveAspect = true;
            var name = UIBuild.Text(r, "Name", "", 30, V(0, 1), V(112, -2), V(325, 36), Palette.Ink, TextAnchor.MiddleLeft);
            name.bold = true;
            var how = UIBuild.Text(r, "How", "", 23, V(0, 1), V(112, -38), V(325, 48), Palette.InkSoft, TextAnchor.UpperLeft);
            how.wrap = true;
            var status = UIBuild.Text(r, "Status", "", 24, V(0, 0), V(112, 0), V(325, 28), Palette.InkSoft, TextAnchor.MiddleLeft);
            status.bold = true;
            // Row i belongs to entry i of Badges.All, so the two must keep the same order.
            tabs.rows[i] = new BadgeRow { icon = icon, name = name, how = how, status = status };
        }
        return root;
    }
}
