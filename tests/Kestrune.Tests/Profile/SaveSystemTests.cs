/*
 * Checks how profiles pass between UserData, the map SaveSystem holds in memory and the file at
 * SavePath. Tests set up a state with WriteFile or SaveSystem.Save, act, and then use ReadBack to
 * read the disk past that map, so memory and file can be compared. The file is read once and then
 * served from memory, so a test that needs it read afresh calls NewProcess first. Failed loads and
 * saves show up in LogLines, not as exceptions.
 */
using Kestrune.Profile;

namespace Kestrune.Tests.Profile;

public class SaveSystemTests : SaveStoreTest
{
    /// <summary>
    /// Goes past SaveSystem, so the map does not learn of it: call it before anything makes
    /// SaveSystem read the file, or the data is ignored.
    /// </summary>
    private static void WriteFile(SaveData data) => File.WriteAllBytes(SavePath, SaveFile.Encode(data));

    private static SaveData ReadBack() => SaveFile.ReadFile(SavePath);

    [Fact]
    public void FirstRunStartsANewProfileAndTheFirstSaveWritesIt()
    {
        UserData.Load();
        var p = UserData.Get();
        Assert.Equal((3, 3, 0, 0, "Player 1"), (p.lives, p.max_lives, p.level, p.xp, p.username));
        AssertDate(Now, p.last_life_check);
        AssertDate(DateTime.MinValue, p.last_cheat_used);
        // Load alone leaves the disk untouched; the file first appears with Save.
        Assert.False(File.Exists(SavePath));
        Assert.Empty(LogLines);

        // Now stays at the start time, so moving the clock tells last_save apart from the dates
        // set at load. The stale version shows that Save stamps the current one.
        host.clock.Advance(TimeSpan.FromMinutes(5));
        p.version = "old";
        p.Save();
        Assert.Equal(UserData.VERSION, p.version);
        AssertDate(Now.AddMinutes(5), p.last_save);

        var file = ReadBack();
        Assert.Equal("player", file.last_save);
        Assert.Equal(["player"], file.saved_games.Keys);
        AssertSame(p, file.saved_games["player"]);
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void EmptyNamesStoreAndWriteNothing()
    {
        SaveSystem.Save("", Profile("Ann"));
        SaveSystem.Delete("");
        Assert.False(File.Exists(SavePath));
        Assert.Equal("", SaveSystem.GetLastSave());
        Assert.False(SaveSystem.HasLoad(""));
    }

    [Fact]
    public void DeleteClearsTheLastSaveEvenForAnUnknownName()
    {
        SaveSystem.Save("player", Profile("Ann"));
        SaveSystem.Save("other", Profile("Bo"));
        // No entry goes, yet last_save turns from "other" to empty and the file is written again.
        SaveSystem.Delete("nobody");
        Assert.Equal("", ReadBack().last_save);
        Assert.Equal(["player", "other"], ReadBack().saved_games.Keys);

        NewProcess();
        // With no last save name, Load starts a new profile although "player" is still stored;
        // only its link to the current profile is lost.
        UserData.Load();
        Assert.Equal("Player 1", UserData.Get().username);
        Assert.True(SaveSystem.HasLoad("player"));

        SaveSystem.Delete("player");
        Assert.False(SaveSystem.HasLoad("player"));
        Assert.Equal(["other"], ReadBack().saved_games.Keys);
    }

    [Fact]
    public void OnlyTheLastSavedProfileBecomesCurrentAndTheOthersAreKept()
    {
        var data = new SaveData { last_save = "b" };
        data.saved_games["a"] = Profile("Ann", xp: 10);
        data.saved_games["b"] = Profile("Bo", xp: 20);
        // A null entry has to survive the load and the next save, as its key is still expected in
        // the file.
        data.saved_games["c"] = null;
        WriteFile(data);

        UserData.Load();
        Assert.Equal("Bo", UserData.Get().username);
        Assert.Same(UserData.Get(), SaveSystem.Load("b"));

        UserData.Get().xp = 25;
        // Save stores under "player" whatever name the profile was loaded from, so the file gains
        // a fourth key and "b" stays.
        UserData.Get().Save();
        var file = ReadBack();
        Assert.Equal(["a", "b", "c", "player"], file.saved_games.Keys);
        AssertSame(data.saved_games["a"], file.saved_games["a"]);
        Assert.Null(file.saved_games["c"]);
        Assert.Equal(25, file.saved_games["player"]!.xp);
        Assert.Equal(25, file.saved_games["b"]!.xp); // the same object as "player" now
        Assert.Equal("player", file.last_save);
    }

    [Fact]
    public void TheFileIsReadOncePerProcess()
    {
        WriteFile(new SaveData { last_save = "x" });
        Assert.Equal("x", SaveSystem.GetLastSave());
        // Replaced behind the running process, so the name already in memory wins.
        WriteFile(new SaveData { last_save = "y" });
        Assert.Equal("x", SaveSystem.GetLastSave());

        UserData.Load();
        UserData.Get().lives = 1;
        // A second Load must not replace the current profile: lives stays 1 and does not go back
        // to the stored or default value.
        UserData.Load();
        Assert.Equal(1, UserData.Get().lives);
    }

    [Fact]
    public void TheMapHoldsTheCallersObject()
    {
        var p = Profile("Ann", lives: 3);
        SaveSystem.Save("player", p);
        Assert.Same(p, SaveSystem.Load("player"));
        p.lives = 1;
        // Saving one name writes the whole map, so the change to p reaches the disk although
        // "player" was not saved again.
        SaveSystem.Save("other", Profile("Bo"));
        Assert.Equal(1, ReadBack().saved_games["player"]!.lives);
    }

    [Fact]
    public void AStoredProfileIsRepairedInMemoryAndOnTheNextSave()
    {
        var data = new SaveData { last_save = "player" };
        data.saved_games["player"] = Profile("", max: 0);
        WriteFile(data);

        UserData.Load();
        Assert.Equal(("Player 1", 3), (UserData.Get().username, UserData.Get().max_lives));
        // The repair has touched only memory so far; the file keeps the empty name until Save.
        Assert.Equal("", ReadBack().saved_games["player"]!.username);
        UserData.Get().Save();
        Assert.Equal(("Player 1", 3), (ReadBack().saved_games["player"]!.username, ReadBack().saved_games["player"]!.max_lives));
    }

    [Theory]
    [InlineData("missing", false)]
    [InlineData(null, false)]
    [InlineData("player", true)]
    public void TheLastSaveNameMustNameAStoredProfile(string? last, bool found)
    {
        // A null name, or one with no entry, falls back to a new profile. That counts as a normal
        // start and not as a broken file, hence the empty log.
        var data = new SaveData { last_save = last! };
        data.saved_games["player"] = Profile("Ann");
        WriteFile(data);
        UserData.Load();
        Assert.Equal(found ? "Ann" : "Player 1", UserData.Get().username);
        Assert.Empty(LogLines);
    }

    [Fact]
    public void ABrokenFileGivesANewProfileAndIsKeptAsideBeforeTheNextSave()
    {
        var bytes = SaveFile.Encode(SaveFileFormatTests.MakeRoot("one"));
        File.WriteAllBytes(SavePath, bytes[..^5]);

        UserData.Load();
        Assert.Equal("Player 1", UserData.Get().username);
        var line = Assert.Single(LogLines);
        Assert.StartsWith("Error Loading Data ", line);
        Assert.Contains("ends early", line);

        // This save would overwrite the damaged file, so its bytes must first be moved or copied
        // to a file of their own, which the check below compares with the 5-byte-short input.
        UserData.Get().Save();
        Assert.Equal("Player 1", ReadBack().saved_games["player"]!.username);
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SavePath)!, "saved_data.gd.unreadable-*"));
        Assert.Equal(bytes[..^5], File.ReadAllBytes(kept));
    }

    [Fact]
    public void AHugeFileIsRefusedUnread()
    {
        // One byte over the limit is the smallest size to refuse; SetLength makes it without
        // building a buffer that large.
        using (var f = File.Create(SavePath)) f.SetLength(SaveFile.MaxFileBytes + 1L);
        Assert.Equal("", SaveSystem.GetLastSave());
        Assert.StartsWith("Error Loading Data ", Assert.Single(LogLines));
    }

    /// <summary>Passes the first bytes through, then fails as a full disk would.</summary>
    private sealed class FailingStream(Stream inner, int allowed) : Stream
    {
        /// <summary>
        /// Noted during the write, because IsSaving is false again by the time Save returns and the
        /// test can look.
        /// </summary>
        public bool sawSaving;
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            sawSaving |= SaveSystem.IsSaving();
            // The allowance is shared by all writes: with 10 allowed, a write of 8 passes and
            // leaves 2, then a write of 5 stores 2 bytes and throws.
            int n = Math.Min(buffer.Length, allowed);
            inner.Write(buffer[..n]);
            // Pushes the partial bytes on before the throw, so a half-written file is really there
            // to be cleaned up.
            inner.Flush();
            allowed -= n;
            if (n < buffer.Length) throw new IOException("No space left on device");
        }
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void ASaveTheReaderWouldRefuseIsNeverWrittenOverAGoodOne()
    {
        var p = Profile("Ann", xp: 10);
        SaveSystem.Save("player", p);
        var before = File.ReadAllBytes(SavePath);

        // a name of one character as a reader sees it, and megabytes as a file holds it
        p.username = "a" + new string('\u0301', 2_500_000);
        p.xp = 11;
        SaveSystem.Save("player", p);

        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.StartsWith("Error Saving Data the save would hold", Assert.Single(LogLines));
        Assert.NotNull(SaveSystem.TakeUnshownFailure());
        // The map still holds p with xp 11, so only a fresh read shows that the disk kept 10.
        NewProcess();
        Assert.Equal(10, SaveSystem.Load("player")!.xp);
    }

    [Fact]
    public void AWriteThatFailsHalfWayLeavesTheOldFileWhole()
    {
        var p = Profile("Ann", xp: 10);
        SaveSystem.Save("player", p);
        var before = File.ReadAllBytes(SavePath);

        FailingStream? failing = null;
        // Half the old length is sure to run out, since the new content holds a second profile
        // besides the first.
        SaveSystem.wrap_stream = s => failing = new FailingStream(s, before.Length / 2);
        // p is the object in the map, so the failing save of "second" would have carried 99 too;
        // finding 10 on disk shows that nothing of it got through.
        p.xp = 99;
        SaveSystem.Save("second", Profile("Bo"));

        Assert.True(failing!.sawSaving);
        Assert.False(SaveSystem.IsSaving());
        var line = Assert.Single(LogLines);
        Assert.Equal("Error Saving Data No space left on device", line);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(10, ReadBack().saved_games["player"]!.xp);
        Assert.False(File.Exists(SavePath + ".tmp"));
        // memory keeps the changes; the next good write carries them
        Assert.True(SaveSystem.HasLoad("second"));
        SaveSystem.wrap_stream = null;
        SaveSystem.Save("player", p);
        Assert.Equal(["player", "second"], ReadBack().saved_games.Keys);
        Assert.Equal(99, ReadBack().saved_games["player"]!.xp);
    }

    [Fact]
    public void AFirstSaveThatFailsLeavesNoFile()
    {
        SaveSystem.wrap_stream = s => new FailingStream(s, 10);
        SaveSystem.Save("player", Profile("Ann"));
        Assert.False(File.Exists(SavePath));
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.StartsWith("Error Saving Data ", Assert.Single(LogLines));

        // The failed profile lives on in memory, so a restart is needed to see that nothing can be
        // loaded.
        NewProcess();
        UserData.Load();
        Assert.Equal("Player 1", UserData.Get().username);
    }
}
