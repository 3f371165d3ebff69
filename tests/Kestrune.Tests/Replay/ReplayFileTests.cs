/*
 * Builds replays with Sample, turns them into bytes with ToBytes and hands these to Parse, which
 * gives back a file, or null with a reason. The bytes end in a 32-byte SHA-256 of all that comes
 * before, so a test that wants to get past the damage check has to renew that hash after its
 * edits. The tests cover an exact round trip, the size of a long match, and the refusal of
 * damaged, inconsistent or other-version files.
 */
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Replay;

namespace Kestrune.Tests.Replay;

/// <summary>The replay file on its own: what it keeps, and what it refuses, cleanly, whatever was done to it.</summary>
public sealed class ReplayFileTests
{
    /// <summary>A small file as the recorder writes them: quantised frame times, one that is not, a few swaps.</summary>
    internal static ReplayFile Sample(int frames = 600, int players = 5, string? version = null)
    {
        // Values are picked for their edges: frame 7 has a raw 1/60 not made by FrameTimes.Of, two
        // swaps share frame 3, and one falls on the last frame. Player 0 agrees with the summary
        // fields: with 5 players it has rank 5 and score 0 * 700 - 100 = -100.
        var f = new ReplayFile
        {
            setup = new ReplaySetup { seed = 0xDEADBEEF12345UL, players = players, level = 3, name = "Zoë", match = MatchSetup.Daily(new DateOnly(2027, 1, 3)) },
            started_utc = new DateTime(2027, 1, 3, 21, 15, 30, DateTimeKind.Utc),
            base_time = 12.345678,
            finished = true,
            frames = frames,
            frame_times = Enumerable.Range(0, frames).Select(i => i == 7 ? 1f / 60f : FrameTimes.Of(69 + i % 3)).ToArray(),
            moves = [new ReplayMove(3, new CellPos(1, 2), new CellPos(2, 2)), new ReplayMove(3, new CellPos(0, 0), new CellPos(0, 1)), new ReplayMove(frames, new CellPos(8, 8), new CellPos(7, 8))],
            final_ranks = Enumerable.Range(1, players).Reverse().ToArray(),
            final_scores = Enumerable.Range(0, players).Select(i => i * 700 - 100).ToArray(),
            knockout_frame = frames / 2,
            rank = players,
            score = -100,
        };
        if (version != null) f.version = version;
        // Taken from frames, ranks and scores only, so a test may change frame times or moves
        // afterwards without making it stale.
        f.digest = ReplayFile.Digest(f.frames, f.final_ranks, f.final_scores);
        return f;
    }

    [Fact]
    public void A_file_reads_back_as_it_was_written()
    {
        var f = Sample();
        var back = ReplayFile.Parse(f.ToBytes(), out var reason);
        Assert.True(back != null, reason);
        Assert.Equal((f.setup.seed, f.setup.players, f.setup.level, f.setup.name, f.setup.match),
            (back!.setup.seed, back.setup.players, back.setup.level, back.setup.name, back.setup.match));
        Assert.Equal((f.started_utc, f.base_time, f.finished, f.frames, f.knockout_frame, f.rank, f.score, f.digest),
            (back.started_utc, back.base_time, back.finished, back.frames, back.knockout_frame, back.rank, back.score, back.digest));
        // every frame's time to the last bit, the one that is no whole number of steps too
        Assert.Equal(f.frame_times.Select(BitConverter.SingleToUInt32Bits), back.frame_times.Select(BitConverter.SingleToUInt32Bits));
        Assert.Equal(f.moves, back.moves);
        Assert.Equal(f.final_ranks, back.final_ranks);
        Assert.Equal(f.final_scores, back.final_scores);
        Assert.Equal((float)f.length, back.length_seconds);
    }

    [Fact]
    public void Ten_minutes_at_144_Hz_stay_small()
    {
        // 86,400 frames: as plain 4-byte floats the times alone would take 345,600 bytes, well
        // over the limit below.
        int frames = 144 * 600;
        var f = Sample(frames, players: 100);
        var jitter = new System.Random(2);
        double carry = 0;
        for (int i = 0; i < frames; i++) f.frame_times[i] = FrameTimes.Of(FrameTimes.Units(1 / 144.0 * (0.8 + 0.4 * jitter.NextDouble()), ref carry));
        // The last swap falls on frame 1 + 899 * 90 = 80,911, still inside the match.
        f.moves = Enumerable.Range(0, 900).Select(i => new ReplayMove(1 + i * 90, new CellPos(i % 8, i % 9), new CellPos(i % 8 + 1, i % 9))).ToList();
        Assert.InRange(f.ToBytes().Length, 1, 200_000);
    }

