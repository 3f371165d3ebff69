using Kestrune.Desktop.Rendering;
using Kestrune.Platform;
using Kestrune.View;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>
/// The open Raylib window as the frame loop sees it: the game column inside it (in a match the
/// field's column, which leaves the sides to the opponents' boards), the renderer drawing into it
/// (the field is one of its layers) and its events.
/// </summary>
internal sealed class GameWindow : IFrameWindow
{
    private readonly Runtime _rt;
    private readonly DesktopApp _app;
    private readonly Renderer _renderer;
    private readonly InputMapping _input;
    private readonly Sprite? _side;
    // the field beside the column while the scene has one and the window is wide enough
    private FieldView? _field;
    private FieldLayout? _fieldLayout;

    public GameWindow(Runtime rt, DesktopApp app, Renderer renderer, InputMapping input, Sprite? side)
    {
        _rt = rt;
        _app = app;
        _renderer = renderer;
        _input = input;
        _side = side;
    }

    public bool closing => Raylib.WindowShouldClose() || _app.quitRequested;

    public double refreshPeriod
    {
        get
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return 1.0 / (hz >= 30 ? hz : 60);
        }
    }

    /// <summary>
    /// The game screen inside the window: in a match the field's column; elsewhere the portrait
    /// column. Out of a match the boards' texture goes back to the driver.
    /// </summary>
    public Rectangle Arrange()
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        _field = FieldView.Active;
        if (_field == null) _renderer.field.Unload();
        _fieldLayout = _field?.Arrange(ww, wh);
        var col = _fieldLayout is { } f ? FieldLayer.ToRect(f.column) : DesktopHost.Column(ww, wh);
        _rt.screen.Set((int)col.Width, (int)col.Height);
        return col;
    }

    public void ReadInput(Rectangle column) => _input.Read(column);

    public bool Record(Rectangle column)
    {
        _renderer.field.Show(_field, _fieldLayout, (float)_rt.time);
        return _renderer.Record(column, _side);
    }

    public void BeginDrawing() => Raylib.BeginDrawing();

    public void Present(bool whole)
    {
        _renderer.Present(whole);
    }

    public void EndDrawing() => Raylib.EndDrawing();

    public bool SaveScreenshot(string path) => Screenshot.Save(path);

    public void Wait(double seconds) => Raylib.WaitTime(seconds);

    public void PollEvents() => Raylib.PollInputEvents();
}
