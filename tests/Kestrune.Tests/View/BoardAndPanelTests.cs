/*
 * Checks the board and panels inside the full main scene, using the host that GameSceneTest
 * provides. The tests load GameScenes.Main, reach its objects through static lookups such as
 * GridSpace.Get and TheGame.Get, plant state or trigger an event, and then run time forward to
 * read the result. They cover the board's scale for a screen shape, cell lookups, the level bar at
 * the end of a match and the explosion effects of a bomb.
 */
using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

public sealed class BoardAndPanelTests : GameSceneTest
{
    public BoardAndPanelTests() : base(seed: 21) { }

    /// <summary>
    /// Width over height picks the band: 0.46 gives 0.8, 0.5 and 0.5625 give 0.9, and 0.6 or more
    /// gives full size. Board and cell scales change together.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0.8f, 0.85f)]
    [InlineData(1080, 1920, 0.9f, 0.95f)]
    [InlineData(1000, 2000, 0.9f, 0.95f)]
    [InlineData(1200, 2000, 1f, 1f)]
    [InlineData(1536, 2048, 1f, 1f)]
    public void The_board_fits_the_screen_in_three_bands(int w, int h, float board, float cell)
    {
        _host.runtime.screen.Set(w, h);
        _host.LoadScene(GameScenes.Main);
        _host.Frame();
        var root = GridSpace.Get(0, 0)!.gameObject.parent!;
        Assert.Equal(board, root.localScale.X, 4);
        Assert.All(GridSpace.grid_list, g => Assert.Equal(cell, g.GetScale(), 4));
        // a change of height alone leaves it; a change of width fits again on the next frame
        _host.runtime.screen.Set(w, h + 500);
        _host.Frame();
        Assert.Equal(board, root.localScale.X, 4);
        // Very wide now, so whichever band the case began in, the refit ends at full size.
        _host.runtime.screen.Set(w + 2000, h);
        _host.Frame();
        Assert.Equal(1f, root.localScale.X, 4);
    }

    [Fact]
    public void Cell_lookups_answer_none_off_the_board_and_the_nearest_search_is_strict()
    {
        _host.LoadScene(GameScenes.Main);
        Assert.Null(GridSpace.Get(9, 0));
        Assert.Equal(Vector3.Zero, GridSpace.GetPos(-1, 3));
        var cell = GridSpace.Get(4, 4)!;
        var p = cell.gameObject.position;
        Assert.Same(cell, GridSpace.GetNearest(p + new Vector3(0.2f, 0, 0), 2f));
        // The cell lies exactly 0.5 away and the range is 0.5, so a distance equal to the range
        // does not count.
        Assert.Null(GridSpace.GetNearest(p + new Vector3(0, 0, 0.5f), 0.5f));
    }

    [Fact]
    public void The_end_panel_fills_the_bar_through_every_level_gained()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120);
        TheData.Get().levels_xp = [0, 60, 120, 200, 400, 700, 1000];
        var game = TheGame.Get();
        // Start and final values must be in place before Show, which sets the bar in the same
        // call. Level 3 runs from 200 to 400 XP, so 250 fills (250 - 200) / 200 = 0.25.
        game.start_level = 3;
        game.start_xp = 250;
        var profile = UserData.Get();
        profile.level = 4;
        profile.xp = 550;
        var end = EndGamePanel.Get();
        end.Show(false);
        Assert.Equal(0.25f, end.level_fill!.fillAmount, 3);
        Assert.Equal("3", end.level_text!.text);
        _host.RunSeconds(1f);
        // The times fit about two seconds per level: 0.25 to 1 passes 0.625 after one second.
        // Level 4 then runs from 0 to (550 - 400) / 300 = 0.5, passing about 0.25 halfway.
        Assert.InRange(end.level_fill.fillAmount, 0.6f, 0.66f);
        Assert.False(end.level_up!.isPlaying);
        _host.RunSeconds(1.05f);
        Assert.Equal("4", end.level_text.text);
        Assert.True(end.level_up.isPlaying);
        _host.RunSeconds(1f);
        Assert.InRange(end.level_fill.fillAmount, 0.22f, 0.28f);
        _host.RunSeconds(2.1f);
        Assert.False(end.animate);
        Assert.Equal("4", end.level_text.text);
        Assert.Equal(0.5f, end.level_fill.fillAmount, 3);
        Assert.Equal("XP", end.max_level!.text);
    }

    [Fact]
    public void A_bomb_on_the_players_board_places_both_explosions_on_its_row_and_column()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120);
        var grid = GameClient.Get().GetCurrentGrid()!;
        var bomb = grid.GetCircle(3, 6)!;
        TheGame.Get().OnBombExplode(BombType.Bomb, 0, bomb.circle_id);
        TheGame.Get().OnBombExplode(BombType.BombH, 7, bomb.circle_id);
        // Destroyed or inactive objects are left out, so only effects now on screen are counted.
        var fx = _host.runtime.objects.Where(o => !o.isDestroyed && o.GetComponent<ExplosionFX>() != null && o.activeSelf).ToList();
        Assert.Equal(2, fx.Count);
        var cell = GridSpace.Get(3, 6)!.gameObject.position;
        var h = fx.Single(o => o.name == "Explosion H");
        var v = fx.Single(o => o.name == "Explosion V");
        Assert.Equal(cell.Y, h.position.Y, 4);
        Assert.Equal(cell.X, v.position.X, 4);
        // Alpha is set to 1 before comparing, so the check is on the colour alone.
        Assert.Equal(TheData.Get().GetColor(BombType.Bomb), h.GetComponent<SpriteRenderer>()!.color with { a = 1 });
        _host.RunSeconds(3.1f);
        Assert.True(h.isDestroyed && v.isDestroyed);
    }
}
