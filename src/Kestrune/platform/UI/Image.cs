namespace Kestrune.Platform;

public enum ImageType { Simple, Sliced }
public enum FillMethod { None, Horizontal, Vertical }

/// <summary>An image with a sprite, a colour and a fill amount.</summary>
public sealed class UIImage : Graphic
{
    public Sprite? sprite;
    public ImageType type;
    public FillMethod fillMethod;
    /// <summary>0 to 1: how much of the image shows, from the left (or bottom).</summary>
    public float fillAmount = 1f;
    public bool preserveAspect;
}
