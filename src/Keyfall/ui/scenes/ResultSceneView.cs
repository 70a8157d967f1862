/*
 * Lays out the result screen and hands its widgets to the result controller. Build creates the
 * controller early, then makes each part in turn, from the balances at the top to the buttons at
 * the bottom, and stores the ones that change in the controller's fields. It fills in no results
 * itself: texts start empty or at zero, and the values are left to the controller and the resource
 * bar. Buttons are bound directly to controller methods, so the controller has to exist before
 * they are made.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Services;

using Keyfall.UI;

namespace Keyfall.UI.Scenes;

/// <summary>The result screen: the run's score and stars, the rewards, and the ways on.</summary>
public static class ResultSceneView
{
    /// <summary>Where play again and the next song stand (from the bottom centre), whatever the run earned.</summary>
    public static readonly Vector2 ReplayAt = new(-250, 230);
    /// <summary>
    /// Mirrors ReplayAt across the centre line, at the same height. Centres 500 apart with buttons
    /// 460 wide leave a gap of 40, so a wider WaysOnSize needs these two moved as well.
    /// </summary>
    public static readonly Vector2 NextSongAt = new(250, 230);
    public static readonly Vector2 WaysOnSize = new(460, 150);

    /// <summary>
    /// Runs once for the scene. Widgets that share a place, such as the two effects and the two
    /// best-score lines, are created together here and depend on later code to show one at a time.
    /// </summary>
    public static void Build(Scene scene)
    {
        var engine = GameEngine.Require;
        engine.Camera.Position = Vector2.Zero;
        engine.Camera.OrthographicSize = 3.6f;
        SceneArt.Background();
        // The scene's board gives the advert banner its room.
        var canvas = UIBannerController.Around(UIBuilder.Canvas("Canvas"), out _);
        var ctrl = new GameObject("GameResultController").AddComponent<GameResultController>();

        // Balances along the top.
        var bar = canvas.AddComponent<ResultResourceBar>();
        bar.Init(canvas);
        // Holds the level badge, the experience bar and the balance pills. The bar component
        // itself sits on the canvas and gets references to these pieces below.
        var top = UIBuilder.Rect(canvas, new Vector2(984, 110), "ResourceBar").Anchored(Anchor.Top).At(0, -UIStyle.Margin);
        var level = UIBuilder.Image(top, UIStyle.Accent, new Vector2(96, 96), 0, "Level").Anchored(Anchor.Left).At(48, 0);
        level.Shape = ShapeKind.Circle;
        level.RaycastTarget = false;
        bar.LevelIcon = level.Rect;
        bar.TxtLevel = UIBuilder.Text(level, "1", 44, FontWeight.ExtraBold, UIStyle.TextLight).Fill();
        bar.ExpBar = UIBuilder.ProgressBar(top, new Vector2(180, 16), UIStyle.Accent, Color.White.WithAlpha(0.18f)).Anchored(Anchor.Left).At(200, 0);
        // Builds one balance pill at an offset from the right edge. It returns the number's text
        // and gives out the icon's rectangle, because the bar keeps both. The text's left inset of
        // 80 keeps the number clear of the icon.
        UIText Balance(IconKind kind, float x, out UIRect icon)
        {
            var pill = UIBuilder.Image(top, Color.White.WithAlpha(0.1f), new Vector2(250, 80), 40, kind + "Pill").Anchored(Anchor.Right).At(x, 0);
            pill.RaycastTarget = false;
            icon = UIBuilder.Icon(pill, kind, 64).Anchored(Anchor.Left).At(44, 0).Rect;
            return UIBuilder.Text(pill, "0", 40, FontWeight.Bold, UIStyle.TextLight, TextAlign.Right).Fill(80, 24);
        }
        bar.TxtDiamond = Balance(IconKind.Diamond, 0, out var diamondIcon);
        bar.DiamondIcon = diamondIcon;
        // The diamond pill stands at 0 and is 250 wide, so -270 puts the coin pill to its left
        // with a gap of 20.
        bar.TxtCoin = Balance(IconKind.Coin, -270, out var coinIcon);
        bar.CoinIcon = coinIcon;
        // Assigned once the bar has all its references, so the controller does not receive a
        // half-filled one.
        ctrl.ResourceBar = bar;

        ctrl.TxtSongName = UIBuilder.Text(canvas, "", 56, FontWeight.Bold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -230).Size(960, 80).Named("SongName");
        // The star and crown effects stand in the same place. The crown is switched off below, so
        // the star is the one shown at first.
        ctrl.FxStar = FXEndGame.Build(canvas, IconKind.Star, "FXStar").Anchored(Anchor.Top).At(0, -440);
        ctrl.FxCrown = FXEndGame.Build(canvas, IconKind.Crown, "FXCrown").Anchored(Anchor.Top).At(0, -440);
        ctrl.FxCrown.GameObject.SetActive(false);
        ctrl.TxtScore = UIBuilder.Text(canvas, "0", 160, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -620).Size(900, 200).Named("Score");
        // Shares its position with the best-score line below. Both start empty, and filling both
        // at once would print one over the other.
        ctrl.TxtNewBest = UIBuilder.Text(canvas, "", 44, FontWeight.ExtraBold, UIStyle.Gold).Anchored(Anchor.Top).At(0, -810).Size(900, 64).Named("NewBest");
        ctrl.TxtBestScore = UIBuilder.Text(canvas, "", UIStyle.BodySize, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.7f)).Anchored(Anchor.Top).At(0, -810).Size(900, 60).Named("BestScore");

        // The rewards of the run.
        var panel = UIBuilder.Image(canvas, Color.White.WithAlpha(0.1f), new Vector2(760, 150), 75, "RewardPanel").Anchored(Anchor.Top).At(0, -900);
        panel.RaycastTarget = false;
        // The controller gets the panel's rectangle as well as the two amounts inside it, so it
        // can address the reward block as a whole.
        ctrl.RewardPanel = panel.Rect;
        UIBuilder.Icon(panel, IconKind.Star, 64, UIStyle.Cyan).At(-290, 0);
        // The "+0" texts are placeholders that show the format. A left pivot keeps the start of
        // the amount beside its icon however many digits it has.
        ctrl.TxtExpAdded = UIBuilder.Text(panel, "+0 XP", 48, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Pivot(0, 0.5f).At(-240, 0).Size(260, 80).Named("ExpAdded");
        UIBuilder.Icon(panel, IconKind.Coin, 64).At(90, 0);
        ctrl.TxtCoinAdded = UIBuilder.Text(panel, "+0", 48, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Pivot(0, 0.5f).At(140, 0).Size(220, 80).Named("CoinAdded");

        // The run again, as it was played.
        ctrl.BtnWatch = UIBuilder.Button(canvas, Localization.Get("WATCH"), ctrl.OnWatchButton, ButtonStyle.Ghost, new Vector2(300, 96)).Anchored(Anchor.Top).At(0, -1060).Named("ButtonWatch");
        ctrl.BtnWatch.PlaySound = false;

        // A song to try next.
        var card = UIBuilder.Image(canvas, Color.White.WithAlpha(0.08f), new Vector2(984, 232), 36, "SongCard").Anchored(Anchor.Bottom).At(0, 420);
        card.RaycastTarget = false;
        // The card is passed as a whole too, next to its name, author and play button. The name
        // and author start empty, as the suggested song is not known here.
        ctrl.SongCard = card.Rect;
        UIBuilder.Text(card, Localization.Get("YOU_MAY_LIKE"), 30, FontWeight.SemiBold, UIStyle.Gold, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(48, 64).Size(600, 44);
        ctrl.TxtSongCardName = UIBuilder.Text(card, "", 46, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(48, 8).Size(600, 64);
        ctrl.TxtSongCardAuthor = UIBuilder.Text(card, "", 32, FontWeight.Regular, UIStyle.TextLight.WithAlpha(0.65f), TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(48, -52).Size(600, 50);
        // The play button's callback supplies an argument that is dropped, since the controller's
        // method takes none.
        ctrl.CardPlay = SongPlayButton.Build(card, new Vector2(220, 110), _ => ctrl.OnSongCardPlay(), "CardPlay").Anchored(Anchor.Right).At(-40, 0);

        // The ways on, each always in its own place: play again on the left, the next song on the
        // right (the one the run suggests is highlighted), home below them.
        ctrl.BtnMain = UIBuilder.Button(canvas, Localization.Get("REPLAY"), ctrl.OnButtonMainFunction, ButtonStyle.Ghost, WaysOnSize).Anchored(Anchor.Bottom).At(ReplayAt.X, ReplayAt.Y).Named("ButtonMain");
        ctrl.BtnMain.PlaySound = false;
        // Starts in the same ghost style as play again, so neither choice stands out until a
        // highlight is applied.
        ctrl.BtnOther = UIBuilder.Button(canvas, Localization.Get("NEXT_SONG"), ctrl.OnButtonAnotherFunction, ButtonStyle.Ghost, WaysOnSize).Anchored(Anchor.Bottom).At(NextSongAt.X, NextSongAt.Y).Named("ButtonOther");
        ctrl.BtnOther.PlaySound = false;
        ctrl.BtnHome = UIBuilder.Button(canvas, Localization.Get("HOME"), ctrl.OnHomeButton, ButtonStyle.Ghost, new Vector2(300, 116)).Anchored(Anchor.Bottom).At(0, 80).Named("ButtonHome");
        ctrl.BtnHome.PlaySound = false;
    }
}
