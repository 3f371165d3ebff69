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

    /// <summary>
    /// Creates the simulation part of the match scene in start-up order: the data registry and
    /// the profile services first (the server reads both when it is created), then the server,
    /// the computer players' driver and the client link. Call it from a scene builder; the
    /// creation steps run once the builder returns.
    /// </summary>
    public static MatchSimulation BuildSimulation(int players = 100)
    {
        var data = new GameObject("TheData").AddComponent<TheData>();
        GameContent.Fill(data);

        var profile = new GameObject("Profile");
        var users = profile.AddComponent<UserManager>();
        var notification = profile.AddComponent<Notification>();

        var server = new GameObject("GameServer").AddComponent<GameServer>();
        server.nb_players = players;

        var ai = new GameObject("GameServerAI").AddComponent<GameServerAI>();
        ai.setting_options = Difficulties();

        var client = new GameObject("GameClient").AddComponent<GameClient>();
        client.player_id = 0;

        return new MatchSimulation(data, users, notification, server, ai, client);
    }
}

public static partial class GameScenes
{
    static partial void RegisterMain(Runtime rt) => rt.RegisterScene(Main, () =>
    {
        MainScene.BuildSimulation();
        MainView.Build();
        Frontend.SaveNotice.Build();
    });
}
