using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.UI.Home;

namespace Keyfall.UI.Cards;

/// <summary>The player's own songs (the song upload's list); none until that part of the game lands.</summary>
public interface IUploadedSongs
{
    IReadOnlyList<(string Name, string Author)> Songs { get; }
    void Play(int index);
    void Remove(int index);
}

/// <summary>
/// The music tab's song list: four list tabs (songs by level, premium, favourites, the player's own
/// songs) and a search box. The tab chosen is kept across scenes; changing it sounds the button unless
/// silent, and choosing the tab already shown does nothing. The list follows <c>ListSongRefresh</c> while
/// shown. Ctrl+F or "/" puts the keyboard in the search box.
/// </summary>
public sealed class SongListSceneController : Component
{
    public static readonly SongListType[] Tabs = { SongListType.Normal, SongListType.Predium, SongListType.Favorite, SongListType.Upload };

    private static readonly string[] s_tabTerms = { "LIST_NORMAL", "LIST_PREMIUM", "LIST_FAVORITE", "LIST_UPLOAD" };

    private readonly UIButton[] m_tabButtons = new UIButton[4];
    private UISongList? m_list;
    private UISongUploadList? m_upload;
    private UITextField? m_search;
    private UIRect? m_listArea;
    private Action<object?>? m_onRefresh;
    private bool m_listening;

    /// <summary>The scene's song list screen.</summary>
    public static SongListSceneController? Instance => GameEngine.Current?.FindObjectOfType<SongListSceneController>(includeInactive: true);

    public SongListType currentTab => MenuState.Current.CurrentSongTab;
    public UISongList songList => m_list!;
    public UISongUploadList uploadList => m_upload!;
    public UITextField search => m_search!;

    /// <summary>Opens the upload entry (the home menu's); set by the scene.</summary>
    public Action<bool>? onUploadSong;

    public void Build(UIRect view)
    {
        var tabs = UIBuilder.Rect(view, new Vector2(0, 96), "ListTabs");
        tabs.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(-2 * UIStyle.Margin, 96));
        var track = UIBuilder.Image(tabs, Color.white.WithAlpha(0.08f), new Vector2(10, 10), 48, "Track");
        track.rect.Stretch();
        track.raycastTarget = false;
        for (var i = 0; i < 4; i++)
        {
            var type = Tabs[i];
            var b = UIBuilder.Button(tabs, Localization.Get(s_tabTerms[i]), () => ChangeTab(type, false), ButtonStyle.Ghost, new Vector2(10, 80)).Named("Tab" + type);
            b.rect.Set(new Vector2(i / 4f, 0.5f), new Vector2((i + 1) / 4f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, 80));
            if (b.label is { } l) { l.fontSize = 34; l.rect.Stretch(8, 8); }
            b.playSound = false;
            m_tabButtons[i] = b;
        }

        var searchRow = UIBuilder.Rect(view, new Vector2(0, 100), "SearchRow");
        searchRow.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(-2 * UIStyle.Margin, 100));
        m_search = UIBuilder.TextField(searchRow, new Vector2(10, 100), Localization.Get("SEARCH_SONGS"), 40, 38f, UIStyle.TextLight, leadingSpace: 52f).Named("Search");
        m_search.rect.Stretch();
        // On the night sky: a translucent box; Escape clears the search before it leaves the box.
        m_search.normalColor = Color.white.WithAlpha(0.12f);
        m_search.focusedColor = Color.white.WithAlpha(0.22f);
        m_search.escapeClears = true;
        m_search.onValueChanged = OnSearch;
        UIBuilder.Icon(m_search, IconKind.Search, 46, Color.white.WithAlpha(0.6f)).Anchored(Anchor.Left).At(30, 0);

        m_listArea = UIBuilder.Group(view, "ListArea");
        m_listArea.Stretch(0, 0, 240, 0);
        m_list = m_listArea.AddComponent<UISongList>();
        m_list.Build(m_listArea);
        var uploadArea = UIBuilder.Group(view, "UploadArea");
        uploadArea.Stretch(0, 0, 124, 0);
        m_upload = uploadArea.AddComponent<UISongUploadList>();
        m_upload.Build(uploadArea);
        m_upload.onAddSong = () => onUploadSong?.Invoke(false);
    }

    protected internal override void Start() => ShowTab(MenuState.Current.CurrentSongTab);

    protected override void OnEnable()
    {
        m_onRefresh ??= _ => Refresh();
        if (!m_listening) EventDispatcher.Instance.RegisterListener(EventID.ListSongRefresh, m_onRefresh);
        m_listening = true;
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        EventDispatcher.Instance.RemoveListener(EventID.ListSongRefresh, m_onRefresh!);
        m_listening = false;
        m_search?.Blur();
    }

    /// <summary>Changes the list tab: the button sound unless silent; nothing when it is the tab shown.</summary>
    public void ChangeTab(SongListType type, bool muteSound)
    {
        if (!muteSound) UIButton.ClickSound?.Invoke();
        if (type == MenuState.Current.CurrentSongTab && m_started) return;
        ShowTab(type);
    }

    private bool m_started;

    private void ShowTab(SongListType type)
    {
        m_started = true;
        if (Array.IndexOf(Tabs, type) < 0) type = SongListType.Normal;
        MenuState.Current.CurrentSongTab = type;
        for (var i = 0; i < 4; i++)
        {
            var on = Tabs[i] == type;
            m_tabButtons[i].normalColor = on ? UIStyle.Accent : Color.white.WithAlpha(0f);
        }
        var upload = type == SongListType.Upload;
        m_upload?.gameObject.SetActive(upload);
        m_listArea?.gameObject.SetActive(!upload);
        m_search?.transform.parent?.gameObject.SetActive(!upload);
        if (upload)
        {
            m_upload?.RefreshList();
            return;
        }
        m_list?.Setup(type);
        // A search in progress stays: it replaces the list of the new tab too.
        if (m_search is { text.Length: > 0 } s) m_list?.OnSearchSong(s.text);
    }

    /// <summary>Shows the list again (the catalogue or the profile changed).</summary>
    public void Refresh()
    {
        if (MenuState.Current.CurrentSongTab == SongListType.Upload) m_upload?.RefreshList();
        else m_list?.RefreshList();
    }

    private void OnSearch(string text) => m_list?.OnSearchSong(text);

    /// <summary>Puts the keyboard in the search box (characters of this frame up to <paramref name="skipChars"/> are not typed).</summary>
    public void FocusSearch(int skipChars = 0)
    {
        if (MenuState.Current.CurrentSongTab == SongListType.Upload) ChangeTab(SongListType.Normal, true);
        m_search?.Focus(skipChars);
    }

    protected internal override void Update()
    {
        var input = gameObject.engine.Input;
        if (input.textCapture is not null || m_search is null) return;
        // Only the keyboard's own shortcuts: with nothing holding the keyboard.
        if (input.ctrl && input.GetKeyDown(Key.F)) { FocusSearch(); return; }
        var chars = input.chars;
        for (var i = 0; i < chars.Count; i++)
            if (chars[i] == '/' && !input.ctrl) { FocusSearch(i + 1); return; }
    }
}

