namespace Kestrune.Tests.Desktop;

/// <summary>A test that needs a real window: reported skipped, with the reason, where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopRunner.HasDisplay)
            Skip = "no display: window tests run under a display server (the CI runs them under xvfb-run)";
    }
}
