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
    public const int KIND_LIST = 0;
    public const int KIND_TRACK = 1;

    private readonly List<SongDataModel> m_shown = new();
    private readonly List<float> m_heights = new();
    private List<SongDataModel>? m_normal;
    private List<SongDataModel>? m_premium;
    private UIRecycledList? m_list;
    private UIText? m_empty;
    private SongListType m_type = SongListType.Normal;
    private string m_search = "";
    private bool m_restoring;

    public SongListType type => m_type;
    public string searchText => m_search;
    public bool isSearching => m_search.Length > 0;

    /// <summary>The songs shown, in order.</summary>
    public IReadOnlyList<SongDataModel> shown => m_shown;

    public UIRecycledList list => m_list ?? throw new InvalidOperationException("The song list is not built.");

    /// <summary>Level headers over the first song of each level: the level list, not a search.</summary>
    public bool grouping => m_type == SongListType.Normal && !isSearching;

    /// <summary>The card state of entry i, as its card shows it.</summary>
    public SongCardState StateAt(int index) =>
        UISongCard.StateOf(m_shown[index], grouping, m_shown[index].IsMP3);

    public void Build(UIRect area)
    {
        m_list = UIBuilder.RecycledList(area, MakeRow, BindRow, "Songs");
        m_list.paddingTop = 8f;
        m_list.paddingBottom = 64f;
        m_list.rowHeight = i => m_heights[i];
        m_list.rowKind = i => m_shown[i].IsMP3 ? KIND_TRACK : KIND_LIST;
        m_list.scroll.onValueChanged = OnScrolled;
        m_empty = UIBuilder.Text(area, "", UIStyle.BodySize + 4, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.6f)).Anchored(Anchor.Top).At(0, -140).Size(860, 140).Named("Empty");
        m_empty.gameObject.SetActive(false);
    }

    /// <summary>Shows a list type at its kept position (the favourites are read anew each time).</summary>
    public void Setup(SongListType listType)
    {
        m_type = listType;
        m_search = "";
        Fill(SongsOf(listType));
        RestoreScroll();
    }

    /// <summary>An empty text shows the type's list where it was left; any other the catalogue's search result from the top.</summary>
    public void OnSearchSong(string? text)
    {
        var clean = TextInput.Clean(text, 40).Trim();
        if (clean == m_search) return;
        m_search = clean;
        if (clean.Length == 0)
        {
            Fill(SongsOf(m_type));
            RestoreScroll();
            return;
        }
        Fill(GameManager.Instance.StoreData.SearchSong(clean));
        Log.Info($"Song search \"{clean}\": {m_shown.Count} songs");
        list.scroll.ScrollTo(0f);
        list.Refresh();
    }

    /// <summary>The profile changed (a purchase, a favourite, a level): the favourites are read again, the cards set up again.</summary>
    public void RefreshList()
    {
        if (m_type == SongListType.Favorite && !isSearching)
        {
            var keep = list.scroll.offset;
            Fill(SongsOf(m_type));
            list.scroll.ScrollTo(keep);
            list.Refresh();
            return;
        }
        // Headers and locks may have moved (a level reached): heights are read again.
        var at = list.scroll.offset;
        Fill(new List<SongDataModel>(m_shown));
        list.scroll.ScrollTo(at);
        list.Refresh();
    }

    private List<SongDataModel> SongsOf(SongListType listType)
    {
        var store = GameManager.Instance.StoreData;
        return listType switch
        {
            SongListType.Favorite => store.GetSongInformationByListID(SongOwnership.Current.Profile.ListSongFavoriteID),
            SongListType.Predium => m_premium ??= store.GetListSongPremium(),
            SongListType.Normal => m_normal ??= store.GetListSongLevelMergedAds(),
            _ => new List<SongDataModel>(),
        };
    }

    private void Fill(List<SongDataModel> songs)
    {
        if (!ReferenceEquals(songs, m_shown))
        {
            m_shown.Clear();
            m_shown.AddRange(songs);
        }
        m_heights.Clear();
        for (var i = 0; i < m_shown.Count; i++) m_heights.Add(StateAt(i).Height);
        m_restoring = true;
        list.Reload(m_shown.Count);
        m_restoring = false;
        if (m_empty is not null)
        {
            var empty = m_shown.Count == 0;
            m_empty.gameObject.SetActive(empty);
            if (empty) m_empty.text = Localization.Get(isSearching ? "NO_SONGS_FOUND" : m_type == SongListType.Favorite ? "NO_FAVORITES" : "NO_SONGS_FOUND");
        }
    }

    private void RestoreScroll()
    {
        var index = (int)m_type;
        var kept = index < MenuState.Current.ListScroll.Length ? MenuState.Current.ListScroll[index] : 0f;
        m_restoring = true;
        list.scroll.ScrollTo(kept);
        m_restoring = false;
        list.Refresh();
    }

    private void OnScrolled(float offset)
    {
        if (m_restoring || isSearching) return;
        var index = (int)m_type;
        if (index < MenuState.Current.ListScroll.Length) MenuState.Current.ListScroll[index] = Math.Clamp(offset, 0f, list.scroll.maxOffset);
    }

    private UIRect MakeRow(int kind, Transform parent)
    {
        var row = kind == KIND_TRACK ? UISongMusicItem.Build(parent) : UISongListItem.Build(parent);
        row.GetComponent<UISongCard>()!.onChanged = OnCardChanged;
        return row;
    }

    private void BindRow(UIRect row, int index)
    {
        var card = row.GetComponent<UISongCard>();
        card?.SetUp(m_shown[index], grouping);
    }

    private void OnCardChanged(UISongCard card)
    {
        // A purchase changes this card only; a favourite in the favourites list changes the list.
        if (m_type == SongListType.Favorite && !isSearching) RefreshList();
        else list.Rebind();
    }
}
