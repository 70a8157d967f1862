using System.Text.Json;
using System.Text.Json.Serialization;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Progress.Themes;

/// <summary>Two colours, top to bottom (#RRGGBB or #RRGGBBAA).</summary>
public sealed class ThemeGradient
{
    public string Top { get; set; } = "#000000";
    public string Bottom { get; set; } = "#000000";

    public Color TopColor(Color fallback) => Color.TryFromHex(Top, out var c, fallback) ? c : fallback;
    public Color BottomColor(Color fallback) => Color.TryFromHex(Bottom, out var c, fallback) ? c : fallback;
}

/// <summary>The drifting decoration of a menu theme: what drifts, in which colour.</summary>
public sealed class ThemeDecoration
{
    public string Kind { get; set; } = "stars";
    public string Color { get; set; } = "#ffffff";
}

/// <summary>A menu theme: its place in the list, its picture (a gradient), decoration, accent and the song the buttons play.</summary>
public sealed class ThemesDataModel : IButtonTuneSource
{
    [JsonPropertyName("index")]
    public int Index { get; set; }
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";
    public ThemeGradient IconBG { get; set; } = new();
    [JsonPropertyName("effectMenuHome")]
    public ThemeDecoration EffectMenuHome { get; set; } = new();
    public string Accent { get; set; } = "#ff4444";
    [JsonPropertyName("songButtonSound")]
    public string SongButtonSound { get; set; } = "";
}

public enum PriceThemesType
{
    None = 0,
    Diamond = 1,
    Coin = 2,
    Ads = 3,
    Free = 4,
}

public sealed class PriceThemes
{
    public int Price { get; set; }
    public PriceThemesType PriceType { get; set; } = PriceThemesType.Coin;
}

/// <summary>A board theme: every picture of the board as colours, effects, the long tiles' tail width, and its price.</summary>
public sealed class ThemesInGameDataModel
{
    public int ID { get; set; }
    public string Name { get; set; } = "";
    public bool IsFree { get; set; }
    public PriceThemes Prices { get; set; } = new();
    public float SizeTailX { get; set; } = 2.7f;
    public List<ThemeGradient> BGInGame { get; set; } = new();
    public ThemeGradient NoteStart { get; set; } = new();
    public ThemeGradient NoteEndless { get; set; } = new();
    public ThemeGradient NoteNormal { get; set; } = new();
    public string NoteNormalTapped { get; set; } = "#8c8f9e52";
    public ThemeGradient NoteLong { get; set; } = new();
    public ThemeGradient NoteLongHold { get; set; } = new();
    public string NoteLongTapped { get; set; } = "#8c8f9e52";
    public string Circle { get; set; } = "#4fd8ff";
    public string HeadLong { get; set; } = "#4fd8ff";
    public string TailLong { get; set; } = "#4fd8ff";
    public string Line { get; set; } = "#4fd8ff";
    public string HoldAnimation { get; set; } = "#7ff0ff";
    public string Dot { get; set; } = "#4fd8ff";
    public string EffectTouchNoteNormal { get; set; } = "#ffffff";
    public string EffectTouchNoteLong { get; set; } = "#4fd8ff";
    public string EffectKeepNoteLong { get; set; } = "#7ff0ff";
    public string EffectCompletedNoteLong { get; set; } = "#4fd8ff";
    public ThemeGradient NoteBig { get; set; } = new();
    public string EffectStartGame { get; set; } = "#ff4444";
    public string EffectCompletedTouch { get; set; } = "#ffffff";
    public int EffectNoteNormal { get; set; }
    public string Lane { get; set; } = "#ffffff1a";

    /// <summary>The colour of the run's display (score, names, buttons) over this board.</summary>
    public string HudText { get; set; } = "#ffffff";

    /// <summary>What it costs, in the currency it names; nothing when free.</summary>
    [JsonIgnore]
    public bool IsPaid => !IsFree && Prices.PriceType is not (PriceThemesType.Free or PriceThemesType.None) && Prices.Price > 0;