/// <summary>
/// The player's own songs: row 0 adds a song (the upload entry of the home menu), each further row is
/// an uploaded song with its name, author, play and delete. One row more than there are songs.
/// </summary>
public sealed class UISongUploadList : Component
{
    private UIRecycledList? m_list;

    /// <summary>The song upload's list; none: only the add card.</summary>
    public IUploadedSongs? Source { get; set; }

    public Action? onAddSong;

    public UIRecycledList list => m_list!;

    public int rowCount => m_list?.count ?? 0;

    public void Build(UIRect area)
    {
        m_list = UIBuilder.RecycledList(area, MakeRow, BindRow, "UploadSongs");
        m_list.paddingTop = 8f;
        m_list.rowKind = i => i == 0 ? 0 : 1;
    }

    public void RefreshList() => m_list?.Reload((Source?.Songs.Count ?? 0) + 1);

    private UIRect MakeRow(int kind, Transform parent)
    {
        var row = new GameObject(kind == 0 ? "AddSong" : "UploadRow", parent).AddComponent<UIRect>();
        var card = UIBuilder.Image(row, Color.white.WithAlpha(kind == 0 ? 0.12f : 0.08f), new Vector2(10, 10), UIStyle.CardRadius, "Card");
        card.rect.Stretch(UIStyle.Margin, UIStyle.Margin, 16, 16);
        if (kind == 0)
        {
            var plus = UIBuilder.Image(card, UIStyle.Accent, new Vector2(128, 128), 0, "Plus").Anchored(Anchor.Left).At(44, 0);
            plus.shape = ShapeKind.Circle;
            plus.raycastTarget = false;
            UIBuilder.Icon(plus, IconKind.Upload, 66, Color.white);
            UIBuilder.Text(card, Localization.Get("ADD_SONG"), 44, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(212, 28).Size(620, 60);
            UIBuilder.Text(card, Localization.Get("ADD_SONG_TEXT"), 32, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.62f), TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(212, -30).Size(620, 48);
            var b = card.AddComponent<UIButton>();
            b.targetGraphic = card;
            b.onClick = () => onAddSong?.Invoke();
            b.Named("ButtonAddSong");
            return row;
        }
        UIBuilder.Text(card, "", 42, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(44, 28).Size(560, 56).Named("Name");
        UIBuilder.Text(card, "", 32, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.62f), TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(44, -30).Size(560, 48).Named("Author");
        UIBuilder.Button(card, Localization.Get("PLAY"), null, ButtonStyle.Primary, new Vector2(196, 100)).Anchored(Anchor.Right).At(-24, 0).Named("Play");
        UIBuilder.IconButton(card, IconKind.Trash, null, 88, Color.white.WithAlpha(0.1f), Color.white).Anchored(Anchor.Right).At(-236, 0).Named("Delete");
        return row;
    }

    private void BindRow(UIRect row, int index)
    {
        if (index == 0 || Source is null) return;
        var song = index - 1 < Source.Songs.Count ? Source.Songs[index - 1] : default;
        var texts = new List<UIText>();
        row.gameObject.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var t in texts)
        {
            if (t.gameObject.name == "Name") t.text = song.Name ?? "";
            else if (t.gameObject.name == "Author") t.text = song.Author ?? "";
        }
        var buttons = new List<UIButton>();
        row.gameObject.GetComponentsInChildren(buttons, includeInactive: true);
        var source = Source;
        foreach (var b in buttons)
        {
            if (b.gameObject.name == "Play") b.onClick = () => source.Play(index - 1);
            else if (b.gameObject.name == "Delete") b.onClick = () => { source.Remove(index - 1); RefreshList(); };
        }
    }
}
