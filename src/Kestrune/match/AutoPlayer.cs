using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>
/// A computer player on the human's board, for the tools and tests: at a steady pace, whenever
/// the board is idle, it plays the swap that clears the most, through the server as the player's
/// swaps go.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Seconds between two looks at the board.</summary>
    public float interval = 0.7f;
    /// <summary>The board it plays; the human player's.</summary>
    public int player_id;

    private float _wait;

    protected internal override void Update(float dt)
    {
        _wait -= dt;
        if (_wait > 0f) return;
        _wait = interval;
        var server = GameServer.Current;
        var data = server?.GetGameData();
        var grid = data?.GetPlayerGrid(player_id);
        if (server == null || grid == null || grid.updating || data!.GetPlayer(player_id)?.eliminated != false) return;
        if (SwapSearch.TryFindBest(grid, out var best)) server.DoMove(player_id, best.a, best.b);
    }
}
