using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.View;

/// <summary>
/// The lively part of a circle's look, on the icon beneath the view so that the view's own place
/// and scale (which the rules read) never move: bombs glow and pulse, a hinted circle pulses, a
/// swap that made no line shakes, and a circle entering the board is hidden above the rim.
/// </summary>
public sealed class CircleFX : Component
{
    /// <summary>Seconds of one gentle pulse of a hinted circle.</summary>
    public const float HintPeriod = 1.1f;
    /// <summary>Seconds of a bomb's glow pulse.</summary>
    public const float BombPeriod = 0.8f;
    public const float ShakeSeconds = 0.36f;

    /// <summary>No shaking or pulsing; set once a frame by the match's feedback.</summary>
    public static bool reducedMotion;
    /// <summary>World height of the board's top edge: nothing of a circle is drawn above it.</summary>
    public static float clipTop = float.PositiveInfinity;

    public CircleDot? dot;
    /// <summary>The object the icon sprite sits on; shaken and pulsed instead of the view.</summary>
    public GameObject? icon;
    /// <summary>Part of the hinted swap.</summary>
    public bool hint;

    private float _time;
    private float _shakeDelay, _shake = -1f;
    private Vector3 _glowScale = Vector3.One;

    protected internal override void Awake()
    {
        dot = GetComponent<CircleDot>();
        var glow = dot?.bomb_glow?.gameObject;
        if (glow != null) _glowScale = glow.localScale;
        // a view made this frame is drawn before its first step: clip it from the start
        if (dot?.render != null) dot.render.clipAbove = clipTop;
        if (dot?.bomb_glow != null) dot.bomb_glow.clipAbove = clipTop;
    }

    /// <summary>Shakes the icon from side to side after <paramref name="delay"/> seconds.</summary>
    public void Shake(float delay)
    {
        _shakeDelay = delay;
        _shake = 0f;
    }

    /// <summary>Whether a shake is under way or waiting to start.</summary>
    public bool shaking => _shake >= 0f;

    protected internal override void Update(float dt)
    {
        _time += dt;
        var d = dot;
        if (d == null || icon == null) return;
        var render = d.render;
        var glow = d.bomb_glow;
        if (render != null) render.clipAbove = clipTop;
        if (glow != null) glow.clipAbove = clipTop;

        float scale = 1f, offset = 0f;
        bool bomb = d.type != BombType.Normal;
        if (!reducedMotion)
        {
            if (hint) scale += 0.09f * (0.5f - 0.5f * MathF.Cos(_time * MathF.Tau / HintPeriod));
            if (bomb) scale += 0.035f * MathF.Sin(_time * MathF.Tau / BombPeriod);
        }
        if (_shake >= 0f)
        {
            if (_shakeDelay > 0f) _shakeDelay -= dt;
            else
            {
                _shake += dt;
                float u = _shake / ShakeSeconds;
                if (u >= 1f) _shake = -1f;
                else if (!reducedMotion) offset = 0.13f * (1f - u) * MathF.Sin(u * MathF.Tau * 3f);
            }
        }
        icon.localScale = new Vector3(scale, scale, 1);
        icon.localPosition = new Vector3(offset, 0, 0);
        if (render != null)
        {
            // with reduced motion a swap that made no line blushes instead of shaking
            float blush = reducedMotion && _shake >= 0f && _shakeDelay <= 0f ? 1f - _shake / ShakeSeconds : 0f;
            var c = render.color;
            render.color = new Color(1f, 1f - 0.45f * blush, 1f - 0.45f * blush, c.a);
        }
        if (glow != null && bomb)
        {
            float g = reducedMotion ? 1.08f : 1.04f + 0.12f * (0.5f + 0.5f * MathF.Sin(_time * MathF.Tau / BombPeriod));
            glow.gameObject.localScale = _glowScale * g;
        }
    }
}
