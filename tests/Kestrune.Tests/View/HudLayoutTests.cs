/*
 * Loads the match scene headless at each window size and checks that the HUD's strips and the
 * board stack without overlapping. Heights are compared in canvas units, where y grows upwards, so
 * a strip stands above another when its Bottom is at least the other's Top. Hud finds the strips
 * and CanvasY brings board cells into the same units. The window is sized before the scene loads,
 * and some frames run after the link connects, before anything is measured.
 */
using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>The match screen's strips keep clear of one another and of the board, whatever the window's shape.</summary>
public sealed class HudLayoutTests : GameSceneTest
{
    public HudLayoutTests() : base(seed: 5) { }

    /// <summary>
    /// Only a live object directly under "HUD" counts, so a namesake elsewhere is passed over;
    /// First throws when there is none.
    /// </summary>
    private UIRect Hud(string name) =>
        _host.runtime.objects.First(o => !o.isDestroyed && o.name == name && o.parent?.name == "HUD").GetComponent<UIRect>()!;

    private static float Top(UIRect r) => r.canvasMin.Y + r.canvasSize.Y;

    private static float Bottom(UIRect r) => r.canvasMin.Y;

    /// <summary>
    /// Rows are multiples of the cell's scale, counted upwards from its centre: 0.5 is its upper
    /// edge, -0.5 its lower one.
    /// </summary>
    private float CanvasY(GridSpace cell, float rows) =>
        _host.runtime.ui.ScreenToCanvas(new Vector3(_host.WorldToScreen(cell.gameObject.position + new Vector3(0, rows * cell.GetScale(), 0)), 0)).Y;

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2520)]
    [InlineData(1080, 2340)]
    [InlineData(1440, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(1200, 1920)]
    public void Header_ranking_bar_cut_band_board_banner_and_figures_stand_in_that_order_down_the_screen(int width, int height)
    {
        _host.runtime.screen.Set(width, height);
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120, "the link connects");
        _host.RunFrames(5);

        var header = Hud("Header");
        var bar = Hud("Ranking bar");
        var track = bar.gameObject.children.First(c => c.name == "Track").GetComponent<UIRect>()!;
        var band = Hud("Cut band");
        var banner = Hud("Kill banner");
        var figures = Hud("Figures");
        // Row 0 is the top row and row 8 the bottom one, so half a cell outwards from their
        // centres gives the board's edges.
        float boardTop = CanvasY(GridSpace.Get(0, 0)!, 0.5f), boardBottom = CanvasY(GridSpace.Get(0, 8)!, -0.5f);

        Assert.True(Bottom(header) >= Top(track), $"header {Bottom(header)} over the track {Top(track)}");
        Assert.True(Top(band) <= Bottom(track), $"cut band {Top(band)} over the track {Bottom(track)}");
        Assert.True(Bottom(banner) >= Top(figures), $"banner {Bottom(banner)} over the figures {Top(figures)}");
        // neither hides a circle: a full-size board reaches the highest the band may stand, and no higher
        Assert.True(Top(banner) <= boardBottom, $"banner {Top(banner)} over the board's foot {boardBottom}");
        Assert.True(Bottom(band) >= boardTop - 0.5f, $"cut band {Bottom(band)} over the board's top {boardTop}");
        // nor the frame's rim above the top row, in a wide window as in a tall one
        float rim = CanvasY(GridSpace.Get(0, 0)!, 0.75f);
        // The rim lies a quarter cell beyond the row's edge (0.75 against 0.5), which makes this
        // stricter than the check on boardTop; the 0.5 is canvas units of slack.
        Assert.True(Bottom(band) >= rim - 0.5f, $"cut band {Bottom(band)} over the board's frame {rim}");
        Assert.True(Top(banner) <= CanvasY(GridSpace.Get(0, 8)!, -1f) + 0.5f, $"banner {Top(banner)} over the frame's foot");
    }
}
