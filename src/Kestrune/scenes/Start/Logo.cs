using Kestrune.Frontend;
using Kestrune.Platform;

namespace Kestrune.Scenes;

/// <summary>The logo, the game's name and the tagline at the top of the start screen.</summary>
public static partial class StartScene
{
    private static void BuildLogo(GameObject root, StartMenu menu)
    {
        // the logo takes the five taps
        var logo = UIBuild.Rect(root, "Logo", V(0.5f, 1), V(0, -LogoTop), V(LogoSize, LogoSize));
        var logoImg = UIBuild.Image(logo, Assets.GetSprite("ui/logo"), Color.white);
        logoImg.preserveAspect = true;
        var logoButton = logo.AddComponent<Button>();
        logoButton.targetGraphic = logoImg;
        // the five taps are a secret, not a stop for the focus
        logoButton.focusable = false;
        logoButton.AddClick(menu.OnClickLogo);
        var title = UIBuild.Text(root, "Title", "Kestrune", 140, V(0.5f, 1), V(0, -TitleTop), V(1000, TitleHeight), Color.white);
        title.bold = true;
        title.outline = Palette.Night.WithAlpha(0.7f);
        title.outlineWidth = 7;
        UIBuild.Text(root, "Tagline", "100 players. One board each. Be the last one standing.", 40, V(0.5f, 1), V(0, -TaglineTop), V(960, TaglineHeight), Palette.Caption);
    }
}
