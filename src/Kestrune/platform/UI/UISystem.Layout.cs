/*
 * Turns the canvases' object trees into flat canvas-space rectangles once per frame, before the
 * pointer and the focus are processed. Layout starts at each live canvas root, and LayoutNode
 * walks down from there, handing each child its parent's rectangle, accumulated scale and offset,
 * alpha and focusable flag. Parents are added before their children and lower canvases before
 * higher ones, so the draw list runs back to front and HitTest reads it from the end to find the
 * topmost element.
 */
using System.Numerics;

namespace Kestrune.Platform;

// Layout: every active element's rectangle, scale and alpha, and the draw list in order.
public sealed partial class UISystem
{
    private readonly List<UIRect> _drawList = new(512);

    /// <summary>Active elements in drawing order, after <see cref="Layout"/>.</summary>
    public IReadOnlyList<UIRect> drawList => _drawList;

    private static readonly Comparison<Canvas> _byOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    /// <summary>Computes every active element's rectangle and alpha and rebuilds the draw list.</summary>
    public void Layout()
    {
        _drawList.Clear();
        // The sort is not stable, so canvases with equal sortingOrder have no guaranteed order
        // between them.
        if (_canvases.Count > 1) _canvases.Sort(_byOrder);
        foreach (var c in _canvases)
        {
            if (!c.gameObject.activeInHierarchy || !c.enabled) continue;
            var root = c.gameObject;
            var min = Vector2.Zero;
            var max = new Vector2(c.width, c.height);
            var rootGroup = root.GetComponent<AlphaGroup>();
            float alpha = rootGroup?.alpha ?? 1f;
            bool focusable = rootGroup?.focusable ?? true;
            // The root's own anchors, position and scale are not read: it always spans the canvas
            // from zero to its width and height.
            var rect = root.GetComponent<UIRect>();
            if (rect != null)
            {
                rect.canvas = c;
                rect.localMin = min; rect.localMax = max;
                rect.canvasMin = min; rect.canvasSize = max - min;
                rect.canvasScale = 1f; rect.alpha = alpha; rect.focusable = focusable;
                _drawList.Add(rect);
            }
            var children = root.children;
            for (int i = 0; i < children.Count; i++)
                LayoutNode(c, children[i], min, max, Vector2.Zero, 1f, alpha, focusable);
        }
    }

    /// <summary>
    /// pMin and pMax are the parent's rectangle before scaling; a point p in that space lands on
    /// the canvas at tOffset + tScale * p.
    /// </summary>
    private void LayoutNode(Canvas canvas, GameObject obj, Vector2 pMin, Vector2 pMax, Vector2 tOffset, float tScale, float alpha, bool focusable)
    {
        // Skipping an object skips its whole subtree, whose elements keep the values of their last
        // layout.
        if (!obj.activeSelf || obj.destroyed) return;
        var r = obj.GetComponent<UIRect>();
        var group = obj.GetComponent<AlphaGroup>();
        if (group != null)
        {
            alpha *= Math.Clamp(group.alpha, 0f, 1f);
            // One group that is not focusable switches off everything below it; a child cannot
            // turn it back on.
            focusable &= group.focusable;
        }
        // An object without a UIRect passes its parent's rectangle and scale straight through,
        // though its AlphaGroup still counts.
        Vector2 min = pMin, max = pMax;
        float scale = tScale;
        Vector2 offset = tOffset;
        if (r != null)
        {
            var span = pMax - pMin;
            var aMin = pMin + r.anchorMin * span;
            var aMax = pMin + r.anchorMax * span;
            // Equal anchors leave sizeDelta as the size; anchors 0 and 1 in a parent 1000 wide
            // with sizeDelta -24 give 976.
            var size = aMax - aMin + r.sizeDelta;
            // the object's local position offsets the element, so position animations work here too
            var pivotPos = aMin + (aMax - aMin) * r.pivot + r.anchoredPosition + new Vector2(obj.localPosition.X, obj.localPosition.Y);
            min = pivotPos - size * r.pivot;
            max = min + size;
            // the element's own scale works about its pivot, and carries to its children
            float s = obj.localScale.X;
            // Keeps the pivot in place: with pivot 100, s 2 and an unscaled parent, offset is -100
            // and scale 2, so 100 stays at 100 and 110 goes to 120.
            offset = tOffset + tScale * (pivotPos - s * pivotPos);
            scale = tScale * s;
            r.canvas = canvas;
            r.localMin = min;
            r.localMax = max;
            r.canvasMin = offset + scale * min;
            r.canvasSize = scale * (max - min);
            r.canvasScale = scale;
            r.alpha = alpha;
            r.focusable = focusable;
            _drawList.Add(r);
        }
        var children = obj.children;
        for (int i = 0; i < children.Count; i++)
            LayoutNode(canvas, children[i], min, max, offset, scale, alpha, focusable);
    }
}
