using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Core;

/// <summary>Constants built into this build.</summary>
public static class GameConfig
{
    /// <summary>Version given to the realtime networking service when connecting.</summary>
    public const string GameVersion = "2.0";

    /// <summary>Song started on the very first launch; default of the last played level song.</summary>
    public static int FirstSongIdPlay
    {
        get => _chosen.Value.FirstSong;
        set => _chosen.Value.FirstSong = value;
    }

    private sealed class Chosen
    {
        public int FirstSong = StoreDataModel.FirstSongId;
        public string GameConfigPath = "GameConfigGeneral";
    }

    private static readonly GameLocal<Chosen> _chosen = new(static () => new Chosen());

    internal static string GameConfigPath
    {
        get => _chosen.Value.GameConfigPath;
        set => _chosen.Value.GameConfigPath = value;
    }

    /// <summary>
    /// Default of the stored listen mode, wherever it is read. It must match what the game plays
    /// for a player who never chose one: <see cref="ListenMode.Normal"/>.
    /// </summary>
    public const int DefaultListenMode = (int)ListenMode.Normal;

    /// <summary>Song-list format this build understands.</summary>
    public const int ApkVersionMusic = 0;

    /// <summary>General-configuration format this build understands.</summary>
    public const int ApkVersionConfig = 0;
}

/// <summary>Names of configuration resources and stored copies.</summary>
public static class GameDataFilePath
{
    public const string GameConfigVersionPath = "GameConfigVersion";

    /// <summary>The general configuration's name, a setting; its stored copy adds ".json".</summary>
    public static string GameConfigPath
    {
        get => GameConfig.GameConfigPath;
        set => GameConfig.GameConfigPath = value;
    }

    public const string ListSongServersPath = "ListSongServes";
    public const string ListSongLocalPath = StoreDataModel.ListSongLocalPath;
    public const string MusicPath = "Music2";
    public const string RemoteConfigPath = "RemoteConfigData";
    public const string OldListSongId = StoreDataModel.OldListSongId;
    public const string ThemesIngamePath = "ThemesInGame";
    public const string LocalAvatar = "Textures/Avatar/Avatar_default_";
    public const string ConfigUserLevelPath = "Database/config_user_level";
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
