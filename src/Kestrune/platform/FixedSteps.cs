namespace Kestrune.Platform;

/// <summary>
/// Runs its scene in steps of exactly <see cref="step"/> seconds, however long the host's frames
/// are: each frame runs as many whole steps as the time passed holds (times the runtime's
/// speed), none in a short frame (it is held), or one early rather than let a press go by.
/// Today's match runs on it, so that the opponents, whose moves follow the steps, play alike on
/// every machine.
/// </summary>
public sealed class FixedSteps : Component, IFramePace
{
    public float step = 1f / 60f;

    // seconds of frames not yet run as steps; below zero after a step taken early
    private double _owed;
    /// <summary>Steps owed that a frame may still run: a longer stall is let go, not caught up in a burst.</summary>
    private const int MaxOwed = 6;

    protected internal override void Awake() => gameObject.runtime.pace = this;

    protected internal override void OnDestroy()
    {
        var rt = gameObject.runtime;
        if (rt.pace == this) rt.pace = null;
    }

    public int Steps(float dt)
    {
        if (!(step > 0f) || !float.IsFinite(step)) return 1;
        if (float.IsFinite(dt) && dt > 0f) _owed = Math.Min(_owed + dt, (double)step * MaxOwed);
        int due = (int)Math.Floor(_owed / step + 1e-6);
        if (due == 0 && gameObject.runtime.input.HasEvents) due = 1;
        _owed -= due * (double)step;
        return due * gameObject.runtime.speed;
    }

    public float Next() => step > 0f && float.IsFinite(step) ? step : 0f;
}
