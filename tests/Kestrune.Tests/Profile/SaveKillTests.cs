/*
 * Runs the profile save and match history torture tools in short form, failing with up to five of
 * the faults they report. Both work in a temp folder named by a fresh GUID, which Dispose deletes
 * afterwards.
 */
using Kestrune.Tools;

namespace Kestrune.Tests.Profile;

public sealed class SaveKillTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-kills-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made also lands here, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Hundreds_of_kills_in_the_middle_of_saves_lose_and_tear_no_profile()
    {
        // the long run is `save torture`; this is its short form, with damaged files in the mix
        var r = SaveTorture.Run(kills: 300, workers: 8, _dir, seed: 3);
        Assert.True(r.Clean, string.Join("\n", r.faults.Take(5)));
        Assert.Equal(300, r.kills);
        // A run that confirmed no save or loaded no backup would be clean without proving
        // anything.
        Assert.True(r.saves_confirmed > 0 && r.damaged > 0 && r.backups_loaded > 0,
            $"{r.saves_confirmed} saves, {r.damaged} damaged files, {r.backups_loaded} backups loaded");
    }

    [Fact]
    public void Two_games_killed_again_and_again_while_they_write_one_history_lose_double_and_tear_no_match()
    {
        // the long run is `save history-torture`
        var r = HistoryTorture.Run(kills: 80, workers: 4, _dir, seed: 5);
        Assert.True(r.Clean, string.Join("\n", r.faults.Take(5)));
        Assert.True(r.matches_confirmed > 500, $"{r.matches_confirmed} matches written");
    }
}
