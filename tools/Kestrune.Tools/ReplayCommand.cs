using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrune.Platform;
using Kestrune.Replay;
using Kestrune.Scenes;

namespace Kestrune.Tools;

public static partial class Program
{
    static partial void RegisterReplay() =>
        Commands["replay"] = ("replay verify FILE", ReplayCommand.Run);
}

/// <summary>
/// Plays a replay again headless and prints one JSON line: whether the result is the recorded
/// one, how far the recording goes, the winner, every final rank and score, and why not when not.
/// Exit 0 only when the replayed result equals the recorded one; 1 when it does not or the file
/// is refused; 2 for a wrong command line.
/// </summary>
internal static class ReplayCommand
{
    public static int Run(string[] args)
    {
        if (args.Length != 2 || args[0] != "verify")
        {
            Log.Line("replay: usage: replay verify FILE");
            return 2;
        }
        var wall = Stopwatch.StartNew();
        var bytes = ReplayStore.ReadFile(args[1], out var readError);
        ReplayFile? file = null;
        string? reason = readError != null ? "this replay could not be read: " + readError : null;
        if (bytes != null) file = ReplayFile.Parse(bytes, out reason);
        if (file == null)
        {
            Log.Line("replay: " + reason);
            Console.Out.WriteLine(Json(false, false, 0, null, [], [], reason, 0));
            return 1;
        }
        var outcome = ReplayCheck.Verify(file);
        wall.Stop();
        Console.Out.WriteLine(Json(outcome.ok, outcome.finished, outcome.frames, outcome.winner, outcome.final_ranks, outcome.final_scores, outcome.reason, wall.ElapsedMilliseconds));
        return outcome.ok ? 0 : 1;
    }

    private static string Json(bool ok, bool finished, int frames, int? winner, int[] ranks, int[] scores, string? reason, long wallMs)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(64 + 12 * ranks.Length);
        sb.Append("{\"ok\":").Append(ok ? "true" : "false");
        sb.Append(",\"finished\":").Append(finished ? "true" : "false");
        sb.Append(",\"frames\":").Append(frames.ToString(inv));
        sb.Append(",\"winner\":").Append(winner.HasValue ? winner.Value.ToString(inv) : "null");
        sb.Append(",\"final_ranks\":[").AppendJoin(',', ranks.Select(r => r.ToString(inv))).Append(']');
        sb.Append(",\"final_scores\":[").AppendJoin(',', scores.Select(s => s.ToString(inv))).Append(']');
        if (reason != null) sb.Append(",\"reason\":\"").Append(Escape(reason)).Append('"');
        sb.Append(",\"wall_ms\":").Append(wallMs.ToString(inv));
        sb.Append('}');
        return sb.ToString();
    }

    private static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
