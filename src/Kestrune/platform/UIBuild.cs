/*
 * Builds interface objects from code, each helper creating a GameObject or adding a graphic to
 * one, and returning the piece the caller is likely to adjust. Rect and Fill make the positioned
 * children, Image and Text put graphics on an existing object, and Button combines them all.
 * Nothing is measured here: the anchors and sizes set now become rectangles when UISystem.Layout
 * next runs.
 */
using System.Numerics;

namespace Kestrune.Platform;

/// <summary>Short forms for building interface trees in scene builders.</summary>
public static class UIBuild
{
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<UIRect>().Stretch();
        go.AddComponent(new Canvas { sortingOrder = sortingOrder });
        return go;
    }

    /// <summary>An element anchored at one point of its parent (anchor 0..1 each way), pivot there too.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<UIRect>();
        r.anchorMin = r.anchorMax = anchor;
        // With the pivot on the anchor, position is the gap from that point: anchor (1, 1),
        // position (-20, -20) and size (100, 50) in a parent 1000 wide span x from 880 to 980.
        r.pivot = pivot ?? anchor;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return go;
    }

    /// <summary>An element that fills its parent, less an inset on every side.</summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Stretch(inset);
        return go;
    }

    public static UIImage Image(GameObject on, Sprite? sprite, Color color, ImageType type = ImageType.Simple)
    {
        var img = on.AddComponent<UIImage>();
        img.sprite = sprite;
        img.color = color;
        img.type = type;
        return img;
    }

    /// <summary>
    /// Adds the label to the given object, which must already have its rectangle; the overload
    /// below creates a child for it.
    /// </summary>
    public static Label Text(GameObject on, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = on.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.alignment = align;
        return l;
    }

    public static Label Text(GameObject parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 boxSize,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = Rect(parent, name, anchor, position, boxSize);
        // A null colour means white, since a Color value cannot be written as a parameter's
        // default.
        return Text(go, text, size, color ?? Color.white, align);
    }

    /// <summary>A button with a sliced background and a centred caption.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, string sprite = "ui/button", int fontSize = 56, Color? textColor = null)
    {
        var go = Rect(parent, name, anchor, position, size);
        var s = Assets.GetSprite(sprite);
        // Only a sprite with a border can be sliced; one without is drawn as a simple image.
        var bg = Image(go, s, color, s.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple);
        var b = go.AddComponent<Button>();
        // The background takes the state tint that ShowButtonStates sets each frame.
        b.targetGraphic = bg;
        // a round button gets a round focus marker
        if (sprite == "ui/button_round") b.focusSprite = Assets.GetSprite("ui/focus_round");
        if (onClick != null) b.AddClick(onClick);
        // An empty caption creates no child at all, which suits buttons that show only their
        // sprite.
        if (caption.Length > 0)
        {
            // The caption is a child of the button, so it is drawn over the background, and a hit
            // on it still finds the button through FindUp.
            var t = Fill(go, "Caption", 12);
            var l = Text(t, caption, fontSize, textColor ?? Color.white);
            l.bold = true;
            l.outline = new Color(0, 0, 0, 0.25f);
        }
        return b;
    }
}
