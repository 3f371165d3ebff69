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
/// players in score order, all over memory. Each player's place in the order is kept by id, so
/// the players whose score changed are known from that one walk over the players.
/// </remarks>
internal sealed class Ranking
{
    private readonly Player[] _players;
    private readonly int[] _order;      // player ids, highest score first
    private readonly int[] _moved;
    private readonly int[] _movedKeys;
    private readonly int[] _movedAt;    // where each moved entry stood
    private readonly int[] _keyOf;      // by id: the sort key as of this pass
    private readonly Place[] _placeOf;  // by id: where in the order, and this pass's rank

    /// <summary>A player's index in the order and rank (0 for an eliminated player), side by side: the numbering walk touches one entry per player.</summary>
    private struct Place
    {
        public int at, rank;
    }

    /// <summary>Results of the last pass: the leader, the lowest-placed player in the match (none if nobody is in) and how many are in.</summary>
    public Player? first, last;
    public int alive;

    public Ranking(Player[] players)
    {
        int n = players.Length;
        _players = players;
        _order = new int[n];
        var keys = new int[n];
        _moved = new int[n];
        _movedKeys = new int[n];
        _movedAt = new int[n];
        _keyOf = new int[n];
        _placeOf = new Place[n];
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            keys[i] = _keyOf[i] = GameData.ScoreKey(players[i]);
        }
        Array.Sort(keys, _order);
        for (int i = 0; i < n; i++) _placeOf[_order[i]].at = i;
    }

    /// <summary>Every player, highest score first, as of the last pass.</summary>
    public IEnumerable<Player> order => _order.Select(id => _players[id]);

    /// <summary>Re-sorts by the current scores and gives the players in the match the ranks 1 to n.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Update()
    {
        var players = _players;
        var order = _order;
        var keyOf = _keyOf;
        var placeOf = _placeOf;
        var movedAt = _movedAt;
        int n = order.Length, moved = 0;
        for (int id = 0; id < n; id++)
        {
            var p = players[id];
            int key = GameData.ScoreKey(p);
            if (key != keyOf[id]) { keyOf[id] = key; movedAt[moved++] = placeOf[id].at; }
            placeOf[id].rank = p.eliminated ? 0 : 1;
        }
        if (moved > 0)
        {
            // the players whose score changed, in their old order
            Array.Sort(movedAt, 0, moved);
            for (int k = 0; k < moved; k++)
            {
                int id = order[movedAt[k]];
                _moved[k] = id;
                _movedKeys[k] = keyOf[id];
            }
            Array.Sort(_movedKeys, _moved, 0, moved);
            // close the gaps they leave, then merge them back in from the back, each going behind
            // the kept players with its score; kept players move in whole stretches, so a frame
            // in which a few scores change copies memory rather than stepping through every entry
            int kept = movedAt[0];
            for (int k = 0; k < moved; k++)
            {
                int from = movedAt[k] + 1, to = k + 1 < moved ? movedAt[k + 1] : n;
                Array.Copy(order, from, order, kept, to - from);
                kept += to - from;
            }
            int a = kept, w = n;
            for (int b = moved - 1; b >= 0; b--)
            {
                int key = _movedKeys[b];
                int j = UpperBound(order, keyOf, a, key);
                int stretch = a - j;
                w -= stretch;
                Array.Copy(order, j, order, w, stretch);
                a = j;
                order[--w] = _moved[b];
            }
        }

        int counter = 1, firstId = -1, lastId = -1;
        for (int i = 0; i < n; i++)
        {
            int id = order[i];
            ref var place = ref placeOf[id];
            place.at = i;
            if (place.rank == 0) continue; // eliminated players keep their final place
            if (firstId < 0) firstId = id;
            lastId = id;
            place.rank = counter++;
        }
        for (int id = 0; id < n; id++)
            if (placeOf[id].rank != 0) players[id].rank = placeOf[id].rank;
        first = firstId < 0 ? null : players[firstId];
        last = lastId < 0 ? null : players[lastId];
        alive = counter - 1;
    }

    /// <summary>The first of the first <paramref name="count"/> players in the order whose key is above <paramref name="key"/> (count if none); their keys ascend.</summary>
    private static int UpperBound(int[] order, int[] keyOf, int count, int key)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (int)((uint)(lo + hi) >> 1);
            if (keyOf[order[mid]] > key) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }
}
