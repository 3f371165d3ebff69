namespace Kestrune.Match;

/// <summary>
/// The server's ranking pass: every player sorted by score, highest first, in one array kept
/// from frame to frame, and the ranks that follow from it.
/// </summary>
/// <remarks>
/// Few scores change between two frames, so the pass takes out the players whose score changed,
/// sorts just those and merges them back into the others, which are still in order. With
/// thousands of players this keeps the pass linear, where shifting every climber past everyone it
/// overtakes would not be.
/// </remarks>
internal sealed class Ranking
{
    private readonly Player[] _order;   // highest score first
    private readonly int[] _keys;       // the sort key of each entry when it was last sorted
    private readonly Player[] _moved;
    private readonly int[] _movedKeys;

    /// <summary>Results of the last pass: the leader, the lowest-placed player in the match (none if nobody is in) and how many are in.</summary>
    public Player? first, last;
    public int alive;

    public Ranking(Player[] players)
    {
        int n = players.Length;
        _order = (Player[])players.Clone();
        _keys = new int[n];
        _moved = new Player[n];
        _movedKeys = new int[n];
        for (int i = 0; i < n; i++) _keys[i] = GameData.ScoreKey(_order[i]);
        Array.Sort(_keys, _order);
    }

    /// <summary>Every player, highest score first, as of the last pass.</summary>
    public ReadOnlySpan<Player> order => _order;

    /// <summary>Re-sorts by the current scores and gives the players in the match the ranks 1 to n.</summary>
    public void Update()
    {
        var order = _order;
        var keys = _keys;
        int n = order.Length, kept = 0, moved = 0;
        for (int i = 0; i < n; i++)
        {
            var p = order[i];
            int key = GameData.ScoreKey(p);
            if (key == keys[i]) { keys[kept] = key; order[kept++] = p; }
            else { _movedKeys[moved] = key; _moved[moved++] = p; }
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

        int counter = 1;
        first = last = null;
        for (int i = 0; i < n; i++)
        {
            var p = order[i];
            if (p.eliminated) continue; // eliminated players keep their final place
            first ??= p;
            last = p;
            p.rank = counter++;
        }
        alive = counter - 1;
    }
}
