namespace Kestrune.Match;

/// <summary>
/// The server's two notifications to the match screen. They are static and outlive a scene; each
/// scene object that attaches a handler detaches it when it is destroyed. Nothing is delivered
/// unless the client link exists and is connected.
/// </summary>
public static class GameClientEvents
{
    /// <summary>A game has started.</summary>
    public static event Action? onGameStart;

    /// <summary>A bomb fired: its type, the board owner and the bomb's circle id (still on the board).</summary>
    public static event Action<BombType, int, int>? onBombExplode;

    public static void CallGameStart()
    {
        if (!GameClient.IsLinked) return;
        onGameStart?.Invoke();
    }

    public static void CallBombExplode(BombType type, int player_id, int id)
    {
        if (!GameClient.IsLinked) return;
        onBombExplode?.Invoke(type, player_id, id);
    }

    /// <summary>How many handlers the bomb notification calls.</summary>
    internal static int BombHandlerCount => onBombExplode?.GetInvocationList().Length ?? 0;

    /// <summary>Drops every handler, so that a test starts clean.</summary>
    internal static void ClearHandlers()
    {
        onGameStart = null;
        onBombExplode = null;
    }
}
