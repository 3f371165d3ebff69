namespace Kestrune.Match;

/// <summary>One participant of a match.</summary>
public sealed class Player
{
    /// <summary>Index in <see cref="GameData.players"/>; player 0 is the human player.</summary>
    public int player_id;
    /// <summary>Display name; empty until the server names the player.</summary>
    public string name = "";
    /// <summary>True for every participant except player 0.</summary>
    public bool is_ai;
    /// <summary>Match score.</summary>
    public int score;
    /// <summary>True once the player is out of the match; never goes back.</summary>
    public bool eliminated;
    /// <summary>0 before the first ranking pass; the live place while in the match (1 = leader); the final place once eliminated.</summary>
    public int rank;
    /// <summary>The leader at the moment this player was eliminated; 0 until then.</summary>
    public int killer_id;
    /// <summary>Circles this player cleared while scoring was on.</summary>
    public int xp;
    /// <summary>Lines of three or more this player cleared while scoring was on.</summary>
    public int lines;
    /// <summary>Clearing steps of the cascade now running after this player's last swap.</summary>
    public int chain;
    /// <summary>The longest such cascade of the match.</summary>
    public int best_chain;

    public Player(int id) => player_id = id;

    /// <summary>The name, or "Player #" and the one-based number when it has none.</summary>
    public string GetName() => string.IsNullOrEmpty(name) ? "Player #" + (player_id + 1) : name;

    public override string ToString() => $"{GetName()} (#{player_id}, {score} pts, rank {rank}{(eliminated ? ", out" : "")})";
}
