using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrune.Bench;

/// <summary>
/// The process's resident memory by mapping, from /proc/self/smaps, each mapping put in a kind
/// (the C heap, its thread arenas, the managed heap, jitted code, Mesa, thread stacks…) so that
/// two snapshots show which kind grew and which mapping. Linux only: elsewhere it is empty.
/// </summary>
internal sealed class MemoryMap
{
    public sealed record Mapping(ulong start, ulong end, string perms, string name, string kind, long rssKb, long anonKb);

    public IReadOnlyList<Mapping> mappings { get; }
    public long rssKb => mappings.Sum(m => m.rssKb);

    private MemoryMap(List<Mapping> m) => mappings = m;

    public Dictionary<string, long> ByKind()
    {
        var d = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var m in mappings) d[m.kind] = d.GetValueOrDefault(m.kind) + m.rssKb;
        return d;
    }

    /// <param name="managed">an address inside the managed heap, to tell its mappings from other anonymous memory</param>
    public static MemoryMap Read(ulong managed)
    {
        var raw = new List<(ulong s, ulong e, string perms, string name, long rss, long anon)>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (IsHeader(line, out var s, out var e, out var perms, out var name)) raw.Add((s, e, perms, name, 0, 0));
                else if (raw.Count > 0 && line.StartsWith("Rss:", StringComparison.Ordinal)) raw[^1] = raw[^1] with { rss = Kb(line) };
                else if (raw.Count > 0 && line.StartsWith("Anonymous:", StringComparison.Ordinal)) raw[^1] = raw[^1] with { anon = Kb(line) };
            }
        }
        catch (IOException) { return new MemoryMap(new()); }
        catch (UnauthorizedAccessException) { return new MemoryMap(new()); }

        // The managed heap is one reservation, split into many mappings as it commits: the anonymous
        // mappings around the one holding a managed object, as far as the reservation reaches
        ulong range = GC.GetConfigurationVariables().TryGetValue("GCRegionRange", out var v) && v is ulong or long
            ? Convert.ToUInt64(v, CultureInfo.InvariantCulture) : 256UL << 30;
        int gc = raw.FindIndex(r => r.s <= managed && managed < r.e);
        int lo = gc, hi = gc;
        if (gc >= 0)
        {
            bool Joins(int a, int b) => raw[a].name.Length == 0 && raw[b].name.Length == 0 && raw[a].e == raw[b].s
                && !IsArena(raw, a) && !IsArena(raw, b) && raw[Math.Max(b, hi)].e - raw[Math.Min(a, lo)].s <= range;
            while (lo > 0 && Joins(lo - 1, lo)) lo--;
            while (hi + 1 < raw.Count && Joins(hi, hi + 1)) hi++;
        }
        var list = new List<Mapping>(raw.Count);
        for (int i = 0; i < raw.Count; i++)
        {
            var r = raw[i];
            string kind = gc >= 0 && i >= lo && i <= hi ? "managed_heap" : IsArena(raw, i) ? "c_arenas" : Kind(r.s, r.e, r.perms, r.name, i > 0 ? raw[i - 1] : default);
            list.Add(new Mapping(r.s, r.e, r.perms, r.name, kind, r.rss, r.anon));
        }
        return new MemoryMap(list);
    }

    private const ulong ArenaSize = 64UL << 20;

    /// <summary>
    /// A thread arena of the C library: 64 MB at a 64 MB boundary, used from its start, the rest
    /// reserved; the reservation ends exactly at the next boundary.
    /// </summary>
    private static bool IsArena(List<(ulong s, ulong e, string perms, string name, long rss, long anon)> raw, int i)
    {
        var r = raw[i];
        if (r.name.Length != 0) return false;
        if (r.s % ArenaSize == 0)
            return r.e - r.s == ArenaSize || (r.e - r.s < ArenaSize && i + 1 < raw.Count && raw[i + 1].name.Length == 0
                && raw[i + 1].s == r.e && raw[i + 1].e == r.s + ArenaSize);
        return i > 0 && raw[i - 1].s % ArenaSize == 0 && raw[i - 1].e == r.s && r.e == raw[i - 1].s + ArenaSize && raw[i - 1].name.Length == 0;
    }

    private static string Kind(ulong s, ulong e, string perms, string name, (ulong s, ulong e, string perms, string name, long, long) before)
    {
        if (name == "[heap]") return "c_heap";
        if (name.StartsWith("[stack", StringComparison.Ordinal)) return "stacks";
        if (name.StartsWith('[')) return "other";
        if (name.Contains("doublemapper", StringComparison.Ordinal)) return "jit_code";
        if (name.Length > 0)
        {
            string file = Path.GetFileName(name);
            if (file.StartsWith("libLLVM", StringComparison.Ordinal) || file.Contains("dri", StringComparison.Ordinal)
                || file.StartsWith("libgallium", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal)
                || file.StartsWith("libEGL", StringComparison.Ordinal) || file.Contains("mesa", StringComparison.OrdinalIgnoreCase))
                return "mesa_code";
            if (file.EndsWith(".dll", StringComparison.Ordinal) || file.StartsWith("libcoreclr", StringComparison.Ordinal)
                || file.StartsWith("libclrjit", StringComparison.Ordinal) || file.StartsWith("libSystem.", StringComparison.Ordinal)
                || file.StartsWith("libhost", StringComparison.Ordinal))
                return "dotnet_code";
            if (file.StartsWith("SYSV", StringComparison.Ordinal) || name.StartsWith("/dev/shm", StringComparison.Ordinal)
                || name.StartsWith("/memfd:", StringComparison.Ordinal))
                return "shared";
            return "other_files";
        }
        // native code made at run time (llvmpipe's shaders)
        if (perms.Contains('x')) return "native_jit";
        // a thread's stack sits right above its guard page
        if (before.e == s && before.name.Length == 0 && before.perms.StartsWith("---", StringComparison.Ordinal) && e - s <= (16UL << 20)) return "stacks";
        return "anon_other";
    }

    private static bool IsHeader(string line, out ulong s, out ulong e, out string perms, out string name)
    {
        s = e = 0; perms = name = "";
        int dash = line.IndexOf('-');
        int sp = line.IndexOf(' ');
        if (dash <= 0 || sp < dash || line.EndsWith(" kB", StringComparison.Ordinal)) return false;
        if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out s)) return false;
        if (!ulong.TryParse(line.AsSpan(dash + 1, sp - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out e)) return false;
        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 5) return false;
        perms = parts[1];
        name = parts.Length > 5 ? parts[5].Trim() : "";
        return true;
    }

    private static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    /// <summary>Mappings whose resident size changed most from <paramref name="from"/> to <paramref name="to"/>, matched by start and name.</summary>
    public static IEnumerable<(Mapping m, long deltaKb)> Grown(MemoryMap from, MemoryMap to, int count)
    {
        var before = from.mappings.ToDictionary(m => (m.start, m.name), m => m.rssKb);
        var changes = new List<(Mapping, long)>();
        var seen = new HashSet<(ulong, string)>();
        foreach (var m in to.mappings)
        {
            seen.Add((m.start, m.name));
            long d = m.rssKb - before.GetValueOrDefault((m.start, m.name));
            if (d != 0) changes.Add((m, d));
        }
        foreach (var m in from.mappings)
            if (!seen.Contains((m.start, m.name))) changes.Add((m with { rssKb = 0 }, -m.rssKb));
        return changes.OrderByDescending(c => Math.Abs(c.Item2)).Take(count);
    }
}

/// <summary>The C library's own account of its heap: what is handed out and what it keeps free.</summary>
internal static class NativeHeap
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc")] private static extern MallInfo2 mallinfo2();

    /// <summary>Bytes in use and bytes kept free in the heaps (mmapped blocks count as in use), or nothing off glibc.</summary>
    public static (long used, long free)? Read()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var m = mallinfo2();
            return ((long)m.uordblks + (long)m.hblkhd, (long)m.fordblks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
