/*
 * Steps the start and match scenes in a headless host and checks the clip, loop flag, volume and
 * position of the one music source. StartMatch loads the match and waits for the connection,
 * because the client's game data is read only after that. Tests then write scores, ranks or
 * eliminations straight into that data, run frames so the game can react, and read the source
 * again. The intensity rule itself is checked as a plain function, without a scene.
 */
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>The music of the two scenes: which piece plays, how the match theme builds up and ends.</summary>
public sealed class MatchMusicTests : GameSceneTest
{
    public MatchMusicTests() : base(seed: 13) { }

    private static AudioSource Source => TheMusic.Get()!.music_source!;

    private void StartMatch()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120, "the link connects");
    }

    /// <summary>
    /// Walks from the last index down and stops before index 0, so that player stays in. Players
    /// already out are skipped, which lets calls add up: from 100, removing 50, 30 and 15 leaves
    /// 50, 20 and 5.
    /// </summary>
    private static void Eliminate(int count)
    {
        var players = GameClient.Get().GetGameData()!.players;
        for (int i = players.Length - 1, n = 0; i > 0 && n < count; i--)
        {
            if (players[i].eliminated) continue;
            players[i].eliminated = true;
            // The flag is set first, so the count leaves this player out: the first of 100 to fall
            // sees 99 survivors and gets rank 100.
            players[i].rank = players.Count(p => !p.eliminated) + 1;
            n++;
        }
    }

    /// <summary>
    /// Thresholds are inclusive: 51 alive gives level 0 and 50 gives 1. Danger adds one level, and
    /// the result stops at 3: 20 alive in danger is 2 + 1, while 2 alive in danger stays at 3.
    /// </summary>
    [Theory]
    [InlineData(100, false, 0)]
    [InlineData(51, false, 0)]
    [InlineData(50, false, 1)]
    [InlineData(21, false, 1)]
    [InlineData(20, false, 2)]
    [InlineData(5, false, 3)]
    [InlineData(100, true, 1)]
    [InlineData(20, true, 3)]
    [InlineData(2, true, 3)]
    public void The_theme_steps_up_at_fifty_twenty_and_five_survivors_and_in_danger(int alive, bool danger, int level) =>
        Assert.Equal(level, MatchMusic.Intensity(alive, danger, [50, 20, 5], 4));

    [Fact]
    public void The_start_screen_fades_its_calm_theme_in_on_a_loop()
    {
        _host.LoadScene(GameScenes.Start);
        _host.Frame();
        Assert.Equal("music/calm", Source.clip!.name);
        Assert.True(Source.loop && Source.isPlaying);
        Assert.True(Source.volume < 0.1f);
        _host.RunSeconds(1.1f);
        Assert.Equal(0.5f, Source.volume, 3);
    }

    [Fact]
    public void The_match_theme_takes_a_new_layer_on_the_beat_as_the_field_shrinks()
    {
        StartMatch();
        var music = Source;
        Assert.Equal("music/match0", music.clip!.name);

        Eliminate(50);
        _host.RunSeconds(0.3f);
        // Read right before a single frame, so the position may differ by exactly one step
        // afterwards; a restarted clip would fall back towards zero.
        float before = music.time;
        _host.Frame();
        Assert.Equal("music/match1", music.clip!.name);
        // the new layer goes on from the same moment: nothing restarted
        Assert.Equal(before + _host.step, music.time, 3);
        Assert.True(music.isPlaying && music.loop);

        Eliminate(30);
        _host.Frame();
        Assert.Equal("music/match2", music.clip!.name);
        Eliminate(15);
        _host.Frame();
        Assert.Equal("music/match3", music.clip!.name);
    }

    [Fact]
    public void Falling_into_the_last_places_adds_a_layer_and_climbing_out_takes_it_away()
    {
        StartMatch();
        var data = GameClient.Get().GetGameData()!;
        // Player 0 has nothing and the others at least 101, which puts him last. The field is
        // still full, so the one extra layer can come only from the danger.
        foreach (var p in data.players) p.score = p.player_id == 0 ? 0 : 100 + p.player_id;
        _host.RunFrames(3);
        Assert.True(TheGame.Get().player_in_danger);
        Assert.Equal("music/match1", Source.clip!.name);

        data.GetPlayer(0)!.score = 1_000_000;
        _host.RunFrames(3);
        Assert.Equal("music/match0", Source.clip!.name);
    }

    [Theory]
    [InlineData(true, "music/victory")]
    [InlineData(false, "music/knockout")]
    public void The_end_of_the_match_plays_its_own_sting_once(bool win, string sting)
    {
        StartMatch();
        var me = GameClient.Get().GetGameData()!.GetPlayer(0)!;
        if (win)
        {
            // Leaves index 0 as the sole survivor; the rank of 1 must be written by hand, since
            // the helper ranks just those it removes.
            Eliminate(99);
            me.rank = 1;
        }
        else
        {
            me.eliminated = true;
            me.rank = 100;
        }
        _host.RunUntil(() => TheGame.Get().GetState() == GameState.Ended, 120, "the match ends");
        _host.Frame();
        Assert.Equal(sting, Source.clip!.name);
        Assert.False(Source.loop);
        // A second later the sting must still be the clip, so neither the theme nor another piece
        // has taken its place.
        _host.RunSeconds(1);
        Assert.Equal(sting, Source.clip!.name);
    }
}
