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
    public static readonly SongListType[] Tabs = { SongListType.Normal, SongListType.Premium, SongListType.Favorite, SongListType.Upload };

    private static readonly string[] _tabTerms = { "LIST_NORMAL", "LIST_PREMIUM", "LIST_FAVORITE", "LIST_UPLOAD" };

    private readonly UIButton[] _tabButtons = new UIButton[4];
    private UISongList? _list;
    private UISongUploadList? _upload;
    private UITextField? _search;
    private UIRect? _listArea;
    private Action<object?>? _onRefresh;
    private bool _listening;

    /// <summary>The scene's song list screen.</summary>
    public static SongListSceneController? Instance => GameEngine.Current?.FindObjectOfType<SongListSceneController>(includeInactive: true);

    public SongListType CurrentTab => MenuState.Current.CurrentSongTab;
    public UISongList SongList => _list!;
    public UISongUploadList UploadList => _upload!;
    public UITextField Search => _search!;

    /// <summary>Opens the upload entry (the home menu's); set by the scene.</summary>
    public Action<bool>? OnUploadSong;

    public void Build(UIRect view)
    {
        var tabs = UIBuilder.Rect(view, new Vector2(0, 96), "ListTabs");
        tabs.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(-2 * UIStyle.Margin, 96));
        var track = UIBuilder.Image(tabs, Color.White.WithAlpha(0.08f), new Vector2(10, 10), 48, "Track");
        track.Rect.Stretch();
        track.RaycastTarget = false;
        for (var i = 0; i < 4; i++)
        {
            var type = Tabs[i];
            var b = UIBuilder.Button(tabs, Localization.Get(_tabTerms[i]), () => ChangeTab(type, false), ButtonStyle.Ghost, new Vector2(10, 80)).Named("Tab" + type);
            b.Rect.Set(new Vector2(i / 4f, 0.5f), new Vector2((i + 1) / 4f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, 80));
            if (b.Label is { } l) { l.FontSize = 34; l.Rect.Stretch(8, 8); }
            b.PlaySound = false;
            _tabButtons[i] = b;
        }

        var searchRow = UIBuilder.Rect(view, new Vector2(0, 100), "SearchRow");
        searchRow.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(-2 * UIStyle.Margin, 100));
        _search = UIBuilder.TextField(searchRow, new Vector2(10, 100), Localization.Get("SEARCH_SONGS"), 40, 38f, UIStyle.TextLight, leadingSpace: 52f).Named("Search");
        _search.Rect.Stretch();
        // On the night sky: a translucent box; Escape clears the search before it leaves the box.
        _search.NormalColor = Color.White.WithAlpha(0.12f);
        _search.FocusedColor = Color.White.WithAlpha(0.22f);
        _search.EscapeClears = true;
        _search.OnValueChanged = OnSearch;
        UIBuilder.Icon(_search, IconKind.Search, 46, Color.White.WithAlpha(0.6f)).Anchored(Anchor.Left).At(30, 0);

        _listArea = UIBuilder.Group(view, "ListArea");
        _listArea.Stretch(0, 0, 240, 0);
        _list = _listArea.AddComponent<UISongList>();
        _list.Build(_listArea);
        var uploadArea = UIBuilder.Group(view, "UploadArea");
        uploadArea.Stretch(0, 0, 124, 0);
        _upload = uploadArea.AddComponent<UISongUploadList>();
        _upload.Build(uploadArea);
        _upload.OnAddSong = () => OnUploadSong?.Invoke(false);
    }

    protected internal override void Start() => ShowTab(MenuState.Current.CurrentSongTab);

    protected override void OnEnable()
    {
        _onRefresh ??= _ => Refresh();
        if (!_listening) EventDispatcher.Instance.RegisterListener(EventID.ListSongRefresh, _onRefresh);
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        EventDispatcher.Instance.RemoveListener(EventID.ListSongRefresh, _onRefresh!);
        _listening = false;
        _search?.Blur();
    }

    /// <summary>Changes the list tab: the button sound unless silent; nothing when it is the tab shown.</summary>
    public void ChangeTab(SongListType type, bool muteSound)
    {
        if (!muteSound) UIButton.ClickSound?.Invoke();
        if (type == MenuState.Current.CurrentSongTab && _startedValue) return;
        ShowTab(type);
    }

    private bool _startedValue;

    private void ShowTab(SongListType type)
    {
        _startedValue = true;
        if (Array.IndexOf(Tabs, type) < 0) type = SongListType.Normal;
        MenuState.Current.CurrentSongTab = type;
        for (var i = 0; i < 4; i++)
        {
            var on = Tabs[i] == type;
            _tabButtons[i].NormalColor = on ? UIStyle.Accent : Color.White.WithAlpha(0f);
        }
        var upload = type == SongListType.Upload;
        _upload?.GameObject.SetActive(upload);
        _listArea?.GameObject.SetActive(!upload);
        _search?.Transform.Parent?.GameObject.SetActive(!upload);
        if (upload)
        {
            _upload?.RefreshList();
            return;
        }
        _list?.Setup(type);
        // A search in progress stays: it replaces the list of the new tab too.
        if (_search is { Text.Length: > 0 } s) _list?.OnSearchSong(s.Text);
    }

    /// <summary>Shows the list again (the catalogue or the profile changed).</summary>
    public void Refresh()
    {
        if (MenuState.Current.CurrentSongTab == SongListType.Upload) _upload?.RefreshList();
        else _list?.RefreshList();
    }

    private void OnSearch(string text) => _list?.OnSearchSong(text);

    /// <summary>Puts the keyboard in the search box (characters of this frame up to <paramref name="skipChars"/> are not typed).</summary>
    public void FocusSearch(int skipChars = 0)
    {
        if (MenuState.Current.CurrentSongTab == SongListType.Upload) ChangeTab(SongListType.Normal, true);
        _search?.Focus(skipChars);
    }

    protected internal override void Update()
    {
        var input = GameObject.Engine.Input;
        if (input.TextCapture is not null || _search is null) return;
        // Only the keyboard's own shortcuts: with nothing holding the keyboard.
        if (input.Ctrl && input.GetKeyDown(Key.F)) { FocusSearch(); return; }
        var chars = input.Chars;
        for (var i = 0; i < chars.Count; i++)
            if (chars[i] == '/' && !input.Ctrl) { FocusSearch(i + 1); return; }
    }
}

