using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Replay;

/// <summary>
/// Records the match of the scene it is in: made first in the scene, it seeds the match's shared
/// source before anything draws, then keeps every frame's seconds and the player's swaps (every
/// move asked for player 0, whoever asks: the controller, or a computer player in the tools). The file
/// is written when the match ends for the player, and again when the scene goes (the player left,
/// the window closed, or more was watched since), then marked unfinished if it had not ended.
/// </summary>
public sealed class ReplayRecorder : Component
{
    /// <summary>The opponents' level as the scene chose it; read once every object exists.</summary>
    public Func<int>? level_of;
    /// <summary>A file to write instead of a new one in the replays folder (the tools'); the folder is then left as it is.</summary>
    public string? target;

    private ReplayFile? _file;
    private string? _path;
    private long _startFrame;
    private int _frames;
    private int _savedFrames = -1;
    private float[] _times = new float[4096];
    private GameServer? _server;
    private Action<CellPos, CellPos>? _onSwap;

    /// <summary>Where the file went, once written.</summary>
    public string? path => _path;
    /// <summary>The recording so far (tests read it).</summary>
    public ReplayFile? file => _file;

    protected internal override void Awake()
    {
        var seed = ReplaySetup.FreshSeed();
        if (seed == null)
        {
            Log.Line("Match not recorded: its random source is not a seeded one");
            return;
        }
        var setup = new ReplaySetup { seed = seed.Value };
        setup.Apply();
        var rt = gameObject.runtime;
        _startFrame = rt.frameCount;
        _file = new ReplayFile
        {
            setup = setup,
            base_time = rt.time,
            started_utc = Services.Clock.Now.ToUniversalTime(),
        };
    }

    protected internal override void Start()
    {
        if (_file == null) return;
        var server = GameServer.Current;
        var data = server?.GetGameData();
        if (data == null)
        {
            _file = null;
            return;
        }
        var setup = _file.setup;
        setup.players = data.players.Length;
        setup.name = data.players[0].name ?? "";
        setup.level = level_of?.Invoke() ?? setup.level;
        setup.match = server!.setup;
        _server = server;
        _onSwap = OnSwap;
        server.onPlayerMove += _onSwap;
    }

    private void OnSwap(CellPos a, CellPos b)
    {
        if (_file == null) return;
        // a cell off any board is dropped by the server: it changes nothing, so it is not kept
        if ((uint)a.x > 255 || (uint)a.y > 255 || (uint)b.x > 255 || (uint)b.y > 255) return;
        int frame = (int)(gameObject.runtime.frameCount - _startFrame);
        _file.moves.Add(new ReplayMove(frame, a, b));
    }

    protected internal override void Update(float dt)
    {
        if (_file == null) return;
        int frame = (int)(gameObject.runtime.frameCount - _startFrame);
        if (frame < 1 || frame > ReplayFile.MaxFrames) return;
        // this runs first in the frame: the match is still as the last frame left it
        if (_file.knockout_frame == 0 && !_file.finished && EndedForPlayer(out bool out_))
        {
            _frames = frame - 1;
            if (out_) _file.knockout_frame = _frames;
            _file.finished = true;
            Save();
        }
        if (frame > _times.Length) Array.Resize(ref _times, _times.Length * 2);
        _times[frame - 1] = dt;
        _frames = frame;
    }

    protected internal override void OnDestroy()
    {
        if (_server != null && _onSwap != null) _server.onPlayerMove -= _onSwap;
        _onSwap = null;
        if (_file == null || _frames == _savedFrames || _frames == 0) return;
        // a match that ended on the last frame played (a headless one stops right there)
        if (!_file.finished && EndedForPlayer(out bool out_))
        {
            _file.finished = true;
            if (out_) _file.knockout_frame = _frames;
        }
        Save();
    }

    private static bool EndedForPlayer(out bool knockedOut)
    {
        knockedOut = false;
        var server = GameServer.Current;
        var data = server?.GetGameData();
        var me = data?.GetPlayer(0);
        if (server == null || me == null) return false;
        knockedOut = me.eliminated;
        return me.eliminated || server.CountAlivePlayers() < 2;
    }

    /// <summary>The recording as it stands, with the match's state as its result.</summary>
    public ReplayFile? Snapshot()
    {
        var f = _file;
        var data = GameServer.Current?.GetGameData();
        if (f == null || data == null) return null;
        f.frames = _frames;
        f.frame_times = _times;
        f.moves.RemoveAll(m => m.frame > _frames);
        var players = data.players;
        f.final_ranks = new int[players.Length];
        f.final_scores = new int[players.Length];
        for (int i = 0; i < players.Length; i++)
        {
            f.final_ranks[i] = players[i].rank;
            f.final_scores[i] = players[i].score;
        }
        f.rank = Math.Max(0, players[0].rank);
        f.score = players[0].score;
        f.digest = ReplayFile.Digest(f.frames, f.final_ranks, f.final_scores);
        return f;
    }

    private void Save()
    {
        var f = Snapshot();
        if (f == null) return;
        try { _path ??= target ?? ReplayStore.NewPath(f.started_utc); }
        catch (IOException e)
        {
            Log.Line($"Replay not saved: {e.Message}");
            return;
        }
        if (ReplayStore.Save(f, _path, prune: target == null))
        {
            _savedFrames = _frames;
            Log.Line($"Replay saved: {Path.GetFileName(_path)} ({f.frames} frames, {(f.finished ? "finished" : "unfinished")})");
        }
    }
}
