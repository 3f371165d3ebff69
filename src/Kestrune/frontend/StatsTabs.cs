/*
 * Fills three tabs on one card from saved progress and swaps what the card shows. Update watches
 * the panel and, on the frame it turns visible, calls Open, which loads the progress once, fills
 * the today and badge labels and selects the record. Select then only changes visibility, title
 * and tab colours, so switching tabs does not reload. While the today tab shows, TickNext
 * refreshes the countdown about once a second, and it reloads everything when the UTC day ends.
 */
using System.Globalization;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.UI;

namespace Kestrune.Frontend;

/// <summary>One badge's line on the Badges tab.</summary>
public sealed class BadgeRow
{
    /// <summary>
    /// Its parent object is the one switched off when there are more rows than badges.
    /// </summary>
    public UIImage? icon;
    public Label? name;
    public Label? how;
    public Label? status;
}

/// <summary>
/// The Stats page's tabs: the record as it was, today's match (today's result, the best daily
/// rank, the current and longest streak) and the badges (earned in colour with the date, the
/// rest greyed with their progress). Each opening of the page starts on the record.
/// </summary>
public sealed class StatsTabs : Component
{
    /// <summary>
    /// These values index tabs, contents and Titles, so the order of all three must match.
    /// </summary>
    public const int Record = 0, Today = 1, Badges = 2;

    public UIPanel? panel;
    public GameObject? card;
    public Button?[] tabs = new Button?[3];
    /// <summary>The Today and Badges tabs' contents, by tab (none for the record, which is the card's own).</summary>
    public GameObject?[] contents = new GameObject?[3];
    /// <summary>Children of the card shown on every tab: the title, the way back, the tabs' contents.</summary>
    public readonly List<GameObject> keep = new();
    public Color tab_on = Color.white, tab_off = Color.white;
    public Color earned_color = Color.white, greyed_color = Color.white, icon_greyed = Color.white, ink = Color.white, ink_soft = Color.white;

    /// <summary>The card's title, which names the tab shown.</summary>
    public Label? title;
    public static readonly string[] Titles = ["Your record", "Today's match", "Badges"];
    public Label? today_date;
    public Label? today_result;
    public Label? best_daily;
    public Label? streak;
    public Label? longest;
    public Label? next_in;
    public Label? badges_count;
    public BadgeRow[] rows = [];

    public int current { get; private set; }
    private bool _wasVisible;
    /// <summary>
    /// The card's children that leaving the record switched off; only these are switched on again
    /// when it returns.
    /// </summary>
    private readonly List<GameObject> _hidden = new();
    /// <summary>
    /// On the game clock, not in UTC; its default is the earliest date, so the first check passes
    /// at once.
    /// </summary>
    private DateTime _nextTick;
    /// <summary>
    /// Loaded by Open and null before that; its date fixes when the countdown ends.
    /// </summary>
    private DailyStatus? _daily;

    protected internal override void Update(float dt)
    {
        bool visible = panel != null && panel.IsVisible();
        if (visible && !_wasVisible) Open();
        _wasVisible = visible;
        if (visible && current == Today && Services.Clock.Now >= _nextTick) TickNext();
    }

    /// <summary>Reads the files afresh and shows the record.</summary>
    public void Open()
    {
        var now = Services.Clock.Now;
        var state = Progress.Load();
        _daily = Progress.Daily(now, state);
        FillToday(_daily);
        FillBadges(state, state.tally.ToCareer());
        Select(Record);
    }

    public void Select(int tab)
    {
        if (card == null) return;
        // Only leaving the record collects children. Going from Today to Badges skips both
        // branches, because collecting again would clear the list and the record's children would
        // stay off.
        if (current == Record && tab != Record)
        {
            _hidden.Clear();
            // A child that is already inactive is not listed, so coming back to the record does
            // not switch it on.
            foreach (var child in card.children)
                if (child.activeSelf && !keep.Contains(child)) { _hidden.Add(child); child.SetActive(false); }
        }
        else if (current != Record && tab == Record)
        {
            foreach (var child in _hidden) child.SetActive(true);
            _hidden.Clear();
        }
        current = tab;
        Set(title, Titles[tab]);
        for (int i = 0; i < contents.Length; i++) contents[i]?.SetActive(i == tab);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i]?.targetGraphic is UIImage img) img.color = i == tab ? tab_on : tab_off;
        if (tab == Today) TickNext();
    }

    public void OnClickRecord() => Select(Record);
    public void OnClickToday() => Select(Today);
    public void OnClickBadges() => Select(Badges);

    private void FillToday(DailyStatus s)
    {
        var inv = CultureInfo.InvariantCulture;
        Set(today_date, s.today.ToString("dddd d MMMM yyyy", inv) + " (UTC)");
        // A rank wins over the played flag: without one, a match that was played reads "Left", and
        // one not played "To play".
        Set(today_result, s.result is { } rank ? Badge.Ordinal(rank) : s.played ? "Left" : "To play");
        Set(best_daily, s.best_rank > 0 ? Badge.Ordinal(s.best_rank) : "-");
        Set(streak, Days(s.current_streak));
        Set(longest, Days(s.longest_streak));
    }

    private void TickNext()
    {
        if (_daily == null) return;
        var now = Services.Clock.Now;
        var utc = now.Kind == DateTimeKind.Utc ? now : now.ToUniversalTime();
        // The day ends at the next UTC midnight: for 3 May at 22:30 UTC, 4 May 00:00 less that
        // time leaves 1:30:00.
        var left = _daily.today.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - utc;
        if (left <= TimeSpan.Zero)
        {
            // Open lands on the record, so Today is selected again; that Select calls TickNext
            // with the new day's data, hence the return.
            Open();
            Select(Today);
            return;
        }
        Set(next_in, "Next match in " + DailyStatus.Clock(left));
        _nextTick = now.AddSeconds(1);
    }

    private void FillBadges(Progress.State state, Career career)
    {
        int earned = 0;
        // The qualifier is needed because the tab constant Badges hides the type's name in this
        // class.
        var all = Profile.Badges.All;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (i >= all.Count)
            {
                row.icon?.gameObject.parent?.SetActive(false);
                continue;
            }
            var b = all[i];
            bool has = state.badges.TryGetValue(b.id, out var at);
            if (has) earned++;
            if (row.icon != null)
            {
                row.icon.sprite = Assets.GetSprite(b.Icon);
                row.icon.color = has ? Color.white : icon_greyed;
            }
            Set(row.name, b.name);
            if (row.name != null) row.name.color = has ? ink : ink_soft;
            Set(row.how, b.how);
            string progress = b.ProgressText(career);
            // The date is read only for an earned badge, since a failed lookup leaves it at its
            // default.
            Set(row.status, has ? "Earned " + at.ToString("d MMM yyyy", CultureInfo.InvariantCulture) : progress.Length > 0 ? progress : "Not yet");
            if (row.status != null) row.status.color = has ? earned_color : greyed_color;
        }
        Set(badges_count, $"{earned} of {all.Count} earned");
    }

    private static string Days(int n) => n == 1 ? "1 day" : n.ToString(CultureInfo.InvariantCulture) + " days";

    private static void Set(Label? label, string text)
    {
        if (label != null) label.text = text;
    }
}