    /// <summary>Whether every field that names a colour reads as one.</summary>
    public bool IsComplete()
    {
        var colours = new[] { NoteNormalTapped, NoteLongTapped, Circle, HeadLong, TailLong, Line, HoldAnimation, Dot, EffectTouchNoteNormal,
            EffectTouchNoteLong, EffectKeepNoteLong, EffectCompletedNoteLong, EffectStartGame, EffectCompletedTouch, Lane, HudText };
        var gradients = new[] { NoteStart, NoteEndless, NoteNormal, NoteLong, NoteLongHold, NoteBig }.Concat(BGInGame);
        return BGInGame.Count == 3 && colours.All(c => Color.TryFromHex(c, out _))
            && gradients.All(g => g is not null && Color.TryFromHex(g.Top, out _) && Color.TryFromHex(g.Bottom, out _))
            && SizeTailX > 0f && float.IsFinite(SizeTailX) && Prices is not null;
    }
}

/// <summary>
/// The themes: the menu themes (their list, the one in use, stored under "CurrentThemes") and the board
/// themes (stored under "CurentThemesInGame", bought with the currency they name). Loads the packaged
/// "Themes/Home" and "Themes/InGame" once; start-up takes the stored menu theme (Winter when none).
/// </summary>
public sealed class ThemesManager : SingletonMono<ThemesManager>
{
    public const string ThemesDataPath = "Themes";
    public const string HomeThemes = "Themes/Home";
    public const string IngameThemes = "Themes/InGame";
    /// <summary>The menu theme of a player who never chose one.</summary>
    public const int DefaultHomeTheme = 0;
    /// <summary>The event theme: applied only once the event's gift is taken while the event runs.</summary>
    public const int EventTheme = 9;

    private static readonly JsonSerializerOptions _json = new() { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    private List<ThemesDataModel>? _home;
    private List<ThemesInGameDataModel>? _inGame;

    public bool IsInit { get; private set; }
    public bool IsLoadAllThemes => _home is not null;

    /// <summary>Reads packaged text; tests hand in their own.</summary>
    public Func<string, string?> LoadText { get; set; } = Resources.LoadText;

    public ThemesDataModel? CurrentThemes { get; private set; }

    /// <summary>The menu themes, ordered by index.</summary>
    public IReadOnlyList<ThemesDataModel> ThemesDataModels => _home ??= LoadHome();

    /// <summary>The board themes, ID = index.</summary>
    public IReadOnlyList<ThemesInGameDataModel> InGameThemes => _inGame ??= LoadInGame();

    /// <summary>Once at start-up: the stored menu theme (the first one when none or out of range) becomes current.</summary>
    public void Initialize()
    {
        if (IsInit) return;
        IsInit = true;
        var list = ThemesDataModels;
        if (list.Count == 0) return;
        var stored = PlayerPrefs.GetInt(PlayerPrefDefine.CurrentThemes, DefaultHomeTheme);
        var theme = list.FirstOrDefault(t => t.Index == stored);
        if (theme is null)
        {
            Log.Warn($"Themes: stored menu theme {stored} does not exist; Winter is used.");
            theme = list.FirstOrDefault(t => t.Index == DefaultHomeTheme) ?? list[0];
        }
        CurrentThemes = theme;
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, theme);
    }

    public void LoadAllThemes() => _ = ThemesDataModels;

    /// <summary>Makes a menu theme current: logged, stored and announced, when it is another one.</summary>
    public void ChangeThemes(ThemesDataModel themes)
    {
        ArgumentNullException.ThrowIfNull(themes);
        if (ReferenceEquals(themes, CurrentThemes)) return;
        GameAnalyser.Instance.ChangeThemesHome(themes.Index);
        CurrentThemes = themes;
        PlayerPrefs.SetInt(PlayerPrefDefine.CurrentThemes, themes.Index);
        EventDispatcher.Instance.PostEvent(EventID.ChangeThemes, themes);
    }

    // ---- board themes ----

