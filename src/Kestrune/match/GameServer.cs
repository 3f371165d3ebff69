using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Match;

/// <summary>
/// The in-process match server: creates the match, resolves every board, ranks the players every
/// frame, eliminates the lowest-placed one whenever the leader reaches the rising threshold, and
/// is the only place where moves are accepted (<see cref="DoMove"/>).
/// </summary>
public sealed class GameServer : Component
{
    /// <summary>Chance that a circle spawned into the top row is a bomb.</summary>
    public float bomb_percent = 0.02f;
    /// <summary>Leader score that allows the first elimination.</summary>
    public int score_first_kill = 5000;
    /// <summary>Added to the required leader score after each elimination.</summary>
    public int score_kill_inc = 500;
    /// <summary>Extra seconds before the first elimination check of a game.</summary>
    public float kill_timer_first = 10f;
    /// <summary>Seconds between eliminations at the least.</summary>
    public float kill_timer = 2f;
    /// <summary>Points per circle the human player's lines and bombs clear.</summary>
    public int human_match_score = 100;
    /// <summary>Points per circle a computer player's lines and bombs clear.</summary>
    public int ai_match_score = 100;
    /// <summary>Score change for a human move that makes no line.</summary>
    public int human_move_score = -100;
    /// <summary>Score change for a computer move that makes no line.</summary>
    public int ai_move_score = 0;
    /// <summary>Participants of a match; the game plays 100, the tools try more.</summary>
    public int nb_players = 100;

    private static GameServer? _instance;

    private GameData game_data = null!;
    private int score_reach;
    private float kill_check_timer;
    // one flag for the whole match: the first accepted move of anyone turns scoring on everywhere
    private bool disable_score;
    private string[] names_list = [];

    // the ranking pass re-sorts the same array every frame, starting from the last frame's order
    private Ranking _ranking = new([]);
    // working lists of CheckForMatch, emptied at every call
    private readonly List<int> _clear = new(128);
    private readonly List<int> _bombs = new(16);

    public static GameServer Get() => _instance!;

    /// <summary>The registered server, if any (guards that must not assume one).</summary>
    internal static GameServer? Current => _instance;

    public GameData GetGameData() => game_data;

    /// <summary>The leader score that allows the next elimination.</summary>
    public int GetScoreReach() => score_reach;

    /// <summary>Seconds before the elimination clock allows its next check; 0 once it checks every frame.</summary>
    public float GetKillClockWait() => Math.Max(0f, kill_timer - kill_check_timer);

    protected internal override void Awake()
    {
        _instance = this;
        var names = TheData.Get()?.ai_names?.names;
        if (names == null || names.Length == 0)
        {
            Log.Line("No opponent names in the data registry: computer players keep numbered names");
            names = [];
        }
        names_list = names;
        StartNewGame();
    }

    protected internal override void Update(float dt)
    {
        if (game_data == null) return;
        CheckAllRanks();
        kill_check_timer += dt;
        if (kill_check_timer < kill_timer) return;
        // the pass just ranked everyone: its leader, last place and count are what the lookups
        // of CheckForKill would find, without three more walks over every player
        if (TryKill(_ranking.first, _ranking.last, _ranking.alive)) kill_check_timer = 0f;
    }

