namespace Kestrune.Platform;

/// <summary>
/// Marks an element whose Left and Right page it (a guide): while it shows, the focus moves
/// only up and down, and Left and Right are left to the screen.
/// </summary>
public sealed class Pager : Component
{
    protected internal override void Awake() => gameObject.runtime.ui.Add(this);
    protected internal override void OnDestroy() => gameObject.runtime.ui.Remove(this);
}
