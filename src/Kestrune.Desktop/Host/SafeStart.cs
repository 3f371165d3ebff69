using Kestrune.Platform;

namespace Kestrune.Desktop.Host;

/// <summary>
/// A start that never reached its first frame (a crash in native code, most likely on something a
/// setting pointed at) leaves a mark; the next start then leaves out the optional settings that
/// reach native code, and says so. Reaching the first frame, or closing in order, clears the mark.
/// </summary>
internal sealed class SafeStart
{
    public const string MarkName = "start.pending";
    private readonly string _mark;

    /// <summary>The previous start did not reach its first frame.</summary>
    public bool active { get; }

    public SafeStart(string dataDir)
    {
        _mark = Path.Combine(dataDir, MarkName);
        active = File.Exists(_mark);
        try { SafeFile.WriteText(_mark, "a start that has not shown its first frame yet\n"); }
        catch (Exception e) { Log.Line($"Could not mark the start: {e.Message}"); }
    }

    public void Reached()
    {
        try { File.Delete(_mark); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
