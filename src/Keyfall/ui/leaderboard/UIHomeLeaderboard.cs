/*
 * Two home cards that show up to three board rows around the player, one for the all-time board
 * and one for the battle board. Both read on a worker task, turn the expected failures into an
 * empty list, and go back through MainLoop to fill the rows; an empty list shows the player alone
 * with rank "?". The all-time card reads again when enabled or after a sign-in and can swap its
 * rows for a sign-in block, while the battle card fills from Start. Each card keeps its own
 * picture cache and takes its services from the running game unless given some.
 */
using System.Numerics;
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI.Leaderboard;

/// <summary>
/// The home's all-time panel: the player's neighbourhood on the board (never the first or the last entry
/// as a neighbour), or, signed out, the sign-in block. Its button opens the leaderboard board.
/// </summary>
public sealed class UIHomeLeaderboard : Component
{
    /// <summary>
    /// Slots from top to bottom, empty until Build fills them, which is why ShowRows uses null
    /// checks.
    /// </summary>
    public readonly UILeaderboardUser?[] Rows = new UILeaderboardUser?[3];
    public UIRect? LoginBlock, RowsBlock;
    public UIButton? Button;

    /// <summary>
    /// Kept because removing a listener needs the same delegate that was registered; a new lambda
    /// would not match.
    /// </summary>
    private Action<object?>? _onLoggedIn;
    private AvatarCache? _cache;
    /// <summary>
    /// Numbers the signed-in showings, so a late answer can be told from the latest one.
    /// </summary>
    private int _shows;

    public LeaderboardServices? Services { get; set; }

    /// <summary>
    /// Made on first use and then kept; after Services is set to null, the next use makes them
    /// again.
    /// </summary>
    private LeaderboardServices S => Services ??= LeaderboardServices.FromGame();

    /// <summary>Opens the board; set by the host (the home board's way of opening it).</summary>
    public Action<LeaderboardServices>? OpenBoard;

    /// <summary>The rows shown now (rank, id), for checks.</summary>
    public IEnumerable<(string Rank, string Id)> Shown =>
        Rows.Where(r => r is not null && r.GameObject.ActiveSelf).Select(r => (r!.TxtRank!.Text, r.Row.Id));

    protected override void OnEnable()
    {
        _onLoggedIn ??= _ => Show();
        EventDispatcher.Instance.RegisterListener(EventID.SocialIsLoggedIn, _onLoggedIn);
        Show();
    }

    protected override void OnDisable()
    {
        // The dispatcher may already be gone during shutdown, so it is asked for only while it
        // exists.
        if (_onLoggedIn is not null && EventDispatcher.HasInstance) EventDispatcher.Instance.RemoveListener(EventID.SocialIsLoggedIn, _onLoggedIn);
        _cache?.Clear();
    }

    /// <summary>Signed in: the rows (the neighbourhood read, else the stored copy); else the sign-in block.</summary>
    public void Show()
    {
        var logged = S.IsLoggedIn();
        LoginBlock?.GameObject.SetActive(!logged);
        RowsBlock?.GameObject.SetActive(logged);
        if (!logged) return;
        // If showing 1 is still reading when showing 2 starts, the counter stands at 2 and the
        // answer to 1 is dropped, even if it arrives last.
        var show = ++_shows;
        if (S.Boards is not { } boards)
        {
            ShowRows(Leaderboards.HomeRowsFrom(null, S.PlayerId()));
            return;
        }
        // Taken before the task starts, so the worker does not read S, which might build the
        // services there.
        var loop = S.MainLoop;
        _ = Task.Run(async () =>
        {
            List<(int Rank, UserScore Row)> rows;
            // A failed request, file read or invalid state gives an empty list, which ShowRows
            // turns into the player's own row.
            try { rows = await boards.HomeRowsAsync().ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException) { rows = new(); }
            // Components are touched only inside this callback, which the running game queues on
            // its dispatcher.
            loop(() =>
            {
                // Only the latest showing counts; the panel may have gone meanwhile.
                if (show == _shows && !_isDestroyed) ShowRows(rows);
            });
        });
    }

