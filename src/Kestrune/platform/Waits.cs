using System.Runtime.CompilerServices;

namespace Kestrune.Platform;

/// <summary>When a wait is over: one rule for the routines, the delayed destroys and the match's boards.</summary>
internal static class Waits
{
    // frame times add up in steps that are not exact: a wait that ends on a frame's edge must not
    // slip to the next frame for want of the last digit
    public const double Epsilon = 1e-7;

    /// <summary>Whether a wait that ends at <paramref name="resumeAt"/> is over at <paramref name="time"/> (a wait of no number is over at once).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsOver(double time, double resumeAt) => !(time + Epsilon < resumeAt);
}