    [Fact]
    public void A_file_cut_anywhere_or_with_any_byte_flipped_is_refused_as_damaged()
    {
        var bytes = Sample(200).ToBytes();
        // Steps by 1 up to a cut of 16, then by an eighth of the cut, so short files are tried
        // closely and long ones sampled. The first cut leaves no bytes at all.
        for (int cut = 0; cut < bytes.Length; cut += Math.Max(1, cut / 8))
        {
            Assert.Null(ReplayFile.Parse(bytes.AsSpan(0, cut), out var reason));
            Assert.Equal("this replay is damaged", reason);
        }
        for (int at = 0; at < bytes.Length; at += 3)
        {
            var bad = (byte[])bytes.Clone();
            // Offsets go up by 3, so the flipped bit runs 0, 3, 6, 1 and on through all eight. The
            // loop reaches into the closing hash as well.
            bad[at] ^= (byte)(1 << (at % 8));
            Assert.Null(ReplayFile.Parse(bad, out var reason));
            Assert.Equal("this replay is damaged", reason);
        }
    }

    /// <summary>
    /// Files made by hand, their digest made to hold: every size they claim is bounded before it
    /// is believed, and a body that says other than its header is refused.
    /// </summary>
    [Theory]
    [InlineData("frames", int.MaxValue)]
    [InlineData("frames", -1)]
    [InlineData("frames", 60)]
    [InlineData("players", 0)]
    [InlineData("players", 2_000_000_000)]
    [InlineData("players", 6)]
    [InlineData("knockout", 1_000_000)]
    [InlineData("moves", 0)]
    public void A_hand_made_file_that_lies_about_its_sizes_is_refused(string field, int value)
    {
        // The true sizes are 50 frames and 5 players, so 60 and 6 are believable numbers that only
        // the body can contradict.
        var f = Sample(50);
        // This case lies in the body instead: a swap on frame 55 of 50. It leaves the header
        // alone, so its offset is -1 and its value goes unused.
        if (field == "moves") f.moves.Add(new ReplayMove(f.frames + 5, new CellPos(0, 0), new CellPos(1, 0)));
        var bytes = f.ToBytes();
        // the header's fields after the magic, the format and the version
        int players = 8 + 2 + 1 + f.version.Length + 8;
        // The name counts in UTF-8 bytes, 4 for "Zoë", while the version counts one byte a
        // character and so has to be ASCII.
        int frames = players + 4 + 4 + 1 + 8 + 1 + MatchSetup.DayFormat.Length + 1 + System.Text.Encoding.UTF8.GetByteCount(f.setup.name) + 8 + 8 + 1;
        int at = field switch { "players" => players, "frames" => frames, "knockout" => frames + 4, _ => -1 };
        if (at >= 0)
        {
            // Proves the offset by finding the known value there; after a change of layout the
            // test stops here and does not patch some other field.
            Assert.Equal(field switch { "players" => f.setup.players, "frames" => f.frames, _ => f.knockout_frame },
                System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)));
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        }
        // Must come after the patch: with a stale hash the file would be refused for that alone,
        // and the size checks would go untested.
        System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).CopyTo(bytes.AsSpan(bytes.Length - 32));
        Assert.Null(ReplayFile.Parse(bytes, out var reason));
        Assert.Equal("this replay is damaged", reason);
    }

    [Fact]
    public void A_file_of_another_version_says_which()
    {
        // The hash holds here, so the reason names the version and does not speak of damage.
        Assert.Null(ReplayFile.Parse(Sample(version: "0.9.1").ToBytes(), out var reason));
        Assert.Equal("this replay was recorded by version 0.9.1", reason);
        // The same sample without the foreign version parses, so the refusal rests on the version
        // alone.
        Assert.NotNull(ReplayFile.Parse(Sample().ToBytes(), out _));
    }
}
