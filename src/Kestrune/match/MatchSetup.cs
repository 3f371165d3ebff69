using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>
/// What decides a match before anyone moves. The same setup, with the player's swaps on the same
/// frames and the same frame times, plays the same match: a replay keeps it, today's match makes
/// it from the date.
/// </summary>
public sealed class MatchSetup
{
    /// <summary>Where the match's one seeded source starts (its state, not a seed to mix).</summary>
    public ulong seed;
    /// <summary>Participants, the player included.</summary>
    public int players = 100;
    /// <summary>The player level the opponents' mix is chosen for.</summary>
    public int level;
    /// <summary>The player's name in the match.</summary>
    public string name = "";
    /// <summary>Every participant draws from a sequence of its own, made from the seed and its seat.</summary>
    public bool own_streams;
    /// <summary>The UTC date ("YYYY-MM-DD") of today's match; empty for any other.</summary>
    public string daily = "";

    /// <summary>The setup the next match scene plays, taken as it builds; none: a fresh match.</summary>
    public static MatchSetup? next;

    /// <summary>Takes <see cref="next"/>, leaving none.</summary>
    public static MatchSetup? TakeNext()
    {
        var s = next;
        next = null;
        return s;
    }

    /// <summary>
    /// A fresh match's seed: from <see cref="Services.MatchSeed"/> (the system's entropy in the
    /// game), else where the injected shared source stands. None when that source is not a seeded
    /// one (a test's script): such a match cannot be replayed.
    /// </summary>
    public static ulong? FreshSeed()
    {
        var pick = Services.MatchSeed;
        if (pick != null) return new SeededRandom(pick()).state;
        return Services.Random is SeededRandom s ? s.state : null;
    }

    /// <summary>Makes the shared source start where this setup says; the match is built after this.</summary>
    public void Apply()
    {
        if (Services.Random is SeededRandom s) s.state = seed | 1UL;
        else Services.Random = SeededRandom.FromState(seed);
        // for this thread's matches: a match that does not ask goes back to the usual threshold
        GameServerAI.OwnStreamsFrom = own_streams ? 1 : 0;
    }

    public MatchSetup Copy() => (MatchSetup)MemberwiseClone();
}
