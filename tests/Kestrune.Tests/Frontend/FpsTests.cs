/*
 * Tests the frame time overlay without a window. The headless host advances frames of a set
 * length, and a separate interface pass hands the overlay's label to a recorder, so a test has to
 * run frames first and then ask for the drawing. FpsTests checks the figures, the strip and the F3
 * switch, with averages that can be worked out by hand; FpsTextTests draws after each frame and
 * checks when the text is made anew.
 */
using System.Globalization;
using Kestrune.Frontend;
using Kestrune.Platform;

namespace Kestrune.Tests.Frontend;

/// <summary>Keeps what an interface pass draws.</summary>
internal sealed class GuiRecorder : IGuiDrawer
{
    public readonly List<(GuiRect rect, string text, GuiStyle style)> labels = new();
    public void Label(GuiRect rect, string text, GuiStyle style) => labels.Add((rect, text, style));
}

public sealed class FpsTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 1080, height: 1920);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scene's factory fills the local, so it is null until LoadScene has run.
    /// </summary>
    private fps Overlay()
    {
        fps overlay = null!;
        _host.runtime.RegisterScene("Fps", () => overlay = new GameObject("Frame time").AddComponent<fps>());
        _host.LoadScene("Fps");
        return overlay;
    }

    /// <summary>
    /// A new recorder for each pass, so an empty list means this pass drew nothing.
    /// </summary>
    private GuiRecorder Draw()
    {
        var rec = new GuiRecorder();
        _host.runtime.RunGui(rec);
        return rec;
    }

    [Fact]
    public void The_overlay_is_hidden_until_F3_and_the_choice_outlives_the_run()
    {
        Overlay();
        _host.RunFrames(5);
        Assert.Empty(Draw().labels);

        _host.Key(Key.F3);
        _host.Frame();
        Assert.Single(Draw().labels);
        // Loading from the data folder again shows that the key press reached the file, not just
        // the settings in memory.
        Assert.True(Settings.Load(_host.DataFolder).show_fps);

        _host.Key(Key.F3);
        _host.Frame();
        Assert.Empty(Draw().labels);
        Assert.False(Settings.Load(_host.DataFolder).show_fps);
    }

    [Fact]
    public void The_average_runs_while_hidden_and_starts_at_a_tenth_of_the_first_frame()
    {
        var overlay = Overlay();
        _host.Frame();
        // The average starts at zero and moves a tenth of the way to each frame's length: 0.1 of a
        // step after one frame, then 0.1 + 0.9 * 0.1 = 0.19 after two.
        Assert.Equal(_host.step / 10f, overlay.deltaTime, 6);
        _host.Frame();
        Assert.Equal(_host.step * 0.19f, overlay.deltaTime, 6);

        // What is missing shrinks to nine tenths with each frame, so after these 200 it is far
        // below what the text can show. The overlay is switched on only afterwards, which proves
        // the average ran while hidden.
        _host.RunFrames(200);
        Services.Settings.show_fps = true;
        var (rect, text, style) = Assert.Single(Draw().labels);
        Assert.Equal("16.7 ms (60 fps)", text);
        // Two percent of 1920 is 38.4, cut to 38 for both the strip and the font.
        Assert.Equal(new GuiRect(0, 0, 1080, 38), rect);
        Assert.Equal(TextAnchor.UpperRight, style.alignment);
        Assert.Equal(38, style.fontSize);
        Assert.Equal(Color.white, style.textColor);
    }

    [Fact]
    public void The_first_frames_read_a_tenth_of_the_time_and_ten_times_the_rate()
    {
        Overlay();
        Services.Settings.show_fps = true;
        _host.Frame();
        // A tenth of 16.7 ms rounds to 1.7 ms, and its inverse is 600 frames a second.
        Assert.Equal("1.7 ms (600 fps)", Assert.Single(Draw().labels).text);
    }

    [Fact]
    public void Figures_follow_the_devices_number_format()
    {
        Overlay();
        Services.Settings.show_fps = true;
        _host.RunFrames(200);
        var before = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // InvariantCulture itself is read-only; the clone can be changed.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("16,7 ms (60 fps)", Assert.Single(Draw().labels).text);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The size is cut, not rounded: 960 gives 19.2 and so 19, and 49 gives 0.98 and so 0. Even at
    /// 0 a label is still drawn.
    /// </summary>
    [Theory]
    [InlineData(2400, 48)]
    [InlineData(960, 19)]
    [InlineData(49, 0)]
    public void The_strip_is_two_percent_of_the_screen_height(int height, int size)
    {
        _host.runtime.screen.Set(540, height);
        Overlay();
        Services.Settings.show_fps = true;
        _host.Frame();
        var (rect, _, style) = Assert.Single(Draw().labels);
        Assert.Equal(new GuiRect(0, 0, 540, size), rect);
        Assert.Equal(size, style.fontSize);
    }
}

/// <summary>The overlay shown over many frames: the same figures make no new text, moved ones show within a refresh.</summary>
public sealed class FpsTextTests : IDisposable
{
    /// <summary>
    /// Keeps one reference and no list, since a growing list would allocate and spoil the byte
    /// count.
    /// </summary>
    private sealed class LastLabel : IGuiDrawer
    {
        public string? text;
        public void Label(GuiRect rect, string text, GuiStyle style) => this.text = text;
    }

    private readonly HeadlessHost _host = new(width: 1080, height: 1920);
    private readonly LastLabel _drawn = new();

    public FpsTextTests()
    {
        _host.runtime.RegisterScene("Fps", () => new GameObject("Frame time").AddComponent<fps>());
        _host.LoadScene("Fps");
        Services.Settings.show_fps = true;
    }

    public void Dispose() => _host.Dispose();

    private void Frames(int n, Func<int, float> step)
    {
        for (int i = 0; i < n; i++)
        {
            _host.step = step(i);
            _host.Frame();
            _host.runtime.RunGui(_drawn);
        }
    }

    [Fact]
    public void Steady_figures_make_no_new_text_and_moved_ones_show_within_a_refresh()
    {
        var dice = new SeededRandom(4);
        // a display's vsync: 60 Hz, a little jitter
        Func<int, float> vsync = _ => 1f / 60f * dice.Range(0.98f, 1.02f);
        // The first run settles the average and gets one-time allocations out of the way before
        // the count begins.
        Frames(600, vsync);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600, vsync);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Matches(@"^16\.\d ms \((59|60|61) fps\)$", _drawn.text);

        Frames(300, _ => 1f / 30f);
        var overlay = _host.runtime.objects.Single(o => o.name == "Frame time").GetComponent<fps>()!;
        Assert.Equal("33.3 ms (30 fps)", _drawn.text);
        Assert.Equal(1f / 30f, overlay.deltaTime, 4);
        // a new figure is held no longer than the refresh
        var held = _drawn.text;
        // The cast drops a fraction of a frame, and the extra frame makes up for it.
        Frames(1 + (int)(fps.Refresh * 60), _ => 1f / 60f);
        Assert.NotEqual(held, _drawn.text);
    }
}
