using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>Watching the rest of a match after the knock-out, stepped headless.</summary>
public sealed class MatchWatchTests : IDisposable
{
    private const string Small = "Main/Small";
    private const int Players = 12;
    private const ulong Seed = 23;

    // frame times from 30 to 144 Hz, each held for four steps, so a frame of four steps at 4x
    // runs the very steps that four frames at 1x run
    private static readonly float[] FrameTimes = [1 / 60f, 1 / 30f, 1 / 144f, 1 / 90f, 1 / 120f, 1 / 45f, 1 / 60f];
    private static float StepTime(long step) => FrameTimes[(int)((step - 1) / 4 % FrameTimes.Length)];

    private HeadlessHost _host = null!;

    public MatchWatchTests() => Open();

    /// <summary>A fresh host: its own clock, dice, data folder and profile, so a seed plays its match from the start.</summary>
    private void Open()
    {
        _host?.Dispose();
        SaveSystem.ResetForTests();
        GameClientEvents.ClearHandlers();
        _host = new HeadlessHost(seed: Seed);
        GameScenes.RegisterAll(_host.runtime);
        // the whole match screen with a short field, so a whole match is quick to play
        _host.runtime.RegisterScene(Small, () =>
        {
            MainScene.BuildSimulation(Players, MainScene.FullMixLevel);
            MainView.Build();
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        SaveSystem.ResetForTests();
        GameClientEvents.ClearHandlers();
    }

    private Runtime Rt => _host.runtime;
    private GameData Data => GameClient.Get().GetGameData()!;
    private Player Me => Data.GetPlayer(0)!;
    private MatchWatch Watch => MatchWatch.Get()!;
    private EndGamePanel Panel => EndGamePanel.Get();
    private int Alive => Data.players.Count(p => !p.eliminated);

    /// <summary>One frame whose steps take the time the schedule gives the next step.</summary>
    private void Frame()
    {
        _host.step = StepTime(Rt.frameCount + 1);
        _host.Frame();
    }

    private void FramesUntil(Func<bool> done, int max, string what)
    {
        for (int i = 0; i < max && !done(); i++) Frame();
        Assert.True(done(), what);
    }

    /// <summary>The match from its start to the player's knock-out, an idle player going first.</summary>
    private void PlayToKnockOut()
    {
        _host.LoadScene(Small);
        FramesUntil(() => TheGame.Get().GetState() == GameState.Ended, 60 * 240, "the idle player is knocked out");
        Assert.True(Me.eliminated);
        Assert.True(Alive >= 2);
    }

    /// <summary>Every participant's place, score and eliminator: the match's result.</summary>
    private string Result() => string.Join(";", Data.players.Select(p => $"{p.player_id}:{p.rank}:{p.score}:{p.eliminated}:{p.killer_id}"));

    [Fact]
    public void A_match_watched_at_4x_ends_as_the_same_match_unwatched_and_the_panel_names_its_winner()
    {
        // unwatched: the panel stays up while the match runs to its end behind it
        PlayToKnockOut();
        long outAt = Rt.frameCount;
        FramesUntil(() => Alive == 1, 60 * 600, "the match ends unwatched");
        long endAt = Rt.frameCount;
        long until = (endAt / 4 + 100) * 4;
        FramesUntil(() => Rt.frameCount >= until, int.MaxValue, "");
        string unwatched = Result();
        Assert.True(Panel.winner_text!.enabled);
        Assert.False(Panel.watch_button!.activeSelf);

        // watched: the same match, the panel's Watch, then 4x from a frame that starts a step of four
        Open();
        _host.LoadScene(Small);
        FramesUntil(() => TheGame.Get().GetState() == GameState.Ended, 60 * 240, "the idle player is knocked out again");
        Assert.Equal(outAt, Rt.frameCount);
        int xp = UserData.Get().xp, lives = UserData.Get().lives, history = MatchHistory.Load().Count;
        Assert.True(Panel.watch_button!.activeSelf);
        // the click takes two frames and the key one: 4x then starts on a frame of four steps
        FramesUntil(() => Rt.frameCount % 4 == 1, 8, "");
        _host.Click(Panel.watch_button.GetComponent<Button>()!);
        Assert.True(Watch.watching);
        Assert.False(Panel.IsVisible());
        var leader = Data.GetFirstPlayer()!;
        Assert.Equal(leader.player_id, CircleSpawner.ShownPlayer());
        // the board on screen is the leader's, piece for piece
        var ids = Data.GetPlayerGrid(leader.player_id)!.circles.Values.Select(c => c.circle_id).Order().ToArray();
        Assert.Equal(ids, CircleDot.circle_list.Select(d => d.circle_id).Order().ToArray());

        _host.Key(Key.D3);
        Frame();
        Assert.Equal(0, Rt.frameCount % 4);
        Frame();
        Assert.Equal(4, Rt.speed);
        Assert.Equal("4x", Watch.speed_text!.text);
        Assert.StartsWith("WATCHING " + Data.GetPlayer(Watch.watched_id)!.GetName() + " \u00b7 #", Watch.title!.text);

        FramesUntil(() => Alive == 1, 60 * 600, "the match ends watched");
        // the end comes in the frame whose four steps hold the step it came on unwatched
        Assert.Equal((endAt + 3) / 4 * 4, Rt.frameCount);
        var winner = Data.GetFirstPlayer()!;
        Frame();
        Assert.Equal(winner.GetName() + " wins!", LivelyText.Get(0)!.ctext!.text);
        Assert.Equal("1", Watch.alive_text!.text);
        Assert.Equal(winner.player_id, CircleSpawner.ShownPlayer());
        Assert.Equal(1, Rt.speed);
        Assert.False(Panel.IsVisible());
        FramesUntil(() => Panel.IsVisible(), 60 * 5, "the panel comes back");
        Assert.Equal("Winner: " + winner.GetName(), Panel.winner_text!.text);
        Assert.True(Panel.winner_text.enabled);
        Assert.False(Panel.watch_button.activeSelf);
        Assert.False(Watch.band!.activeSelf);
        FramesUntil(() => Rt.frameCount >= until, int.MaxValue, "");
        Assert.Equal(unwatched, Result());

        // watching spent nothing and wrote nothing of its own
        Assert.Equal(xp, UserData.Get().xp);
        Assert.Equal(lives, UserData.Get().lives);
        Assert.Equal(history, MatchHistory.Load().Count);
    }

    [Fact]
    public void While_watching_the_keys_pick_the_board_and_the_speed_and_back_returns_to_the_results()
    {
        PlayToKnockOut();
        var panelScore = Panel.score!.text;
        Panel.OnClickWatch();
        Frame();
        int first = Watch.watched_id;
        var p = Data.GetPlayer(first)!;

        // Right: the survivor one place down; Left: back up
        _host.Key(Key.Right);
        Frame();
        Assert.Equal(p.rank + 1, Data.GetPlayer(Watch.watched_id)!.rank);
        Assert.Equal(Watch.watched_id, CircleSpawner.ShownPlayer());
        _host.Key(Key.Left);
        Frame();
        Assert.Equal(p.rank, Data.GetPlayer(Watch.watched_id)!.rank);

        // the speeds: keys, the band's button round, and the shoulders within their ends
        foreach (var (key, speed) in new[] { (Key.D2, 2), (Key.D3, 4), (Key.D1, 1) })
        {
            _host.Key(key);
            Frame();
            Assert.Equal(speed, Rt.speed);
        }
        Watch.OnClickSpeed();
        Assert.Equal(2, Rt.speed);
        _host.Press(PadButton.RightShoulder);
        _host.Press(PadButton.RightShoulder);
        Assert.Equal(4, Rt.speed);
        _host.Press(PadButton.LeftShoulder);
        Assert.Equal(2, Rt.speed);

        // the watched one out: the watch moves to the leader
        var watched = Data.GetPlayer(Watch.watched_id)!;
        watched.eliminated = true;
        Frame();
        Assert.Equal(Data.GetFirstPlayer()!.player_id, Watch.watched_id);
        watched.eliminated = false;

        // Esc: the results as they were, at 1x; Watch again is there
        _host.Press(Key.Escape);
        Assert.False(Watch.watching);
        Assert.Equal(1, Rt.speed);
        Assert.True(Panel.IsVisible());
        Assert.Equal(panelScore, Panel.score.text);
        Assert.True(Panel.watch_button!.activeSelf);
        Assert.False(MenuPanel.Get().IsVisible());

        // B on the pad does the same
        Panel.OnClickWatch();
        Frame();
        _host.Press(PadButton.B);
        Assert.False(Watch.watching);
        Assert.True(Panel.IsVisible());
    }

    [Fact]
    public void In_a_wide_window_a_click_on_a_live_miniature_watches_it_and_one_that_is_out_is_refused()
    {
        PlayToKnockOut();
        Panel.OnClickWatch();
        Frame();
        var field = FieldView.Active!;
        var layout = field.Arrange(1920, 1080);
        var column = layout.column;
        // the pointer as the window gives it: game-screen pixels from the column's bottom left
        System.Numerics.Vector2 At(Miniature m)
        {
            var b = layout.slots[m.slot].board;
            return new(b.x + b.width / 2 - column.x, column.height - (b.y + b.height / 2 - column.y));
        }
        var live = field.shown.First(m => !m.eliminated && m.player_id != Watch.watched_id);
        _host.Tap(At(live));
        Assert.Equal(live.player_id, Watch.watched_id);
        Assert.Equal(live.player_id, CircleSpawner.ShownPlayer());
        Assert.True(live.watched);
        Assert.Single(field.miniatures, m => m.watched);

        // a board that is out keeps its place in the field, and a click on it changes nothing
        var gone = field.shown.First(m => !m.eliminated && m.player_id != live.player_id);
        Data.GetPlayer(gone.player_id)!.eliminated = true;
        Frame();
        _host.Tap(At(gone));
        Assert.Equal(live.player_id, Watch.watched_id);
        Data.GetPlayer(gone.player_id)!.eliminated = false;

        // an arrow goes to a live neighbour on screen
        _host.Key(Key.Right);
        Frame();
        var next = field.Find(Watch.watched_id)!;
        Assert.NotEqual(live.player_id, next.player_id);
        Assert.False(next.eliminated);
        Assert.True(layout.slots[next.slot].board.x > layout.slots[live.slot].board.x);
    }
}
