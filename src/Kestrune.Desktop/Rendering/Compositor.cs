using Kestrune.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Puts the layers' frame into the window, the only place their lists are drawn. What does not
/// move (the side pattern and the world sprites below <see cref="WorldLayer.BackgroundOrder"/>) is
/// kept in one picture, redrawn only when it changes; the rest is kept in another and redrawn only
/// where it differs from the frame before, in a few patches, with what layers keeping their own
/// account of changes recorded for it in the same pass. The picture then goes into the window as
/// one copy, with what goes over it.
/// </summary>
internal sealed class Compositor
{
    /// <summary>The window's clear colour, behind everything.</summary>
    public static readonly RColor ClearColour = new(18, 16, 34, 255);

    /// <summary>An alpha at or below which nothing is drawn.</summary>
    public const float Invisible = 0.002f;

    private ILayer[] _layers = [];
    private readonly Recording _frame = new();
    private DrawList _bgShown = new(), _fgShown = new();
    private RenderTexture2D _bgTarget, _frameTarget;
    private bool _invalid, _bgChanged;
    // where the still layers changed, when they changed only inside the column
    private readonly Patches _bgPatches = new();
    private readonly OpaqueParts _opaque = new();
    private readonly Patches _dirty = new();
    private readonly Font _font;

    public Compositor(Font font) => _font = font;

    /// <summary>A layer over those added before it.</summary>
    public void Add(ILayer layer) => _layers = [.. _layers, layer];

    /// <summary>The next frame is drawn again from its background: something beside the column left the picture.</summary>
    public void Invalidate() => _invalid = true;

    /// <summary>Draw calls of the last frame drawn (texture changes and clip changes).</summary>
    public int drawCalls { get; private set; }

    /// <summary>The share of the window drawn again in the last frame drawn, from 0 to 1.</summary>
    public float redrawn { get; private set; }

    /// <summary>
    /// Records one frame, every layer in its turn, into the game column with what lies beside it;
    /// true when it looks different from the one shown.
    /// </summary>
    public bool Record(Rectangle column, Sprite? side)
    {
        var f = _frame;
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        f.column = column;
        f.width = ww;
        f.height = wh;
        f.side = side;
        f.still.Clear();
        f.moving.Clear();
        f.over.Clear();
        bool own = false;
        for (int i = 0; i < _layers.Length; i++) own |= _layers[i].Record(f);

        bool resized = _frameTarget.Texture.Width != ww || _frameTarget.Texture.Height != wh;
        _bgChanged = resized || _invalid;
        _bgPatches.Clear();
        if (!_bgChanged && !f.still.SameAs(_bgShown))
        {
            // a still layer that moves (the board's rim pulsing) is drawn again where it moved and
            // shows past the opaque ones over it (the frame hides all of the rim but its edge);
            // beside the column the field lies over the layers, so a change there draws all again
            f.still.Difference(_bgShown, _bgPatches, _opaque);
            _bgPatches.Pixels(ww, wh);
            _bgChanged = !Area.Of(column).Contains(_bgPatches.bounds);
        }
        _dirty.Clear();
        if (_bgChanged) _dirty.Add(Area.Everything);
        else
        {
            f.moving.Difference(_fgShown, _dirty);
            // the rest is cut to the column, so beside it only the layers with their own account change the picture
            _dirty.Cut(Area.Of(column));
            for (int i = 0; i < _bgPatches.count; i++) _dirty.Add(_bgPatches[i]);
        }
        _dirty.Pixels(ww, wh);
        return !_dirty.isEmpty || own;
    }

    /// <summary>
    /// Draws the recorded frame into the window (between Raylib's begin and end of drawing): the
    /// parts that changed into the kept pictures, then the picture into the window, then what goes
    /// over it. Everything, when asked for the whole.
    /// </summary>
    public void Present(bool whole = false)
    {
        var f = _frame;
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (_frameTarget.Texture.Width != ww || _frameTarget.Texture.Height != wh)
        {
            if (_frameTarget.Id != 0) { KeptPicture.Unload(_frameTarget); KeptPicture.Unload(_bgTarget); }
            _bgTarget = KeptPicture.Load(ww, wh);
            _frameTarget = KeptPicture.Load(ww, wh);
            whole = true;
        }
        var window = Area.Everything.Pixels(ww, wh);
        if (whole) { _bgChanged = true; _dirty.Set(window); }
        int calls = 0;
        if (_bgChanged)
        {
            KeptPicture.Begin(_bgTarget);
            Raylib.ClearBackground(ClearColour);
            calls += f.still.Replay(_font, window);
            KeptPicture.End();
        }
        else if (!_bgPatches.isEmpty)
        {
            KeptPicture.Begin(_bgTarget);
            for (int i = 0; i < _bgPatches.count; i++)
            {
                DrawList.Fill(_bgPatches[i], ClearColour);
                calls += f.still.Replay(_font, _bgPatches[i]);
            }
            KeptPicture.End();
        }
        f.kept.Clear();
        for (int i = 0; i < _layers.Length; i++) _layers[i].RecordKept(f, _bgChanged);
        if (!_dirty.isEmpty || f.kept.count > 0)
        {
            for (int i = 0; i < _dirty.count; i++) KeptPicture.Copy(_bgTarget, _frameTarget, _dirty[i]);
            KeptPicture.Begin(_frameTarget);
            if (!_dirty.isEmpty) calls++;
            for (int i = 0; i < _dirty.count; i++) calls += f.moving.Replay(_font, _dirty[i]);
            if (f.kept.count > 0) calls += f.kept.Replay(_font, Area.Everything);
            KeptPicture.End();
        }
        KeptPicture.Show(_frameTarget, window, wh);
        if (f.over.count > 0) f.over.Replay(_font, Area.Everything);
        drawCalls = calls + 1;
        redrawn = _dirty.Share(ww, wh);
        (f.still, _bgShown) = (_bgShown, f.still);
        (f.moving, _fgShown) = (_fgShown, f.moving);
        _bgChanged = _invalid = false;
        _bgPatches.Clear();
        _dirty.Clear();
    }

    /// <summary>The kept pictures go back to the driver.</summary>
    public void Unload()
    {
        if (_frameTarget.Id == 0) return;
        KeptPicture.Unload(_frameTarget);
        KeptPicture.Unload(_bgTarget);
        _frameTarget = _bgTarget = default;
    }
}
