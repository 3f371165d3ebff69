using Kestrune.Art;
using Kestrune.Match;
using ScreenPalette = Kestrune.Scenes.Palette;

namespace Kestrune.Tests.Art;

public sealed class PaletteTests
{
    public static TheoryData<string, int> Icons()
    {
        var d = new TheoryData<string, int>();
        for (var t = IconType.Controller; t <= IconType.Jacket; t++) d.Add(t.ToString(), (int)t);
        // the stand-in piece, and numbers that are no icon
        d.Add(nameof(Icon.Default), (int)IconType.None);
        d.Add(nameof(Icon.Default), (int)IconType.MaxColor);
        d.Add(nameof(Icon.Default), -1);
        return d;
    }

    /// <summary>
    /// The screens tint with the colour the art paints the piece of the same name: the game numbers
    /// its icons from 1, the art names them, and the two must not slip apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Icons))]
    public void The_screens_tint_with_the_colour_the_art_paints_each_piece(string name, int icon)
    {
        var painted = Palette.Piece(Enum.Parse<Icon>(name));
        var tint = ScreenPalette.Piece(icon);
        Assert.Equal((painted.X, painted.Y, painted.Z, painted.W), (tint.r, tint.g, tint.b, tint.a));
    }

    [Fact]
    public void The_seven_pieces_differ_from_each_other_and_from_the_stand_in()
    {
        var all = Enum.GetValues<Icon>().Select(Palette.Piece).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }
}
