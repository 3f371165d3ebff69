using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// One layer of the picture, recorded in its turn every frame into the frame's lists; only the
/// compositor draws them. Most layers record into the still and the moving list, which the
/// compositor compares with the frame before. A layer that keeps its own account of what changed
/// (the field, whose boards change a few at a time) records only its changes, into the kept list,
/// which goes into the kept frame in the same pass as the moving list's patches.
/// </summary>
internal interface ILayer
{
    /// <summary>
    /// Records this frame's part into the frame's lists; true when the layer, by its own account,
    /// changes the picture (what it put into the still and moving lists the compositor compares).
    /// </summary>
    bool Record(Recording frame);

    /// <summary>
    /// Records into the kept list what it draws again by its own account, once the compositor
    /// knows whether the frame is drawn again from its background (then everything).
    /// </summary>
    void RecordKept(Recording frame, bool everything) { }
}

/// <summary>What a frame is recorded into, and what the layers need to know of the window.</summary>
internal sealed class Recording
{
    /// <summary>What does not move: redrawn into its own kept picture only when it changes.</summary>
    public DrawList still = new();

    /// <summary>The rest, drawn again only where it differs from the frame before.</summary>
    public DrawList moving = new();

    /// <summary>What layers with their own account of changes draw again into the kept frame, over the moving list.</summary>
    public readonly DrawList kept = new();

    /// <summary>What goes into the window over the kept frame's copy, this frame only.</summary>
    public readonly DrawList over = new();

    /// <summary>The game column, in window pixels.</summary>
    public Rectangle column;

    public int width, height;

    /// <summary>The pattern beside the column, none where the column fills the window.</summary>
    public Sprite? side;
}
