using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>
/// The human player's link to the match server. It connects one second after the scene starts,
/// then reads the server's match every frame, and turns the player's swaps into server moves.
/// </summary>
public sealed partial class GameClient : Component
{
    /// <summary>The participant this link plays for: always the human player, 0.</summary>
    public int player_id = 0;

    private static GameClient? _instance;

    /// <summary>Raised once, when the link connects.</summary>
    public event Action? onConnected;

    private GameData? game_data;
    private bool connected;

    public static GameClient Get() => _instance!;

    /// <summary>Whether the registered link belongs to a live scene and has connected.</summary>
    internal static bool IsLinked => _instance is { destroyed: false, connected: true };

    protected internal override void Awake()
    {
        _instance = this;
        if (player_id != 0)
        {
            // the server treats player 0 as the human player; any other id would play for a computer
            Log.Line($"Client link set to play for player {player_id}: playing for player 0");
            player_id = 0;
        }
    }

    protected internal override void Start() => StartRoutine(ConnectRoutine());

    private IEnumerator<float> ConnectRoutine()
    {
        yield return 1f;
        var server = GameServer.Current;
        if (server == null || server.destroyed)
        {
            Log.Line("Client link found no match server: not connected");
            yield break;
        }
        game_data = server.GetGameData();
        connected = true;
        onConnected?.Invoke();
    }

    protected internal override void Update(float dt)
    {
        if (!connected) return;
        var server = GameServer.Current;
        if (server != null && !server.destroyed) game_data = server.GetGameData();
    }

    public bool IsConnected() => connected;

    public int GetPlayerID() => player_id;

    /// <summary>The match as last read; none before the link has connected.</summary>
    public GameData? GetGameData() => game_data;

    /// <summary>The human player's board; none before the link has connected.</summary>
    public Grid? GetCurrentGrid() => game_data?.GetPlayerGrid(player_id);

    /// <summary>The leader score that allows the next elimination; 0 before the link has connected.</summary>
    public int GetNextCutScore() => connected && GameServer.Current is { destroyed: false } s ? s.GetScoreReach() : 0;

    /// <summary>Seconds before the server's elimination clock may cut again; 0 when it may at once.</summary>
    public float GetCutClockWait() => connected && GameServer.Current is { destroyed: false } s ? s.GetKillClockWait() : 0f;

    /// <summary>Asks the server to swap the circles of two cells; the server's guards decide.</summary>
    public void DoSwap(CellPos pos1, CellPos pos2) => GameServer.Current?.DoMove(player_id, pos1, pos2);

    public void DoSwap(int x1, int y1, int x2, int y2) => DoSwap(new CellPos(x1, y1), new CellPos(x2, y2));
}
