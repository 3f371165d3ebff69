/*
 * Checks that AppIcon.Make returns a square RGBA picture with clear top corners, a solid middle
 * and many colours, and that it throws for sizes outside what it draws.
 */
using Kestrune.Desktop.Art;

namespace Kestrune.Tests.Desktop;

public class AppIconTests
{
    [Theory]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    public void Each_size_is_a_full_picture_on_a_clear_ground(int size)
    {
        var icon = AppIcon.Make(size);
        Assert.Equal((size, size, size * size * 4), (icon.Width, icon.Height, icon.Rgba.Length));
        byte Alpha(int x, int y) => icon.Rgba[(y * size + x) * 4 + 3];
        // the rounded tile leaves the corners clear and covers the middle
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, 0));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // An eighth of the way in at half height must already be solid, so the tile has to reach
        // close to the side.
        Assert.Equal(255, Alpha(size / 8, size / 2));
        var colours = new HashSet<int>();
        for (int i = 0; i < icon.Rgba.Length; i += 4) colours.Add(BitConverter.ToInt32(icon.Rgba, i));
        // A flat or barely shaded tile fails here: size 64 needs more than 256 distinct colours.
        Assert.True(colours.Count > size * 4, $"only {colours.Count} colours");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(4096)]
    public void Refuses_sizes_it_cannot_draw(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Make(size));
}
