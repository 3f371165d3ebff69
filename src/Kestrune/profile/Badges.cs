using System.Globalization;
using Kestrune.Platform;

namespace Kestrune.Profile;

/// <summary>The player's whole record in the figures the badges ask about.</summary>
public sealed record Career(int played, int wins, int best_rank, int best_score, float longest_seconds, int best_chain, int most_bombs,
    int most_outlasted, int lines, int daily_days, int longest_streak, int best_daily_rank)
{
    public static readonly Career Empty = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    public static Career From(IEnumerable<MatchRecord> matches)
    {
        var t = new CareerTally();
        foreach (var m in matches) t.Add(m);
        return t.ToCareer();
    }
}

/// <summary>
/// The figures of <see cref="Career"/> added up one match at a time, kept in the progress file so
/// that a match end never reads the whole history; with the days today's match was played.
/// </summary>
public sealed class CareerTally
{
    public int played, wins, best_rank, best_score, best_chain, most_bombs, most_outlasted, lines, best_daily_rank;
    public float longest_seconds;
    /// <summary>Every day whose match was played to its end.</summary>
    public readonly SortedSet<DateOnly> daily_days = new();
    /// <summary>The last of today's matches played: its day and place.</summary>
    public DateOnly? last_daily;
    public int last_daily_rank;
    /// <summary>The run of days that ends on <see cref="last_daily"/>, and the longest run.</summary>
    public int streak_run, longest_streak;

    public void Add(MatchRecord m)
    {
        played = Saturating(played, 1);
        if (m.rank == 1) wins = Saturating(wins, 1);
        best_rank = best_rank == 0 ? m.rank : Math.Min(best_rank, m.rank);
        best_score = Math.Max(best_score, m.score);
        longest_seconds = Math.Max(longest_seconds, m.seconds);
        best_chain = Math.Max(best_chain, m.best_chain);
        most_bombs = Math.Max(most_bombs, m.bombs);
        most_outlasted = Math.Max(most_outlasted, m.players - m.rank);
        lines = Saturating(lines, m.lines);
        if (m.daily is { } day) AddDay(day, m.rank);
    }

    /// <summary>A day of today's match played to its end, with its place.</summary>
    public void AddDay(DateOnly day, int rank)
    {
        best_daily_rank = best_daily_rank == 0 ? rank : Math.Min(best_daily_rank, rank);
        bool fresh = daily_days.Add(day);
        if (last_daily is not { } last || day >= last)
        {
            // the days come in order: the run grows, or starts again after a gap
            if (fresh) streak_run = last_daily is { } l && day == l.AddDays(1) ? streak_run + 1 : 1;
            (last_daily, last_daily_rank) = (day, rank);
        }
        else if (fresh)
        {
            // an older day filled in: count the runs again
            streak_run = Streaks.Current(daily_days, last);
            longest_streak = Streaks.Longest(daily_days);
        }
        longest_streak = Math.Max(longest_streak, streak_run);
    }

    public Career ToCareer() => new(played, wins, best_rank, best_score, longest_seconds, best_chain, most_bombs, most_outlasted, lines,
        daily_days.Count, longest_streak, best_daily_rank);

    private static int Saturating(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + Math.Max(0, b));
}

/// <summary>How a badge's progress reads: a count, a length of time, or a place to reach.</summary>
public enum BadgeKind { Count, Seconds, Rank }

/// <summary>
/// One badge: its name, how to earn it, and the figure of the player's record it watches.
/// Earned once <see cref="Value"/> reaches <see cref="goal"/> (for a place, once the best place is
/// at or above it). Its icon is the sprite "badge/" and its id.
/// </summary>
public sealed record Badge(string id, string name, string how, BadgeKind kind, int goal, Func<Career, int> value)
{
    public string Icon => "badge/" + id;

    public int Value(Career c) => value(c);

    public bool EarnedBy(Career c)
    {
        int v = value(c);
        return kind == BadgeKind.Rank ? v >= 1 && v <= goal : v >= goal;
    }

