using Kestrune.Platform;

namespace Kestrune.UI;

/// <summary>How a card that comes in, stays a while and goes (a tip, a badge's toast) shows at a time of its life.</summary>
internal static class CardFade
{
    /// <summary>Its alpha: up over <paramref name="fadeIn"/>, full for <paramref name="hold"/>, then down over <paramref name="fadeOut"/>.</summary>
    public static float Alpha(float t, float fadeIn, float hold, float fadeOut) =>
        t < fadeIn ? t / fadeIn : t < fadeIn + hold ? 1f : Math.Max(0f, 1f - (t - fadeIn - hold) / fadeOut);

    /// <summary>How far it is from its place as it comes in: <paramref name="distance"/> at first, easing to none over <paramref name="fadeIn"/>; none with reduced motion.</summary>
    public static float Slide(float t, float fadeIn, float distance)
    {
        if (Services.Settings.reduced_motion) return 0f;
        float u = Math.Min(1f, t / fadeIn);
        return distance * (1 - u) * (1 - u);
    }
}
