namespace Kestrune.Match;

/// <summary>
/// One candidate swap of a computer player. A value type: five are drawn for every attempt and
/// only one is kept, so they cost nothing to throw away.
/// </summary>
public struct AIPlayerMove
{
    /// <summary>The cell of the circle to move.</summary>
    public CellPos posA;
    /// <summary>The orthogonal neighbour to swap it with.</summary>
    public CellPos posB;
    /// <summary>How good the candidate looks; -1: it cannot be played.</summary>
    public int value;

    public AIPlayerMove()
    {
        posA = default;
        posB = default;
        value = 0;
    }
}
