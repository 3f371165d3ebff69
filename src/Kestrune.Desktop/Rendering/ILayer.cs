using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// One layer of the picture, recorded in its turn every frame. Most layers only put what they
/// draw into the frame's lists, which the compositor compares with the frame before. A layer
/// that keeps its own account of what changed (the field, whose boards change a few at a time)
/// draws its changes into the kept frame itself, in the compositor's pass, and may draw over the
/// frame in the window.
/// </summary>
internal interface ILayer
{
    /// <summary>
    /// Records this frame's part into the frame's lists; true when the layer, by its own account,
    /// changes the picture (what it put into the lists is compared by the compositor).
    /// </summary>
    bool Record(Recording frame);

    /// <summary>Whether it draws into the kept frame this frame; everything when the frame is drawn again from its background.</summary>
    bool Keeps(bool everything) => false;

    /// <summary>Draws what changed, or everything, into the kept frame; the draw calls it took.</summary>
    int DrawKept(bool everything) => 0;

    /// <summary>Draws into the window over the kept frame's copy.</summary>
    void DrawOver() { }
}

/// <summary>What a frame is recorded into, and what the layers need to know of the window.</summary>
internal sealed class Recording
{
    /// <summary>What does not move: redrawn into its own kept picture only when it changes.</summary>
    public DrawList still = new();

    /// <summary>The rest, drawn again only where it differs from the frame before.</summary>
    public DrawList moving = new();

    /// <summary>The game column, in window pixels.</summary>
    public Rectangle column;

    public int width, height;

    /// <summary>The pattern beside the column, none where the column fills the window.</summary>
    public Sprite? side;
}
