namespace Kestrune.Match;

/// <summary>Kind of a circle. Values 1 to 4 are not used.</summary>
public enum BombType
{
    Normal = 0,
    /// <summary>Clears its whole column and its whole row.</summary>
    Bomb = 5,
    /// <summary>Clears its whole row.</summary>
    BombH = 6,
    /// <summary>Clears its whole column.</summary>
    BombV = 7,
}

/// <summary>Icon of a circle; circles carry 1 to 7.</summary>
public enum IconType
{
    None = 0,
    Controller = 1,
    Hover = 2,
    Skate = 3,
    Cube = 4,
    Computer = 5,
    Cassette = 6,
    Jacket = 7,
    MaxColor = 8,
}