    /// <summary>The rows, or the player alone with rank "?" when the player is on no board.</summary>
    public void ShowRows(List<(int Rank, UserScore Row)> rows)
    {
        _cache ??= S.NewAvatarCache();
        if (rows.Count == 0)
        {
            var own = S.Own();
            // An empty picture path is passed as null, the same as having none.
            Rows[0]?.SetUp(LeaderboardRow.Of(own, 0) with { Name = "Me" }, _cache, S.PictureFile, S.OwnAvatar() is { Length: > 0 } mine ? mine : null);
            // Comes after SetUp, so the question mark replaces whatever that shows for the unknown
            // rank 0.
            if (Rows[0]?.TxtRank is { } t) t.Text = "?";
            Rows[0]?.GameObject.SetActive(true);
            // The other rows may still hold players from an earlier showing.
            for (var i = 1; i < Rows.Length; i++) Rows[i]?.GameObject.SetActive(false);
            return;
        }
        for (var i = 0; i < Rows.Length; i++)
        {
            // With two entries, rows 0 and 1 are filled and row 2 is hidden; entries beyond the
            // third are not shown.
            var on = i < rows.Count;
            Rows[i]?.GameObject.SetActive(on);
            if (on) Rows[i]?.SetUp(LeaderboardRow.Of(rows[i].Row, rows[i].Rank), _cache, S.PictureFile);
        }
    }

    public void OnButton()
    {
        // Build turns off the button's own sound, so the click is played here, once, whether the
        // board or the sign-in follows.
        UIButton.ClickSound?.Invoke();
        if (S.IsLoggedIn()) (OpenBoard ?? (s => UILeaderboardController.Open(s)))(S);
        else S.StartLogin();
    }

    public static UIHomeLeaderboard Build(UIParent parent, LeaderboardServices? services = null)
    {
        var card = HomePanel(parent, "HomeLeaderboard", Localization.Get("LEADERBOARD"), IconKind.Leaderboard, UIStyle.Accent);
        var panel = card.AddComponent<UIHomeLeaderboard>();
        panel.Services = services;
        panel.RowsBlock = UIBuilder.Rect(card, new Vector2(10, 10), "Rows");
        panel.RowsBlock.Stretch(16, 16, 92, 120);
        for (var i = 0; i < 3; i++)
        {
            var row = UILeaderboardUser.BuildCompact(panel.RowsBlock, false, "Row" + (i + 1));
            // Each row hangs from the top edge, one compact height plus a gap of 8 below the one
            // before.
            row.GetComponent<UIRect>()!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * (UILeaderboardUser.CompactHeight + 8)), new Vector2(0, UILeaderboardUser.CompactHeight));
            panel.Rows[i] = row;
            row.GameObject.SetActive(false);
        }
        panel.LoginBlock = UIBuilder.Rect(card, new Vector2(10, 10), "LoginBlock");
        // Covers the same area as the rows; Show switches on one block and switches off the other.
        panel.LoginBlock.Stretch(24, 24, 92, 120);
        var text = UIBuilder.Text(panel.LoginBlock, Localization.Get("LEADERBOARD_SIGN_IN_TEXT"), 30, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.7f)).Anchored(Anchor.Center).Size(400, 200);
        text.Valign = TextVAlign.Middle;
        panel.Button = UIBuilder.Button(card, Localization.Get("OPEN"), panel.OnButton, ButtonStyle.Ghost, new Vector2(260, 88)).Anchored(Anchor.Bottom).At(0, 20).Named("ButtonHomeLeaderboard");
        panel.Button.PlaySound = false;
        // Enabled before its parts were made: shown again now that they are.
        panel.Show();
        return panel;
    }

    /// <summary>A panel card with its title and icon.</summary>
    internal static UIImage HomePanel(UIParent parent, string name, string title, IconKind icon, Color tint)
    {
        // The 10 by 10 size is only a start: neither Build here sizes or places the card, so the
        // host has to.
        var card = UIBuilder.Image(parent, Color.White.WithAlpha(0.08f), new Vector2(10, 10), UIStyle.CardRadius, name);
        var disc = UIBuilder.Image(card, tint, new Vector2(60, 60), 0, "Icon").Anchored(Anchor.TopLeft).At(24, -18);
        disc.Shape = ShapeKind.Circle;
        disc.RaycastTarget = false;
        UIBuilder.Icon(disc, icon, 36, Color.White);
        var t = UIBuilder.Text(card, title, 34, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(98, -26).Size(340, 48).Named("Title");
        t.Wrap = false;
        return card;
    }
}

/// <summary>
/// The home's battle panel: the player's neighbourhood on the stored battle board, each row with the wins;
/// filled once when started. Its ranking button opens the battle board.
/// </summary>
public sealed class UIHomeLeaderboardOnlineController : Component
{
    public readonly UILeaderboardUser?[] Rows = new UILeaderboardUser?[3];
    public UIButton? BtnRanking;

