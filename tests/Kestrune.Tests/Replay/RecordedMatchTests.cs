using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Replay;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.Replay;

/// <summary>
/// A match played on the match screen, the player swapping, at frame times that wander between 30
/// and 144 Hz as a desktop's do, is written to its replay, and the replay plays it again headless
/// to the same ranks, scores and digest.
/// </summary>
public sealed class RecordedMatchTests : GameSceneTest
{
    public RecordedMatchTests() : base(seed: 31) { }

    private static readonly float[] Rates = [30f, 60f, 75f, 120f, 144f];

    /// <summary>Plays the match screen until the player is out, swapping now and then; the frame times vary.</summary>
    private void PlayMatch(int maxFrames, string scene = GameScenes.Main)
    {
        _host.LoadScene(scene);
        var wobble = new System.Random(5);
        double carry = 0;
        int swapIn = 40;
        for (int f = 0; f < maxFrames && TheGame.Get().GetState() != GameState.Ended; f++)
        {
            double seconds = 1.0 / Rates[wobble.Next(Rates.Length)] * (0.9 + 0.2 * wobble.NextDouble());
            _host.step = FrameTimes.Of(FrameTimes.Units(seconds, ref carry));
            _host.Frame();
            if (--swapIn > 0 || GameClient.Get().GetCurrentGrid() is not { } grid) continue;
            swapIn = 25 + wobble.Next(40);
            // a good swap most times at first, a useless one now and then (it costs points and
            // must replay too); then only useless ones, so the player goes out
            if (wobble.Next(4) > 0 && f < 60 * 20 && SwapSearch.TryFindBest(grid, out var hint))
                TheGame.Get().TrySwap(GridSpace.Get(hint.a.x, hint.a.y)!, GridSpace.Get(hint.b.x, hint.b.y)!);
            else
                TheGame.Get().TrySwap(GridSpace.Get(0, 0)!, GridSpace.Get(1, 0)!);
        }
    }

    private static ReplayFile ReadOnly(string path)
    {
        var f = ReplayFile.Parse(File.ReadAllBytes(path), out var reason);
        Assert.True(f != null, reason);
        return f!;
    }

    [Theory]
    [InlineData(GameScenes.Main)]
    // today's match: every participant on sequences of its own, from the day's seed
    [InlineData(GameScenes.Daily)]
    public void A_recorded_match_replays_to_the_same_result_and_digest(string scene)
    {
        PlayMatch(60 * 120, scene);
        Assert.True(TheGame.Get().GetState() == GameState.Ended, $"frame {_host.runtime.frameCount}, alive {GameServer.Get().CountAlivePlayers()}, log: {string.Join(" | ", _host.log.lines.TakeLast(5))}");
        _host.RunFrames(90);
        // leaving writes it again, with the frames watched since
        MenuPanel.Get().OnClickQuit();
        _host.Frame();

        var path = Assert.Single(Directory.GetFiles(ReplayStore.Folder));
        Assert.Matches(@"^\d{8}-\d{6}Z\.kreplay$", Path.GetFileName(path));
        var file = ReadOnly(path);
        Assert.True(file.finished);
        Assert.True(file.moves.Count >= 5, $"{file.moves.Count} swaps recorded");
        Assert.True(file.knockout_frame > 0 && file.knockout_frame < file.frames);
        if (scene == GameScenes.Daily)
        {
            // today's match runs in whole steps of a sixtieth, however the frames went
            Assert.All(file.frame_times.Take(file.frames), t => Assert.Equal(1 / 60f, t));
        }
        else
        {
            Assert.Contains(file.frame_times.Take(file.frames), t => t > 1 / 40f);
            Assert.Contains(file.frame_times.Take(file.frames), t => t < 1 / 130f);
        }
        Assert.Equal(100, file.setup.players);
        Assert.Equal(scene == GameScenes.Daily, file.setup.match?.own_streams == true);

        var outcome = ReplayCheck.Verify(file);
        Assert.True(outcome.ok, outcome.reason);
        Assert.Equal(file.digest, outcome.digest);
        Assert.Equal(file.final_ranks, outcome.final_ranks);
        Assert.Equal(file.final_scores, outcome.final_scores);

        // the swaps are what the result rests on: without the first one it is another match
        file.moves.RemoveAt(0);
        var other = ReplayCheck.Verify(file);
        Assert.False(other.ok);
        Assert.NotNull(other.reason);
    }

    [Theory]
    [InlineData("leave")]
    [InlineData("window closes")]
    public void A_match_left_early_is_kept_unfinished_and_still_replays(string how)
    {
        PlayMatch(60 * 6);
        if (how == "leave")
        {
            MenuPanel.Get().OnClickQuit();
            _host.Frame();
        }
        // a window closing unloads the scene as the host shuts down
        else _host.runtime.LoadSceneNowEmpty();

        var file = ReadOnly(Assert.Single(Directory.GetFiles(ReplayStore.Folder)));
        Assert.False(file.finished);
        Assert.Equal(0, file.knockout_frame);
        Assert.True(ReplayCheck.Verify(file).ok);
    }

    [Fact]
    public void Each_match_has_a_seed_of_its_own_and_the_views_never_draw_from_it()
    {
        // the desktop's rule: a seed from the system's entropy for every match
        Services.MatchSeed = SeededRandom.EntropySeed;
        try
        {
            _host.LoadScene(GameScenes.Main);
            var recorder = _host.runtime.objects.First(o => o.name == "Replay recorder").GetComponent<ReplayRecorder>()!;
            ulong first = recorder.file!.setup.seed;
            var source = (SeededRandom)Services.Random;
            // the views' sparks and shakes take their own draws: a burst leaves the match's source where it was
            _host.RunSeconds(1.5f);
            ulong before = source.state;
            TheGame.Get().feedback!.OnBomb(BombType.Bomb, GridSpace.Get(4, 4)!, Color.white);
            Assert.Equal(before, source.state);

            _host.LoadScene(GameScenes.Main);
            recorder = _host.runtime.objects.First(o => o.name == "Replay recorder" && !o.isDestroyed).GetComponent<ReplayRecorder>()!;
            Assert.NotEqual(first, recorder.file!.setup.seed);
        }
        finally { Services.MatchSeed = null; }
    }
}
