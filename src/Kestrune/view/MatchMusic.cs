using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.View;

/// <summary>
/// Drives the match theme: a layer more each time the field shrinks past a threshold, one more
/// while the player is in danger, and a sting of its own for a win and for a knock-out.
/// </summary>
public sealed class MatchMusic : Component
{
    /// <summary>The theme from calmest to fullest, all cut to the same length and beat.</summary>
    public AudioClip?[] layers = [];
    public AudioClip? victory_sting;
    public AudioClip? knockout_sting;
    /// <summary>Survivor counts at or below which the next layer comes in.</summary>
    public int[] thresholds = [50, 20, 5];
    public float volume = 0.5f;
    /// <summary>The layer playing now.</summary>
    public int level;
    public bool ended;

    protected internal override void Start()
    {
        level = 0;
        if (layers.Length > 0) TheMusic.Get()?.PlayMusic(layers[0], true, volume);
    }

    protected internal override void Update(float dt)
    {
        if (ended) return;
        var music = TheMusic.Get();
        var game = TheGame.Get();
        if (music == null || game == null || GameClient.Get()?.GetGameData() == null) return;
        if (game.GetState() == GameState.Ended)
        {
            ended = true;
            music.PlayMusic(game.GetRank() == 1 ? victory_sting : knockout_sting, false, volume);
            return;
        }
        int alive = game.CountAlivePlayers();
        int want = Intensity(alive, game.player_in_danger, thresholds, layers.Length);
        if (want == level) return;
        level = want;
        music.ChangeMusic(layers[level]);
    }

    /// <summary>The layer for a field of <paramref name="alive"/>: one step per threshold passed, one more in danger.</summary>
    public static int Intensity(int alive, bool danger, int[] thresholds, int layerCount)
    {
        int level = 0;
        foreach (var t in thresholds)
            if (alive <= t) level++;
        if (danger) level++;
        return Math.Clamp(level, 0, Math.Max(0, layerCount - 1));
    }
}
