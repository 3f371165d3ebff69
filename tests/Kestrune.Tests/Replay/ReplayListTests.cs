using Kestrune.Platform;
using Kestrune.Replay;

namespace Kestrune.Tests.Replay;

/// <summary>
/// The replays list reads each file in pieces, never whole; what it lists, and what it leaves out,
/// is what reading the whole file and checking it says.
/// </summary>
public sealed class ReplayListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private int _names;

    public void Dispose() => _host.Dispose();

    /// <summary>Bytes under a name of the game's own, a minute after the last.</summary>
    private string Put(byte[] bytes)
    {
        Directory.CreateDirectory(ReplayStore.Folder);
        var path = Path.Combine(ReplayStore.Folder, new DateTime(2027, 2, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(_names++).ToString("yyyyMMdd-HHmmss") + "Z" + ReplayFile.Extension);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>What the whole read of a file makes of it: the entry the list should show, or none.</summary>
    private static ReplayEntry? WholeRead(string path)
    {
        var bytes = ReplayStore.ReadFile(path, out _);
        var f = bytes == null ? null : ReplayFile.Parse(bytes, out _, headerOnly: true);
        return f == null ? null : new ReplayEntry(path, f.started_utc, f.rank, f.score, f.length_seconds, f.finished, f.setup.players);
    }

    /// <summary>A replay longer than one piece of the list's reading: frame times that do not pack, 100 players.</summary>
    private static byte[] Long()
    {
        var f = ReplayFileTests.Sample(40_000, players: 100);
        var dice = new SeededRandom(9);
        for (int i = 0; i < f.frames; i++) f.frame_times[i] = dice.Range(0.005f, 0.03f);
        var bytes = f.ToBytes();
        Assert.InRange(bytes.Length, 150_000, ReplayFile.MaxFileBytes);
        return bytes;
    }

    [Fact]
    public void Damaged_truncated_and_hand_made_files_are_listed_exactly_as_the_whole_read_judges_them()
    {
        var good = ReplayFileTests.Sample(200).ToBytes();
        var paths = new List<string> { Put(good), Put(ReplayFileTests.Sample(version: "0.9.1").ToBytes()), Put([]), Put("KREPLAY\0"u8.ToArray()) };
        for (int cut = 1; cut < good.Length; cut += Math.Max(1, cut / 3)) paths.Add(Put(good[..cut]));
        // bytes flipped in the header, the body and the digest
        for (int at = 0; at < good.Length; at += 7)
        {
            var bad = (byte[])good.Clone();
            bad[at] ^= 0x10;
            paths.Add(Put(bad));
        }
        // a header that lies about its players, its digest made to hold
        var lie = (byte[])good.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(lie.AsSpan(8 + 2 + 1 + GameVersion.Current.Length + 8), 0);
        System.Security.Cryptography.SHA256.HashData(lie.AsSpan(0, lie.Length - 32)).CopyTo(lie.AsSpan(lie.Length - 32));
        paths.Add(Put(lie));
        // one a piece long and more: damage past the first piece is found too
        var big = Long();
        paths.Add(Put(big));
        var late = (byte[])big.Clone();
        late[big.Length - 1000] ^= 1;
        paths.Add(Put(late));

        var listed = ReplayStore.List().ToDictionary(e => e.path);
        foreach (var path in paths)
        {
            var expected = WholeRead(path);
            Assert.True(listed.TryGetValue(path, out var entry) == (expected != null), Path.GetFileName(path) + (expected != null ? " is left out" : " is listed"));
            Assert.Equal(expected, entry);
        }
        Assert.Equal(2, listed.Count);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("huge")]
    [InlineData("grown")]
    public void A_special_or_oversized_file_with_a_replay_name_is_left_out_at_once(string kind)
    {
        var good = Put(ReplayFileTests.Sample(100).ToBytes());
        var path = Path.Combine(ReplayStore.Folder, "20270301-000000Z" + ReplayFile.Extension);
        switch (kind)
        {
            case "pipe":
                if (OperatingSystem.IsWindows()) return;
                System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "huge":
                using (var s = File.Create(path)) s.SetLength(ReplayFile.MaxFileBytes + 10L);
                break;
            case "grown":
                // a whole replay with more after it: its digest no longer ends the file
                File.WriteAllBytes(path, [.. ReplayFileTests.Sample(100).ToBytes(), 0]);
                break;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var listed = ReplayStore.List();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the list held a file's worth of memory");
        Assert.Equal([good], listed.Select(e => e.path));
    }
}