    /// <summary>How far the player is, where a count or a time has a way to go ("3 / 10", "0:03:12 / 0:05:00", "best 14th"); "" where there is nothing to show.</summary>
    public string ProgressText(Career c)
    {
        int v = value(c);
        var inv = CultureInfo.InvariantCulture;
        return kind switch
        {
            BadgeKind.Count when goal > 1 => $"{Math.Min(v, goal).ToString("N0", inv)} / {goal.ToString("N0", inv)}",
            BadgeKind.Seconds => $"{TimeText.Clock(Math.Min(v, goal))} / {TimeText.Clock(goal)}",
            BadgeKind.Rank when v > 0 => "best " + Ordinal(v),
            _ => "",
        };
    }

    /// <summary>Progress from 0 to 1, for a bar; 0 for a place not yet reached.</summary>
    public float Share(Career c)
    {
        if (EarnedBy(c)) return 1f;
        if (kind == BadgeKind.Rank || goal <= 0) return 0f;
        return Math.Clamp(value(c) / (float)goal, 0f, 1f);
    }

    public static string Ordinal(int n)
    {
        string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}

/// <summary>Every badge a player can earn, in the order the Badges tab shows them.</summary>
public static class Badges
{
    public static readonly IReadOnlyList<Badge> All =
    [
        new("first_match", "First Steps", "Finish a match.", BadgeKind.Count, 1, c => c.played),
        new("first_win", "Last One Standing", "Win a match.", BadgeKind.Count, 1, c => c.wins),
        new("top10", "Top Ten", "Finish a match in the top 10.", BadgeKind.Rank, 10, c => c.best_rank),
        new("top3", "Podium", "Finish a match in the top 3.", BadgeKind.Rank, 3, c => c.best_rank),
        new("survive5", "Stayer", "Survive 5 minutes in one match.", BadgeKind.Seconds, 300, c => (int)c.longest_seconds),
        new("chain4", "Chain of Four", "Make a chain of 4 with one swap.", BadgeKind.Count, 4, c => c.best_chain),
        new("chain6", "Waterfall", "Make a chain of 6 with one swap.", BadgeKind.Count, 6, c => c.best_chain),
        new("bombs3", "Demolition", "Set off 3 bombs in one match.", BadgeKind.Count, 3, c => c.most_bombs),
        new("outlast50", "Half the Field", "Outlast 50 opponents in one match.", BadgeKind.Count, 50, c => c.most_outlasted),
        new("score", "High Scorer", "Score 20,000 in one match.", BadgeKind.Count, 20000, c => c.best_score),
        new("matches10", "Regular", "Play 10 matches.", BadgeKind.Count, 10, c => c.played),
        new("matches50", "Veteran", "Play 50 matches.", BadgeKind.Count, 50, c => c.played),
        new("wins5", "Champion", "Win 5 matches.", BadgeKind.Count, 5, c => c.wins),
        new("lines500", "Line Maker", "Clear 500 lines in all.", BadgeKind.Count, 500, c => c.lines),
        new("daily1", "Today's Player", "Play today's match.", BadgeKind.Count, 1, c => c.daily_days),
        new("daily_top10", "Daily Top Ten", "Finish today's match in the top 10.", BadgeKind.Rank, 10, c => c.best_daily_rank),
        new("streak7", "Week in a Row", "Play today's match 7 days in a row.", BadgeKind.Count, 7, c => c.longest_streak),
    ];

    public static Badge? Find(string id)
    {
        foreach (var b in All)
            if (b.id == id) return b;
        return null;
    }
}

/// <summary>Runs of days on which today's match was played.</summary>
public static class Streaks
{
    /// <summary>The longest run of consecutive days.</summary>
    public static int Longest(IEnumerable<DateOnly> days)
    {
        var set = days as ISet<DateOnly> ?? new HashSet<DateOnly>(days);
        int longest = 0;
        foreach (var d in set)
        {
            // count from the first day of each run only
            if (set.Contains(d.AddDays(-1))) continue;
            int n = 1;
            while (set.Contains(d.AddDays(n))) n++;
            longest = Math.Max(longest, n);
        }
        return longest;
    }

    /// <summary>The run that ends today, or yesterday while today's match is still to play; 0 once a day was missed.</summary>
    public static int Current(IEnumerable<DateOnly> days, DateOnly today)
    {
        var set = days as ISet<DateOnly> ?? new HashSet<DateOnly>(days);
        var d = set.Contains(today) ? today : today.AddDays(-1);
        int n = 0;
        while (set.Contains(d)) { n++; d = d.AddDays(-1); }
        return n;
    }
}
