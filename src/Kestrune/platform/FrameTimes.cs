namespace Kestrune.Platform;

/// <summary>
/// A frame's seconds in whole steps of <see cref="Quantum"/>, so a recorded match keeps each one
/// in a byte or two and plays it back to the last bit. What each frame leaves over is carried into
/// the next, so the game's clock keeps the wall clock's pace.
/// </summary>
public static class FrameTimes
{
    /// <summary>Steps per second.</summary>
    public const int PerSecond = 10000;

    public const double Quantum = 1.0 / PerSecond;

    /// <summary>The seconds of a frame of <paramref name="units"/> steps: the one conversion, in play and in replay.</summary>
    public static float Of(int units) => units / (float)PerSecond;

    /// <summary>The steps of a frame of <paramref name="seconds"/>, the rounding carried over in <paramref name="carry"/>.</summary>
    public static int Units(double seconds, ref double carry)
    {
        double want = seconds + carry;
        int units = (int)Math.Round(Math.Max(0, want) * PerSecond);
        carry = want - units * Quantum;
        return units;
    }

    /// <summary>The steps of <paramref name="dt"/> when it is exactly a whole number of them, else -1.</summary>
    public static int ExactUnits(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0 || dt > 3600f) return -1;
        int units = (int)MathF.Round(dt * PerSecond);
        return Of(units) == dt ? units : -1;
    }
}
