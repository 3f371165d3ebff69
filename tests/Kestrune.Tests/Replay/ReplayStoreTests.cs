/*
 * These tests check which replay files survive in the folder as new ones are saved, and what
 * reading an unusable path gives back. Write builds a small sample of 100 players, saves it under
 * a name made from its start time and returns the path. The retention tests call it in a loop and
 * then look at the folder and at ReplayStore.List. The reading test goes to ReplayStore.ReadFile
 * directly, with a path outside the replays folder. The tests work in the data folder of the
 * headless host, which Dispose gives up.
 */
using Kestrune.Platform;
using Kestrune.Replay;

namespace Kestrune.Tests.Replay;

/// <summary>The replays folder keeps the last 30 and the best 10, and touches nothing the game did not write.</summary>
public sealed class ReplayStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string Write(DateTime utc, int rank, bool finished = true)
    {
        var f = ReplayFileTests.Sample(20, players: 100);
        f.started_utc = utc;
        f.rank = rank;
        f.finished = finished;
        f.final_ranks = Enumerable.Range(1, 100).ToArray();
        f.final_scores = new int[100];
        // The digest is computed from the frame count, the final ranks and the final scores, so it
        // has to be taken after the last two are replaced.
        f.digest = ReplayFile.Digest(f.frames, f.final_ranks, f.final_scores);
        var path = ReplayStore.NewPath(utc);
        Assert.True(ReplayStore.Save(f, path));
        return path;
    }

    [Fact]
    public void The_last_thirty_and_the_best_ten_stay()
    {
        var t0 = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var paths = new List<string>();
        // fifty matches, an hour apart; every seventh an early one a good rank, the rest poor;
        // one unfinished with rank 1 counts for nothing among the best
        for (int i = 0; i < 50; i++)
            paths.Add(Write(t0.AddHours(i), i % 7 == 0 ? 2 + i / 7 : i == 3 ? 1 : 80, finished: i != 3));

        var left = ReplayStore.List();
        var names = left.Select(e => Path.GetFileName(e.path)).ToHashSet();
        var recent = paths.Skip(20).Select(Path.GetFileName);
        Assert.Subset(names, recent.ToHashSet()!);
        // the good ones among the older twenty: matches 0, 7 and 14 (ranks 2, 3, 4)
        foreach (int i in new[] { 0, 7, 14 }) Assert.Contains(Path.GetFileName(paths[i]), names);
        Assert.DoesNotContain(Path.GetFileName(paths[3]), names);
        // 33 is the newest thirty (20 to 49) and matches 0, 7 and 14. The finished good ranks are
        // only eight (2 to 9), so the best ten has two places for rank 80, and the count holds
        // only if those fall among the newest thirty.
        Assert.Equal(33, left.Count);
        Assert.Equal(left.OrderByDescending(e => e.started_utc).Select(e => e.path), left.Select(e => e.path));
    }

    [Fact]
    public void Files_the_game_did_not_write_are_left_alone()
    {
        Directory.CreateDirectory(ReplayStore.Folder);
        string foreign = Path.Combine(ReplayStore.Folder, "my favourite.kreplay");
        File.WriteAllText(foreign, "mine");
        string outside = Path.Combine(_host.DataFolder, "precious.txt");
        File.WriteAllText(outside, "keep");
        string link = Path.Combine(ReplayStore.Folder, "20260101-000000Z.kreplay");
        File.CreateSymbolicLink(link, outside);
        string damaged = Path.Combine(ReplayStore.Folder, "20260101-000001Z.kreplay");
        File.WriteAllText(damaged, "not a replay");

        var t0 = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Two more saves than the thirty that stay, so trimming has to happen with the foreign
        // file, the link and the damaged file lying there.
        for (int i = 0; i < 32; i++) Write(t0.AddMinutes(i), 50);

        Assert.Equal("mine", File.ReadAllText(foreign));
        Assert.Equal("keep", File.ReadAllText(outside));
        // LinkTarget is null for a plain or absent file, so this shows that the link itself is
        // still in place, not only the file it points to.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        // a file of the game's own that no longer reads is the first to go
        Assert.False(File.Exists(damaged));
        Assert.Equal(30, ReplayStore.List().Count);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("missing")]
    [InlineData("huge")]
    public void Reading_a_file_that_is_no_replay_neither_hangs_nor_fills_memory(string kind)
    {
        string path = Path.Combine(_host.DataFolder, "x.kreplay");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe":
                // Windows has no mkfifo. Elsewhere the pipe has no writer, so a plain blocking
                // open for reading would wait forever.
                if (OperatingSystem.IsWindows()) return;
                System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
                break;
            case "huge":
                // SetLength gives the file its size without writing the content from here; ten
                // bytes over the limit is enough to be refused.
                using (var s = File.Create(path)) s.SetLength(ReplayFile.MaxFileBytes + 10L);
                break;
        }
        Assert.Null(ReplayStore.ReadFile(path, out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }
}
