using BenchmarkDotNet.Attributes;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Bench;

/// <summary>The save file with one profile, as the game keeps it: encoding, decoding and the whole crash-safe save.</summary>
[MemoryDiagnoser]
public class SaveBench
{
    private HeadlessHost _host = null!;
    private SaveData _data = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SaveSystem.ResetForTests();
        UserData.Load();
        var p = UserData.Get();
        p.xp = 1234;
        p.level = 7;
        _data = new SaveData { last_save = "player" };
        _data.saved_games["player"] = p;
        _bytes = SaveFile.Encode(_data);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveSystem.ResetForTests();
        _host.Dispose();
    }

    [Benchmark]
    public byte[] Encode() => SaveFile.Encode(_data);

    [Benchmark]
    public SaveData Decode() => SaveFile.Decode(_bytes);

    /// <summary>Temporary file, flush to disk, rename over the old file.</summary>
    [Benchmark]
    public void SaveToDisk() => UserData.Get().Save();
}
