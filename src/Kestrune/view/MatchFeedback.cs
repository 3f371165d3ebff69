using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.View;

/// <summary>
/// What makes the match read at a glance: the hint, the danger signs, the pops over cleared
/// lines, chain callouts, particles and the punch of bombs. It only reads the match.
/// </summary>
public sealed class MatchFeedback : Component
{
    /// <summary>Called by the controller as it submits a swap, before the server sees it.</summary>
    public void OnSwap(GridSpace a, GridSpace b) { }

    /// <summary>Called by the controller for each bomb that goes off on the player's board.</summary>
    public void OnBomb(BombType type, GridSpace cell, Color color) { }
}
