namespace Kestrune.Match;

/// <summary>One difficulty of the computer players: how long they pause between move attempts.</summary>
public sealed class GameServerAISettings
{
    /// <summary>Shortest pause in seconds between two move attempts.</summary>
    public float move_cooldown_min = 1f;
    /// <summary>Longest pause in seconds between two move attempts.</summary>
    public float move_cooldown_max = 2f;
    /// <summary>Designer's note; the game never reads it.</summary>
    public string comment = "";
}
