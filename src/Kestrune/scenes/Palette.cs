using Kestrune.Platform;

namespace Kestrune.Scenes;

/// <summary>The game's colours, shared by every screen so that they read as one game.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromHex(0x2B2350);
    public static readonly Color InkSoft = Color.FromHex(0x6B6391);
    public static readonly Color Night = Color.FromHex(0x1B1640);
    public static readonly Color HudGlass = Color.FromHex(0x140F33, 0.62f);
    public static readonly Color Dim = Color.FromHex(0x0B0820, 0.66f);
    public static readonly Color Card = Color.FromHex(0xFFFFFF);
    public static readonly Color Gold = Color.FromHex(0xFFC53D);
    public static readonly Color Blue = Color.FromHex(0x4C8DFF);
    public static readonly Color Green = Color.FromHex(0x2EC27E);
    public static readonly Color Red = Color.FromHex(0xFF5470);
    public static readonly Color Violet = Color.FromHex(0x8A5CFF);
    public static readonly Color Caption = Color.FromHex(0xC9C2FF);
    public static readonly Color Shadow = new(0, 0, 0, 0.35f);
    public static readonly Color CellLight = Color.FromHex(0xF4F1FF, 0.92f);
    public static readonly Color CellDark = Color.FromHex(0xE2DCFA, 0.92f);

    /// <summary>The body colour of each icon's piece (1 to 7), as the art paints it.</summary>
    public static Color Piece(int icon) => Color.FromHex(Kestrune.View.PieceColours.Of(icon));
}

/// <summary>Pieces every screen builds its panels from, so that they look alike.</summary>
public static class SceneParts
{
    /// <summary>A full-screen fading panel of type <typeparamref name="T"/> with its alpha group.</summary>
    public static T Panel<T>(GameObject canvas, string name) where T : Kestrune.UI.UIPanel, new()
    {
        var go = UIBuild.Fill(canvas, name);
        go.AddComponent<AlphaGroup>();
        return go.AddComponent<T>();
    }

    /// <summary>A dark veil over everything behind a panel; it also keeps clicks from going through.</summary>
    public static GameObject Dimmer(GameObject panel)
    {
        var dim = UIBuild.Fill(panel, "Dim");
        UIBuild.Image(dim, Assets.GetSprite("ui/white"), Palette.Dim).raycastTarget = true;
        return dim;
    }

    /// <summary>A white card with a soft shadow, centred in its parent.</summary>
    public static GameObject Card(GameObject parent, System.Numerics.Vector2 size, System.Numerics.Vector2 position)
    {
        var card = UIBuild.Rect(parent, "Card", new System.Numerics.Vector2(0.5f, 0.5f), position, size);
        UIBuild.Image(UIBuild.Fill(card, "Shadow", -26), Assets.GetSprite("ui/shadow"), new Color(0, 0, 0, 0.5f), ImageType.Sliced);
        UIBuild.Image(UIBuild.Fill(card, "Face"), Assets.GetSprite("ui/panel"), Palette.Card, ImageType.Sliced).raycastTarget = true;
        return card;
    }

    /// <summary>The scene's music player; its music starts silent and fades in when a piece is played.</summary>
    public static Kestrune.Frontend.TheMusic MusicPlayer()
    {
        var go = new GameObject("Music");
        var music = go.AddComponent<Kestrune.Frontend.TheMusic>();
        music.music_source = go.AddComponent<AudioSource>();
        music.music_source.volume = 0f;
        music.sound_source = go.AddComponent<AudioSource>();
        music.sound_source2 = go.AddComponent<AudioSource>();
        music.dialogue_source = go.AddComponent<AudioSource>();
        return music;
    }
}
