namespace Kestrune.Tests.Desktop;

/// <summary>A test that needs a real window: reported skipped, with the reason, where no display exists.</summary>
public class WindowFactAttribute : FactAttribute
{
    internal const string NoDisplay = "no display: window tests run under a display server (the CI runs them under xvfb-run)";

    public WindowFactAttribute()
    {
        if (!DesktopRunner.HasDisplay) Skip = NoDisplay;
    }
}

/// <summary>A window test that also clicks with xdotool and reads window positions with xwininfo.</summary>
public sealed class ClickingWindowFactAttribute : WindowFactAttribute
{
    public ClickingWindowFactAttribute()
    {
        if (Skip == null && !(DesktopRunner.HasTool("xdotool") && DesktopRunner.HasTool("xwininfo")))
            Skip = "xdotool and xwininfo are not installed (.ci/run installs them)";
    }
}

/// <summary>A table of window cases: reported skipped, with the reason, where no display exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopRunner.HasDisplay) Skip = WindowFactAttribute.NoDisplay;
    }
}
