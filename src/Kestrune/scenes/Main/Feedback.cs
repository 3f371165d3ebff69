/*
 * Creates the MatchFeedback and everything it shows. Rings, flashes and sparks are world sprites,
 * while the score pops and the chain callout are texts on the hud. They are made once as fixed
 * pools, so play needs no new objects for them. BuildCutBand writes into the same MatchFeedback,
 * so this has to run first.
 */
using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>What answers the player's moves: hint rings, flashes, sparks, score pops and the chain callout.</summary>
public static partial class MainView
{
    private static MatchFeedback BuildFeedback(GameObject hud, TheGame game)
    {
        var fb = new GameObject("Feedback").AddComponent<MatchFeedback>();
        fb.game = game;
        // The link goes both ways: each holds a reference to the other.
        game.feedback = fb;
        // The array starts at 0 but the pieces at 1, so entry 0 holds the colour of piece 1.
        fb.piece_colors = [Palette.Piece(1), Palette.Piece(2), Palette.Piece(3), Palette.Piece(4), Palette.Piece(5), Palette.Piece(6), Palette.Piece(7)];
        fb.caption_color = Palette.Caption;
        fb.warning_color = Palette.Red;

        fb.hint_marker1 = WorldSprite("Hint 1", "board/highlight", Palette.Gold, 21, V(RingSize, RingSize));
        fb.hint_marker2 = WorldSprite("Hint 2", "board/highlight", Palette.Gold, 21, V(RingSize, RingSize));
        fb.flashes = new SpriteRenderer[4];
        for (int i = 0; i < fb.flashes.Length; i++) fb.flashes[i] = WorldSprite("Flash", "board/cell", Color.white, 25, V(1, 1));
        fb.particles = new SpriteRenderer[180];
        for (int i = 0; i < fb.particles.Length; i++) fb.particles[i] = WorldSprite("Spark", "fx/spark", Color.white, 28, V(0.55f, 0.55f));

        // Anchored at the canvas's lower left corner with a centred pivot, so a position set later
        // is the text's centre.
        PopText Pop(string name, float fontSize)
        {
            var go = UIBuild.Rect(hud, name, V(0, 0), Vector2.Zero, V(700, 200), V(0.5f, 0.5f));
            var label = go.AddComponent<RichLabel>();
            label.fontSize = fontSize;
            label.bold = true;
            label.outline = Palette.Night;
            label.outlineWidth = 7;
            go.AddComponent<AlphaGroup>();
            return go.AddComponent<PopText>();
        }
        fb.pops = new PopText[6];
        // Size 120 matches the announcer's font, so change both together.
        for (int i = 0; i < fb.pops.Length; i++)
        {
            // it stays put: the announcer takes over the same text in the same place
            fb.pops[i] = Pop("Pop", 120);
            fb.pops[i].rise = 0;
            fb.pops[i].lifetime = 0.8f;
        }
        fb.chain_callout = Pop("Chain", 96);
        fb.chain_callout.lifetime = 1.3f;
        return fb;
    }
}
