using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// A picture by name. The desktop host makes its pixels at start-up and keeps the texture in
/// <see cref="handle"/>; the headless host only knows the name and size.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, float pixelsPerUnit = 100f)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public readonly string name;
    public readonly int width;
    public readonly int height;
    /// <summary>Pixels per world unit, for sprites drawn in the world.</summary>
    public readonly float pixelsPerUnit;
    /// <summary>Nine-slice border in pixels (left, bottom, right, top) for stretched panels.</summary>
    public Vector4 border;
    /// <summary>The host's texture.</summary>
    public object? handle;
    /// <summary>Made only when first needed (the Looks page's pictures): no part of the atlas, nor of the gallery of it.</summary>
    public bool onDemand;

    public Vector2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    public override string ToString() => name;
}

/// <summary>A sound by name: its length, and the host's playable handle.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        this.name = name;
        this.length = length;
    }

    public readonly string name;
    /// <summary>Seconds; "playing" lasts this long in every host.</summary>
    public readonly float length;
    public object? handle;

    public override string ToString() => name;
}

/// <summary>
/// The registry of art and sound by name ("icon/Controller", clip "match"). Hosts fill it before
/// the first scene; scenes look things up by name.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Whether a missing name is logged (the headless host makes no art).</summary>
    public static bool logMissing = true;

    public static void Register(Sprite sprite) => _sprites[sprite.name] = sprite;
    public static void Register(AudioClip clip) => _clips[clip.name] = clip;

    public static bool HasSprite(string name) => _sprites.ContainsKey(name);
    public static IEnumerable<Sprite> AllSprites => _sprites.Values;
    public static IEnumerable<AudioClip> AllClips => _clips.Values;

    /// <summary>The sprite of that name; a blank stand-in (logged once) when the host made none.</summary>
    public static Sprite GetSprite(string name)
    {
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (logMissing && _reported.Add("s:" + name)) Log.Line($"Missing sprite \"{name}\"");
        s = new Sprite(name, 128, 128);
        _sprites[name] = s;
        return s;
    }

    public static AudioClip GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        if (logMissing && _reported.Add("c:" + name)) Log.Line($"Missing clip \"{name}\"");
        c = new AudioClip(name, 0.3f);
        _clips[name] = c;
        return c;
    }
}

/// <summary>
/// Draws a sprite at its object's world position and scale. Higher <see cref="order"/> draws on
/// top; equal orders draw in creation order.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private static readonly List<SpriteRenderer> _live = new(256);
    internal int serial;
    private static int _nextSerial;

    public Sprite? sprite;
    public Color color = Color.white;
    public int order;
    /// <summary>Size in world units at scale 1; zero means the sprite's own size.</summary>
    public Vector2 size;
    /// <summary>World height above which nothing of the sprite is drawn (pieces entering the board from under its rim).</summary>
    public float clipAbove = float.PositiveInfinity;

    public static IReadOnlyList<SpriteRenderer> live => _live;

    protected internal override void Awake()
    {
        serial = _nextSerial++;
        _live.Add(this);
    }

    protected internal override void OnDestroy() => _live.Remove(this);

    public Vector2 drawSize => size != Vector2.Zero ? size : sprite?.worldSize ?? Vector2.One;
}
