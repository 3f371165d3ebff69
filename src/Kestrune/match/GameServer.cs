using System.Runtime.CompilerServices;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Match;

/// <summary>
/// The in-process match server: creates the match, resolves every board, ranks the players every
/// frame, eliminates the lowest-placed one whenever the leader reaches the rising threshold, and
/// is the only place where moves are accepted (<see cref="DoMove"/>).
/// </summary>
/// <remarks>
/// One class in several files, one job each: this file, the server's calls and the elimination
/// rules; Cascade/, one board's resolution (its cycle's steps, the clearing of lines, the fall and
/// the refill); Boards/, the queue that runs every board's cycle each frame, partly on worker
/// threads. What a line is lives in <see cref="Lines"/>.
/// </remarks>
public sealed partial class GameServer : Component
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
    /// <summary>What the match is made from (today's match, a replay); none: it draws from the shared source as it comes.</summary>
    public MatchSetup? setup;
    /// <summary>Our addition: the player's name in this match when it is not the profile's (a replay's).</summary>
    public string? human_name;

    private static GameServer? _instance;

    private GameData game_data = null!;
    private int score_reach;
    private float kill_check_timer;
    // one flag for the whole match: the first accepted move of anyone turns scoring on everywhere
    private bool disable_score;
    // the computers' side of it: the same flag, except in a match on sequences of their own, where
    // only a computer's move turns it on, so the player's first move changes no opponent's score
    private bool disable_ai_score;
    // a match with a setup draws its set-up from a source of its own, seeded by the setup
    private SeededRandom? _source;
    private string[] names_list = [];

    // the ranking pass re-sorts the same array every frame, starting from the last frame's order
    private Ranking _ranking = new([]);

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
        var human = human_name ?? UserData.Get()?.username ?? "";
        // a match this large shares its frames out: the threads are started now, not mid-frame
        if (nb_players >= ParallelBoards) Workers.Prepare();
        // the boards and the names from the setup's seed alone, whatever drew from the shared source before
        var shared = Services.Random;
        if (setup != null) Services.Random = _source = new SeededRandom(setup.seed);
        try
        {
            game_data = new GameData(nb_players);

            var players = game_data.players;
            _ranking = new Ranking(players);
            StartBoards(players.Length);

            for (int i = 0; i < players.Length; i++)
            {
                var p = players[i];
                p.is_ai = i > 0;
                p.name = i == 0 ? human : names_list.Length > 0 ? names_list[Rand.Range(0, names_list.Length)] : "";
                disable_score = disable_ai_score = true;
                StartCascade(i);
            }
        }
        finally { Services.Random = shared; }
        MakeRefillStreams();
        GameClientEvents.CallGameStart();
    }

    /// <summary>
    /// Swaps the circles of two cells of a player's board and resolves it. Dropped without a word
    /// when there is no such player, the board is still resolving, the player is out or a cell is
    /// off the board. The cells need not be neighbours.
    /// </summary>
    public void DoMove(int player_id, CellPos ppos, CellPos npos)
    {
        if (player_id == 0) onPlayerMove?.Invoke(ppos, npos);
        if (SwapForMove(player_id, ppos, npos)) MoveAccepted(player_id);
    }

    /// <summary>Our addition: raised with each move asked for the human player, before the guards (a replay keeps them all).</summary>
    public event Action<CellPos, CellPos>? onPlayerMove;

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
        if (_refills.Length == 0 || game_data.GetPlayer(player_id)?.is_ai == true) disable_ai_score = false;
        StartCascade(player_id);
    }

    /// <summary><see cref="MoveAccepted(int)"/> for a move whose cycle <see cref="BeginMove"/> began already (on another thread, with the move's swap).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void MoveAccepted(in Cycle c)
    {
        disable_score = disable_ai_score = false;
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
}
