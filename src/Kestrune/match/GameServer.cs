using System.Runtime.CompilerServices;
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
    // the bombs CheckForMatch fires, as cells in firing order; emptied at every call
    private readonly List<int> _bombs = new(16);
    // every board's running cascade, in the order the cascades started (see RunBoards)
    private BoardQueue _boards = new(0);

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
        // a match this large shares its frames out: the threads are started now, not mid-frame
        if (nb_players >= ParallelBoards) Workers.Prepare();
        game_data = new GameData(nb_players);

        var players = game_data.players;
        _ranking = new Ranking(players);
        _boards = new BoardQueue(players.Length);
        if (!_boardsRunning)
        {
            _boardsRunning = true;
            StartRoutine(BoardsRoutine());
        }

        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            p.is_ai = i > 0;
            p.name = i == 0 ? human : names_list.Length > 0 ? names_list[Rand.Range(0, names_list.Length)] : "";
            disable_score = true;
            StartCascade(i);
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
        if (SwapForMove(player_id, ppos, npos)) MoveAccepted(player_id);
    }

    /// <summary>The first half of <see cref="DoMove"/>: the checks and the swap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool SwapForMove(int player_id, CellPos ppos, CellPos npos)
    {
        if (game_data == null || destroyed) return false;
        var grid = game_data.GetPlayerGrid(player_id);
        var player = game_data.GetPlayer(player_id);
        if (grid == null || player == null) return false;
        if (grid.updating || player.eliminated) return false;
        if (!OnBoard(grid, ppos) || !OnBoard(grid, npos)) return false;
        // the two circles exchange cells; either cell may be empty
        grid.Swap(ppos.y * grid.columns + ppos.x, npos.y * grid.columns + npos.x);
        return true;
    }

    /// <summary>The second half of <see cref="DoMove"/>: scoring on, and the board's resolution started.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void MoveAccepted(int player_id)
    {
        disable_score = false;
        StartCascade(player_id);
    }

    /// <summary><see cref="MoveAccepted(int)"/> for a move whose cycle <see cref="BeginMove"/> began already (on another thread, with the move's swap).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void MoveAccepted(in Cycle c)
    {
        disable_score = false;
        if (!destroyed) Begun(c);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool OnBoard(Grid grid, CellPos p) =>
        (uint)p.x < (uint)Math.Min(grid.size_x, grid.columns) && (uint)p.y < (uint)Math.Min(grid.size_y, grid.rows);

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
    /// <remarks>
    /// The server runs its own boards' cycles through <see cref="RunBoards"/>, step for step the
    /// same as this routine; this form is for starting a cycle by hand.
    /// </remarks>
    public IEnumerator<float> ResolutionRoutine(int player_id)
    {
        var grid = game_data.GetPlayerGrid(player_id);
        if (grid == null) yield break;
        var cycle = BeginCycle(grid);
        yield return cycle.wait;
        while (cycle.stage != Stage.End)
        {
            // a new game replaces every board; the old board's routine just stops
            if (game_data.GetPlayerGrid(player_id) != grid) yield break;
            Advance(ref cycle);
            yield return cycle.wait;
        }
        if (game_data.GetPlayerGrid(player_id) != grid) yield break;
        if (EndCycle(ref cycle)) StartRoutine(ResolutionRoutine(player_id));
    }

    /// <summary>Where one board's cycle stands: the step it waits to run and what earlier steps found.</summary>
    internal struct Cycle
    {
        public Grid grid;
        public Stage stage;
        public bool just_moved, matched, moved, spawned;
        // how far this frame's pass has taken it before the steps that run in order
        public Done done;
        // the empty top cells its refill fills, each taking two draws
        public int draws;
        public float wait;
        public double resumeAt;
        public long readyFrame;
    }

    internal enum Stage : byte { Match, Fall, Spawn, End }

    /// <summary>Not yet run this frame; the step run and its next wait set; the cycle ended with the board idle; it ended and the next one began in its place.</summary>
    internal enum Done : byte { No, Step, Ended, Restarted }

    /// <summary>The running cycles in the order they started: the order the routines they stand for would run in.</summary>
    private sealed class BoardQueue(int capacity)
    {
        public Cycle[] items = new Cycle[Math.Max(4, capacity)];
        public int count;
        public Cycle[] restarts = new Cycle[Math.Max(4, capacity)];
        public int[] due = new int[Math.Max(4, capacity)];
        // by place among the due steps, in a pass that shares them out: the draws a refill takes
        // (-1 for a step that is no refill), and how many come before it
        public int[] refillDraws = new int[Math.Max(4, capacity)];
        public int[] drawsBefore = new int[Math.Max(4, capacity)];
        // by piece of the queue, when it closes up on worker threads: what each keeps and starts again
        public int[] keptIn = new int[64], againIn = new int[64];

        /// <summary>Adds a cycle between two passes (never during one).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(in Cycle c)
        {
            if (count == items.Length)
            {
                Array.Resize(ref items, count * 2);
                restarts = new Cycle[items.Length];
                due = new int[items.Length];
                refillDraws = new int[items.Length];
                drawsBefore = new int[items.Length];
            }
            items[count++] = c;
        }
    }

    private bool _boardsRunning;

    /// <summary>The first step of a cycle: the board is busy from here on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Cycle BeginCycle(Grid grid)
    {
        var c = new Cycle { grid = grid, just_moved = !grid.updating, stage = Stage.Match };
        grid.updating = true;
        c.wait = c.just_moved ? 0.1f : 0.05f;
        return c;
    }

    /// <summary>Starts a cycle of the board's resolution; its first step runs at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StartCascade(int player_id)
    {
        var grid = game_data.GetPlayerGrid(player_id);
        if (grid == null || destroyed) return;
        var rt = Runtime.Current;
        Begun(BeginMove(grid, rt.time, rt.frameCount));
    }

    /// <summary>The first step of a cycle, scheduled as the frame loop schedules a routine's wait.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Cycle BeginMove(Grid grid, double time, long frame)
    {
        var c = BeginCycle(grid);
        Schedule(ref c, time, frame);
        return c;
    }

    /// <summary>A cycle begun by <see cref="BeginMove"/> joins the others (behind them, as a new routine would).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Begun(in Cycle c)
    {
        // a move made from a notification during a pass joins once the pass is over
        if (_inPass) _startedInPass.Add(c);
        else _boards.Add(c);
    }

    private bool _inPass;
    private readonly List<Cycle> _startedInPass = new();

    /// <summary>When the cycle's next step is due, reckoned as the frame loop reckons a routine's wait.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Schedule(ref Cycle c, double time, long frame)
    {
        c.resumeAt = time + Math.Max(0f, c.wait);
        c.readyFrame = frame + 1;
    }

    /// <summary>Runs the cycle's next step: match, fall or spawn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Advance(ref Cycle c)
    {
        switch (c.stage)
        {
            case Stage.Match: Matched(ref c, CheckForMatch(c.grid)); break;
            case Stage.Fall: Fell(ref c, CheckForEmptySpaces(c.grid)); break;
            case Stage.Spawn: Spawned(ref c, CheckForSpawn(c.grid)); break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Matched(ref Cycle c, bool matched)
    {
        c.matched = matched;
        CountChain(c.grid.player_id, c.just_moved, matched);
        c.wait = matched ? 0.1f : 0f;
        c.stage = Stage.Fall;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fell(ref Cycle c, bool moved)
    {
        c.moved = moved;
        c.wait = moved ? 0.02f : 0f;
        c.stage = Stage.Spawn;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Spawned(ref Cycle c, bool spawned)
    {
        c.spawned = spawned;
        c.wait = spawned ? 0.02f : 0f;
        c.stage = Stage.End;
    }

    /// <summary>A swap starts a new cascade; each clearing step after it lengthens it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CountChain(int player_id, bool just_moved, bool matched)
    {
        var owner = game_data.GetPlayer(player_id);
        if (owner == null) return;
        if (just_moved) owner.chain = 0;
        if (!matched || disable_score) return;
        owner.chain++;
        if (owner.chain > owner.best_chain) owner.best_chain = owner.chain;
    }

    /// <summary>The last step: the move score, then idle; true if the board changed and needs another cycle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool EndCycle(ref Cycle c)
    {
        if (c.just_moved && !c.matched)
        {
            var owner = game_data.GetPlayer(c.grid.player_id);
            if (owner != null)
            {
                long score = (long)owner.score + (owner.is_ai ? ai_move_score : human_move_score);
                owner.score = (int)Math.Clamp(score, 0, int.MaxValue);
            }
        }
        if (c.matched || c.moved || c.spawned) return true;
        c.grid.updating = false;
        return false;
    }

    /// <summary>Due steps at which the steps that draw nothing from the random source go to worker threads.</summary>
    internal static int ParallelBoards = 2048;

    private IEnumerator<float> BoardsRoutine()
    {
        while (true)
        {
            // one board's fault must not stop every other board
            var q = _boards;
            _inPass = true;
            try { RunBoards(); }
            catch (Exception e) when (!Runtime.Current.throwOnError) { Log.Line($"Error in the boards' cascades: {e}"); }
            finally { _inPass = false; }
            if (q == _boards) foreach (var c in _startedInPass) q.Add(c);
            _startedInPass.Clear();
            yield return 0f;
        }
    }

    /// <summary>
    /// One frame of every board's cascade: each cycle whose wait has ended runs its next step, in
    /// the order the cycles started, as one routine per board would. Boards only touch their own
    /// cells and their owner, so the steps that draw nothing from the shared random source and
    /// raise no notification (a match without bombs, a fall, the end of a cycle) may run on
    /// worker threads first; refills too, once each has its share of the seeded source counted
    /// out in order. Bombs then fire in order on this thread, so a seed still gives the same
    /// draws and notifications in the same order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunBoards()
    {
        var q = _boards;
        var rt = Runtime.Current;
        double time = rt.time;
        long frame = rt.frameCount;
        var items = q.items;
        int n = q.count, dueCount = 0;
        var due = q.due;
        for (int i = 0; i < n; i++)
            if (frame >= items[i].readyFrame && time + 1e-7 >= items[i].resumeAt) due[dueCount++] = i;
        if (dueCount == 0) return;

        bool together = dueCount >= ParallelBoards;
        if (together)
        {
            // a step mostly waits on memory (another board each time), so the runs are short
            var draws = q.refillDraws;
            Workers.For(dueCount, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
            {
                for (int j = from; j < to; j++)
                {
                    ref var c = ref items[due[j]];
                    RunAlone(ref c, time, frame);
                    // a refill's draws; -1 for a step run, -2 for one that must run in order
                    draws[j] = c.done != Done.No ? -1 : c.stage == Stage.Spawn ? 2 * c.draws : -2;
                }
            });
            if (Services.Random is SeededRandom seeded) RefillTogether(q, dueCount, seeded, time, frame);
        }
        else
            for (int j = 0; j < dueCount; j++) RunAlone(ref items[due[j]], time, frame);

        // bombs and refills left over, in the order the routines would have run them
        var ran = together ? q.refillDraws : null;
        for (int j = 0; j < dueCount; j++)
        {
            if (ran != null && ran[j] == -1) continue;
            ref var c = ref items[due[j]];
            if (c.done != Done.No) continue;
            Advance(ref c);
            Schedule(ref c, time, frame);
        }
        if (n >= ParallelBoards) CloseUpTogether(q, n);
        else CloseUp(q, n);
    }

    /// <summary>
    /// Cycles that end and start again go behind every running one, as a new routine would; the
    /// others close up in place, in order; the ended ones leave.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CloseUp(BoardQueue q, int n)
    {
        var items = q.items;
        var restarts = q.restarts;
        int kept = 0, again = 0;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref items[i];
            var done = c.done;
            c.done = Done.No;
            if (done == Done.Ended) continue;
            if (done == Done.Restarted) { restarts[again++] = c; continue; }
            if (kept != i) items[kept] = c;
            kept++;
        }
        Array.Copy(restarts, 0, items, kept, again);
        q.count = kept + again;
    }

    /// <summary>
    /// <see cref="CloseUp"/> on worker threads: each piece of the queue counts what it keeps and
    /// what starts again, and then writes them where the pieces before it leave off, into the
    /// spare array, which becomes the queue.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CloseUpTogether(BoardQueue q, int n)
    {
        var items = q.items;
        var into = q.restarts;
        var kept = q.keptIn;
        var again = q.againIn;
        int pieces = kept.Length;
        Workers.For(pieces, 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            for (int k = from; k < to; k++)
            {
                int keep = 0, restart = 0;
                for (int i = (int)((long)n * k / pieces), end = (int)((long)n * (k + 1) / pieces); i < end; i++)
                {
                    var done = items[i].done;
                    if (done == Done.Restarted) restart++;
                    else if (done != Done.Ended) keep++;
                }
                kept[k] = keep;
                again[k] = restart;
            }
        });
        int keptAll = 0, againAll = 0;
        for (int k = 0; k < pieces; k++)
        {
            (kept[k], keptAll) = (keptAll, keptAll + kept[k]);
            (again[k], againAll) = (againAll, againAll + again[k]);
        }
        Workers.For(pieces, 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            for (int k = from; k < to; k++)
            {
                int w = kept[k], r = keptAll + again[k];
                for (int i = (int)((long)n * k / pieces), end = (int)((long)n * (k + 1) / pieces); i < end; i++)
                {
                    ref var c = ref items[i];
                    var done = c.done;
                    if (done == Done.Ended) continue;
                    c.done = Done.No;
                    if (done == Done.Restarted) into[r++] = c;
                    else into[w++] = c;
                }
            }
        });
        q.restarts = items;
        q.items = into;
        q.count = keptAll + againAll;
    }

    /// <summary>
    /// The refills of this frame on worker threads. A refill takes two draws per empty top cell,
    /// known before it draws, so each board's share of the shared source is counted out in the
    /// order the steps would have run (where its share starts), the source moves past them all,
    /// and every board then makes its circles from its own share: exactly the numbers it would
    /// have drawn itself. Each thread skips straight to where its first board's share starts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RefillTogether(BoardQueue q, int dueCount, SeededRandom source, double time, long frame)
    {
        var draws = q.refillDraws;
        var before = q.drawsBefore;
        int total = 0;
        for (int j = 0; j < dueCount; j++)
        {
            before[j] = total;
            if (draws[j] > 0) total += draws[j];
        }
        if (total == 0) return;
        ulong state = source.state;
        source.state = SeededRandom.Skip(state, total);
        var items = q.items;
        var due = q.due;
        Workers.For(dueCount, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            ulong share = SeededRandom.Skip(state, before[from]);
            for (int j = from; j < to; j++)
            {
                if (draws[j] < 0) continue;
                ref var c = ref items[due[j]];
                Spawned(ref c, SpawnFrom(c.grid, ref share));
                Schedule(ref c, time, frame);
                c.done = Done.Step;
            }
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int EmptyTopCells(Grid grid)
    {
        int n = 0;
        for (int x = 0; x < grid.columns; x++)
            if (grid.IsEmptyCell(x)) n++;
        return n;
    }

    /// <summary><see cref="CheckForSpawn"/> drawing from a copy of the seeded source's sequence, from <paramref name="state"/> on (which it moves past its draws).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool SpawnFrom(Grid grid, ref ulong state)
    {
        bool spawned = false;
        var draws = new SeededDraws(state);
        for (int x = 0, sx = grid.columns; x < sx; x++)
        {
            if (!grid.IsEmptyCell(x)) continue;
            var type = SpawnType(draws.Value);
            grid.AddCircle(x, 0, type, draws.Range((int)IconType.Controller, (int)IconType.MaxColor));
            spawned = true;
        }
        state = draws.state;
        return spawned;
    }

    /// <summary>
    /// The part of a due step that needs no random draw and raises nothing, run wherever: a match
    /// without bombs, a fall, the end of a cycle (and the start of the next), and the count of a
    /// refill's draws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunAlone(ref Cycle c, double time, long frame)
    {
        switch (c.stage)
        {
            case Stage.Match:
                int r = MatchWithoutBombs(c.grid);
                if (r < 0) return; // bombs fire in order
                Matched(ref c, r > 0);
                break;
            case Stage.Fall:
                Fell(ref c, CheckForEmptySpaces(c.grid));
                break;
            case Stage.Spawn:
                c.draws = EmptyTopCells(c.grid);
                return;
            case Stage.End:
                if (!EndCycle(ref c)) { c.done = Done.Ended; return; }
                // its first step runs at once, like a routine started from here
                c = BeginCycle(c.grid);
                Schedule(ref c, time, frame);
                c.done = Done.Restarted;
                return;
        }
        Schedule(ref c, time, frame);
        c.done = Done.Step;
    }

    /// <summary>
    /// Finds every line of three or more equal icons, fires the bombs in them (and the bombs their
    /// blasts reach), then removes and scores the cleared circles. True if a line was found.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CheckForMatch(Grid grid)
    {
        var bombs = _bombs;
        bombs.Clear();
        int n = grid.columns * grid.rows;
        // the usual case, lines without a bomb, needs no list
        int plain = MatchWithoutBombs(grid);
        if (plain >= 0) return plain > 0;
        Span<bool> marked = n <= 1024 ? stackalloc bool[n] : new bool[n];
        int lines = MarkLines(grid, marked, bombs);
        if (lines == 0) return false;

        int sx = grid.columns, sy = grid.rows;
        var ids = grid.ids;
        var types = grid.types;
        // bombs that a blast reaches join the list and fire in this same walk
        for (int i = 0; i < bombs.Count; i++)
        {
            int cell = bombs[i];
            var type = (BombType)types[cell];
            int bx = cell % sx, by = cell / sx;
            if (type == BombType.Bomb || type == BombType.BombV)
                for (int y = 0; y < sy; y++) Mark(grid, y * sx + bx, marked, bombs);
            if (type == BombType.Bomb || type == BombType.BombH)
                for (int x = 0; x < sx; x++) Mark(grid, by * sx + x, marked, bombs);
            // every circle of this call is still on the board, so a listener can find the bomb's cell
            GameClientEvents.CallBombExplode(type, grid.player_id, ids[cell]);
        }
        ClearMarked(grid, marked, lines);
        return true;
    }

    /// <summary>
    /// <see cref="CheckForMatch"/> for a board whose lines hold no bomb, safe on any thread:
    /// 1 if lines were cleared, 0 if there were none, -1 (board untouched) if a bomb would fire.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int MatchWithoutBombs(Grid grid)
    {
        int n = grid.columns * grid.rows;
        if (LineCells(grid, out var line, out int found))
        {
            if (found == 0) return 0;
            var kinds = grid.types;
            for (var rest = line; rest != UInt128.Zero; rest &= rest - UInt128.One)
                if (kinds[(int)UInt128.TrailingZeroCount(rest)] != 0) return -1;
            ClearCells(grid, line, found);
            return 1;
        }
        if (!MayHoldLines(grid)) return 0;
        Span<bool> marked = n <= 1024 ? stackalloc bool[n] : new bool[n];
        int lines = MarkLines(grid, marked, null);
        if (lines == 0) return 0;
        var types = grid.types;
        for (int i = 0; i < n; i++)
            if (marked[i] && types[i] != 0) return -1;
        ClearMarked(grid, marked, lines);
        return 1;
    }

    /// <summary>
    /// The cells of every line of a board of up to 128 cells, and the number of lines, found with
    /// one bit per cell for each icon: three in a row is a cell whose icon's bit is set there and
    /// one and two cells further on. False (nothing found) for a board too large for that or with
    /// an icon outside the seven; the cell-by-cell walk answers those.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool LineCells(Grid grid, out UInt128 line, out int lines)
    {
        line = UInt128.Zero;
        lines = 0;
        int sx = grid.columns, sy = grid.rows, n = sx * sy;
        if (n > 128 || sx < 1) return false;
        // built in two 64-bit halves: shifting a 128-bit value by a varying count is slow
        Span<ulong> low = stackalloc ulong[(int)IconType.MaxColor];
        Span<ulong> high = stackalloc ulong[(int)IconType.MaxColor];
        low.Clear();
        high.Clear();
        var icons = grid.icons;
        var ids = grid.ids;
        int split = Math.Min(n, 64);
        for (int cell = 0; cell < split; cell++)
        {
            int icon = icons[cell];
            if ((uint)(icon - 1) < 7u) { low[icon] |= 1UL << cell; continue; }
            if (ids[cell] >= 0) return false;
        }
        for (int cell = split; cell < n; cell++)
        {
            int icon = icons[cell];
            if ((uint)(icon - 1) < 7u) { high[icon] |= 1UL << (cell - 64); continue; }
            if (ids[cell] >= 0) return false;
        }
        var (startH, startV) = LineStarts(sx, sy);
        for (int icon = 1; icon < low.Length; icon++)
        {
            var m = new UInt128(high[icon], low[icon]);
            if (m == UInt128.Zero) continue;
            var h = m & (m >> 1) & (m >> 2) & startH;
            var v = m & (m >> sx) & (m >> (2 * sx)) & startV;
            if ((h | v) == UInt128.Zero) continue;
            line |= h | (h << 1) | (h << 2) | v | (v << sx) | (v << (2 * sx));
            // a run starts where a three does and the cell before it starts none
            lines += (int)UInt128.PopCount(h & ~(h << 1)) + (int)UInt128.PopCount(v & ~(v << sx));
        }
        return true;
    }

    private static (UInt128 h, UInt128 v) _starts9 = Starts(9, 9);

    /// <summary>The cells where a row's three can start (two from its end at most) and where a column's can.</summary>
    private static (UInt128 h, UInt128 v) LineStarts(int sx, int sy) => sx == 9 && sy == 9 ? _starts9 : Starts(sx, sy);

    private static (UInt128 h, UInt128 v) Starts(int sx, int sy)
    {
        UInt128 h = UInt128.Zero, v = UInt128.Zero;
        for (int y = 0; y < sy; y++)
            for (int x = 0; x < sx; x++)
            {
                if (x + 2 < sx) h |= UInt128.One << (y * sx + x);
                if (y + 2 < sy) v |= UInt128.One << (y * sx + x);
            }
        return (h, v);
    }

    /// <summary><see cref="ClearMarked"/> for cells given as bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClearCells(Grid grid, UInt128 cells, int lines)
    {
        int cleared = 0;
        for (; cells != UInt128.Zero; cells &= cells - UInt128.One)
        {
            grid.ClearCell((int)UInt128.TrailingZeroCount(cells));
            cleared++;
        }
        Score(grid, cleared, lines);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool MayHoldLines(Grid grid)
    {
        // most checks (refills, moves that pair two icons) find nothing: rule that out quickly
        int n = grid.columns * grid.rows;
        return MayHoldLine(grid.icons, n, 1) || MayHoldLine(grid.icons, n, grid.columns);
    }

    /// <summary>Marks the cells of every line, rows first, then columns; lists the bombs among them in that order. The number of lines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int MarkLines(Grid grid, Span<bool> marked, List<int>? bombs)
    {
        int sx = grid.columns, sy = grid.rows, lines = 0;
        var icons = grid.icons;
        for (int y = 0; y < sy; y++)
        {
            int row = y * sx, run = 1;
            for (int x = 1; x <= sx; x++)
            {
                if (x < sx && icons[row + x] == icons[row + x - 1]) { run++; continue; }
                if (run >= 3)
                {
                    lines++;
                    for (int k = x - run; k < x; k++) Mark(grid, row + k, marked, bombs);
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
                    for (int k = y - run; k < y; k++) Mark(grid, k * sx + x, marked, bombs);
                }
                run = 1;
            }
        }
        return lines;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mark(Grid grid, int cell, Span<bool> marked, List<int>? bombs)
    {
        if (grid.IsEmptyCell(cell)) return;
        marked[cell] = true;
        if (bombs != null && grid.types[cell] != 0 && !bombs.Contains(cell)) bombs.Add(cell);
    }

    /// <summary>Removes the marked circles, each once, and scores them and the lines they made for the owner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClearMarked(Grid grid, Span<bool> marked, int lines)
    {
        int cleared = 0;
        for (int i = 0; i < marked.Length; i++)
        {
            if (!marked[i]) continue;
            grid.ClearCell(i);
            cleared++;
        }
        Score(grid, cleared, lines);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Score(Grid grid, int cleared, int lines)
    {
        grid.Removed(cleared);
        var owner = game_data?.GetPlayer(grid.player_id);
        if (disable_score || owner == null) return;
        owner.score += (owner.is_ai ? ai_match_score : human_match_score) * cleared;
        owner.xp += cleared;
        owner.lines += lines;
    }

    /// <summary>
    /// Whether three equal icons follow each other at the given stride anywhere in the first
    /// <paramref name="cells"/> entries. Stride 1 also pairs the end of a row with the start of
    /// the next, so a true answer only means the full walk is worth doing; false is certain.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    /// <summary>Lets every circle fall as far as it can; true if any moved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CheckForEmptySpaces(Grid grid)
    {
        // packing each column against the bottom gives what repeated one-row drops give
        bool moved = false;
        int sx = grid.columns, sy = grid.rows;
        for (int x = 0; x < sx; x++)
        {
            int floor = sy - 1;
            for (int y = sy - 1; y >= 0; y--)
            {
                int cell = y * sx + x;
                if (grid.IsEmptyCell(cell)) continue;
                if (y != floor)
                {
                    grid.Shift(cell, floor * sx + x);
                    moved = true;
                }
                floor--;
            }
        }
        return moved;
    }

    /// <summary>Puts a new circle, sometimes a bomb, into every empty cell of the top row; true if any was added.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CheckForSpawn(Grid grid)
    {
        bool spawned = false;
        for (int x = 0, sx = grid.columns; x < sx; x++)
        {
            if (!grid.IsEmptyCell(x)) continue;
            grid.AddCircle(x, 0, SpawnType(Rand.Value));
            spawned = true;
        }
        return spawned;
    }

    /// <summary>The kind of a new top-row circle for a draw r from [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private BombType SpawnType(float r) =>
        r < bomb_percent * 0.2f ? BombType.Bomb
        : r < bomb_percent * 0.6f ? BombType.BombH
        : r < bomb_percent ? BombType.BombV
        : BombType.Normal;
}
