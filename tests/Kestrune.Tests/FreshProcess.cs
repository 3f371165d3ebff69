using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrune.Desktop.Host;

namespace Kestrune.Tests;

/// <summary>
/// Probes that need a process of their own: the C library's heaps in the test runner hold whatever
/// the other tests left, so what a freshly started game sees can only be seen in a fresh process.
/// The test assembly starts itself with the probe's name.
/// </summary>
public static class FreshProcess
{
    public const string MappedBlock = "probe-mapped-block", MappedBlockUntuned = "probe-mapped-block-untuned";

    public static int Main(string[] args) => args is [var probe] ? probe switch
    {
        MappedBlock => SecondBigBlockIsMapped(tune: true) ? 0 : 3,
        MappedBlockUntuned => SecondBigBlockIsMapped(tune: false) ? 0 : 3,
        _ => 2,
    } : 2;

    /// <summary>Runs a probe in a new process and gives its exit code.</summary>
    public static int Run(string probe)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(FreshProcess).Assembly.Location);
        psi.ArgumentList.Add(probe);
        var r = Desktop.DesktopRunner.Run(TimeSpan.FromSeconds(60), psi);
        Assert.True(r.exitCode is 0 or 3, $"the probe {probe} failed ({r.exitCode}): {r.stderr}");
        return r.exitCode;
    }

    private static bool SecondBigBlockIsMapped(bool tune)
    {
        if (tune) NativeHeaps.Limit();
        const int Size = 8 << 20;
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(Size));
        var p = Marshal.AllocHGlobal(Size);
        // the C library marks a block with a mapping of its own in the size word before it
        const long IsMapped = 0x2;
        try { return (Marshal.ReadInt64(p, -8) & IsMapped) != 0; }
        finally { Marshal.FreeHGlobal(p); }
    }
}
