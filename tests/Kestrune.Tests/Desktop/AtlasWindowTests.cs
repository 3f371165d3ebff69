using Kestrune.Desktop;
using Kestrune.Desktop.Host;

namespace Kestrune.Tests.Desktop;

public sealed class AtlasWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-atlas-" + Guid.NewGuid().ToString("N"));

    public AtlasWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private PngReader.Picture Gallery(string name, string? separate)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var env = new Dictionary<string, string?> { [DesktopHost.SeparateTexturesVariable] = separate };
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(60), env, "--scene", "Gallery", "--screenshot", shot, "--frames", "30", "--data-dir", _dir);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        return PngReader.Read(shot);
    }

    [WindowFact]
    public void Sprites_drawn_from_the_atlas_look_as_they_do_from_textures_of_their_own()
    {
        var own = Gallery("own", "1");
        var atlas = Gallery("atlas", null);
        Assert.Equal((own.width, own.height), (atlas.width, atlas.height));
        // the smallest mip levels of odd-sized sprites and of the glyphs (laid out on their own sheet
        // in the atlas) round a little differently: small text and thumbnails may move a few pixels a
        // little; a sprite drawn from the wrong place, or a neighbour bleeding in, changes far more
        long sum = 0;
        int far = 0, pixels = own.width * own.height;
        for (int i = 0; i < pixels; i++)
        {
            int worst = 0;
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(own.rgba[i * 4 + c] - atlas.rgba[i * 4 + c]);
                sum += d;
                worst = Math.Max(worst, d);
            }
            if (worst > 48) far++;
        }
        double mean = sum / (3.0 * pixels);
        Assert.True(mean < 1.5, $"the pictures differ by {mean:F2} levels on average");
        Assert.True(far < pixels * 0.01, $"{far} pixels differ by more than 48 levels");
    }
}
