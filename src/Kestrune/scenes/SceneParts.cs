using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>Pieces every screen builds its panels from, so that they look alike.</summary>
public static class SceneParts
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A full-screen fading panel of type <typeparamref name="T"/> with its alpha group.</summary>
    public static T Panel<T>(GameObject canvas, string name) where T : UIPanel, new()
    {
        var go = UIBuild.Fill(canvas, name);
        go.AddComponent<AlphaGroup>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// A dialog: a full-screen panel that dims what is behind it and shows a white card, its
    /// centre <paramref name="cardPosition"/> from the screen's. Its contents go on the card,
    /// most with a <see cref="Title"/> first and a <see cref="BackButton"/> at the foot.
    /// </summary>
    public static (T panel, GameObject card) CardPanel<T>(GameObject canvas, string name, Vector2 cardSize, Vector2 cardPosition) where T : UIPanel, new()
    {
        var panel = Panel<T>(canvas, name);
        return (panel, DimmedCard(panel.gameObject, cardSize, cardPosition));
    }

    /// <summary>The dimmer and the card of <see cref="CardPanel"/> on an object that is no panel of its own: a question inside one.</summary>
    public static GameObject DimmedCard(GameObject root, Vector2 size, Vector2 position)
    {
        Dimmer(root);
        return Card(root, size, position);
    }

    /// <summary>A card's bold title, its box's top <paramref name="y"/> (negative) down from the card's.</summary>
    public static Label Title(GameObject card, string text, int fontSize, float y, Vector2 box)
    {
        var title = UIBuild.Text(card, "Title", text, fontSize, V(0.5f, 1), V(0, y), box, Palette.Ink);
        title.bold = true;
        return title;
    }

    /// <summary>The quiet way out of a card, anchored at its foot: grey, with a smaller caption than the card's main button.</summary>
    public static Button BackButton(GameObject card, string name, string caption, Vector2 position, Vector2 size, Action onClick) =>
        UIBuild.Button(card, name, caption, V(0.5f, 0), position, size, Palette.InkSoft, onClick, fontSize: 48);

    /// <summary>A dark veil over everything behind a panel; it also keeps clicks from going through.</summary>
    private static void Dimmer(GameObject panel)
    {
        var dim = UIBuild.Fill(panel, "Dim");
        UIBuild.Image(dim, Assets.GetSprite("ui/white"), Palette.Dim).raycastTarget = true;
    }

    /// <summary>A white card with a soft shadow, centred in its parent.</summary>
    private static GameObject Card(GameObject parent, Vector2 size, Vector2 position)
    {
        var card = UIBuild.Rect(parent, "Card", V(0.5f, 0.5f), position, size);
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
