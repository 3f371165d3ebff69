using Kestrune.Art;
using Kestrune.Desktop;

namespace Kestrune.Tests.Desktop;

public sealed class LevelStripsTests
{
    /// <summary>
    /// The atlas reaches the texture in pieces of whatever size the file is read in: every row of
    /// every level must arrive once, in its place, however the pieces cut the rows and the levels.
    /// </summary>
    [Theory]
    [InlineData(64, 32, 1 << 20)]   // the whole picture in one piece
    [InlineData(64, 32, 256)]       // a row a piece at level 0, several rows a piece further down
    [InlineData(64, 32, 100)]       // pieces that cut rows and levels anywhere
    [InlineData(12, 40, 7)]         // odd sizes, taller than wide, down to 1 x 1
    [InlineData(1, 5, 3)]
    public void Every_row_of_every_level_arrives_once_in_its_place(int width, int height, int piece)
    {
        var (total, levels) = MipChain.Size(width, height);
        var source = new byte[total];
        new Random(width * 31 + piece).NextBytes(source);

        var rebuilt = new byte[total];
        var seen = new List<int>();
        var offsets = new long[levels];
        for (int l = 1, w = width, h = height; l < levels; l++)
        {
            offsets[l] = offsets[l - 1] + (long)w * h * 4;
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        var strips = new LevelStrips(width, height, (level, y, rows, px) =>
        {
            int w = Math.Max(1, width >> level);
            Assert.Equal(rows * w * 4, px.Length);
            px.CopyTo(rebuilt.AsSpan((int)(offsets[level] + (long)y * w * 4)));
            seen.Add(level);
        });
        for (int at = 0; at < total; at += piece) strips.Write(source.AsSpan(at, (int)Math.Min(piece, total - at)));
        strips.Write([1, 2, 3]); // past the last level: ignored

        Assert.True(strips.complete);
        Assert.Equal(source, rebuilt);
        Assert.Equal(Enumerable.Range(0, levels), seen.Distinct());
        Assert.Equal(seen.OrderBy(l => l), seen);
    }

    [Fact]
    public void A_picture_cut_short_is_not_complete()
    {
        var (total, _) = MipChain.Size(16, 16);
        var strips = new LevelStrips(16, 16, (_, _, _, _) => { });
        strips.Write(new byte[total - 1]);
        Assert.False(strips.complete);
    }
}
