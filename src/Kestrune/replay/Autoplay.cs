using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Replay;

/// <summary>
/// A computer player on the player's board for headless matches: the best swap it sees, at a
/// steady pace, through the client link as the player's own swaps go. It draws nothing from the
/// match's source, so its match replays from the swaps alone.
/// </summary>
public sealed class Autoplay : Component
{
    /// <summary>Seconds between two swaps.</summary>
    public float pace = 1.2f;

    private float _wait = 1.5f;

    protected internal override void Update(float dt)
    {
        _wait -= dt;
        if (_wait > 0) return;
        var client = GameClient.Current;
        var grid = GameServer.Current?.GetGameData()?.GetPlayerGrid(0);
        var me = GameServer.Current?.GetGameData()?.GetPlayer(0);
        if (client == null || grid == null || me == null || me.eliminated || grid.updating) return;
        _wait = pace;
        if (SwapSearch.TryFindBest(grid, out var best)) client.DoSwap(best.a, best.b);
    }
}
