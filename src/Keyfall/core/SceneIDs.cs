namespace Keyfall.Core;

/// <summary>Scene build indexes.</summary>
public static class SceneIDs
{
    public const int SplashScreen = 0;
    public const int MenuHome = 1;
    public const int MainGame = 2;
    public const int ResultGame = 3;
    public const int OnlineScene = 4;
    public const int ResultGameOnline = 5;
    public const int LoadingScene = 6;
    public const int MiniGameMenu = 7;

    /// <summary>Names reported to analytics as the current screen; the minigame menu has none.</summary>
    public static readonly string[] SceneName =
    {
        "SplashScreen", "MenuHome", "MainGame", "ResultGame", "OnlineScene", "ResultGameOnline", "LoadingScene",
    };

    public static string? NameOf(int id) => id >= 0 && id < SceneName.Length ? SceneName[id] : null;
}

public static class SceneNames
{
    public const string InvalidScene = "InvalidScene";
}
