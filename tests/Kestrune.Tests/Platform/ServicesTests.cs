/*
 * Checks the seeded random generator, the loading and saving of settings, and the frame limit of
 * the headless host's RunUntil. The settings tests write a bad file into a fresh host's data
 * folder before loading, then look at the values, the log and what remains on disk. Settings save
 * themselves when a property is assigned, so a second Load is enough to see what was stored.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Platform;

public sealed class ServicesTests
{
    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_float_draws_reach_both_ends()
    {
        var r = new SeededRandom(7);
        var seen = new HashSet<int>();
        // Each bound starts at the opposite end, so the first draw replaces both. With a fixed
        // seed the 20,000 draws are the same on every run, so the 0.001 margins cannot fail by
        // chance.
        float lo = 1, hi = 0;
        for (int i = 0; i < 20000; i++)
        {
            seen.Add(r.Range(0, 7));
            float v = r.Value;
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        Assert.Equal(Enumerable.Range(0, 7), seen.Order());
        Assert.InRange(lo, 0f, 0.001f);
        Assert.InRange(hi, 0.999f, 1f);
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(3, r.Range(3, 3));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }

    /// <summary>
    /// Skip works from a bare state value and must land where that many single draws do. Zero steps
    /// must return the state unchanged.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(7L)]
    [InlineData(64L)]
    [InlineData(100_003L)]
    public void Skipping_draws_lands_where_making_them_does(long steps)
    {
        var r = new SeededRandom(11);
        ulong from = r.state;
        for (long i = 0; i < steps; i++) _ = r.Value;
        Assert.Equal(r.state, SeededRandom.Skip(from, steps));
    }

    [Fact]
    public void A_broken_settings_file_falls_back_to_defaults_with_one_log_line()
    {
        using var host = new HeadlessHost();
        // The first line is valid on its own, yet volume must come back as 1 and not 0.4: one bad
        // line rejects the whole file, so no half-read settings are used.
        File.WriteAllText(Path.Combine(host.DataFolder, Settings.FileName), "volume=0.4\nthis is not a setting\n");
        var s = Settings.Load(host.DataFolder);
        Assert.Equal(1f, s.volume);
        Assert.Equal(Settings.DefaultAboutUrl, s.about_url);
        Assert.Single(host.log.lines, l => l.StartsWith("Settings unreadable"));

        s.volume = 0.25f;
        s.show_fps = true;
        var again = Settings.Load(host.DataFolder);
        Assert.Equal(0.25f, again.volume);
        Assert.True(again.show_fps);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("not a setting")]
    [InlineData("too big")]
    public void A_settings_file_the_game_cannot_use_gives_one_line_defaults_and_stays_as_it_was(string what)
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(host.DataFolder, Settings.FileName);
        // 2 << 20 is 2,097,152 bytes. The other content starts with a valid show_fps=true, so the
        // False check below proves that it was not partly applied.
        byte[] content = what == "too big" ? new byte[2 << 20] : "show_fps=true\nnot a setting\n"u8.ToArray();
        if (what == "folder") Directory.CreateDirectory(path);
        else File.WriteAllBytes(path, content);

        var s = Settings.Load(host.DataFolder);
        Assert.False(s.show_fps);
        Assert.Single(host.log.lines);
        Assert.Contains(what == "folder" ? "is a folder" : "Settings unreadable", host.log.lines[0]);

        s.muted = true; // a change rewrites the file, or says why it cannot
        // A folder is left where it is, so saving cannot succeed: the change is only logged, as
        // the last line. A bad file is kept under another name, which frees the path, and the new
        // value can be saved and loaded.
        if (what == "folder")
        {
            Assert.True(Directory.Exists(path));
            Assert.StartsWith("Settings not saved", host.log.lines[^1]);
            return;
        }
        var kept = Assert.Single(Directory.GetFiles(host.DataFolder, Settings.FileName + ".unreadable-*"));
        Assert.Contains(Path.GetFileName(kept), host.log.lines[0]);
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.True(Settings.Load(host.DataFolder).muted);
    }

    [Fact]
    public void Run_until_fails_after_its_bound()
    {
        using var host = new HeadlessHost();
        host.runtime.RegisterScene("S", () => { });
        host.LoadScene("S");
        // The result is the number of frames run, here equal to the frame count because the scene
        // has just been loaded.
        Assert.Equal(10, host.RunUntil(() => host.runtime.frameCount >= 10));
        Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 5, "never"));
    }
}
