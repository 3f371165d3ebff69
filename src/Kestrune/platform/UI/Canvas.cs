using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// Root of a screen-space interface. Layout units follow a 1080 x 1920 reference scaled to the
/// game screen's height, so the canvas is always 1920 units high and as wide as the screen allows.
/// Canvas coordinates have their origin at the bottom-left, y up.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceHeight = 1920f;

    /// <summary>Canvases draw in this order, higher on top.</summary>
    public int sortingOrder;

    /// <summary>Screen pixels per layout unit.</summary>
    public float scale => gameObject.runtime.screen.height / ReferenceHeight;
    public float width => gameObject.runtime.screen.width / scale;
    public float height => ReferenceHeight;

    protected internal override void Awake() => gameObject.runtime.ui.Add(this);
    protected internal override void OnDestroy() => gameObject.runtime.ui.Remove(this);
}

/// <summary>A rectangle element: anchors inside the parent, a pivot, an anchored position and a size.</summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span; with equal anchors it is the size.</summary>
    public Vector2 sizeDelta = new(100, 100);

    // ---- computed by the layout pass, in canvas units ----
    /// <summary>Bottom-left corner on the canvas, after the scales of this element and its parents.</summary>
    public Vector2 canvasMin { get; internal set; }
    /// <summary>Size on the canvas, after scaling.</summary>
    public Vector2 canvasSize { get; internal set; }
    /// <summary>Accumulated scale of this element.</summary>
    public float canvasScale { get; internal set; } = 1f;
    /// <summary>Product of every alpha group from the canvas down to here.</summary>
    public float alpha { get; internal set; } = 1f;
    /// <summary>No alpha group above it shuts the keyboard focus out.</summary>
    public bool focusable { get; internal set; } = true;
    /// <summary>Unscaled rectangle in the parent's space, for laying out children.</summary>
    internal Vector2 localMin, localMax;

    public Canvas? canvas { get; internal set; }

    /// <summary>The unscaled width of the rectangle as laid out.</summary>
    public float width => localMax.X - localMin.X;

    public bool Contains(Vector2 canvasPoint) =>
        canvasPoint.X >= canvasMin.X && canvasPoint.Y >= canvasMin.Y &&
        canvasPoint.X <= canvasMin.X + canvasSize.X && canvasPoint.Y <= canvasMin.Y + canvasSize.Y;

    /// <summary>Fills the parent.</summary>
    public UIRect Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        anchoredPosition = Vector2.Zero;
        return this;
    }
}
