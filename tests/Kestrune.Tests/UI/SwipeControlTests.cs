/*
 * Checks SwipeControl, which turns a touch or mouse press into a tap or a swipe in one of four
 * directions. Detector creates the control in a scene and records its events as strings in
 * _gestures; TouchPress and MousePress play a whole press, frame by frame, and the tests compare
 * the recorded list. The host is 600 by 1000, so outside the threshold test a drag must pass 150
 * pixels to be a swipe.
 */
using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Tests.UI;

public sealed class SwipeControlTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 600, height: 1000);
    private readonly List<string> _gestures = new();
    public void Dispose() => _host.Dispose();

    private SwipeControl Detector(bool listen = true)
    {
        SwipeControl swipe = null!;
        _host.runtime.RegisterScene("Swipe", () => swipe = new GameObject("Swipe").AddComponent<SwipeControl>());
        _host.LoadScene("Swipe");
        if (listen)
        {
            swipe.onTap += () => _gestures.Add("tap");
            // Directions arrive as unit vectors and are recorded as text, so one list holds both
            // the kind and the order of gestures.
            swipe.onSwipe += v => _gestures.Add($"swipe {v.X},{v.Y}");
        }
        return swipe;
    }

    /// <summary>
    /// A frame follows each report, so the control gets a turn at each phase before the next one is
    /// sent. The points in via are visited between the start and the end.
    /// </summary>
    private void TouchPress(Vector2 from, Vector2 to, params Vector2[] via)
    {
        _host.Touch(0, TouchPhase.Began, from);
        _host.Frame();
        foreach (var p in via)
        {
            _host.Touch(0, TouchPhase.Moved, p);
            _host.Frame();
        }
        _host.Touch(0, TouchPhase.Ended, to);
        _host.Frame();
    }

    private void MousePress(Vector2 from, Vector2 to, params Vector2[] via)
    {
        _host.Press(from);
        _host.Frame();
        foreach (var p in via)
        {
            _host.PointerMove(p);
            _host.Frame();
        }
        _host.Release(to);
        _host.Frame();
    }

    /// <summary>
    /// Fractions are cut, not rounded: 1010 * 0.15 = 151.5 gives 151.
    /// </summary>
    [Theory]
    [InlineData(1920, 288f)]
    [InlineData(1000, 150f)]
    [InlineData(1010, 151f)]
    public void The_threshold_is_fifteen_percent_of_the_screen_height_in_whole_pixels(int height, float expected)
    {
        // The size has to be set before Detector, because the control works out its distance when
        // it is created; the later change to 3000 leaves it as it was.
        _host.runtime.screen.Set(600, height);
        var swipe = Detector();
        Assert.Equal(expected, swipe.dragDistance);
        Assert.Same(swipe, SwipeControl.Get());

        _host.runtime.screen.Set(600, 3000);
        _host.Frame();
        Assert.Equal(expected, swipe.dragDistance);
    }

    /// <summary>
    /// The limit is exclusive: 150 is still a tap and 151 a swipe. The larger axis picks the
    /// direction, and a tie such as (200, 200) goes to the vertical one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "tap")]
    [InlineData(150, 0, "tap")]
    [InlineData(0, -150, "tap")]
    [InlineData(151, 0, "swipe 1,0")]
    [InlineData(-151, 10, "swipe -1,0")]
    [InlineData(200, 200, "swipe 0,1")]
    [InlineData(-200, -199, "swipe -1,0")]
    [InlineData(30, -300, "swipe 0,-1")]
    public void A_release_decides_between_a_tap_and_one_of_four_swipes(float dx, float dy, string expected)
    {
        Detector();
        var from = new Vector2(300, 500);
        var to = from + new Vector2(dx, dy);
        TouchPress(from, to, Vector2.Lerp(from, to, 0.5f));
        MousePress(from, to, Vector2.Lerp(from, to, 0.5f));
        // One entry from the touch press and one from the mouse press, which must agree.
        Assert.Equal([expected, expected], _gestures);
    }

    [Fact]
    public void Only_the_ends_of_a_press_count()
    {
        var swipe = Detector();
        var from = new Vector2(300, 500);
        // The path strays 250 and 300 pixels from the start, well past the limit, but ends only 20
        // away, so it counts as a tap.
        TouchPress(from, from + new Vector2(20, 0), from + new Vector2(250, 0), from + new Vector2(250, 300));
        Assert.Equal(["tap"], _gestures);
        Assert.Equal(new Vector2(20, 0), swipe.GetSwipeVect());
    }

    [Fact]
    public void A_held_or_cancelled_touch_fires_nothing()
    {
        Detector();
        var from = new Vector2(300, 500);
        _host.Touch(0, TouchPhase.Began, from);
        _host.Frame();
        for (int i = 0; i < 5; i++)
        {
            _host.Touch(0, TouchPhase.Stationary, from);
            _host.Frame();
        }
        // The cancel lands 400 pixels away, far enough for a swipe had it been an ordinary end.
        _host.Touch(0, TouchPhase.Canceled, from + new Vector2(400, 0));
        _host.Frame();
        _host.RunFrames(3);
        Assert.Empty(_gestures);
    }

    [Fact]
    public void With_two_fingers_down_the_mouse_is_read_instead()
    {
        Detector();
        var a = new Vector2(100, 100);
        var b = new Vector2(500, 900);
        void Fingers(TouchPhase phase, Vector2 at)
        {
            _host.Touch(0, phase, at);
            _host.Touch(1, phase, at + new Vector2(40, 0));
        }

        // two fingers that begin and end far apart make no gesture
        Fingers(TouchPhase.Began, a); _host.Frame();
        Fingers(TouchPhase.Ended, b); _host.Frame();
        Assert.Empty(_gestures);

        // while they rest, a mouse drag to the left is a swipe
        _host.Press(b); Fingers(TouchPhase.Stationary, a); _host.Frame();
        _host.Release(b - new Vector2(300, 0)); Fingers(TouchPhase.Stationary, a); _host.Frame();
        Assert.Equal(["swipe -1,0"], _gestures);
    }

    [Fact]
    public void A_release_without_a_begin_is_measured_from_the_origin()
    {
        Detector();
        // No start was recorded, so the offset is the position itself: (100, 100) stays under 150
        // and taps, while (0, 400) passes it and swipes.
        _host.Touch(0, TouchPhase.Ended, new Vector2(100, 100));
        _host.Frame();
        _host.Touch(0, TouchPhase.Ended, new Vector2(0, 400));
        _host.Frame();
        Assert.Equal(["tap", "swipe 0,1"], _gestures);
    }

    [Fact]
    public void The_drag_so_far_is_readable_during_and_after_a_press()
    {
        var swipe = Detector();
        Assert.False(swipe.IsSwiping());
        _host.Press(new Vector2(100, 100));
        _host.Frame();
        _host.PointerMove(new Vector2(130, 400));
        _host.Frame();
        Assert.True(swipe.IsSwiping());
        Assert.Equal(new Vector2(30, 300), swipe.GetSwipeVect());
        _host.Release(new Vector2(130, 400));
        _host.Frame();
        Assert.False(swipe.IsSwiping());
        _host.RunFrames(5);
        // The last offset outlives the release and the idle frames that follow it.
        Assert.Equal(new Vector2(30, 300), swipe.GetSwipeVect());

        // A resting finger counts as swiping even though no Began came before it.
        _host.Touch(0, TouchPhase.Stationary, new Vector2(0, 0));
        _host.Frame();
        Assert.True(swipe.IsSwiping());
    }

    [Fact]
    public void Gestures_without_listeners_go_nowhere_quietly()
    {
        var swipe = Detector(listen: false);
        TouchPress(new Vector2(300, 500), new Vector2(300, 500));
        MousePress(new Vector2(300, 500), new Vector2(600, 500));
        // The offset is still tracked with nobody subscribed: 600 - 300 = 300 across, from the
        // mouse press.
        Assert.Equal(new Vector2(300, 0), swipe.GetSwipeVect());
        Assert.Empty(_host.log.lines);
    }

    [Fact]
    public void Every_listener_hears_each_gesture_once()
    {
        var swipe = Detector();
        int second = 0;
        swipe.onSwipe += _ => second++;
        MousePress(new Vector2(300, 500), new Vector2(300, 100));
        Assert.Equal(["swipe 0,-1"], _gestures);
        Assert.Equal(1, second);
    }
}
