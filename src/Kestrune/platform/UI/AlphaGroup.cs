namespace Kestrune.Platform;

/// <summary>Multiplies the opacity of everything under its object.</summary>
public sealed class AlphaGroup : Component
{
    public float alpha = 1f;
    /// <summary>Whether the keyboard focus may go to buttons under it (off while a panel fades out).</summary>
    public bool focusable = true;
}
