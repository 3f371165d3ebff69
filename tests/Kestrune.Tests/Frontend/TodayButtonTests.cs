/*
 * Follows the Today button through one day and into the next. The clock is set before the start
 * screen loads, so the screen opens on 3 January 2027 in UTC. The test starts the daily match,
 * comes back, is refused, then moves the clock past midnight UTC.
 */
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

namespace Kestrune.Tests.Frontend;

/// <summary>The start screen's Today button: today's match once a day, without a life.</summary>
public sealed class TodayButtonTests : GameSceneTest
{
    public TodayButtonTests() : base(seed: 5)
    {
        // 18:47:51 UTC
        _host.clock.Now = new DateTime(2027, 1, 3, 18, 47, 51, DateTimeKind.Utc).ToLocalTime();
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
    }

    private GameObject Mark => _host.runtime.objects.First(o => !o.isDestroyed && o.name == "Mark");

    /// <summary>
    /// The match is left straight after it loads and the day still counts as played, so starting is
    /// what uses it up.
    /// </summary>
    [Fact]
    public void TodayPlaysTheDaysMatchWithoutALifeAndASecondAttemptIsRefused()
    {
        int lives = UserData.Get().lives;
        Assert.True(Mark.activeSelf);
        _host.Click(ButtonNamed("Today"));
        Assert.Equal(GameScenes.Daily, _host.runtime.activeScene);
        Assert.Equal(lives, UserData.Get().lives);
        // The setup comes from the UTC date alone, so it can be built again here and compared.
        Assert.Equal(MatchSetup.Daily(new DateOnly(2027, 1, 3)), GameServer.Get().setup);

        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
        Assert.False(Mark.activeSelf);
        _host.Click(ButtonNamed("Today"));
        Assert.Equal(GameScenes.Start, _host.runtime.activeScene);
        Assert.Equal("Today's match is played: next in 05:12:09", Menu.notice!.text);

        // the mark comes back with the next UTC day
        _host.clock.Advance(TimeSpan.FromHours(6));
        // Six hours on from 18:47:51 is 00:47:51 UTC on 4 January. One frame is enough to bring
        // the mark back, without a new load.
        _host.Frame();
        Assert.True(Mark.activeSelf);
    }
}
