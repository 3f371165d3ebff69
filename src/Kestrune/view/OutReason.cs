using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.View;

/// <summary>
/// Why the player went out, in one line for the end panel: the lowest score when the leader
/// reached the cut, and by how little where it was close. Read at the moment of the cut, before
/// the rest of the match moves on.
/// </summary>
public sealed class OutReason : Component
{
    /// <summary>Points behind the next one up that count as close: one line of three would have saved the player.</summary>
    public const int CloseGap = 300;

    private static OutReason? _instance;

    // the cut the leader had to reach, as it stood before this frame's elimination
    private int _cutBefore;
    private string? _text;

    public static OutReason? Get() => _instance;

    protected internal override void Awake() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected internal override void Update(float dt)
    {
        var client = GameClient.Get();
        var me = client.GetGameData()?.GetPlayer(client.GetPlayerID());
        if (me == null || _text != null) return;
        if (me.eliminated) Describe();
        else _cutBefore = client.GetNextCutScore();
    }

    /// <summary>
    /// "Lowest score when Ada reached 6,000", and "Just 200 points short" under it where it was close;
    /// empty while the player is in the match, and for a match the player did not go out of.
    /// </summary>
    public string Describe()
    {
        if (_text != null) return _text;
        var client = GameClient.Get();
        var data = client.GetGameData();
        var me = data?.GetPlayer(client.GetPlayerID());
        if (data == null || me == null || !me.eliminated) return "";
        var leader = data.GetPlayer(me.killer_id);
        // the server eliminated the player this frame; the cut it passed then rose by a step
        int reached = _cutBefore > 0 ? _cutBefore : leader?.score ?? 0;
        _text = Line(leader?.GetName() ?? "", reached, Gap(data, me));
        return _text;
    }

    /// <summary>Points between the player and the lowest of those left in; -1 when none is.</summary>
    private static int Gap(GameData data, Player me)
    {
        int lowest = int.MaxValue;
        foreach (var p in data.players)
            if (!p.eliminated && p != me && p.score < lowest) lowest = p.score;
        return lowest == int.MaxValue ? -1 : Math.Max(0, lowest - me.score);
    }

    /// <summary>
    /// The line for a leader's name, the cut reached and the points the player was behind; a
    /// close call adds the margin on a line of its own.
    /// </summary>
    public static string Line(string leader, int reached, int gap)
    {
        string why = "Lowest score when " + leader + " reached " + PopText.Thousands(reached);
        if (gap < 0 || gap > CloseGap) return why;
        return gap == 0 ? why + "\nOut on a tie" : why + "\nJust " + PopText.Thousands(gap) + (gap == 1 ? " point short" : " points short");
    }
}