    /// <summary>
    /// The board theme to use: the stored one (the remote default when never set, stored then), unless it is
    /// out of range or neither free nor bought, when theme 0 is used.
    /// </summary>
    public int CurrentInGameIndex
    {
        get
        {
            var list = InGameThemes;
            var stored = PlayerPrefs.GetInt(PlayerPrefDefine.CurrentThemesIngame, -1);
            if (stored == -1)
            {
                stored = GameManager.RemoteConfigData.DefaultThemeInGame;
                if (stored < 0 || stored >= list.Count)
                {
                    Log.Warn($"Themes: the remote default board theme {stored} does not exist; theme 0 is used.");
                    stored = 0;
                }
                PlayerPrefs.SetInt(PlayerPrefDefine.CurrentThemesIngame, stored);
                GameAnalyser.Instance.LogEvent("default_themes_ingame", stored.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            if (stored < 0 || stored >= list.Count)
            {
                Log.Warn($"Themes: stored board theme {stored} does not exist; theme 0 is used.");
                return 0;
            }
            return IsBoughtThemes(list[stored]) ? stored : 0;
        }
    }

    public bool IsBoughtThemes(ThemesInGameDataModel theme) =>
        !theme.IsPaid || ProfileManager.Instance.ListThemesBought.Contains(theme.ID);

    /// <summary>Stores the board theme chosen (shown even when not bought, so the player sees it before buying).</summary>
    public void SetInGameIndex(int index)
    {
        if (index < 0 || index >= InGameThemes.Count) return;
        PlayerPrefs.SetInt(PlayerPrefDefine.CurrentThemesIngame, index);
    }

    /// <summary>
    /// Buys a board theme in the currency it names: one change of the profile (balance and bought list),
    /// saved once. Null when bought (or owned already); else the notice's text term.
    /// </summary>
    public string? BuyInGameTheme(int id)
    {
        var theme = InGameThemes.FirstOrDefault(t => t.ID == id);
        if (theme is null) return "THEME_UNKNOWN";
        if (IsBoughtThemes(theme)) return null;
        var profile = ProfileManager.Instance;
        switch (theme.Prices.PriceType)
        {
            case PriceThemesType.Coin:
                if (!profile.BuyTheme(theme.ID, theme.Prices.Price, diamonds: false)) return "NOT_ENOUGHT_COIN";
                break;
            case PriceThemesType.Diamond:
                if (!profile.BuyTheme(theme.ID, theme.Prices.Price, diamonds: true)) return "NOT_ENOUGHT_DIAMOND";
                break;
            default:
                return "NO_ADS_AVAILABLE";
        }
        if (SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.Coin);
        return null;
    }

    // ---- reading ----

    private sealed class HomeFile
    {
        public List<ThemesDataModel> Themes { get; set; } = new();
    }

    private sealed class InGameFile
    {
        public List<ThemesInGameDataModel> Themes { get; set; } = new();
    }

    private List<ThemesDataModel> LoadHome()
    {
        var file = Read<HomeFile>(HomeThemes);
        var list = (file?.Themes ?? new()).Where(t => t is not null && t.IconBG is not null && t.EffectMenuHome is not null).ToList();
        list.Sort((a, b) => a.Index.CompareTo(b.Index));
        return list;
    }

    private List<ThemesInGameDataModel> LoadInGame()
    {
        var file = Read<InGameFile>(IngameThemes);
        var list = new List<ThemesInGameDataModel>();
        foreach (var t in file?.Themes ?? new())
        {
            if (t is null) continue;
            // A board theme is found by its ID as its index: one out of place is dropped.
            if (t.ID != list.Count || !t.IsComplete())
            {
                Log.Warn($"Themes: board theme {t.ID} ({t.Name}) is out of order or incomplete; dropped.");
                continue;
            }
            list.Add(t);
        }
        return list;
    }

    private T? Read<T>(string path) where T : class
    {
        var text = LoadText(path);
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warn("Themes: " + path + " is missing.");
            return null;
        }
        try { return JsonSerializer.Deserialize<T>(text, _json); }
        catch (JsonException ex)
        {
            Log.Warn("Themes: " + path + " is unreadable: " + ex.Message);
            return null;
        }
    }
}
