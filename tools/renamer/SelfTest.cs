/*
 * Runs a table of sample names through the functions of Naming and compares each result with the
 * wanted name. It needs no solution or file, and its return value becomes the exit code of the
 * process: 0 when the whole table passes, otherwise 1.
 */
namespace KeyfallRenamer;

/// <summary>The name arithmetic on the names this code base has; run with --self-test.</summary>
public static class SelfTest
{
    /// <summary>
    /// The kind picks the casing rule. Some rows guard names that must stay as they are: "UI" has
    /// only two letters, "KFJsonData" is not all capitals, and "IsAvailable" holds none of the
    /// listed misspellings.
    /// </summary>
    private static readonly (string Kind, string From, string To)[] s_cases =
    {
        ("pascal", "SECOND_PER_TILE", "SecondPerTile"),
        ("pascal", "TILE_COLUMN", "TileColumn"),
        ("pascal", "listTilesData", "ListTilesData"),
        ("pascal", "numTileGenerated", "NumTileGenerated"),
        ("pascal", "isFakeBot", "IsFakeBot"),
        ("pascal", "m_currentSongMusicData", "CurrentSongMusicData"),
        ("pascal", "ExcuteButtonBackAction", "ExecuteButtonBackAction"),
        ("pascal", "Predium", "Premium"),
        ("pascal", "NOT_ENOUGHT_COIN", "NotEnoughCoin"),
        ("pascal", "APK_VERION_CONFIG", "ApkVersionConfig"),
        ("pascal", "DAILY_SHOW_RATE_US", "DailyShowRateUs"),
        ("pascal", "SOUND_ON_VOLUME", "SoundOnVolume"),
        ("pascal", "UI_ROOT", "UIRoot"),
        ("pascal", "FIRST_SONG_ID", "FirstSongId"),
        ("pascal", "SONG_3_STAR_DAILY", "Song3StarDaily"),
        ("pascal", "VIP", "Vip"),
        ("pascal", "KFJsonData", "KFJsonData"),
        ("pascal", "UI", "UI"),
        ("pascal", "listHightScore", "ListHighScore"),
        ("pascal", "GetSuiableSoundPlay", "GetSuitableSoundPlay"),
        ("pascal", "HasVideoRewawrded", "HasVideoRewarded"),
        ("pascal", "OnLevaveGame", "OnLeaveGame"),
        ("pascal", "AchievementTaked", "AchievementTaken"),
        ("pascal", "AvaibleAds", "AvailableAds"),
        ("pascal", "IsAvailable", "IsAvailable"),
        ("field", "m_currentSongMusicData", "_currentSongMusicData"),
        ("field", "s_json", "_json"),
        ("field", "m_UIRoot", "_uiRoot"),
        ("field", "Json", "_json"),
        ("field", "_alreadyGood", "_alreadyGood"),
        ("field", "MAX_CACHE", "_maxCache"),
        ("camel", "BLOCK", "block"),
        ("camel", "PlayMode", "playMode"),
        ("camel", "song_id", "songId"),
        ("camel", "value", "value"),
    };

    /// <summary>
    /// Spelling is corrected first, and the name is converted only if it then breaks the rule of
    /// its kind. NOT_ENOUGHT_COIN becomes NOT_ENOUGH_COIN, breaks Pascal by its underscores and
    /// ends as NotEnoughCoin. Predium needs the first step only: Premium is already valid.
    /// </summary>
    public static int Run()
    {
        var failed = 0;
        foreach (var (kind, from, to) in s_cases)
        {
            var fixedName = Naming.FixSpelling(from);
            // Any kind other than "pascal" and "field" is treated as camel, so a new kind needs
            // its own arm here. For "field", m_UIRoot loses its prefix, splits into UI and Root,
            // and comes out as _uiRoot.
            var got = kind switch
            {
                "pascal" => Naming.BreaksPascal(fixedName) ? Naming.ToPascal(fixedName) : fixedName,
                "field" => Naming.BreaksUnderscoreCamel(fixedName) ? Naming.ToUnderscoreCamel(fixedName) : fixedName,
                _ => Naming.BreaksCamel(fixedName) ? Naming.ToCamel(fixedName) : fixedName,
            };
            if (got != to) { Console.WriteLine($"FAIL {kind} {from}: {got}, wanted {to}"); failed++; }
        }
        Console.WriteLine($"{s_cases.Length - failed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }
}