    /// <summary>Replaces the match with a fresh one and starts resolving every board.</summary>
    public void StartNewGame()
    {
        score_reach = score_first_kill;
        kill_check_timer = -kill_timer_first;
        if (nb_players < 1)
        {
            Log.Line($"Participant count {nb_players} is not usable: playing with 1");
            nb_players = 1;
        }
        var human = UserData.Get()?.username ?? "";
        game_data = new GameData(nb_players);

        var players = game_data.players;
        _ranking = new Ranking(players);

        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            p.is_ai = i > 0;
            p.name = i == 0 ? human : names_list.Length > 0 ? names_list[Rand.Range(0, names_list.Length)] : "";
            disable_score = true;
            StartRoutine(ResolutionRoutine(i));
        }
        GameClientEvents.CallGameStart();
    }

    /// <summary>
    /// Swaps the circles of two cells of a player's board and resolves it. Dropped without a word
    /// when there is no such player, the board is still resolving, the player is out or a cell is
    /// off the board. The cells need not be neighbours.
    /// </summary>
    public void DoMove(int player_id, CellPos ppos, CellPos npos)
    {
        if (game_data == null || destroyed) return;
        var grid = game_data.GetPlayerGrid(player_id);
        var player = game_data.GetPlayer(player_id);
        if (grid == null || player == null) return;
        if (grid.updating || player.eliminated) return;
        if (!OnBoard(grid, ppos) || !OnBoard(grid, npos)) return;

        var a = grid.GetCircle(ppos.x, ppos.y);
        var b = grid.GetCircle(npos.x, npos.y);
        if (a != null) grid.Move(a, npos.x, npos.y);
        if (b != null) grid.Move(b, ppos.x, ppos.y);

        disable_score = false;
        StartRoutine(ResolutionRoutine(player_id));
    }

    private static bool OnBoard(Grid grid, CellPos p) => (uint)p.x < (uint)grid.size_x && (uint)p.y < (uint)grid.size_y;

    /// <summary>Ranks the players in the match 1 to n by score, highest first; eliminated players keep their final place.</summary>
    public void CheckAllRanks()
    {
        if (game_data != null) _ranking.Update();
    }

    /// <summary>One elimination check: true if the lowest-placed player was eliminated.</summary>
    public bool CheckForKill()
    {
        if (game_data == null) return false;
        return TryKill(game_data.GetFirstPlayer(), game_data.GetLastPlayer(), CountAlivePlayers());
    }

    private bool TryKill(Player? first, Player? last, int alive)
    {
        if (alive < 2 || first == null || last == null || first.score < score_reach || first == last) return false;
        last.eliminated = true;
        last.rank = alive;
        last.killer_id = first.player_id;
        game_data.last_killed = last.player_id;
        score_reach += score_kill_inc;
        return true;
    }

    public int CountAlivePlayers()
    {
        if (game_data == null) return 0;
        int alive = 0;
        foreach (var p in game_data.players)
            if (!p.eliminated) alive++;
        return alive;
    }

    // ---------------------------------------------------------------- resolution of one board

    /// <summary>
    /// One cycle of a board's resolution: wait, clear lines and fire bombs, let the columns fall,
    /// refill the top row; a cycle that changed the board starts the next one, otherwise the board
    /// is idle again. A move that made no line costs the owner the move score.
    /// </summary>
    public IEnumerator<float> ResolutionRoutine(int player_id)
    {
        var grid = game_data.GetPlayerGrid(player_id);
        if (grid == null) yield break;
        bool just_moved = !grid.updating;
        grid.updating = true;
        yield return just_moved ? 0.1f : 0.05f;
        // a new game replaces every board; the old board's routine just stops
        if (game_data.GetPlayerGrid(player_id) != grid) yield break;

        bool matched = CheckForMatch(grid);
        CountChain(player_id, just_moved, matched);
        yield return matched ? 0.1f : 0f;
        if (game_data.GetPlayerGrid(player_id) != grid) yield break;

        bool moved = CheckForEmptySpaces(grid);
        yield return moved ? 0.02f : 0f;
        if (game_data.GetPlayerGrid(player_id) != grid) yield break;

        bool spawned = CheckForSpawn(grid);
        yield return spawned ? 0.02f : 0f;
        if (game_data.GetPlayerGrid(player_id) != grid) yield break;

        if (just_moved && !matched)
        {
            var owner = game_data.GetPlayer(player_id);
            if (owner != null)
            {
                long score = (long)owner.score + (owner.is_ai ? ai_move_score : human_move_score);
                owner.score = (int)Math.Clamp(score, 0, int.MaxValue);
            }
        }

        if (matched || moved || spawned) StartRoutine(ResolutionRoutine(player_id));
        else grid.updating = false;
    }

    /// <summary>A swap starts a new cascade; each clearing step after it lengthens it.</summary>
    private void CountChain(int player_id, bool just_moved, bool matched)
    {
        var owner = game_data.GetPlayer(player_id);
        if (owner == null) return;
        if (just_moved) owner.chain = 0;
        if (!matched || disable_score) return;
        owner.chain++;
        if (owner.chain > owner.best_chain) owner.best_chain = owner.chain;
    }

    /// <summary>
    /// Finds every line of three or more equal icons, fires the bombs in them (and the bombs their
    /// blasts reach), then removes and scores the cleared circles. True if a line was found.
    /// </summary>
    public bool CheckForMatch(Grid grid)
    {
        var clear = _clear;
        var bombs = _bombs;
        clear.Clear();
        bombs.Clear();
        int sx = grid.columns, sy = grid.rows;
        var cells = grid.cells;
        var icons = grid.icons;
        int lines = 0;

        // most checks (refills, moves that pair two icons) find nothing: rule that out quickly
        if (!MayHoldLine(icons, cells.Length, 1) && !MayHoldLine(icons, cells.Length, sx)) return false;

        for (int y = 0; y < sy; y++)
        {
            int row = y * sx, run = 1;
            for (int x = 1; x <= sx; x++)
            {
                if (x < sx && icons[row + x] == icons[row + x - 1]) { run++; continue; }
                if (run >= 3)
                {
                    lines++;
                    for (int k = x - run; k < x; k++) ListForClear(cells[row + k]);
                }
                run = 1;
            }
        }
        for (int x = 0; x < sx; x++)
        {
            int run = 1;
            for (int y = 1; y <= sy; y++)
            {
                if (y < sy && icons[y * sx + x] == icons[(y - 1) * sx + x]) { run++; continue; }
                if (run >= 3)
                {
                    lines++;
                    for (int k = y - run; k < y; k++) ListForClear(cells[k * sx + x]);
                }
                run = 1;
            }
        }

        // bombs that a blast reaches join the list and fire in this same walk
        for (int i = 0; i < bombs.Count; i++)
        {
            var bomb = grid.GetCircle(bombs[i]);
            if (bomb == null) continue;
            if (bomb.type == BombType.Bomb || bomb.type == BombType.BombV)
                for (int y = 0; y < sy; y++) ListForClear(grid.GetCircle(bomb.pos_x, y));
            if (bomb.type == BombType.Bomb || bomb.type == BombType.BombH)
                for (int x = 0; x < sx; x++) ListForClear(grid.GetCircle(x, bomb.pos_y));
            // every circle of this call is still on the board, so a listener can find the bomb's cell
            GameClientEvents.CallBombExplode(bomb.type, grid.player_id, bomb.circle_id);
        }

        var owner = game_data?.GetPlayer(grid.player_id);
        int points = owner != null && owner.is_ai ? ai_match_score : human_match_score;
        if (!disable_score && owner != null) owner.lines += lines;
        for (int i = 0; i < clear.Count; i++)
        {
            // listed twice (in a row and a column, or in a blast): removed and scored once
            if (!grid.Remove(clear[i])) continue;
            if (disable_score || owner == null) continue;
            owner.score += points;
            owner.xp++;
        }
        return clear.Count > 0;
    }

    /// <summary>
    /// Whether three equal icons follow each other at the given stride anywhere in the first
    /// <paramref name="cells"/> entries. Stride 1 also pairs the end of a row with the start of
    /// the next, so a true answer only means the full walk is worth doing; false is certain.
    /// </summary>
    private static bool MayHoldLine(int[] icons, int cells, int stride)
    {
        var span = icons.AsSpan();
        int i = 0;
        if (Vector.IsHardwareAccelerated && span.Length >= cells + 2 * stride + Vector<int>.Count)
        {
            for (; i < cells; i += Vector<int>.Count)
            {
                var a = new Vector<int>(span.Slice(i));
                var b = new Vector<int>(span.Slice(i + stride));
                var c = new Vector<int>(span.Slice(i + 2 * stride));
                if (!(Vector.Equals(a, b) & Vector.Equals(b, c)).Equals(Vector<int>.Zero)) return true;
            }
            return false;
        }
        for (; i + 2 * stride < span.Length && i < cells; i++)
            if (span[i] == span[i + stride] && span[i] == span[i + 2 * stride]) return true;
        return false;
    }

    private void ListForClear(Circle? c)
    {
        if (c == null) return;
        _clear.Add(c.circle_id);
        if (c.type != BombType.Normal && !_bombs.Contains(c.circle_id)) _bombs.Add(c.circle_id);
    }

    /// <summary>Lets every circle fall as far as it can; true if any moved.</summary>
    public bool CheckForEmptySpaces(Grid grid)
    {
        // packing each column against the bottom gives what repeated one-row drops give
        bool moved = false;
        int sx = grid.columns, sy = grid.rows;
        var cells = grid.cells;
        for (int x = 0; x < sx; x++)
        {
            int floor = sy - 1;
            for (int y = sy - 1; y >= 0; y--)
            {
                int cell = y * sx + x;
                if (grid.IsEmptyCell(cell)) continue;
                if (y != floor)
                {
                    grid.Move(cells[cell]!, x, floor);
                    moved = true;
                }
                floor--;
            }
        }
        return moved;
    }

    /// <summary>Puts a new circle, sometimes a bomb, into every empty cell of the top row; true if any was added.</summary>
    public bool CheckForSpawn(Grid grid)
    {
        bool spawned = false;
        for (int x = 0, sx = grid.columns; x < sx; x++)
        {
            if (!grid.IsEmptyCell(x)) continue;
            float r = Rand.Value;
            var type = r < bomb_percent * 0.2f ? BombType.Bomb
                : r < bomb_percent * 0.6f ? BombType.BombH
                : r < bomb_percent ? BombType.BombV
                : BombType.Normal;
            grid.AddCircle(x, 0, type);
            spawned = true;
        }
        return spawned;
    }
}
