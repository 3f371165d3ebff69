/*
 * Loads the match scene as the game registers it and follows it from creation, with registry,
 * profile and names in place, through the connection of the client link into twenty seconds of
 * play.
 */
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

namespace Kestrune.Tests.Match;

public class MainSceneTests
{
    [Fact]
    public void TheMatchSceneRunsAHundredParticipantsWithTheRegistryAndProfileInPlaceFirst()
    {
        using var host = new HeadlessHost(seed: 3);
        GameScenes.RegisterAll(host.runtime);
        host.LoadScene(GameScenes.Main);

        var server = GameServer.Get();
        var data = server.GetGameData();
        Assert.NotNull(TheData.Get());
        Assert.NotNull(UserManager.Get());
        Assert.NotNull(Notification.Get());
        Assert.Equal(100, data.nb_players);
        // the server read the registry and the profile when it was created
        Assert.Equal(UserData.Get().username, data.players[0].name);
        Assert.All(data.players.Skip(1), p => Assert.Contains(p.name, GameContent.OpponentNames));

        host.RunSeconds(1.1f);
        Assert.True(GameClient.Get().IsConnected());
        Assert.Same(data.grids[0], GameClient.Get().GetCurrentGrid());

        host.RunSeconds(20);
        Assert.Contains(data.players, p => p.score > 0);
        // Sorted ranks equal to 1 to 100 mean that each participant holds a rank of its own,
        // without ties or gaps.
        Assert.Equal(Enumerable.Range(1, 100), data.players.Select(p => p.rank).Order());
    }
}
