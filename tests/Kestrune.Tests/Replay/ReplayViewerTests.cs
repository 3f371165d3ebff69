/*
 * A real match is recorded, and the viewer that plays it back is driven through its buttons.
 * Record plays until the player is out, quits and returns the one replay file; Open puts a path in
 * ReplayScene.path and loads the replay scene. Driver and Controls then find the live components,
 * through which the tests pause, skip and speed up. Playback is compared with the parsed file, and
 * listings of the data folder taken before and after show that watching writes nothing. Refused
 * files and the stats page's replay list are tested the same way.
 */
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Replay;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.Replay;

/// <summary>The replay viewer: the match screen driven by a file, its bar, and the files it refuses.</summary>
public sealed class ReplayViewerTests : GameSceneTest
{
    public ReplayViewerTests() : base(seed: 8) { }

    /// <summary>A match on the match screen, the player idle until out, left a little after: its replay's path.</summary>
    private string Record()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => TheGame.Get().GetState() == GameState.Ended, 60 * 120, "the player goes out");
        // The match runs on for a while after the knock-out, so the recording has frames past it
        // for the skip and the 8x test to use.
        _host.RunFrames(120);
        MenuPanel.Get().OnClickQuit();
        _host.Frame();
        // Single fails on none and on two, so a test can call Record only once, and before
        // anything else puts a file in the replays folder.
        return Assert.Single(Directory.GetFiles(ReplayStore.Folder));
    }

    /// <summary>
    /// Looked up anew on each use, passing over destroyed objects, so it must be read only after
    /// the replay scene is loaded; First throws when there is no driver.
    /// </summary>
    private ReplayDriver Driver => _host.runtime.objects.First(o => o.name == "Replay" && !o.isDestroyed).GetComponent<ReplayDriver>()!;
    private ReplayControls Controls => _host.runtime.objects.First(o => o.name == "Replay controls" && !o.isDestroyed).GetComponent<ReplayControls>()!;

    private void Open(string path)
    {
        // The scene gets its file through this static field, so it has to be set before the load.
        ReplayScene.path = path;
        _host.LoadScene(GameScenes.Replay);
    }

    [Fact]
    public void A_replay_teaches_nothing_and_marks_no_tip_as_shown()
    {
        var path = Record();
        // The recorded match may have marked tips as seen. Clearing them first makes the empty
        // tips_seen below say something about the replay alone.
        MatchTips.ShowTipsAgain();
        Open(path);
        Controls.OnClickSkip();
        _host.RunUntil(() => Driver.paused, 600, "the skip ends");
        Assert.Null(TheGame.Get().tips);
        Assert.DoesNotContain(_host.runtime.objects, o => !o.isDestroyed && o.GetComponent<TipCard>() != null);
        Assert.Equal("", Services.Settings.tips_seen);
    }

    [Fact]
    public void The_viewer_plays_the_match_to_its_recorded_end_and_its_bar_controls_it()
    {
        var path = Record();
        var file = ReplayFile.Parse(File.ReadAllBytes(path), out _)!;
        // Pairs of path and last write time, taken after the recording and before the viewer
        // opens, so a rewritten file shows up as well as a new one.
        var before = Directory.GetFiles(_host.DataFolder, "*", SearchOption.AllDirectories).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList();
        Open(path);
        var d = Driver;

        // paused: frames go by, the match stands still, the bar still answers
        _host.RunFrames(30);
        Controls.OnClickPlay();
        // Read after the click on Play, which pauses a running replay; the twenty host frames that
        // follow must not move it.
        int at = d.frame;
        _host.RunFrames(20);
        Assert.Equal(at, d.frame);
        Assert.Equal("Play", ButtonNamed("Play").gameObject.GetComponentInChildren<Label>()!.text);
        Controls.OnClickPlay();

        // the skip stops on the knock-out, paused, with the player out
        Controls.OnClickSkip();
        _host.RunUntil(() => d.paused, 600, "the skip ends");
        // The skip has to land on the exact frame stored in the file, neither before it nor past
        // it.
        Assert.Equal(file.knockout_frame, d.frame);
        Assert.True(GameServer.Get().GetGameData().GetPlayer(0)!.eliminated);
        // from there the leader's board is shown, as watching is in play
        _host.Frame();
        Assert.True(MatchWatch.Get()!.watching);
        // Fails only when the Play button and an object named Skip are both active.
        Assert.False(ButtonNamed("Play").gameObject.activeInHierarchy && _host.runtime.objects.Any(o => o.name == "Skip" && o.activeInHierarchy));

        // 8x to the end: four host frames play eight of the file's each
        Controls.OnClickPlay();
        while (d.speed != 8) Controls.OnClickSpeed();
        at = d.frame;
        _host.RunFrames(4);
        // 4 host frames at 8 each are 32 file frames; the minimum covers a recording that ends
        // sooner.
        Assert.Equal(Math.Min(file.frames, at + 32), d.frame);
        _host.RunUntil(() => d.done, 60 * 60, "the replay ends");
        _host.RunFrames(3);

        var data = GameServer.Get().GetGameData();
        // The ranks and scores the replayed match arrives at are compared with those stored when
        // it was recorded, in player order, so a playback that drifts from the match is caught
        // here.
        Assert.Equal(file.final_ranks, data.players.Select(p => p.rank));
        Assert.Equal(file.final_scores, data.players.Select(p => p.score));
        Assert.Equal("End", ButtonNamed("Play").gameObject.GetComponentInChildren<Label>()!.text);
        // The text reads as the time so far, " / " and the length, so the second piece is the
        // length; StartsWith leaves room for whatever follows it.
        Assert.StartsWith(ReplayControls.Clock(file.length_seconds), Controls.time_text!.text.Split(" / ")[1]);
        // watching wrote nothing: no new replay, no history, no save
        Assert.Equal(before, Directory.GetFiles(_host.DataFolder, "*", SearchOption.AllDirectories).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList());

        // Esc leaves for the start screen
        _host.Press(Key.Escape);
        _host.RunFrames(2);
        Assert.Equal(GameScenes.Start, _host.runtime.activeScene);
    }

    [Theory]
    [InlineData("cut", "this replay is damaged")]
    [InlineData("other version", "this replay was recorded by version 0.1")]
    [InlineData("missing", "this replay could not be read")]
    public void A_file_the_viewer_cannot_play_shows_one_line_and_writes_nothing(string kind, string line)
    {
        string path = Path.Combine(_host.DataFolder, "shared.kreplay");
        // A null version leaves the sample's own default. In the missing case the bytes are built
        // but no file is written.
        var bytes = ReplayFileTests.Sample(version: kind == "other version" ? "0.1" : null).ToBytes();
        if (kind == "cut") File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        else if (kind == "other version") File.WriteAllBytes(path, bytes);
        // Taken once the test's own file is there, so that only what the viewer adds would differ.
        var before = Directory.GetFiles(_host.DataFolder, "*", SearchOption.AllDirectories).ToHashSet();

        Open(path);
        _host.RunFrames(10);

        var shown = _host.runtime.objects.First(o => o.name == "Reason" && !o.isDestroyed).GetComponent<Label>()!.text;
        // The line is given in lower case, as the log has it; on screen its first letter is a
        // capital, so "this replay is damaged" shows as "This replay is damaged".
        Assert.StartsWith(char.ToUpperInvariant(line[0]) + line[1..], shown);
        Assert.Single(_host.log.lines, l => l.Contains(line));
        // The pattern gives null both when there is no server and when the last one is destroyed,
        // so this says that no live match was left behind.
        Assert.Null(GameServer.Current is { destroyed: false } ? GameServer.Current : null);
        // The refusal is itself logged, so the log file may appear; any other new path fails the
        // test. Only paths are compared here, not write times.
        Assert.Equal(before, Directory.GetFiles(_host.DataFolder, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("kestrune.log")).ToHashSet());
        _host.Click(ButtonNamed("Back"));
        _host.RunFrames(2);
        Assert.Equal(GameScenes.Start, _host.runtime.activeScene);
    }

    [Fact]
    public void The_stats_page_lists_recent_and_best_replays_and_watch_opens_one()
    {
        var path = Record();
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
        Menu.OnClickStats();
        _host.RunSeconds(0.5f);
        _host.Click(ButtonNamed("Replays button"));
        _host.Frame();

        var file = ReplayFile.Parse(File.ReadAllBytes(path), out _)!;
        var row = _host.runtime.objects.First(o => o.name == "RECENT 0" && o.activeInHierarchy);
        // Gathers the components of one type under the first recent row, so the cells and the
        // button checked are that row's own and not those of another row.
        T[] Under<T>() where T : class
        {
            var found = new List<T>();
            row.GetComponentsInChildren(found);
            return found.ToArray();
        }
        string Cell(string name) => Under<Label>().First(l => l.gameObject.name == name).text;
        Assert.Equal("#" + file.rank, Cell("Rank"));
        Assert.Equal(file.score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Cell("Score"));
        Assert.Equal(ReplayControls.Clock(file.length_seconds), Cell("Length"));
        // Only one match was recorded, so a second recent row would be a duplicate or an empty one
        // left showing.
        Assert.DoesNotContain(_host.runtime.objects, o => o.name == "RECENT 1" && o.activeInHierarchy);
        // a match the player was knocked out of counts among the best
        Assert.Contains(_host.runtime.objects, o => o.name == "BEST 0" && o.activeInHierarchy);

        // Single also checks that the row has exactly one button, the one that opens the replay.
        _host.Click(Under<Button>().Single());
        _host.Frame();
        Assert.Equal(GameScenes.Replay, _host.runtime.activeScene);
        Assert.Equal(file.frames, Driver.file.frames);
    }
}
