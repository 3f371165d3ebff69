using System.Globalization;
using Kestrune.Platform;
using Kestrune.Replay;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The Stats page's replays: the recent and the best, each with its date, rank, score, length and a Watch button.</summary>
public static partial class StartScene
{
    /// <summary>Rows of each list.</summary>
    public const int RecentRows = 5, BestRows = 4;

    /// <summary>The Replays button on the Stats card, and the list it opens over the card.</summary>
    private static void BuildReplays(UIPanel stats, GameObject card)
    {
        var list = UIBuild.Fill(card, "Replays");
        UIBuild.Image(list, Assets.GetSprite("ui/panel"), Palette.Card, ImageType.Sliced).raycastTarget = true;
        var page = new GameObject("Replay list").AddComponent<ReplayList>();
        page.list = list;
        page.stats = stats;
        var top = V(0.5f, 1);
        SceneParts.Title(list, "Replays", 80, -50, V(860, 110));

        ReplayList.Row[] Rows(string caption, float y, int count)
        {
            UIBuild.Text(list, caption, caption, 36, top, V(0, y), V(860, 50), Palette.InkSoft).bold = true;
            var rows = new ReplayList.Row[count];
            for (int i = 0; i < count; i++)
            {
                var row = UIBuild.Rect(list, caption + " " + i, top, V(0, y - 60 - i * 112), V(880, 100), V(0.5f, 1));
                UIBuild.Image(row, Assets.GetSprite("ui/panel"), Palette.Tile, ImageType.Sliced);
                Label Cell(string name, float x, float w, TextAnchor align, int size = 38)
                {
                    var l = UIBuild.Text(row, name, "", size, V(0, 0.5f), V(x, 0), V(w, 80), Palette.Ink, align);
                    l.gameObject.GetComponent<UIRect>()!.pivot = V(0, 0.5f);
                    return l;
                }
                var r = new ReplayList.Row
                {
                    root = row,
                    date = Cell("Date", 24, 240, TextAnchor.MiddleLeft, 34),
                    rank = Cell("Rank", 270, 110, TextAnchor.MiddleLeft, 44),
                    score = Cell("Score", 330, 190, TextAnchor.MiddleRight),
                    length = Cell("Length", 540, 140, TextAnchor.MiddleRight),
                };
                r.rank.bold = true;
                int at = i;
                var rowsRef = rows;
                r.watch = UIBuild.Button(row, "Watch", "Watch", V(1, 0.5f), V(-16, 0), V(160, 80), Palette.Blue, () => page.OnClickWatch(rowsRef[at]), fontSize: 36);
                r.watch.gameObject.GetComponent<UIRect>()!.pivot = V(1, 0.5f);
                rows[i] = r;
            }
            return rows;
        }
        // a section with nothing in it says why, in its first row's place
        GameObject None(string caption, float y, string text)
        {
            var note = UIBuild.Text(list, caption + " none", text, 36, top, V(0, y - 60), V(832, 100), Palette.InkSoft, TextAnchor.MiddleLeft);
            note.gameObject.GetComponent<UIRect>()!.pivot = V(0.5f, 1);
            note.wrap = true;
            return note.gameObject;
        }
        const float RecentY = -190, BestY = RecentY - 60 - RecentRows * 112 - 40;
        page.recent = Rows("RECENT", RecentY, RecentRows);
        page.best = Rows("BEST", BestY, BestRows);
        page.empty_note = None("RECENT", RecentY, "No replays yet");
        page.best_note = None("BEST", BestY, "Finish a match to see your best here");
        SceneParts.BackButton(list, "Replays back", "Back", V(0, 50), V(360, 120), page.OnClickBack);
        list.SetActive(false);

        var open = UIBuild.Button(card, "Replays button", "Replays", V(1, 0), V(-145, 50), V(230, 120), Palette.Violet, page.OnClickOpen, fontSize: 44);
        open.gameObject.GetComponent<UIRect>()!.pivot = V(0.5f, 0);
        // drawn over the card's own contents, the button under the list
        list.SetAsLastSibling();
    }
}

/// <summary>The replays list over the Stats card: read from the replays folder each time it opens.</summary>
public sealed class ReplayList : Component
{
    public sealed class Row
    {
        public GameObject root = null!;
        public Label date = null!, rank = null!, score = null!, length = null!;
        public Button watch = null!;
        public string? path;
    }

    public GameObject? list;
    public UIPanel? stats;
    public Row[] recent = [], best = [];
    /// <summary>Under RECENT while there is no replay at all.</summary>
    public GameObject? empty_note;
    /// <summary>Under BEST while no match in the folder was played to its end.</summary>
    public GameObject? best_note;

    public void OnClickOpen()
    {
        if (list == null) return;
        var all = ReplayStore.List();
        Fill(recent, all.Take(recent.Length).ToList());
        var bests = ReplayStore.Best(all, best.Length);
        Fill(best, bests);
        empty_note?.SetActive(all.Count == 0);
        best_note?.SetActive(bests.Count == 0);
        list.SetActive(true);
    }

    public void OnClickBack() => list?.SetActive(false);

    public void OnClickWatch(Row row)
    {
        if (row.path == null) return;
        ReplayScene.Open(row.path);
    }

    protected internal override void Update(float dt)
    {
        // the list closes with the Stats page, so it opens on the figures next time
        if (list != null && list.activeSelf && stats != null && !stats.IsVisible()) list.SetActive(false);
    }

    private static void Fill(Row[] rows, List<ReplayEntry> entries)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            bool any = i < entries.Count;
            row.root.SetActive(any);
            row.path = any ? entries[i].path : null;
            if (!any) continue;
            var e = entries[i];
            row.date.text = e.started_utc.ToLocalTime().ToString("MMM d, HH:mm", CultureInfo.InvariantCulture);
            row.rank.text = e.rank > 0 ? "#" + e.rank.ToString(CultureInfo.InvariantCulture) : "-";
            // a match left before its end keeps its place then, greyed
            row.rank.color = e.finished ? (e.rank == 1 ? Palette.GoldOutline : Palette.Ink) : Palette.InkSoft;
            row.score.text = e.score.ToString("N0", CultureInfo.InvariantCulture);
            row.length.text = ReplayControls.Clock(e.seconds);
        }
    }
}
