using Kestrune.Platform;

namespace Kestrune.Scenes;

/// <summary>
/// The numbers of the match screen that more than one region reads, or that follow from
/// another region's: moving the ranking bar moves the cut band's limit, growing the figures
/// moves the banner. Canvas numbers are layout units on the 1080 x 1920 reference canvas.
/// </summary>
public static partial class MainView
{
    // ---- the world

    /// <summary>Half the camera's vertical extent: the whole board fits at 9:21 with the narrowest band.</summary>
    public const float CameraSize = 9f;
    /// <summary>
    /// World height of the board's centre: low enough that the cut band fits between the ranking
    /// bar and a full-size board's frame (a window of 3:5 or wider), high enough that the banner
    /// under it still clears that frame's foot.
    /// </summary>
    public const float BoardY = 0.13f;
    /// <summary>World size of the board's backing: the nine cells and a narrow rim.</summary>
    public const float FrameSize = 10f;
    /// <summary>World size of the ring around a cell, pressed or hinted.</summary>
    private const float RingSize = 1.08f;
    private const float UnitsPerWorld = Canvas.ReferenceHeight / (2 * CameraSize);
    /// <summary>The board's centre on the canvas, up from the canvas's foot.</summary>
    private static float BoardCanvasY => Canvas.ReferenceHeight * 0.5f + BoardY * UnitsPerWorld;

    // ---- down from the top: the header, then the ranking bar

    /// <summary>The header's and the figures' distance from the sides; the header's from the top, and the ranking bar's from it.</summary>
    internal const float HudMargin = 22;
    private const float HeaderTop = HudMargin, HeaderHeight = 262;
    private const float RankingBarTop = HeaderTop + HeaderHeight + HudMargin, RankingBarHeight = 70;
    private const float RankingBarBottom = RankingBarTop + RankingBarHeight;
    /// <summary>The bar's ends stand in from the sides, so its LAST and FIRST captions fit outside them.</summary>
    private const float RankingBarMargin = 60;

    // ---- the cut band, which follows the board's top

    private const float CutBandHeight = 64, CutBandMargin = 48;
    /// <summary>The highest the band's foot goes: never over the ranking bar's track.</summary>
    private const float CutBandMaxY = Canvas.ReferenceHeight - RankingBarBottom - 56;

    // ---- up from the foot: the figures, then the elimination banner

    private const float FiguresBottom = 28, FiguresHeight = 236;
    /// <summary>The banner sits between the figures and the board, where it hides no circle.</summary>
    private const float BannerBottom = FiguresBottom + FiguresHeight + 26;
}
