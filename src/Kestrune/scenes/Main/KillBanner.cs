/*
 * Builds the elimination banner, its two name labels and one clip that drives scale, fade and
 * sound together. PlayerKillUI receives the labels, and the clip is the animator's entry.
 */
using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The elimination banner: who knocked out whom, with its own swoosh.</summary>
public static partial class MainView
{
    private static void BuildKillBanner(GameObject hud)
    {
        // The pivot is at the foot, so the banner scales upwards from 28 + 236 + 26 = 290. Its top
        // is then 440, just below a full-size board's frame, whose foot is at about 440.5; a
        // taller banner would cover it.
        var banner = UIBuild.Rect(hud, "Kill banner", V(0.5f, 0), V(0, BannerBottom), V(980, 150), V(0.5f, 0));
        banner.AddComponent<AlphaGroup>();
        UIBuild.Image(banner, Assets.GetSprite("ui/panel"), Color.FromHex(0x2A0F3A, 0.92f), ImageType.Sliced);
        var kill = banner.AddComponent<PlayerKillUI>();
        var skull = UIBuild.Rect(banner, "Skull", V(0.5f, 0.5f), V(0, 8), V(84, 84));
        UIBuild.Image(skull, Assets.GetSprite("ui/skull"), Color.white).preserveAspect = true;
        // The names stop at 0.44 and start at 0.56, which leaves about 118 of the 980 for the 84
        // wide skull.
        kill.killing_player = UIBuild.Text(Area(banner, "Killer", V(0.03f, 0.3f), V(0.44f, 0.95f)), "", 40, Palette.Gold, TextAnchor.MiddleRight);
        kill.killed_player = UIBuild.Text(Area(banner, "Killed", V(0.56f, 0.3f), V(0.97f, 0.95f)), "", 40, Color.FromHex(0xFF9AAE), TextAnchor.MiddleLeft);
        NameFit.On(kill.killing_player, right: 0);
        NameFit.On(kill.killed_player, left: 0);
        Caption(banner, "ELIMINATED", V(0, 0.02f), V(1, 0.32f), 28, Palette.Caption);
        // the banner's animation plays its own swoosh through the audio source beside it
        var swoosh = banner.AddComponent<AudioSource>();
        swoosh.clip = Assets.GetClip("kill");
        swoosh.volume = 0.5f;
        var voice = banner.AddComponent<PlayAudioAnim>();
        var anim = banner.AddComponent<Animator>();
        var clip = new AnimClip("Banner", 2.8f);
        clip.Event(0.02f, voice.PlayAudioSource);
        // Holds full size until 2.4 s, while the fade runs from 2.3 s to 2.8 s. The last keys
        // match the clip's length, so changing one means changing the other.
        clip.Track(AnimProperty.LocalScale).Key(0, new Vector3(0.7f, 0.7f, 1)).Key(0.25f, Vector3.One, Ease.Back).Key(2.4f, Vector3.One).Key(2.8f, new Vector3(0.9f, 0.9f, 1));
        clip.Track(AnimProperty.Alpha).Key(0, 0f).Key(0.18f, 1f).Key(2.3f, 1f).Key(2.8f, 0f);
        anim.AddClip(clip);
        anim.entry = "Banner";
    }
}
