/*
 * Builds the profile side board and fills it with the player's current figures. Build creates the
 * whole layout once, hands the texts to the component and leaves the board switched off. Enabling
 * it runs Refresh, which reads the profile, the high scores and the song ownership anew. Nothing
 * here listens for changes, so a figure that changes while the board is open stays old until
 * Refresh is called again.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.UI.Bar;

namespace Keyfall.UI.Home;

/// <summary>
/// The profile board: the player's name (or "Guest"), avatar, sign-in (or sign-out), total stars
/// and crowns, battle wins, songs owned, and the experience towards the next level.
/// </summary>
public sealed class UIProfileManager : Component
{
    /// <summary>
    /// Filled in by Build. Refresh checks each for null, so a board with only some of them still
    /// works.
    /// </summary>
    public UIPlayerAvatar? Avatar;
    public UIText? TxtName, TxtStars, TxtCrowns, TxtWins, TxtSongs, TxtExp, TxtLevel;
    public UIProgressBar? ExpBar;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        // Without a profile the board keeps what it shows, at first the placeholders from Build
        // such as "Guest" and "0/0".
        if (!ProfileManager.HasInstance) return;
        var p = ProfileManager.Instance;
        Avatar?.Show(p.GetUserAvatar());
        if (TxtName is not null) TxtName.Text = string.IsNullOrEmpty(p.Name) ? "Guest" : p.Name;
        if (TxtStars is not null) TxtStars.Text = HighScoreManager.GetTotalStar().ToString(CultureInfo.InvariantCulture);
        if (TxtCrowns is not null) TxtCrowns.Text = HighScoreManager.GetTotalCrown().ToString(CultureInfo.InvariantCulture);
        if (TxtWins is not null) TxtWins.Text = p.WinCount.ToString(CultureInfo.InvariantCulture);
        if (TxtSongs is not null) TxtSongs.Text = OwnedSongs().ToString(CultureInfo.InvariantCulture);
        if (TxtExp is not null) TxtExp.Text = p.LevelProgressText;
        if (TxtLevel is not null) TxtLevel.Text = Localization.Get("LEVEL") + " " + p.Level.ToString(CultureInfo.InvariantCulture);
        if (ExpBar is not null) ExpBar.Value = p.LevelProgress;
    }

    /// <summary>Catalogue songs the player can play (each counted once).</summary>
    public static int OwnedSongs()
    {
        // A set of IDs, because the catalogue may list a song more than once: entries 1, 2, 2, 3
        // with 2 and 3 owned give 2. The whole catalogue is walked on each call and nothing is
        // kept between calls.
        var owned = new HashSet<int>();
        var own = SongOwnership.Current;
        foreach (var s in GameManager.Instance.StoreData.AllSongs())
            if (own.IsOwnSong(s)) owned.Add(s.ID);
        return owned.Count;
    }

    public static UIRect Build(UIRect canvas, UIUserDisplay bar)
    {
        var board = UIBuilder.Rect(canvas, new Vector2(820, 10), "BoardProfile");
        // Anchors the board to the left edge over the full height of the canvas. The height of 0
        // adds nothing to that stretch and replaces the 10 given at creation.
        board.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(820, 0));
        var panel = board.AddComponent<UIImage>();
        panel.Color = Color.FromHex("#161a38");
        panel.GradientBottom = Color.FromHex("#2a1d52");
        panel.Shadow = 30f;
        board.AddComponent<UIFocusScope>();
        var ctrl = board.AddComponent<UIProfileManager>();

        // Closing is left to the bar, whose handler is passed in; this class has no close method
        // of its own.
        UIBuilder.IconButton(board, IconKind.Close, bar.OffBoardProfile, 96, Color.White.WithAlpha(0.12f), Color.White).Anchored(Anchor.TopRight).At(-36, -64).Named("ButtonCloseProfile");
        var av = new GameObject("Avatar", board.Transform).AddComponent<UIPlayerAvatar>();
        av.Build(220);
        av.Anchored(Anchor.Top).At(0, -150);
        ctrl.Avatar = av;
        ctrl.TxtName = UIBuilder.Text(board, "Guest", 56, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -400).Size(720, 80).Named("Name");
        ctrl.TxtLevel = UIBuilder.Text(board, "", 36, FontWeight.SemiBold, UIStyle.Gold).Anchored(Anchor.Top).At(0, -470).Size(720, 50).Named("LevelText");
        ctrl.ExpBar = UIBuilder.ProgressBar(board, new Vector2(600, 22), UIStyle.Cyan, Color.White.WithAlpha(0.15f)).Anchored(Anchor.Top).At(0, -530);
        ctrl.TxtExp = UIBuilder.Text(board, "0/0", 32, FontWeight.Bold, UIStyle.TextLight.WithAlpha(0.75f)).Anchored(Anchor.Top).At(0, -575).Size(600, 50).Named("Exp");
        // The account: sign in while not signed in, sign out once signed in, and whether the progress is backed up.
        var social = board.AddComponent<UISocial>();
        social.StatusText = UIBuilder.Text(board, "", 30, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.7f), name: "Backup").Anchored(Anchor.Top).At(0, -630).Size(720, 44);
        social.StatusText.Wrap = false;
        // Sign-in and sign-out have the same place and size, so just one of them may be visible at
        // a time. Both are handed to UISocial along with the status text.
        social.BtnLogin = UIBuilder.Button(board, Localization.Get("SIGN_IN"), social.OnLogin, ButtonStyle.Primary, new Vector2(520, 110)).Anchored(Anchor.Top).At(0, -700).Named("ButtonLogin");
        social.BtnLogout = UIBuilder.Button(board, Localization.Get("SIGN_OUT"), social.OnLogout, ButtonStyle.Ghost, new Vector2(520, 110)).Anchored(Anchor.Top).At(0, -700).Named("ButtonLogout");

        // Makes one statistic cell and returns its number text, not the cell, so that Refresh can
        // write to it. The caption is looked up here once, so it keeps the language in use when
        // the board was built.
        UIText Stat(int i, IconKind icon, string term)
        {
            // Two columns, filled row by row: even i goes left and odd i right, and the integer
            // division i / 2 gives the row. For i = 3 that is x = 180 and y = -860 - 1 * 220 =
            // -1080.
            var cell = UIBuilder.Image(board, Color.White.WithAlpha(0.07f), new Vector2(340, 190), 32, "Stat" + i)
                .Anchored(Anchor.Top).At(i % 2 == 0 ? -180 : 180, -860 - i / 2 * 220);
            cell.RaycastTarget = false;
            UIBuilder.Icon(cell, icon, 64).Anchored(Anchor.Top).At(0, -24);
            var value = UIBuilder.Text(cell, "0", 52, FontWeight.ExtraBold, UIStyle.TextLight).At(0, -18).Size(300, 64);
            UIBuilder.Text(cell, Localization.Get(term), 28, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.6f)).Anchored(Anchor.Bottom).At(0, 18).Size(300, 40);
            return value;
        }
        // The index sets only the position in the grid; two cells with the same index would lie on
        // top of each other.
        ctrl.TxtStars = Stat(0, IconKind.Star, "TOTAL_STARS");
        ctrl.TxtCrowns = Stat(1, IconKind.Crown, "TOTAL_CROWNS");
        ctrl.TxtWins = Stat(2, IconKind.Trophy, "WINS");
        ctrl.TxtSongs = Stat(3, IconKind.Music, "OWNED_SONGS");
        // Left off so that opening the board enables it, and OnEnable then replaces the
        // placeholders with real figures.
        board.GameObject.SetActive(false);
        return board;
    }
}
