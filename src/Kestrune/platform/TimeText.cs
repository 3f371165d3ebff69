using System.Globalization;

namespace Kestrune.Platform;

/// <summary>How the game writes a length of time, wherever it shows one: hh:mm:ss, as the lives clock does.</summary>
public static class TimeText
{
    /// <summary>"00:29:59" for 1799.6 seconds: whole seconds, counted down like a clock; never negative.</summary>
    public static string Clock(double seconds)
    {
        long t = double.IsFinite(seconds) ? (long)Math.Floor(Math.Clamp(seconds, 0, long.MaxValue / 2.0)) : 0;
        long h = t / 3600, m = t % 3600 / 60, s = t % 60;
        // no boxing: the lives clock builds this once a second
        return string.Create(CultureInfo.InvariantCulture, $"{h:00}:{m:00}:{s:00}");
    }
}
