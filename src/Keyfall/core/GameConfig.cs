using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Core;

/// <summary>Constants built into this build.</summary>
public static class GameConfig
{
    /// <summary>Version given to the realtime networking service when connecting.</summary>
    public const string GAME_VERSION = "2.0";

    /// <summary>Song started on the very first launch; default of the last played level song.</summary>
    public static int FIRST_SONG_ID_PLAY
    {
        get => s_chosen.Value.FirstSong;
        set => s_chosen.Value.FirstSong = value;
    }

    private sealed class Chosen
    {
        public int FirstSong = StoreDataModel.FIRST_SONG_ID;
        public string GameConfigPath = "GameConfigGeneral";
    }

    private static readonly GameLocal<Chosen> s_chosen = new(static () => new Chosen());

    internal static string GameConfigPath
    {
        get => s_chosen.Value.GameConfigPath;
        set => s_chosen.Value.GameConfigPath = value;
    }

    /// <summary>
    /// Default of the stored listen mode, wherever it is read. It must match what the game plays
    /// for a player who never chose one: <see cref="ListenMode.Normal"/>.
    /// </summary>
    public const int DEFAULT_LISTEN_MODE = (int)ListenMode.Normal;

    /// <summary>Song-list format this build understands.</summary>
    public const int APK_VERSION_MUSIC = 0;

    /// <summary>General-configuration format this build understands.</summary>
    public const int APK_VERION_CONFIG = 0;
}

/// <summary>Names of configuration resources and stored copies.</summary>
public static class GameDataFilePath
{
    public const string GAME_CONFIG_VERSION_PATH = "GameConfigVersion";

    /// <summary>The general configuration's name, a setting; its stored copy adds ".json".</summary>
    public static string GAME_CONFIG_PATH
    {
        get => GameConfig.GameConfigPath;
        set => GameConfig.GameConfigPath = value;
    }

    public const string LIST_SONG_SERVERS_PATH = "ListSongServes";
    public const string LIST_SONG_LOCAL_PATH = StoreDataModel.LIST_SONG_LOCAL_PATH;
    public const string MUSIC_PATH = "Music2";
    public const string REMOTE_CONFIG_PATH = "RemoteConfigData";
    public const string OLD_LIST_SONG_ID = StoreDataModel.OLD_LIST_SONG_ID;
    public const string THEMES_INGAME_PATH = "ThemesInGame";
    public const string LOCAL_AVATAR = "Textures/Avatar/Avatar_default_";
    public const string CONFIG_USER_LEVEL_PATH = "Database/config_user_level";
}

public enum PlayMode
{
    Normal = 0,
    Online = 1,
    SongUpload = 2,
    ChallengeScore = 3,
}

/// <summary>Whether tiles sound when tapped or by themselves at the auto line.</summary>
public enum ListenMode
{
    Normal = 0,
    Auto = 1,
}
