using System.Runtime.CompilerServices;
namespace Kestrune.Match;

/// <summary>
/// The server's ranking pass: every player sorted by score, highest first, in one array kept
/// from frame to frame, and the ranks that follow from it.
/// </summary>
/// <remarks>
/// Few scores change between two frames, so the pass takes out the players whose score changed,
/// sorts just those and merges them back into the others, which are still in order. With
/// thousands of players this keeps the pass linear, where shifting every climber past everyone it
/// overtakes would not be. The order is kept as player ids, and the scores and flags are read in
/// id order into plain arrays first, so the pass walks small arrays rather than visiting the
/// players in score order, all over memory.
/// </remarks>
internal sealed class Ranking
{
    private readonly Player[] _players;
    private readonly int[] _order;      // player ids, highest score first
    private readonly int[] _keys;       // the sort key of each entry when it was last sorted
    private readonly int[] _moved;
    private readonly int[] _movedKeys;
    private readonly int[] _keyOf;      // by id: this pass's sort key
    private readonly int[] _rankOf;     // by id: this pass's rank, 0 for an eliminated player

    /// <summary>Results of the last pass: the leader, the lowest-placed player in the match (none if nobody is in) and how many are in.</summary>
    public Player? first, last;
    public int alive;

    public Ranking(Player[] players)
    {
        int n = players.Length;
        _players = players;
        _order = new int[n];
        _keys = new int[n];
        _moved = new int[n];
        _movedKeys = new int[n];
        _keyOf = new int[n];
        _rankOf = new int[n];
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            _keys[i] = GameData.ScoreKey(players[i]);
        }
        Array.Sort(_keys, _order);
    }

    /// <summary>Every player, highest score first, as of the last pass.</summary>
    public IEnumerable<Player> order => _order.Select(id => _players[id]);

    /// <summary>Re-sorts by the current scores and gives the players in the match the ranks 1 to n.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Update()
    {
        var players = _players;
        var order = _order;
        var keys = _keys;
        var keyOf = _keyOf;
        var rankOf = _rankOf;
        int n = order.Length, kept = 0, moved = 0;
        for (int id = 0; id < n; id++)
        {
            var p = players[id];
            keyOf[id] = GameData.ScoreKey(p);
            rankOf[id] = p.eliminated ? 0 : 1;
        }
        for (int i = 0; i < n; i++)
        {
            int id = order[i];
            int key = keyOf[id];
            if (key == keys[i]) { keys[kept] = key; order[kept++] = id; }
            else { _movedKeys[moved] = key; _moved[moved++] = id; }
        }
        if (moved > 0)
        {
            Array.Sort(_movedKeys, _moved, 0, moved);
            // merge from the back, so that no kept entry is overwritten before it has moved
            int a = kept - 1, b = moved - 1;
            for (int w = n - 1; b >= 0; w--)
            {
                if (a >= 0 && keys[a] > _movedKeys[b]) { keys[w] = keys[a]; order[w] = order[a--]; }
                else { keys[w] = _movedKeys[b]; order[w] = _moved[b--]; }
            }
        }

        int counter = 1, firstId = -1, lastId = -1;
        for (int i = 0; i < n; i++)
        {
            int id = order[i];
            if (rankOf[id] == 0) continue; // eliminated players keep their final place
            if (firstId < 0) firstId = id;
            lastId = id;
            rankOf[id] = counter++;
        }
        for (int id = 0; id < n; id++)
            if (rankOf[id] != 0) players[id].rank = rankOf[id];
        first = firstId < 0 ? null : players[firstId];
        last = lastId < 0 ? null : players[lastId];
        alive = counter - 1;
    }
}
