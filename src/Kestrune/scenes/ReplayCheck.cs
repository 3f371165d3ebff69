using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Replay;

namespace Kestrune.Scenes;

/// <summary>What a recorded match came to when played again.</summary>
public sealed record ReplayOutcome(bool ok, bool finished, int frames, int? winner, int[] final_ranks, int[] final_scores, string digest, string? reason);

/// <summary>Plays recorded matches again, headless, to the frame they were recorded to.</summary>
public static class ReplayCheck
{
    /// <summary>
    /// The match part of a replay's scene: the file's setup applied to the shared source, the frame
    /// time's count set where the match started, the same simulation the match scene built.
    /// </summary>
    public static MatchSimulation BuildSimulation(ReplayFile file)
    {
        file.setup.Apply();
        Runtime.Current.Rebase(file.base_time);
        var sim = MainScene.BuildSimulation(file.setup.players, file.setup.level, file.setup.match);
        sim.server.human_name = file.setup.name;
        return sim;
    }

    /// <summary>Plays the file headless in a host of its own and compares the end with what it recorded.</summary>
    public static ReplayOutcome Verify(ReplayFile file)
    {
        using var host = new HeadlessHost(1);
        host.runtime.throwOnError = false;
        ReplayDriver? driver = null;
        host.runtime.RegisterScene("Replay check", () =>
        {
            BuildSimulation(file);
            driver = new GameObject("Replay").AddComponent<ReplayDriver>();
            driver.file = file;
        });
        host.LoadScene("Replay check");
        var server = GameServer.Get();
        while (!driver!.done) host.Frame();
        var data = server.GetGameData();
        var ranks = data.players.Select(p => p.rank).ToArray();
        var scores = data.players.Select(p => p.score).ToArray();
        string digest = ReplayFile.Digest(driver.frame, ranks, scores);
        int? winner = server.CountAlivePlayers() == 1 ? data.GetFirstPlayer()?.player_id : null;
        string? reason = null;
        if (digest != file.digest)
        {
            int at = Enumerable.Range(0, ranks.Length).FirstOrDefault(i => ranks[i] != file.final_ranks[i] || scores[i] != file.final_scores[i], -1);
            reason = at < 0 ? "the digest differs" : $"player {at} ends with rank {ranks[at]} and score {scores[at]}, recorded {file.final_ranks[at]} and {file.final_scores[at]}";
        }
        return new ReplayOutcome(reason == null, file.finished, driver.frame, winner, ranks, scores, digest, reason);
    }
}
