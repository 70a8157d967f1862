using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.UI.Home;

namespace Keyfall.UI.Cards;

/// <summary>
/// One list of the music tab: the songs of a list type (the merged level list, the premium songs, the
/// favourites) or of a search, as cards in a list that builds only the rows in view. Each type keeps
/// its scroll position for the life of the game while not searching; a search starts at the top.
/// </summary>
public sealed class UISongList : Component
{
    public const int KindList = 0;
    public const int KindTrack = 1;

    private readonly List<SongDataModel> _shown = new();
    private readonly List<float> _heights = new();
    private List<SongDataModel>? _normal;
    private List<SongDataModel>? _premium;
    private UIRecycledList? _list;
    private UIText? _empty;
    private SongListType _type = SongListType.Normal;
    private string _search = "";
    private bool _restoring;

    public SongListType Type => _type;
    public string SearchText => _search;
    public bool IsSearching => _search.Length > 0;

    /// <summary>The songs shown, in order.</summary>
    public IReadOnlyList<SongDataModel> Shown => _shown;

    public UIRecycledList List => _list ?? throw new InvalidOperationException("The song list is not built.");

    /// <summary>Level headers over the first song of each level: the level list, not a search.</summary>
    public bool Grouping => _type == SongListType.Normal && !IsSearching;

    /// <summary>The card state of entry i, as its card shows it.</summary>
    public SongCardState StateAt(int index) =>
        UISongCard.StateOf(_shown[index], Grouping, _shown[index].IsMP3);

    public void Build(UIRect area)
    {
        _list = UIBuilder.RecycledList(area, MakeRow, BindRow, "Songs");
        _list.PaddingTop = 8f;
        _list.PaddingBottom = 64f;
        _list.RowHeight = i => _heights[i];
        _list.RowKind = i => _shown[i].IsMP3 ? KindTrack : KindList;
        _list.Scroll.OnValueChanged = OnScrolled;
        _empty = UIBuilder.Text(area, "", UIStyle.BodySize + 4, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.6f)).Anchored(Anchor.Top).At(0, -140).Size(860, 140).Named("Empty");
        _empty.GameObject.SetActive(false);
    }

    /// <summary>Shows a list type at its kept position (the favourites are read anew each time).</summary>
    public void Setup(SongListType listType)
    {
        _type = listType;
        _search = "";
        Fill(SongsOf(listType));
        RestoreScroll();
    }

    /// <summary>An empty text shows the type's list where it was left; any other the catalogue's search result from the top.</summary>
    public void OnSearchSong(string? text)
    {
        var clean = TextInput.Clean(text, 40).Trim();
        if (clean == _search) return;
        _search = clean;
        if (clean.Length == 0)
        {
            Fill(SongsOf(_type));
            RestoreScroll();
            return;
        }
        Fill(GameManager.Instance.StoreData.SearchSong(clean));
        Log.Info($"Song search \"{clean}\": {_shown.Count} songs");
        List.Scroll.ScrollTo(0f);
        List.Refresh();
    }

    /// <summary>The profile changed (a purchase, a favourite, a level): the favourites are read again, the cards set up again.</summary>
    public void RefreshList()
    {
        if (_type == SongListType.Favorite && !IsSearching)
        {
            var keep = List.Scroll.Offset;
            Fill(SongsOf(_type));
            List.Scroll.ScrollTo(keep);
            List.Refresh();
            return;
        }
        // Headers and locks may have moved (a level reached): heights are read again.
        var at = List.Scroll.Offset;
        Fill(new List<SongDataModel>(_shown));
        List.Scroll.ScrollTo(at);
        List.Refresh();
    }

    private List<SongDataModel> SongsOf(SongListType listType)
    {
        var store = GameManager.Instance.StoreData;
        return listType switch
        {
            SongListType.Favorite => store.GetSongInformationByListID(SongOwnership.Current.Profile.ListSongFavoriteID),
            SongListType.Premium => _premium ??= store.GetListSongPremium(),
            SongListType.Normal => _normal ??= store.GetListSongLevelMergedAds(),
            _ => new List<SongDataModel>(),
        };
    }

    private void Fill(List<SongDataModel> songs)
    {
        if (!ReferenceEquals(songs, _shown))
        {
            _shown.Clear();
            _shown.AddRange(songs);
        }
        _heights.Clear();
        for (var i = 0; i < _shown.Count; i++) _heights.Add(StateAt(i).Height);
        _restoring = true;
        List.Reload(_shown.Count);
        _restoring = false;
        if (_empty is not null)
        {
            var empty = _shown.Count == 0;
            _empty.GameObject.SetActive(empty);
            if (empty) _empty.Text = Localization.Get(IsSearching ? "NO_SONGS_FOUND" : _type == SongListType.Favorite ? "NO_FAVORITES" : "NO_SONGS_FOUND");
        }
    }

    private void RestoreScroll()
    {
        var index = (int)_type;
        var kept = index < MenuState.Current.ListScroll.Length ? MenuState.Current.ListScroll[index] : 0f;
        _restoring = true;
        List.Scroll.ScrollTo(kept);
        _restoring = false;
        List.Refresh();
    }

    private void OnScrolled(float offset)
    {
        if (_restoring || IsSearching) return;
        var index = (int)_type;
        if (index < MenuState.Current.ListScroll.Length) MenuState.Current.ListScroll[index] = Math.Clamp(offset, 0f, List.Scroll.MaxOffset);
    }

    private UIRect MakeRow(int kind, Transform parent)
    {
        var row = kind == KindTrack ? UISongMusicItem.Build(parent) : UISongListItem.Build(parent);
        row.GetComponent<UISongCard>()!.OnChanged = OnCardChanged;
        return row;
    }

    private void BindRow(UIRect row, int index)
    {
        var card = row.GetComponent<UISongCard>();
        card?.SetUp(_shown[index], Grouping);
    }

    private void OnCardChanged(UISongCard card)
    {
        // A purchase changes this card only; a favourite in the favourites list changes the list.
        if (_type == SongListType.Favorite && !IsSearching) RefreshList();
        else List.Rebind();
    }
}
