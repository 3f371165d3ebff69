/*
 * Starts the game with --replay on a file that is whole, cut short or a named pipe, and expects
 * each run to exit with 0, print its line to stderr and still draw a screen. The sample replay is
 * completed in memory first, then stored the way the case asks, and one run supplies everything
 * the assertions read.
 */
using Kestrune.Replay;
using Kestrune.Tests.Replay;

namespace Kestrune.Tests.Desktop;

/// <summary>kestrune --replay FILE in a real window: a good file plays on the match screen, any other says why in one line.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData("good", "Replay \"shared.kreplay\": 600 frames")]
    [InlineData("damaged", "this replay is damaged")]
    [InlineData("pipe", "this replay could not be read")]
    public void A_replay_given_on_the_command_line_opens_in_the_viewer(string kind, string line)
    {
        string file = Path.Combine(_dir, "shared.kreplay");
        var f = ReplayFileTests.Sample(players: 100);
        f.final_ranks = Enumerable.Range(1, 100).ToArray();
        f.final_scores = new int[100];
        // The digest is computed from the frames, ranks and scores, so it has to follow the
        // changes to them and precede ToBytes.
        f.digest = ReplayFile.Digest(f.frames, f.final_ranks, f.final_scores);
        var bytes = f.ToBytes();
        // The damaged case loses its last 40 bytes. The pipe has no writer, so a plain blocking
        // open would wait until the 90 second bound instead of reporting an error.
        if (kind == "good") File.WriteAllBytes(file, bytes);
        else if (kind == "damaged") File.WriteAllBytes(file, bytes[..^40]);
        else System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit();
        string shot = Path.Combine(_dir, "shot.png");
        string data = Path.Combine(_dir, "data");

        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--replay", file, "--screenshot", shot, "--frames", "90", "--data-dir", data);

        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        Assert.Contains(line, r.stderr);
        Assert.True(PngReader.DistinctColours(PngReader.Read(shot)) > 20);
        // the viewer keeps no replay of what it shows
        Assert.False(Directory.Exists(Path.Combine(data, ReplayStore.FolderName)));
    }
}
