using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Scenes;

/// <summary>The objects of the simulation part of "Main", as the builder made them.</summary>
public sealed record MatchSimulation(TheData data, UserManager users, Notification notification, GameServer server, GameServerAI ai, GameClient client);

/// <summary>The match scene "Main".</summary>
public static class MainScene
{
    /// <summary>Today's match of the day the start screen chose (once), else of the clock's UTC date.</summary>
    public static MatchSetup TakeDailySetup() => MatchSetup.Daily(TodayButton.TakeDay() ?? MatchSetup.DayOf(Services.Clock.Now));

    /// <summary>
    /// The computer players' difficulties; each opponent draws one. Most play at the regular
    /// pace, a few quicker or slower ones spread the field so the ranking keeps moving.
    /// </summary>
    public static GameServerAISettings[] Difficulties() =>
    [
        new() { move_cooldown_min = 1.5f, move_cooldown_max = 3.0f, comment = "relaxed: a move every 1.5 to 3 s" },
        new() { move_cooldown_min = 1.0f, move_cooldown_max = 2.0f, comment = "regular: a move every 1 to 2 s" },
        new() { move_cooldown_min = 1.0f, move_cooldown_max = 2.0f, comment = "regular: a move every 1 to 2 s" },
        new() { move_cooldown_min = 0.6f, move_cooldown_max = 1.2f, comment = "sharp: a move every 0.6 to 1.2 s" },
    ];

    /// <summary>The match's replay recorder: made first, so the match's source is seeded before anything draws from it.</summary>
    public static Replay.ReplayRecorder Recorder() => new GameObject("Replay recorder").AddComponent<Replay.ReplayRecorder>();

    /// <summary>Level from which the opponents play the full mix of <see cref="Difficulties()"/>.</summary>
    public const int FullMixLevel = 10;

    /// <summary>
    /// Opponents a newcomer meets: slower than the relaxed ones of the full mix, so the first
    /// cut comes after a newcomer has had time to learn the board.
    /// </summary>
    public static GameServerAISettings Gentle() =>
        new() { move_cooldown_min = 2.5f, move_cooldown_max = 4.5f, comment = "gentle: a move every 2.5 to 4.5 s" };

    /// <summary>
    /// The opponents a player of <paramref name="level"/> meets: at level 0 only gentle ones;
    /// each level trades a tenth of them for the full mix of <see cref="Difficulties()"/>, which
    /// <see cref="FullMixLevel"/> reaches. Twenty entries, one drawn per opponent, so each is a
    /// 5 % share.
    /// </summary>
    public static GameServerAISettings[] Difficulties(int level)
    {
        var full = Difficulties();
        // the full mix itself, so a seasoned player's matches draw exactly as they always have
        if (level >= FullMixLevel) return full;
        GameServerAISettings gentle = Gentle(), relaxed = full[0], regular = full[1], sharp = full[3];
        const int slots = 20;
        float t = Math.Clamp(level, 0, FullMixLevel) / (float)FullMixLevel;
        // the full mix: a quarter relaxed, half regular, a quarter sharp
        int nGentle = (int)MathF.Round((1 - t) * slots);
        int nSharp = (int)MathF.Round(t * slots / 4f);
        int nRegular = (int)MathF.Round(t * slots / 2f);
        var mix = new GameServerAISettings[slots];
        for (int i = 0; i < slots; i++)
            mix[i] = i < nGentle ? gentle : i < nGentle + nSharp ? sharp : i < nGentle + nSharp + nRegular ? regular : relaxed;
        return mix;
    }

    /// <summary>
    /// Creates the simulation part of the match scene in start-up order: the data registry and
    /// the profile services first (the server reads both when it is created), then the server,
    /// the computer players' driver and the client link. Call it from a scene builder; the
    /// creation steps run once the builder returns.
    /// </summary>
    /// <param name="players">Participants of the match.</param>
    /// <param name="level">The player level the opponents are chosen for; none: the profile's.</param>
    /// <param name="setup">What the match is made from; today's match meets the full mix whatever the level.</param>
    public static MatchSimulation BuildSimulation(int players = 100, int? level = null, MatchSetup? setup = null)
    {
        var data = new GameObject("TheData").AddComponent<TheData>();
        GameContent.Fill(data);

        var profile = new GameObject("Profile");
        var users = profile.AddComponent<UserManager>();
        var notification = profile.AddComponent<Notification>();

        var server = new GameObject("GameServer").AddComponent<GameServer>();
        server.nb_players = players;
        server.setup = setup;

        var ai = new GameObject("GameServerAI").AddComponent<GameServerAI>();
        ai.setting_options = Difficulties();
        // the profile is loaded once every object exists; the mix follows its level
        var mix = ai.gameObject.AddComponent<OpponentMix>();
        mix.ai = ai;
        mix.level = setup?.day != null ? FullMixLevel : level;

        var client = new GameObject("GameClient").AddComponent<GameClient>();
        client.player_id = 0;

        return new MatchSimulation(data, users, notification, server, ai, client);
    }
}

/// <summary>Sets the opponents' difficulties for the player's level before they are created.</summary>
public sealed class OpponentMix : Component
{
    public GameServerAI? ai;
    /// <summary>The level to choose for; none: the profile's level.</summary>
    public int? level;

    protected internal override void Awake()
    {
        // the lives service, made before this, has loaded the profile by now; the level chosen
        // for stays here, for the match's replay
        level ??= UserData.Get()?.level ?? 0;
        if (ai != null) ai.setting_options = MainScene.Difficulties(level.Value);
    }
}

public static partial class GameScenes
{
    static partial void RegisterMain(Runtime rt)
    {
        rt.RegisterScene(Main, () =>
        {
            var recorder = MainScene.Recorder();
            var sim = MainScene.BuildSimulation();
            recorder.level_of = () => sim.ai.GetComponent<OpponentMix>()?.level ?? 0;
            MainView.Build();
            Frontend.SaveNotice.Build();
        });
        // today's match: the same scene on the day's setup
        rt.RegisterScene(Daily, () =>
        {
            // whole steps of a sixtieth, so the opponents play alike whatever the frames' lengths
            new GameObject("Fixed steps").AddComponent<FixedSteps>();
            var recorder = MainScene.Recorder();
            var sim = MainScene.BuildSimulation(setup: MainScene.TakeDailySetup());
            recorder.level_of = () => sim.ai.GetComponent<OpponentMix>()?.level ?? 0;
            MainView.Build();
            Frontend.SaveNotice.Build();
        });
        // the match's visual test pages, each the whole match scene on a script
        foreach (var name in MatchStage.All)
            rt.RegisterScene(name, () =>
            {
                MainScene.BuildSimulation();
                MainView.Build();
                Frontend.SaveNotice.Build();
                new GameObject("Stage").AddComponent<MatchStage>().stage = name;
            });
    }
}
