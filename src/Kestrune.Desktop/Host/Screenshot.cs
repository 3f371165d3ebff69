using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>
/// The screenshot mode's picture: the window as the last frame drew it, read before it is shown;
/// with <see cref="DesktopHost.WholeScreenshotVariable"/> set, a second picture of the same moment
/// drawn whole, from nothing kept, which must look the same.
/// </summary>
internal sealed class Screenshot(string path)
{
    /// <summary>Every picture asked for was written.</summary>
    public bool written { get; private set; }

    /// <summary>Inside the frame's drawing, after its picture is in the window.</summary>
    public void Take(IFrameWindow window, Rectangle column)
    {
        written = window.SaveScreenshot(path);
        if (Environment.GetEnvironmentVariable(DesktopHost.WholeScreenshotVariable) is { Length: > 0 } whole)
        {
            window.Record(column);
            window.Present(whole: true);
            written &= window.SaveScreenshot(whole);
        }
    }

    /// <summary>The window's picture as a PNG file, its folder made when missing; false, and a line, when it could not.</summary>
    public static bool Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) Log.Line($"Could not write the screenshot \"{full}\"");
            return ok;
        }
        catch (Exception e)
        {
            Log.Line($"Could not write the screenshot \"{path}\": {e.Message}");
            return false;
        }
    }
}
