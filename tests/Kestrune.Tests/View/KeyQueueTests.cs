/*
 * Drives the input queue through the headless host, first with bare frames and then in a running
 * match. Keys queued between two frames are handed out one per frame, so a test must run at least
 * one frame per key before it checks the outcome.
 */
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>Keys pressed within one frame all reach the game, one a frame, in the order they came.</summary>
public sealed class KeyQueueTests : GameSceneTest
{
    public KeyQueueTests() : base(seed: 53) { }

    [Fact]
    public void Queued_presses_come_one_a_frame_in_order_and_a_flood_is_capped()
    {
        var input = _host.runtime.input;
        _host.Key(Key.Down);
        _host.Key(Key.Enter);
        _host.Key(Key.Down);
        var seen = new List<Key>();
        // Three keys get four frames: a key repeated or left over in the last one would lengthen
        // the list and fail the comparison.
        for (int i = 0; i < 4; i++)
        {
            _host.Frame();
            seen.AddRange(new[] { Key.Down, Key.Enter }.Where(input.GetKeyDown));
        }
        Assert.Equal([Key.Down, Key.Enter, Key.Down], seen);

        // No frame runs in between, so nothing drains the queue and the count shows the cap alone.
        for (int i = 0; i < Input.QueueLimit + 10; i++) input.QueueKey(Key.Up);
        Assert.Equal(Input.QueueLimit, input.queuedKeys);
    }

    [Fact]
    public void A_pick_and_an_arrow_in_one_frame_swap_and_three_arrows_in_one_frame_all_move_the_cursor()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120, "the link connects");
        var grid = GameClient.Get().GetCurrentGrid()!;
        var game = TheGame.Get();
        _host.RunUntil(() => !grid.updating && game.GetState() == GameState.Waiting && CircleDot.CountMoving() == 0, 900, "the board settles");

        // the first key shows the cursor where it is; the next two move it, though all came at once
        _host.Key(Key.Up);
        _host.Key(Key.Up);
        _host.Key(Key.Up);
        _host.RunFrames(3);
        // Two moves up from (4, 4) end at (4, 2), since y counts downwards from the top row.
        Assert.Equal((4, 2), (game.cursor_x, game.cursor_y));

        // The ids belong to the circles, not the cells, so finding them exchanged afterwards
        // proves the swap. Space picks at the cursor and Right names the neighbour.
        int a = grid.GetCircle(4, 2)!.circle_id, b = grid.GetCircle(5, 2)!.circle_id;
        _host.Key(Key.Space);
        _host.Key(Key.Right);
        _host.RunFrames(2);
        Assert.Equal(b, grid.GetCircle(4, 2)?.circle_id);
        Assert.Equal(a, grid.GetCircle(5, 2)?.circle_id);
    }
}
