namespace Kestrune.Match;

/// <summary>A board cell: column <paramref name="x"/> and row <paramref name="y"/>; row 0 is the top row.</summary>
public readonly record struct CellPos(int x, int y);
