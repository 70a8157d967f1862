using System.Numerics;
using Keyfall.Cloud;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI.Leaderboard;

/// <summary>
/// One board's list: the rows shown (built only in view, reused while scrolling), the player's pinned
/// row beneath with the true rank, and the sign-in button in its place for a signed-out player. The
/// pictures' cache lives while the view is shown.
/// </summary>
public sealed class UILeaderboardViewController : Component
{
    public const float PinnedHeight = 170f;

    private readonly List<LeaderboardRow> _all = new();
    private readonly List<LeaderboardRow> _top = new();
    private AvatarCache? _cache;

    public UIRecycledList? List;
    public UILeaderboardUser? Pinned;
    public UIButton? BtnLogin;
    public UIText? TxtEmpty;
    public bool Online;

    private LeaderboardServices _services = new();

    /// <summary>What the view takes from the game; new services start a new pictures' cache.</summary>
    public LeaderboardServices Services
    {
        get => _services;
        set
        {
            if (ReferenceEquals(_services, value)) return;
            _services = value;
            _cache = null;
        }
    }

    /// <summary>The whole list as read.</summary>
    public IReadOnlyList<LeaderboardRow> UserScoresList => _all;

    /// <summary>The rows listed.</summary>
    public IReadOnlyList<LeaderboardRow> UserScoreTop => _top;

    public AvatarCache Cache => _cache ??= Services.NewAvatarCache();

    /// <summary>What the pinned row shows now.</summary>
    public LeaderboardRow PinnedRow { get; private set; }

    protected override void OnEnable() => ShowLoginState();

    /// <summary>Signed in: the pinned row; else the sign-in button in its place.</summary>
    public void ShowLoginState()
    {
        var logged = Services.IsLoggedIn();
        BtnLogin?.GameObject.SetActive(!logged);
        Pinned?.GameObject.SetActive(logged);
    }

    protected override void OnDisable() => _cache?.Clear();

    /// <summary>New rows: the first <paramref name="show"/> of them listed, each with rank position + 1 unless given.</summary>
    public void Fill(IEnumerable<LeaderboardRow> rows, int show)
    {
        _all.Clear();
        _all.AddRange(rows);
        _top.Clear();
        _top.AddRange(_all.Take(Math.Max(0, show)));
        TxtEmpty?.GameObject.SetActive(_top.Count == 0);
        List?.Reload(_top.Count);
    }

    public void SetPinned(LeaderboardRow me)
    {
        PinnedRow = me;
        Pinned?.SetUp(me, Cache, Services.PictureFile, Services.OwnAvatar() is { Length: > 0 } own ? own : null);
    }

    public static UILeaderboardViewController Build(UIParent parent, bool online, LeaderboardServices services, string name)
    {
        var root = UIBuilder.Rect(parent, new Vector2(10, 10), name);
        root.Stretch();
        var view = root.AddComponent<UILeaderboardViewController>();
        view.Online = online;
        view.Services = services;
        var listArea = UIBuilder.Rect(root, new Vector2(10, 10), "ListArea");
        listArea.Stretch(0, 0, 0, PinnedHeight + 12);
        view.List = UIBuilder.RecycledList(listArea, (_, p) => UILeaderboardUser.Build(p, online), view.BindRow, "List");
        view.List.RowHeight = _ => UILeaderboardUser.Height;
        view.List.PaddingTop = 8f;
        view.TxtEmpty = UIBuilder.Text(listArea, Localization.Get("LEADERBOARD_EMPTY"), 34, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.6f)).Size(600, 120).Named("Empty");
        // The player's own row, on a lighter band.
        var band = UIBuilder.Image(root, Color.White.WithAlpha(0.12f), new Vector2(10, PinnedHeight), 0, "PinnedBand");
        band.Rect.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, PinnedHeight));
        band.RaycastTarget = false;
        var pinned = UILeaderboardUser.Build(band.Transform, online, "Pinned");
        pinned.Named("Pinned").Stretch(0, 0, 10, 10);
        view.Pinned = pinned.GetComponent<UILeaderboardUser>();
        view.BtnLogin = UIBuilder.Button(band, Localization.Get("SIGN_IN"), () =>
        {
            UIButton.ClickSound?.Invoke();
            view.Services.StartLogin();
        }, ButtonStyle.Primary, new Vector2(480, 116)).Named("ButtonLogin");
        view.BtnLogin.PlaySound = false;
        return view;
    }

    private void BindRow(UIRect row, int index)
    {
        if (index < _top.Count) row.GetComponent<UILeaderboardUser>()?.SetUp(_top[index], Cache, Services.PictureFile);
    }
}
