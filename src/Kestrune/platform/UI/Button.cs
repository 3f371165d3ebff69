namespace Kestrune.Platform;

/// <summary>The four looks of a button: tints multiplied into its graphic.</summary>
public struct ButtonColors
{
    public Color normal, hovered, pressed, disabled;

    public static ButtonColors Default => new()
    {
        normal = Color.white,
        hovered = new Color(1.08f, 1.08f, 1.08f, 1f),
        pressed = new Color(0.78f, 0.78f, 0.82f, 1f),
        disabled = new Color(0.55f, 0.55f, 0.58f, 0.6f),
    };
}

public enum ButtonState { Normal, Hovered, Pressed, Disabled }

/// <summary>
/// A button: a press that starts and ends over it, while it is interactable and active in its
/// hierarchy, calls every click handler in the order they were added.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _onClick = new(1);

    public bool interactable = true;
    public Graphic? targetGraphic;
    public ButtonColors colors = ButtonColors.Default;
    public ButtonState state { get; internal set; }
    /// <summary>Shows this look whatever the pointer does (the visual test page).</summary>
    public ButtonState? previewState;
    /// <summary>Whether the keyboard and gamepad focus can land on it.</summary>
    public bool focusable = true;
    /// <summary>Pressed by Enter when nothing has the focus (the screen's main action).</summary>
    public bool isDefault;
    /// <summary>The focus marker's picture for this button's shape; the marker's own when none.</summary>
    public Sprite? focusSprite;

    public void AddClick(Action handler) => _onClick.Add(handler);

    protected internal override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        if (targetGraphic != null) targetGraphic.raycastTarget = true;
        gameObject.runtime.ui.Add(this);
    }

    protected internal override void OnDestroy() => gameObject.runtime.ui.Remove(this);

    /// <summary>Calls the click handlers as a click would (tests and keyboard shortcuts).</summary>
    public void Click()
    {
        if (!interactable || !gameObject.activeInHierarchy) return;
        for (int i = 0; i < _onClick.Count; i++) _onClick[i]();
    }
}
