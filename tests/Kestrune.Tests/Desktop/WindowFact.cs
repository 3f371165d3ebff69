using System.Runtime.CompilerServices;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// A test that needs a real window: reported skipped, with the reason, where no display exists.
/// The test runner prints only a skipped test's name, so the reason goes into the name.
/// </summary>
public class WindowFactAttribute : FactAttribute
{
    internal const string NoDisplay = "no display: window tests run under a display server (the CI runs them under xvfb-run)";

    private readonly string _test;

    public WindowFactAttribute([CallerMemberName] string test = "", [CallerFilePath] string file = "")
    {
        _test = TestName(file, test);
        if (!DesktopRunner.HasDisplay) Skip = NoDisplay;
    }

    public override string DisplayName
    {
        get => SkippedName(base.DisplayName, _test, Skip)!;
        set => base.DisplayName = value;
    }

    internal static string TestName(string file, string test) => Path.GetFileNameWithoutExtension(file.Replace('\\', '/')) + "." + test;

    /// <summary>The name a skipped test is reported under: its own, then why it did not run.</summary>
    internal static string? SkippedName(string? displayName, string test, string? skip) =>
        skip == null || displayName != null ? displayName : $"{test} (skipped: {skip})";
}

/// <summary>A window test that also clicks with xdotool and reads window positions with xwininfo.</summary>
public sealed class ClickingWindowFactAttribute : WindowFactAttribute
{
    public ClickingWindowFactAttribute([CallerMemberName] string test = "", [CallerFilePath] string file = "") : base(test, file)
    {
        if (Skip == null && !(DesktopRunner.HasTool("xdotool") && DesktopRunner.HasTool("xwininfo")))
            Skip = "xdotool and xwininfo are not installed (.ci/run installs them)";
    }
}

/// <summary>A window test that also clicks or types with xdotool and reads the window's pixels with ImageMagick's import.</summary>
public sealed class WatchingWindowFactAttribute : WindowFactAttribute
{
    public WatchingWindowFactAttribute([CallerMemberName] string test = "", [CallerFilePath] string file = "") : base(test, file)
    {
        if (Skip == null && !(DesktopRunner.HasTool("xdotool") && DesktopRunner.HasTool("xwininfo") && DesktopRunner.HasTool("import")))
            Skip = "xdotool, xwininfo and ImageMagick's import are not installed (.ci/run installs them)";
    }
}

/// <summary>A table of window cases: reported skipped, with the reason, where no display exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    private readonly string _test;

    public WindowTheoryAttribute([CallerMemberName] string test = "", [CallerFilePath] string file = "")
    {
        _test = WindowFactAttribute.TestName(file, test);
        if (!DesktopRunner.HasDisplay) Skip = WindowFactAttribute.NoDisplay;
    }

    public override string DisplayName
    {
        get => WindowFactAttribute.SkippedName(base.DisplayName, _test, Skip)!;
        set => base.DisplayName = value;
    }
}

public sealed class WindowFactTests
{
    [Fact]
    public void A_window_test_skipped_for_want_of_a_display_carries_the_reason_in_its_name()
    {
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var skipped = new WindowFactAttribute();
            if (!OperatingSystem.IsLinux()) return; // elsewhere a display is taken as given
            Assert.Equal($"WindowFact.{nameof(A_window_test_skipped_for_want_of_a_display_carries_the_reason_in_its_name)} (skipped: {WindowFactAttribute.NoDisplay})",
                skipped.DisplayName);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
        // a test that runs keeps the runner's own name
        var ran = new WindowFactAttribute();
        if (ran.Skip == null) Assert.Null(ran.DisplayName);
    }
}
