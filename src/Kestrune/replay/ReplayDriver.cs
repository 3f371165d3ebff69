using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Replay;

/// <summary>
/// Plays a recorded match: it sets the runtime's frames to the file's times (as many a host frame
/// as the speed asks, none while paused) and makes the player's swaps on the frames they were made
/// on. Made after the match's own objects, as the player's controller was.
/// </summary>
public sealed class ReplayDriver : Component, IFramePace
{
    /// <summary>The speeds the viewer offers, in recorded frames per host frame.</summary>
    public static readonly int[] Speeds = [1, 2, 4, 8];

    public ReplayFile file = null!;
    public bool paused;
    /// <summary>Recorded frames a host frame plays.</summary>
    public int speed = 1;
    /// <summary>While set, frames play as fast as the host allows up to this one, then pause.</summary>
    public int skip_to;

    private long _startFrame;
    private int _next;
    private int _moveAt;

    /// <summary>Recorded frames played so far.</summary>
    public int frame => _next;
    public bool done => file != null && _next >= file.frames;

    /// <summary>Seconds of the recording played so far.</summary>
    public double time { get; private set; }

    protected internal override void Awake()
    {
        var rt = gameObject.runtime;
        _startFrame = rt.frameCount;
        rt.pace = this;
    }

    protected internal override void OnDestroy()
    {
        var rt = gameObject.runtime;
        if (rt.pace == this) rt.pace = null;
    }

    /// <summary>A speed from <see cref="Speeds"/>, the next one after the current (wrapping).</summary>
    public void NextSpeed()
    {
        int i = Array.IndexOf(Speeds, speed);
        speed = Speeds[(i + 1) % Speeds.Length];
    }

    /// <summary>Plays on at once up to the player's knock-out; false when there is none still to come.</summary>
    public bool SkipToKnockout()
    {
        if (file.knockout_frame <= _next) return false;
        skip_to = file.knockout_frame;
        paused = false;
        return true;
    }

    /// <summary>Host frames of a fast skip stay short: this many recorded frames at most.</summary>
    public const int SkipFramesPerHostFrame = 60;

    public int Steps(float dt)
    {
        if (file == null || destroyed) return 1;
        int left = file.frames - _next;
        if (left <= 0) return 0;
        if (skip_to > _next) return Math.Min(skip_to - _next, SkipFramesPerHostFrame);
        if (skip_to > 0)
        {
            skip_to = 0;
            paused = true;
            return 0;
        }
        if (paused) return 0;
        return Math.Min(left, Math.Clamp(speed, 1, 64));
    }

    public float Next()
    {
        if (file == null || _next >= file.frames) return 0f;
        float dt = file.frame_times[_next++];
        time += dt;
        return dt;
    }

    protected internal override void Update(float dt)
    {
        if (file == null) return;
        int frame = (int)(gameObject.runtime.frameCount - _startFrame);
        var moves = file.moves;
        while (_moveAt < moves.Count && moves[_moveAt].frame < frame) _moveAt++;
        var server = GameServer.Current;
        for (; _moveAt < moves.Count && moves[_moveAt].frame == frame; _moveAt++)
            server?.DoMove(0, moves[_moveAt].a, moves[_moveAt].b);
    }
}
