namespace Kestrune.Scenes;

/// <summary>
/// The main panel's column, down from the top of the screen in layout units: the logo, the
/// title under it, the tagline, the profile card; each stands a gap below the one above.
/// </summary>
public static partial class StartScene
{
    private const float LogoTop = 60, LogoSize = 360;
    private const float TitleTop = LogoTop + LogoSize, TitleHeight = 170;
    private const float TaglineTop = TitleTop + TitleHeight + 2, TaglineHeight = 60;
    private const float ProfileTop = TaglineTop + TaglineHeight + 38, ProfileHeight = 450;
    /// <summary>Height of the Play button's centre below the top of the screen, in layout units.</summary>
    public const float PlayButtonY = 1262;
}
