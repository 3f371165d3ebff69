using System.Runtime.CompilerServices;
namespace Kestrune.Match;

/// <summary>The state of one match: every participant and every participant's board.</summary>
public sealed class GameData
{
    /// <summary>Columns of every board.</summary>
    public int size_x;
    /// <summary>Rows of every board.</summary>
    public int size_y;
    /// <summary>Number of participants.</summary>
    public int nb_players;
    /// <summary>Indexed by player id.</summary>
    public Player[] players;
    /// <summary>Indexed by player id.</summary>
    public Grid[] grids;
    /// <summary>The most recently eliminated player; -1 until the first elimination.</summary>
    public int last_killed;

    public GameData(int nb_players)
    {
        size_x = 9;
        size_y = 9;
        last_killed = -1;
        this.nb_players = Math.Max(0, nb_players);
        players = new Player[this.nb_players];
        for (int i = 0; i < players.Length; i++) players[i] = new Player(i);
        grids = new Grid[this.nb_players];
        for (int i = 0; i < grids.Length; i++) grids[i] = new Grid(i, size_x, size_y);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Player? GetPlayer(int id) => (uint)id < (uint)players.Length ? players[id] : null;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Grid? GetPlayerGrid(int id) => (uint)id < (uint)grids.Length ? grids[id] : null;

    /// <summary>The player in the match with the smallest rank below 99999 (lower id on ties); none if all are out.</summary>
    public Player? GetFirstPlayer()
    {
        Player? best = null;
        int bestRank = 99999;
        for (int i = 0, n = Math.Min(nb_players, players.Length); i < n; i++)
        {
            var p = players[i];
            if (!p.eliminated && p.rank < bestRank) { best = p; bestRank = p.rank; }
        }
        return best;
    }

    /// <summary>The player in the match with the largest rank above 0 (lower id on ties); none before the first ranking pass.</summary>
    public Player? GetLastPlayer()
    {
        Player? best = null;
        int bestRank = 0;
        for (int i = 0, n = Math.Min(nb_players, players.Length); i < n; i++)
        {
            var p = players[i];
            if (!p.eliminated && p.rank > bestRank) { best = p; bestRank = p.rank; }
        }
        return best;
    }

    /// <summary>A new array of every player, eliminated ones too, highest score first.</summary>
    public Player[] GetPlayersByRank()
    {
        var sorted = (Player[])players.Clone();
        var keys = new int[sorted.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = ScoreKey(sorted[i]);
        Array.Sort(keys, sorted);
        return sorted;
    }

    /// <summary>Sort key that puts higher scores first when sorted ascending.</summary>
    internal static int ScoreKey(Player p) => ~p.score;
}
