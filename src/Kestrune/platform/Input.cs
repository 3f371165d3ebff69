using System.Numerics;
using System.Text;

namespace Kestrune.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);

/// <summary>Keys the game reacts to.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, F3, F11, Paste, Tab,
    /// <summary>Tab with Shift held.</summary>
    BackTab,
    Space, M,
    /// <summary>Shows a hint in a match.</summary>
    H,
    /// <summary>The digit keys 1 to 4 of the main row: the speeds of a match being watched.</summary>
    D1, D2, D3, D4,
}

/// <summary>Gamepad buttons the game reacts to; the host turns the left stick into the D-pad ones.</summary>
public enum PadButton { Up, Down, Left, Right, A, B, Start, Y, LeftShoulder, RightShoulder }

/// <summary>
/// This frame's pointer and keyboard state, written by the host before each frame. Positions are
/// game-screen pixels with the origin at the bottom-left corner, y growing upwards.
/// </summary>
public sealed class Input
{
    private readonly Touch[] _touches = new Touch[10];
    private int _touchCount;
    private bool _down, _up, _held;
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pad = new bool[Enum.GetValues<PadButton>().Length];
    private readonly StringBuilder _typed = new(16);
    private readonly Queue<Key> _queued = new(QueueLimit);

    /// <summary>Key presses a host may hold for later frames; a flood beyond it is dropped.</summary>
    public const int QueueLimit = 32;

    public Vector3 mousePosition { get; private set; }
    public int touchCount => _touchCount;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The primary button went down this frame.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && _down;
    /// <summary>The primary button went up this frame.</summary>
    public bool GetMouseButtonUp(int button) => button == 0 && _up;
    /// <summary>The primary button is held this frame.</summary>
    public bool GetMouseButton(int button) => button == 0 && _held;

    public bool GetKeyDown(Key key) => _keys[(int)key];
    /// <summary>The gamepad button went down (or repeated) this frame.</summary>
    public bool GetPadDown(PadButton button) => _pad[(int)button];
    /// <summary>Whether the window has the keyboard focus; the host reports it every frame.</summary>
    public bool focused { get; set; } = true;
    /// <summary>Characters typed this frame, in order.</summary>
    public StringBuilder typed => _typed;

    /// <summary>Marks a key as consumed so that a second listener does not act on it too.</summary>
    public void Consume(Key key) => _keys[(int)key] = false;

    // ---- written by hosts ----

    /// <summary>Whether this frame brought a press, a release, a touch, a key or a typed character, or keys wait in the queue.</summary>
    internal bool HasEvents =>
        _down || _up || _touchCount > 0 || _typed.Length > 0 || _queued.Count > 0 || Array.IndexOf(_keys, true) >= 0 || Array.IndexOf(_pad, true) >= 0;

    /// <summary>Starts a frame's input: clears the one-frame events, keeps the pointer.</summary>
    public void BeginFrame()
    {
        _down = _up = false;
        _touchCount = 0;
        Array.Clear(_keys);
        Array.Clear(_pad);
        _typed.Clear();
    }

    public void SetMouse(Vector2 position, bool held)
    {
        mousePosition = new Vector3(position, 0);
        if (held && !_held) _down = true;
        if (!held && _held) _up = true;
        _held = held;
    }

    /// <summary>Press and release in one frame (a quick click between two frames).</summary>
    public void SetClick(Vector2 position)
    {
        mousePosition = new Vector3(position, 0);
        _down = _up = true;
        _held = false;
    }

    public void AddTouch(Touch touch)
    {
        if (_touchCount < _touches.Length) _touches[_touchCount++] = touch;
    }

    public void PressKey(Key key) => _keys[(int)key] = true;

    /// <summary>
    /// A key press as it came, in order with the others. Each frame takes the next one, so two
    /// keys pressed within one frame both act, one a frame: a pick and the arrow after it stay a
    /// pick and a swap, and two arrows move twice.
    /// </summary>
    public void QueueKey(Key key)
    {
        if (key != Key.None && _queued.Count < QueueLimit) _queued.Enqueue(key);
    }

    /// <summary>Presses still waiting for a frame of their own.</summary>
    public int queuedKeys => _queued.Count;

    /// <summary>Hands on the next queued press to this frame; the runtime calls it as the frame begins.</summary>
    internal void TakeQueuedKey()
    {
        if (_queued.Count > 0) PressKey(_queued.Dequeue());
    }

    public void PressPad(PadButton button) => _pad[(int)button] = true;

    public void Type(char c) => _typed.Append(c);

    /// <summary>
    /// The primary pointer as the match screen reads it: a single touch on a touch screen, else the
    /// mouse. Returns its position and whether it went down, up or is held this frame.
    /// </summary>
    public (Vector3 position, bool down, bool up, bool held) Pointer()
    {
        if (_touchCount == 1)
        {
            var t = _touches[0];
            return (new Vector3(t.position, 0), t.phase == TouchPhase.Began, t.phase == TouchPhase.Ended,
                t.phase != TouchPhase.Ended && t.phase != TouchPhase.Canceled);
        }
        return (mousePosition, _down, _up, _held);
    }
}

/// <summary>The game screen in pixels (in a wide window, the portrait column, not the window).</summary>
public sealed class Screen
{
    public Screen(int width, int height) { Set(width, height); }

    public int width { get; private set; }
    public int height { get; private set; }

    public void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}

/// <summary>
/// The main camera: orthographic, with a fixed vertical extent, so a narrower screen shows less
/// world width. World y grows upwards.
/// </summary>
public sealed class Camera
{
    private readonly Runtime _rt;

    internal Camera(Runtime rt) { _rt = rt; }

    /// <summary>World point at the centre of the screen.</summary>
    public Vector3 position { get; set; }

    /// <summary>Half the vertical extent in world units.</summary>
    public float orthographicSize { get; set; } = 8f;

    /// <summary>World units per screen pixel.</summary>
    public float unitsPerPixel => orthographicSize * 2f / _rt.screen.height;

    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        float u = unitsPerPixel;
        return new Vector3(
            position.X + (screenPoint.X - _rt.screen.width * 0.5f) * u,
            position.Y + (screenPoint.Y - _rt.screen.height * 0.5f) * u,
            0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        float u = unitsPerPixel;
        return new Vector2(_rt.screen.width * 0.5f + (world.X - position.X) / u,
            _rt.screen.height * 0.5f + (world.Y - position.Y) / u);
    }

    public static Camera main => Runtime.Current.camera;
}
