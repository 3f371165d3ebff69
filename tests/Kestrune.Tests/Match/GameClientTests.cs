/*
 * Checks the client link of a match: when it connects, which notifications it lets through, and
 * how its swaps reach the server. The fixture gives each test a two-player match without computer
 * players, and time passes only when the test steps the host. Tests that need a connected link
 * first run a little over a second, because until then it returns no match data and drops
 * notifications.
 */
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Tests.Match;

public class GameClientTests : IDisposable
{
    private readonly MatchHost _m = MatchHost.ServerOnly(players: 2, seed: 13, withClient: true);

    public void Dispose() => _m.Dispose();

    private GameClient Client => _m.client!;

    [Fact]
    public void TheLinkConnectsOnceAfterOneSecond()
    {
        int connected = 0;
        Client.onConnected += () => connected++;

        // At 60 frames a second, 59 frames stop just short of the one-second delay and the next
        // two cross it.
        _m.host.RunFrames(59);
        Assert.False(Client.IsConnected());
        Assert.Null(Client.GetGameData());
        Assert.Null(Client.GetCurrentGrid());

        _m.host.RunFrames(2);
        Assert.True(Client.IsConnected());
        Assert.Same(_m.data, Client.GetGameData());
        Assert.Same(_m.Grid(0), Client.GetCurrentGrid());
        Assert.Equal(0, Client.GetPlayerID());
        Assert.Same(Client, GameClient.Get());

        _m.host.RunSeconds(3);
        Assert.Equal(1, connected);
    }

    [Fact]
    public void NotificationsReachHandlersOnlyOnceTheLinkIsConnected()
    {
        var bombs = new List<int>();
        int starts = 0;
        GameClientEvents.onBombExplode += (_, _, id) => bombs.Add(id);
        GameClientEvents.onGameStart += () => starts++;

        // Notifications raised before the connection are dropped, not queued: bomb 7 does not turn
        // up later, only bomb 8 is heard.
        GameClientEvents.CallBombExplode(BombType.Bomb, 0, 7);
        GameClientEvents.CallGameStart();
        _m.host.RunSeconds(1.1f);
        GameClientEvents.CallBombExplode(BombType.Bomb, 0, 8);

        Assert.Equal([8], bombs);
        Assert.Equal(0, starts);

        // _m.data reads the server's current match, so the old one must be kept before
        // StartNewGame replaces it.
        var old = _m.data;
        _m.server.StartNewGame();
        Assert.Equal(1, starts);
        Assert.Same(old, Client.GetGameData());
        _m.host.Frame();
        Assert.Same(_m.data, Client.GetGameData()); // a replaced match is picked up within a frame
    }

    [Fact]
    public void ALinkOfAnUnloadedSceneDeliversNothing()
    {
        // Connects the link first, so that the silence after the unload cannot come from the
        // connection delay.
        _m.host.RunSeconds(1.1f);
        int heard = 0;
        GameClientEvents.onBombExplode += (_, _, _) => heard++;
        _m.host.runtime.LoadSceneNowEmpty();
        GameClientEvents.CallBombExplode(BombType.BombH, 0, 1);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void SwapsAreTheServersMovesForPlayerZero()
    {
        _m.Settle();
        _m.host.RunSeconds(1.1f);
        var g = _m.Grid(0);
        Board.Load(g);
        var a = Board.At(g, 2, 2);
        var b = Board.At(g, 3, 2);

        // On the background these cells hold icons 7 and 1. Trading them lines up no three, so
        // both circles survive the settling and can be compared by reference.
        Client.DoSwap(new CellPos(2, 2), new CellPos(3, 2));
        Client.DoSwap(3, 2, 2, 2); // the board is resolving: not swapped back
        _m.Settle();

        Assert.Same(a, g.GetCircle(3, 2));
        Assert.Same(b, g.GetCircle(2, 2));

        string before = string.Join("/", Board.Dump(g));
        // Column 9 is off the board, and the swap after it comes from an eliminated player;
        // neither may alter the board.
        Client.DoSwap(8, 0, 9, 0);
        _m.Player(0).eliminated = true;
        Client.DoSwap(0, 0, 1, 0);
        _m.Settle();
        Assert.Equal(before, string.Join("/", Board.Dump(g)));
    }

    [Fact]
    public void ALinkSetToAnotherPlayerStillPlaysForTheHumanPlayer()
    {
        using var host = new HeadlessHost();
        host.runtime.RegisterScene("T", () => new GameObject("GameClient").AddComponent<GameClient>().player_id = 5);
        host.LoadScene("T");
        Assert.Equal(0, GameClient.Get().GetPlayerID());
        Assert.Contains(host.log.lines, l => l.Contains("player 5"));
    }
}
