/*
 * Draws the art in memory: a single 64 by 64 RGBA disc with a colour gradient, returned with an
 * empty clip list.
 */
using System.Numerics;

namespace Kestrune.Desktop.Art;

public sealed record SpriteImage(string Name, int Width, int Height, byte[] Rgba, float PixelsPerUnit, Vector4 Border);
public sealed record SoundWave(string Name, int SampleRate, float[] Samples);

public static class ArtLibrary
{
    public static (IReadOnlyList<SpriteImage> sprites, IReadOnlyList<SoundWave> clips) Generate()
    {
        var px = new byte[64 * 64 * 4];
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            float d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
            int i = (y * 64 + x) * 4;
            px[i] = (byte)(80 + x * 2); px[i + 1] = (byte)(120 + y); px[i + 2] = 220;
            // Alpha drops from 255 to 0 between 30 and 31 pixels from the centre, softening the
            // edge; the clamp stops the cast wrapping.
            px[i + 3] = (byte)Math.Clamp((31f - d) * 255f, 0, 255);
        }
        return ([new SpriteImage("ui/circle", 64, 64, px, 64, Vector4.Zero)], []);
    }
}
