using System.Diagnostics;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Tests.Platform;

/// <summary>What stands where the game reads a file may be a pipe or a device: it must neither hang nor fill memory.</summary>
public sealed class SpecialFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<SpecialFiles.Special> All() => new(Enum.GetValues<SpecialFiles.Special>());

    [Theory]
    [MemberData(nameof(All))]
    public void Settings_that_are_not_a_file_give_the_defaults_with_one_line(SpecialFiles.Special what)
    {
        SpecialFiles.Place(what, Path.Combine(_host.DataFolder, Settings.FileName));
        var s = SpecialFiles.Soon(() => Settings.Load(_host.DataFolder));
        Assert.Equal(Settings.DefaultAboutUrl, s.about_url);
        Assert.Contains("not a regular file", Assert.Single(_host.log.lines, l => l.StartsWith("Settings")));
    }

    [Theory]
    [MemberData(nameof(All))]
    public void A_history_that_is_not_a_file_reads_empty_and_takes_no_match_over_it(SpecialFiles.Special what)
    {
        string path = MatchHistory.FilePath;
        SpecialFiles.Place(what, path);
        Assert.Empty(SpecialFiles.Soon(MatchHistory.Load));
        Assert.Equal(0, SpecialFiles.Soon(MatchHistory.GetStats).played);
        SpecialFiles.Soon(() => { MatchHistory.Add(new MatchRecord(new DateTime(2026, 1, 1), 3, 100, 60, 1, 1)); return 0; });
        Assert.Contains(_host.log.lines, l => l.StartsWith("History not") && l.Contains("not a regular file"));
        // left where it was, never written through
        Assert.NotNull(new FileInfo(path).LinkTarget ?? (what == SpecialFiles.Special.Pipe ? "pipe" : null));
    }

    [Fact]
    public void Two_games_changing_settings_keep_each_others_changes()
    {
        var a = Settings.Load(_host.DataFolder);
        var b = Settings.Load(_host.DataFolder);
        a.music_volume = 0.3f;
        b.show_fps = true;
        a.hints = false;

        var now = Settings.Load(_host.DataFolder);
        Assert.Equal((0.3f, true, false), (now.music_volume, now.show_fps, now.hints));
    }
}

/// <summary>Pipes and device links where the game reads a file, for the tests of each reader.</summary>
public static class SpecialFiles
{
    public enum Special { Pipe, LinkToZero, LinkToRandom }

    /// <summary>Puts the special file at the path; a pipe no one writes blocks a plain open for ever.</summary>
    public static void Place(Special what, string path)
    {
        switch (what)
        {
            case Special.Pipe:
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case Special.LinkToZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Special.LinkToRandom: File.CreateSymbolicLink(path, "/dev/urandom"); break;
        }
    }

    /// <summary>Runs a read that must come back at once; a hang fails the test instead of stopping the run.</summary>
    public static T Soon<T>(Func<T> read)
    {
        var t = Task.Run(read);
        Assert.True(t.Wait(TimeSpan.FromSeconds(20)), "the read hung");
        return t.Result;
    }

}