/// <summary>
/// The player's own songs: row 0 adds a song (the upload entry of the home menu), each further row is
/// an uploaded song with its name, author, play and delete. One row more than there are songs.
/// </summary>
public sealed class UISongUploadList : Component
{
    private UIRecycledList? _list;

    /// <summary>The song upload's list; none: only the add card.</summary>
    public IUploadedSongs? Source { get; set; }

    public Action? OnAddSong;

    public UIRecycledList List => _list!;

    public int RowCount => _list?.Count ?? 0;

    public void Build(UIRect area)
    {
        _list = UIBuilder.RecycledList(area, MakeRow, BindRow, "UploadSongs");
        _list.PaddingTop = 8f;
        _list.RowKind = i => i == 0 ? 0 : 1;
    }

    public void RefreshList() => _list?.Reload((Source?.Songs.Count ?? 0) + 1);

    private UIRect MakeRow(int kind, Transform parent)
    {
        var row = new GameObject(kind == 0 ? "AddSong" : "UploadRow", parent).AddComponent<UIRect>();
        var card = UIBuilder.Image(row, Color.White.WithAlpha(kind == 0 ? 0.12f : 0.08f), new Vector2(10, 10), UIStyle.CardRadius, "Card");
        card.Rect.Stretch(UIStyle.Margin, UIStyle.Margin, 16, 16);
        if (kind == 0)
        {
            var plus = UIBuilder.Image(card, UIStyle.Accent, new Vector2(128, 128), 0, "Plus").Anchored(Anchor.Left).At(44, 0);
            plus.Shape = ShapeKind.Circle;
            plus.RaycastTarget = false;
            UIBuilder.Icon(plus, IconKind.Upload, 66, Color.White);
            UIBuilder.Text(card, Localization.Get("ADD_SONG"), 44, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(212, 28).Size(620, 60);
            UIBuilder.Text(card, Localization.Get("ADD_SONG_TEXT"), 32, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.62f), TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(212, -30).Size(620, 48);
            var b = card.AddComponent<UIButton>();
            b.TargetGraphic = card;
            b.OnClick = () => OnAddSong?.Invoke();
            b.Named("ButtonAddSong");
            return row;
        }
        UIBuilder.Text(card, "", 42, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(44, 28).Size(560, 56).Named("Name");
        UIBuilder.Text(card, "", 32, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.62f), TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(44, -30).Size(560, 48).Named("Author");
        UIBuilder.Button(card, Localization.Get("PLAY"), null, ButtonStyle.Primary, new Vector2(196, 100)).Anchored(Anchor.Right).At(-24, 0).Named("Play");
        UIBuilder.IconButton(card, IconKind.Trash, null, 88, Color.White.WithAlpha(0.1f), Color.White).Anchored(Anchor.Right).At(-236, 0).Named("Delete");
        return row;
    }

    private void BindRow(UIRect row, int index)
    {
        if (index == 0 || Source is null) return;
        var song = index - 1 < Source.Songs.Count ? Source.Songs[index - 1] : default;
        var texts = new List<UIText>();
        row.GameObject.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var t in texts)
        {
            if (t.GameObject.Name == "Name") t.Text = song.Name ?? "";
            else if (t.GameObject.Name == "Author") t.Text = song.Author ?? "";
        }
        var buttons = new List<UIButton>();
        row.GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        var source = Source;
        foreach (var b in buttons)
        {
            if (b.GameObject.Name == "Play") b.OnClick = () => source.Play(index - 1);
            else if (b.GameObject.Name == "Delete") b.OnClick = () => { source.Remove(index - 1); RefreshList(); };
        }
    }
}
