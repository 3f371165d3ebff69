using Kestrune.Platform;

namespace Kestrune.Scenes;

/// <summary>Registers every scene of the game with a runtime.</summary>
public static partial class GameScenes
{
    public const string Start = "Start";
    public const string Main = "Main";
    /// <summary>Today's match: "Main" on the day's setup.</summary>
    public const string Daily = Frontend.TodayButton.Scene;
    public const string Gallery = "Gallery";
    /// <summary>The replay viewer: the match screen driven by a replay's file.</summary>
    public const string Replay = "Replay";

    /// <summary>Each scene file adds itself here.</summary>
    static partial void RegisterMain(Runtime rt);
    static partial void RegisterStart(Runtime rt);
    static partial void RegisterGallery(Runtime rt);

    public static void RegisterAll(Runtime rt)
    {
        RegisterGallery(rt);
        RegisterStart(rt);
        RegisterMain(rt);
        rt.RegisterScene(Replay, ReplayScene.Build);
    }
}