    private AvatarCache? _cache;

    public LeaderboardServices? Services { get; set; }

    private LeaderboardServices S => Services ??= LeaderboardServices.FromGame();

    /// <summary>
    /// Counts only rows switched on; each of them must have its rank text, as the expression does
    /// not check for it.
    /// </summary>
    public IEnumerable<(string Rank, string Id)> Shown =>
        Rows.Where(r => r is not null && r.GameObject.ActiveSelf).Select(r => (r!.TxtRank!.Text, r.Row.Id));

    /// <summary>
    /// Build does not call Fill itself, so this relies on Start running after Build has set the
    /// services and the rows.
    /// </summary>
    protected internal override void Start() => Fill();

    protected override void OnDisable() => _cache?.Clear();

    /// <summary>The player's neighbourhood (read around the player, else from the stored copy), else the player alone with rank "?".</summary>
    public void Fill()
    {
        if (S.Boards is not { } boards)
        {
            // Without a boards client the empty list leads straight to the player's own row.
            ShowRows(new());
            return;
        }
        // Read here and not in the task, so the services are made on the calling thread.
        var loop = S.MainLoop;
        _ = Task.Run(async () =>
        {
            List<(int Rank, UserLeaderboardOnlineDataModel Row)> rows;
            // The listed failures end as an empty list, so the card still shows the player when
            // the board cannot be read.
            try { rows = await boards.HomeOnlineRowsAsync().ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException) { rows = new(); }
            loop(() =>
            {
                // Needs no counter like the all-time card's, since Start asks once; only a card
                // destroyed during the read must be left alone.
                if (!_isDestroyed) ShowRows(rows);
            });
        });
    }

    public void ShowRows(List<(int Rank, UserLeaderboardOnlineDataModel Row)> rows)
    {
        _cache ??= S.NewAvatarCache();
        if (rows.Count == 0)
        {
            var own = S.OwnOnline();
            // Nothing is fetched for an empty id.
            Rows[0]?.SetUp(LeaderboardRow.Of(own, 0) with { Name = "Me", Id = S.PlayerId() }, _cache, S.PictureFile);
            // Set after SetUp, which received rank 0, so that "?" is what remains.
            if (Rows[0]?.TxtRank is { } t) t.Text = "?";
            Rows[0]?.GameObject.SetActive(true);
            for (var i = 1; i < Rows.Length; i++) Rows[i]?.GameObject.SetActive(false);
            return;
        }
        for (var i = 0; i < Rows.Length; i++)
        {
            // Slots without an entry are switched off, so a shorter list leaves no old rows
            // standing.
            var on = i < rows.Count;
            Rows[i]?.GameObject.SetActive(on);
            if (on) Rows[i]?.SetUp(LeaderboardRow.Of(rows[i].Row, rows[i].Rank), _cache, S.PictureFile);
        }
    }

    public void OnButtonRanking()
    {
        // Played by hand because Build silences the button; with both, the click would sound
        // twice.
        UIButton.ClickSound?.Invoke();
        UIPopupLeaderboardOnline.Open(S);
    }

    public static UIHomeLeaderboardOnlineController Build(UIParent parent, LeaderboardServices? services = null)
    {
        var card = UIHomeLeaderboard.HomePanel(parent, "HomeLeaderboardOnline", Localization.Get("BATTLE_LEADERBOARD"), IconKind.Globe, UIStyle.Violet);
        var panel = card.AddComponent<UIHomeLeaderboardOnlineController>();
        panel.Services = services;
        var block = UIBuilder.Rect(card, new Vector2(10, 10), "Rows");
        block.Stretch(16, 16, 92, 120);
        for (var i = 0; i < 3; i++)
        {
            var row = UILeaderboardUser.BuildCompact(block, true, "Row" + (i + 1));
            row.GetComponent<UIRect>()!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * (UILeaderboardUser.CompactHeight + 8)), new Vector2(0, UILeaderboardUser.CompactHeight));
            panel.Rows[i] = row;
            // Hidden until ShowRows has data, so no empty rows appear during the read.
            row.GameObject.SetActive(false);
        }
        panel.BtnRanking = UIBuilder.Button(card, Localization.Get("RANKING"), panel.OnButtonRanking, ButtonStyle.Ghost, new Vector2(260, 88)).Anchored(Anchor.Bottom).At(0, 20).Named("ButtonRanking");
        panel.BtnRanking.PlaySound = false;
        return panel;
    }
}
