using Kestrune.Desktop.Host;

namespace Kestrune.Tests.Desktop;

public sealed class WindowScaleTests
{
    [Theory]
    [InlineData(1.5f, 2880, 1620, 810, 1440)]   // room for the whole scale
    [InlineData(1.5f, 1920, 1080, 546, 972)]    // a 150% laptop: the scale stops at nine tenths of the rows
    [InlineData(2f, 3840, 2160, 1080, 1920)]
    [InlineData(1.25f, 0, 0, 675, 1200)]        // monitor unknown: the scale as it is
    [InlineData(1.5f, 800, 600, 540, 960)]      // never smaller than the default
    public void The_default_window_grows_by_the_scale_as_far_as_the_monitor_allows(float scale, int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowSetup.GrowByScale(scale, scale, (mw, mh)));
    }
}
