/*
 * Plays staged matches up to the moments when names appear and measures the drawn text against the
 * rectangle around it, in canvas units. The first theory follows one match in order, from the
 * figures and header through the announcer, end panel and kill banner to the watching band, and
 * waits for each stage before measuring it, so its steps cannot be reordered. The second theory
 * puts a wide name into a staged win. Draw supplies the text's real extent and Inside holds it to
 * the margin and the least readable size.
 */
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>
/// The widest names the name entry takes stay inside the card, band or panel that shows them, a
/// margin from its edges and readable, at every window size: the match's figures, the header, the
/// kill banner, the end panel, the band while watching and the winner's line.
/// </summary>
public sealed class LongNameTests : GameSceneTest
{
    // W and M as wide as the size, as the widest letters are; the rest as the headless measure has them
    public LongNameTests() : base(seed: 11) => Services.Text = new TestFont(c => c is 'W' or 'M' ? 1f : 0.55f);

    /// <summary>Layout units a name keeps, at the least, from the edges of what it stands in.</summary>
    private const float Clear = 10;

    /// <summary>
    /// Sixteen letters at the test font's full width: at size 40 they want 640 units, where sixteen
    /// ordinary letters want 352.
    /// </summary>
    private static readonly string Widest = new('W', 16);

    /// <summary>
    /// Gives the line as it is drawn, after shrinking and cutting, which the label's own text and
    /// rectangle do not tell.
    /// </summary>
    private DrawnText Draw(TextGraphic label) => DrawnText.Of(_host.runtime, label);

    private static float Right(UIRect r) => r.canvasMin.X + r.canvasSize.X;

    /// <summary>
    /// The right edge is the card's unless rightLimit names something nearer that shares the card,
    /// such as a score or an icon. A card from 100 to 400 takes text from 110 to 390, or only to
    /// 340 with a limit of 350; the 0.01 absorbs float rounding.
    /// </summary>
    private void Inside(TextGraphic label, UIRect card, string what, float? rightLimit = null)
    {
        var d = Draw(label);
        float right = rightLimit ?? Right(card);
        Assert.True(d.left >= card.canvasMin.X + Clear - 0.01f && d.right <= right - Clear + 0.01f,
            $"{what}: \"{d.line}\" spans {d.left:0.#}..{d.right:0.#}, its room {card.canvasMin.X:0.#}..{right:0.#}");
        // shrunk no further than a name still reads; past that it is cut
        Assert.True(d.share >= 0.55f, $"{what}: \"{d.line}\" shrunk to {d.share:P0} of its size");
    }

    private UIRect RectOf(GameObject go) => go.GetComponent<UIRect>()!;

    /// <summary>
    /// The direct parent must match as well as the name. A missing object throws, so a renamed one
    /// fails the test rather than skipping its check.
    /// </summary>
    private GameObject Named(string name, string parent) =>
        _host.runtime.objects.First(o => !o.isDestroyed && o.name == name && o.parent?.name == parent);

    [Theory]
    [InlineData(360, 800)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1440, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    public void The_widest_names_stay_inside_what_shows_them(int width, int height)
    {
        GameWindow(width, height);
        _host.LoadScene(MatchStage.Names);
        var bar = _host.runtime.objects.First(o => !o.isDestroyed && o.GetComponent<RankingBarUI>() != null).GetComponent<RankingBarUI>()!;
        // The length is tested first because indexing an empty label would throw; 'M' or 'W' is a
        // single pattern, so that guard covers both letters.
        _host.RunUntil(() => bar.name_last!.text.Length > 0 && bar.name_last.text[0] is 'M' or 'W', 600, "the figures name the stage's participants");
        string size = $"{width}x{height}";

        Inside(bar.name_first!, RectOf(Named("LEADER", "Figures")), $"{size} LEADER");
        Inside(bar.name_last!, RectOf(Named("IN DANGER", "Figures")), $"{size} IN DANGER");
        var game = TheGame.Get();
        // The limit is where the score's drawn digits begin, not the header's edge, so the name
        // may not run into them.
        Inside(game.top_name!, RectOf(Named("Header", "HUD")), $"{size} header", Draw(game.top_score!).left);

        var announcer = _host.runtime.objects.First(o => !o.isDestroyed && o.name == "Announcer").GetComponent<RichLabel>()!;
        _host.RunUntil(() => announcer.text.StartsWith("Killed by W"), 60 * 60, "the announcer names the eliminator");
        var said = Draw(announcer);
        // The announcer is held to the whole canvas width, from 0, with the same margin, as no
        // card bounds it.
        float screen = announcer.GetComponent<UIRect>()!.canvas!.width;
        Assert.True(said.left >= Clear && said.right <= screen - Clear, $"{size}: \"{said.line}\" spans {said.left:0.#}..{said.right:0.#} of a screen 0..{screen:0.#}");
        // The ended state alone is not enough: the panel's texts are measured only once it is
        // visible too.
        _host.RunUntil(() => game.GetState() == GameState.Ended && EndGamePanel.Get().IsVisible(), 60 * 60, "the player is knocked out");
        var end = EndGamePanel.Get();
        Assert.StartsWith("W", end.killed_by_text!.text);
        Inside(end.killed_by_text, RectOf(end.killed_by_text.gameObject.parent!), $"{size} Eliminated by");
        var kill = _host.runtime.objects.First(o => !o.isDestroyed && o.GetComponent<PlayerKillUI>() != null).GetComponent<PlayerKillUI>()!;
        var banner = RectOf(kill.gameObject);
        var skull = RectOf(Named("Skull", kill.gameObject.name));
        // The skull stands between the two names. The eliminator's must end a margin before its
        // left edge; the other's may start right at its right edge, then keep the margin to the
        // banner's end.
        Inside(kill.killing_player!, banner, $"{size} banner's eliminator", skull.canvasMin.X);
        Assert.True(Draw(kill.killed_player!).left >= Right(skull), $"{size}: the one knocked out runs into the skull");
        Inside(kill.killed_player!, banner, $"{size} banner's knocked out");

        var watch = MatchWatch.Get()!;
        _host.RunUntil(() => watch.watching, 60 * 10, "watching begins");
        _host.Frame();
        var title = Draw(watch.title!);
        // This is the drawn line, so finding the part after the name shows that any cut took
        // letters from the name and left the rest standing.
        Assert.Contains(" \u00b7 #", title.line);
        Assert.StartsWith("WATCHING W", title.line);
        var band = RectOf(watch.band!);
        var speed = RectOf(Named("Speed", band.gameObject.name));
        // Both texts must stop short of the speed control, which shares the band with them.
        Inside(watch.title!, band, $"{size} watching", speed.canvasMin.X);
        Inside(watch.alive_text!, band, $"{size} alive", speed.canvasMin.X);
    }

    [Theory]
    [InlineData(360, 800)]
    [InlineData(1920, 1080)]
    public void The_winners_line_keeps_inside_the_end_panel(int width, int height)
    {
        GameWindow(width, height);
        _host.LoadScene(MatchStage.Win);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120, "the link connects");
        // Player 0 is the one who wins here. The name goes in once the link is up and the game
        // data exists, but before the win, so that the winner's line is written with it.
        GameClient.Get().GetGameData()!.GetPlayer(0)!.name = Widest;
        var end = EndGamePanel.Get();
        _host.RunUntil(() => end.IsVisible() && end.winner_text!.enabled, 60 * 60, "the player wins");
        Assert.StartsWith("Winner: W", end.winner_text!.text);
        Inside(end.winner_text, RectOf(end.winner_text.gameObject.parent!), $"{width}x{height} winner");
    }
}
