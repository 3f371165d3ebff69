using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>The opponents' boards of "Main" as the field shows them, stepped headless.</summary>
public sealed class FieldViewTests : GameSceneTest
{
    public FieldViewTests() : base(seed: 29) { }

    private static FieldView Field => FieldView.Active!;
    private static GameData Data => GameClient.Get().GetGameData()!;

    /// <summary>A connected match whose opponents have stopped playing and whose boards rest.</summary>
    private void StartFrozenMatch()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120, "the link connects");
        _host.runtime.objects.First(o => o.name == "GameServerAI").GetComponent<GameServerAI>()!.enabled = false;
        _host.RunUntil(() => Data.grids.All(g => !g.updating), 600, "every board rests");
        _host.Frame();
    }

    private static void AssertShowsItsGrid(Miniature m, Grid g)
    {
        for (int y = 0; y < g.size_y; y++)
        for (int x = 0; x < g.size_x; x++)
        {
            var c = g.GetCircle(x, y);
            Assert.True((c?.icon ?? IconType.None) == m.IconAt(x, y), $"board {m.player_id} cell ({x}, {y})");
            Assert.Equal(c?.type ?? BombType.Normal, m.BombAt(x, y));
        }
    }

    /// <summary>Ends one opponent's match the server's way: the lowest survivor goes once the leader is far enough ahead.</summary>
    private Player EliminateLowest()
    {
        var server = GameServer.Get();
        Data.players[0].score = 90_000; // the player is never the one to go here
        Data.players[5].score = 100_000;
        server.CheckAllRanks();
        var victim = Data.GetLastPlayer()!;
        Assert.True(server.CheckForKill());
        Assert.True(victim.eliminated);
        return victim;
    }

    [Fact]
    public void The_match_hands_its_field_the_screens_colours()
    {
        // the field layer draws names, rings and the menu's veil in these: left unset they are all invisible
        _host.LoadScene(GameScenes.Main);
        _host.Frame();
        var c = Field.colours;
        Assert.Equal((Palette.Gold, Palette.Red, Palette.Dim, Palette.Caption), (c.gold, c.red, c.dim, c.caption));
    }

    [Fact]
    public void Each_miniature_shows_its_opponents_grid_in_seat_order()
    {
        StartFrozenMatch();
        Assert.True(Field.HasMatch);
        Assert.Equal(Enumerable.Range(1, 99), Field.shown.Select(m => m.player_id));
        Assert.All(Field.shown, m => AssertShowsItsGrid(m, Data.grids[m.player_id]));
        Assert.All(Field.shown, m => Assert.All(m.fall, f => Assert.Equal(0f, f)));
        // nobody has scored: the order at the bottom is only the sort's, not a danger
        Assert.DoesNotContain(Field.shown, m => m.danger);

        // a planted pattern and an emptied cell show on that board and no other
        var g = Data.grids[42];
        for (int y = 0; y < 9; y++)
        for (int x = 0; x < 9; x++)
            g.GetCircle(x, y)!.icon = (IconType)(1 + (x + 2 * y) % 7);
        g.GetCircle(2, 3)!.type = BombType.BombV;
        g.DeleteCircle(g.GetCircle(6, 1)!.circle_id);
        _host.Frame();
        var m42 = Field.Find(42)!;
        Assert.Equal(IconType.None, m42.IconAt(6, 1));
        Assert.Equal(BombType.BombV, m42.BombAt(2, 3));
        Assert.Equal((IconType)(1 + (8 + 2 * 8) % 7), m42.IconAt(8, 8));
        AssertShowsItsGrid(m42, g);
        AssertShowsItsGrid(Field.Find(41)!, Data.grids[41]);
        Assert.Null(Field.Find(0));
    }

    [Fact]
    public void The_rank_order_puts_the_leader_first_and_the_eliminated_last_and_seat_order_returns()
    {
        StartFrozenMatch();
        var victim = EliminateLowest();
        Services.Settings.field_order = "rank";
        _host.Frame();
        var ranks = Field.shown.Select(m => m.rank).ToArray();
        Assert.Equal(ranks.Order(), ranks);
        Assert.Equal(5, Field.shown[0].player_id);
        Assert.Same(Field.Find(victim.player_id), Field.shown[^1]);
        Assert.Equal(Enumerable.Range(1, 99), Field.shown.Select(m => m.player_id).Order());
        Assert.All(Field.shown, m => Assert.Equal(Array.IndexOf(Field.shown, m), m.slot));

        Services.Settings.field_order = "seat";
        _host.Frame();
        Assert.Equal(Enumerable.Range(1, 99), Field.shown.Select(m => m.player_id));
        Assert.Equal("seat", Settings.Load(_host.DataFolder).field_order);
    }

    [Fact]
    public void A_boards_picture_version_moves_exactly_when_its_picture_changes()
    {
        // the window redraws a miniature only when its version moves: a missed change leaves it stale
        StartFrozenMatch();
        var m = Field.Find(30)!;
        var other = Field.Find(31)!;
        int v = m.version, w = other.version;
        _host.RunFrames(5);
        Assert.Equal((v, w), (m.version, other.version));

        Data.grids[30].GetCircle(0, 0)!.icon = m.IconAt(0, 0) == IconType.Cube ? IconType.Skate : IconType.Cube;
        _host.Frame();
        Assert.True(m.version > v);
        Assert.Equal(w, other.version);

        v = m.version;
        Data.grids[30].GetCircle(1, 1)!.type = BombType.Bomb;
        _host.Frame();
        Assert.True(m.version > v);

        // going out changes the picture once, and the finished knock-out once more
        var victim = EliminateLowest();
        var out1 = Field.Find(victim.player_id)!;
        int before = out1.version;
        _host.Frame();
        int atOut = out1.version;
        Assert.True(atOut > before);
        _host.RunSeconds(FieldView.KnockoutTime + 0.1f);
        Assert.True(out1.version > atOut);
        int done = out1.version;
        _host.RunFrames(5);
        Assert.Equal(done, out1.version);
    }

    [Theory]
    [InlineData("field_order=rank", "rank")]
    [InlineData("field_order=seat", "seat")]
    [InlineData("field_order=sideways", "seat")]
    [InlineData("", "seat")]
    public void The_order_setting_reads_rank_or_else_seat_order(string line, string expected)
    {
        File.WriteAllText(Path.Combine(_host.DataFolder, Settings.FileName), line + "\n");
        var settings = Settings.Load(_host.DataFolder);
        Assert.Equal(expected, settings.field_order);
        Services.Settings = settings;
        StartFrozenMatch();
        Assert.Equal(expected == "rank" ? FieldOrder.Rank : FieldOrder.Seat, Field.order);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_eliminated_board_is_marked_with_its_final_rank_after_its_knock_out(bool reducedMotion)
    {
        Services.Settings.reduced_motion = reducedMotion;
        StartFrozenMatch();
        var victim = EliminateLowest();
        _host.Frame();
        var m = Field.Find(victim.player_id)!;
        Assert.True(m.eliminated);
        Assert.False(m.danger);
        Assert.Equal(100, m.rank);
        if (reducedMotion) Assert.Equal(1f, m.knockout);
        else Assert.InRange(m.knockout, 0.001f, 0.1f);
        _host.RunSeconds(FieldView.KnockoutTime);
        Assert.Equal(1f, m.knockout);
        // the board stays as it was when it went out
        AssertShowsItsGrid(m, Data.grids[victim.player_id]);

        // the leader wears the crown and the last three survivors are in danger, as the player would be
        Assert.True(Field.Find(5)!.leader);
        Assert.Single(Field.shown, x => x.leader);
        var bottom = Data.players.Where(p => !p.eliminated).OrderByDescending(p => p.rank).Take(TheGame.DangerZone).Select(p => p.player_id);
        Assert.Equal(bottom.Order(), Field.shown.Where(x => x.danger).Select(x => x.player_id).Order());
    }

    [Fact]
    public void An_opponents_bomb_that_goes_off_flashes_its_board_briefly()
    {
        StartFrozenMatch();
        var g = Data.grids[17];
        var bomb = g.GetCircle(3, 6)!;
        bomb.type = BombType.BombH;
        var dud = Data.grids[18].GetCircle(0, 0)!;
        dud.type = BombType.BombV;
        _host.Frame();
        var m = Field.Find(17)!;
        Assert.Equal(0f, m.flash);
        // it fires and leaves the board, as the cascade removes it; board 18's bomb only falls a row
        g.DeleteCircle(bomb.circle_id);
        var g18 = Data.grids[18];
        g18.DeleteCircle(g18.GetCircle(0, 1)!.circle_id);
        g18.MoveCircle(dud.circle_id, 0, 1);
        _host.Frame();
        Assert.True(m.flash > 0.9f);
        Assert.Equal(BombType.BombH, m.flash_type);
        Assert.Equal(TheData.Get().GetColor(BombType.BombH), m.flash_color);
        Assert.Equal((3, 6), (m.flash_x, m.flash_y));
        Assert.Single(Field.shown, x => x.flash > 0);
        _host.RunSeconds(FieldView.FlashTime * 0.5f);
        Assert.InRange(m.flash, 0.3f, 0.7f);
        _host.RunSeconds(FieldView.FlashTime * 0.6f);
        Assert.Equal(0f, m.flash);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_column_that_loses_its_bottom_piece_falls_into_place(bool reducedMotion)
    {
        Services.Settings.reduced_motion = reducedMotion;
        StartFrozenMatch();
        var g = Data.grids[7];
        // clear (4, 8), let the column drop one row and a new piece enter at the top, as a cascade does
        g.DeleteCircle(g.GetCircle(4, 8)!.circle_id);
        for (int y = 7; y >= 0; y--) g.MoveCircle(g.GetCircle(4, y)!.circle_id, 4, y + 1);
        g.AddCircle(4, 0, BombType.Normal);
        _host.Frame();
        var m = Field.Find(7)!;
        AssertShowsItsGrid(m, g);
        float step = FieldView.FallSpeed * _host.step;
        for (int y = 0; y < 9; y++)
        {
            float expected = reducedMotion ? 0f : 1f - step;
            Assert.True(MathF.Abs(m.fall[y * 9 + 4] - expected) < 1e-4f, $"row {y} falls {m.fall[y * 9 + 4]}");
        }
        // the next column did not move
        Assert.All(Enumerable.Range(0, 9), y => Assert.Equal(0f, m.fall[y * 9 + 5]));
        _host.RunSeconds(1f / FieldView.FallSpeed);
        Assert.All(m.fall, f => Assert.Equal(0f, f));
    }

    [Fact]
    public void The_board_takes_swaps_in_the_fields_column_and_again_back_in_a_portrait_window()
    {
        StartFrozenMatch();
        var grid = GameClient.Get().GetCurrentGrid()!;
        var column = Field.Arrange(1920, 1080).column;
        Assert.True(Field.Arrange(1920, 1080).slots.Length == 99);
        Assert.Empty(Field.Arrange(540, 960).slots);

        void SwapRight(int x, int y)
        {
            _host.RunUntil(() => !grid.updating && TheGame.Get().GetState() == GameState.Waiting && CircleDot.CountMoving() == 0, 900, "the board settles");
            int a = grid.GetCircle(x, y)!.circle_id;
            var from = GridSpace.Get(x, y)!.gameObject.position;
            _host.Drag(_host.WorldToScreen(from), _host.WorldToScreen(from + new Vector3(1.3f, 0.2f, 0)));
            Assert.Equal(a, grid.GetCircle(x + 1, y)?.circle_id);
        }

        // the window widens to full HD mid-match: the game screen becomes the field's column
        _host.runtime.screen.Set((int)column.width, (int)column.height);
        _host.Frame();
        SwapRight(2, 3);
        // and narrows back to a portrait window
        _host.runtime.screen.Set(540, 960);
        _host.Frame();
        SwapRight(5, 6);
        Assert.Same(Field, FieldView.Active);
    }
}
