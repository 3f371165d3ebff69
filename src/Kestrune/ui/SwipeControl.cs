using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.UI;

/// <summary>
/// Turns the pointer into taps and four-way swipes. Reads the one touch on a touch screen, else
/// the primary mouse button, so the same gestures work on a phone and a desktop. Only where a press
/// began and where it ended count.
/// </summary>
public sealed class SwipeControl : Component
{
    private static SwipeControl? _instance;

    /// <summary>Fired once for each press that ends as a tap.</summary>
    public event Action? onTap;
    /// <summary>Fired once for each press that ends as a swipe, with (1, 0), (-1, 0), (0, 1) or (0, -1).</summary>
    public event Action<Vector2>? onSwipe;

    /// <summary>Screen position (pixels, origin bottom-left) where the current press began.</summary>
    public Vector3 fp;
    /// <summary>Latest screen position of the current press.</summary>
    public Vector3 lp;
    /// <summary>Pixels a press must exceed along one axis to be a swipe: 15 % of the screen height at set-up.</summary>
    public float dragDistance;

    public static SwipeControl? Get() => _instance;

    protected internal override void Awake()
    {
        _instance = this;
        // whole pixels, as the threshold has always been computed; fixed from here on
        dragDistance = gameObject.runtime.screen.height * 15 / 100;
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>A press is under way: one touch on the screen, or else the mouse button held.</summary>
    public bool IsSwiping()
    {
        var input = gameObject.runtime.input;
        return input.touchCount == 1 || input.GetMouseButton(0);
    }

    /// <summary>The drag of the current (or last) press so far, in pixels.</summary>
    public Vector2 GetSwipeVect() => new(lp.X - fp.X, lp.Y - fp.Y);

    protected internal override void Update(float dt)
    {
        var input = gameObject.runtime.input;
        if (input.touchCount == 1)
        {
            var touch = input.GetTouch(0);
            var at = new Vector3(touch.position, 0f);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    fp = lp = at;
                    break;
                case TouchPhase.Moved:
                    lp = at;
                    break;
                case TouchPhase.Ended:
                    lp = at;
                    Decide();
                    break;
                // held still or cancelled by the system: no gesture
            }
            return;
        }

        var mouse = input.mousePosition;
        if (input.GetMouseButtonDown(0)) fp = lp = mouse;
        else if (input.GetMouseButtonUp(0))
        {
            lp = mouse;
            Decide();
        }
        else if (input.GetMouseButton(0)) lp = mouse;
    }

    private void Decide()
    {
        float dx = MathF.Abs(lp.X - fp.X);
        float dy = MathF.Abs(lp.Y - fp.Y);
        if (dx <= dragDistance && dy <= dragDistance)
        {
            onTap?.Invoke();
            return;
        }
        // equal travel counts as vertical
        Vector2 dir = dx > dy
            ? new Vector2(lp.X > fp.X ? 1f : -1f, 0f)
            : new Vector2(0f, lp.Y > fp.Y ? 1f : -1f);
        onSwipe?.Invoke(dir);
    }
}
