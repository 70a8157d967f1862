/*
 * Builds the battle result scene and shows what its controller reports. Build sets up the camera,
 * canvas and controller, gives the controller the screen as its view, then has the screen create
 * its widgets. After that the controller pushes data in through ShowRows, ShowPot and ShowCup, and
 * the buttons call back into the controller. The four rows and the cup popup are made once and
 * refilled in place, so the screen's Build must have run before ShowRows is called.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Online;
using Keyfall.Services;
using Keyfall.UI;

namespace Keyfall.UI.Scenes;

/// <summary>The battle result (scene 5): the ranked rows, the pot, the cup, and the ways on.</summary>
public static class OnlineResultView
{
    public static void Build(Scene scene)
    {
        var engine = GameEngine.Require;
        engine.Camera.Position = Vector2.Zero;
        engine.Camera.OrthographicSize = 3.6f;
        SceneArt.Background();
        // The scene's board gives the advert banner its room.
        var canvas = UIBannerController.Around(UIBuilder.Canvas("Canvas"), out _);
        var ctrl = new GameObject("ResultGameOnlineController").AddComponent<ResultGameOnlineController>();
        var screen = canvas.AddComponent<OnlineResultScreen>();
        // The view is attached before its widgets exist, so ShowRows must wait until screen.Build
        // below has filled the Rows array.
        ctrl.View = screen;
        screen.Build(canvas, ctrl);
    }
}

/// <summary>One row of the result: rank, picture, name, score, the "out" mark and the stake line.</summary>
public sealed class UIResultOnlineItem : Component
{
    /// <summary>
    /// Indexed by zero-based rank: gold, silver, bronze, then a grey for fourth. The cup popup
    /// reads the same table, so it needs at least four entries.
    /// </summary>
    public static readonly Color[] RankColors = [UIStyle.Gold, Color.FromHex("#d7dbe6"), Color.FromHex("#e0a070"), Color.FromHex("#8a8ea6")];

    public UIText? TxtRank;
    public UIImage? Badge;
    public UIAvatar? Avatar;
    public UIText? TxtName;
    public UIText? TxtScore;
    public UIText? TxtOut;
    public UIText? TxtStake;
    public UIImage? Card;

    /// <summary>
    /// Creates the row for a zero-based position, which must be 0 to 3 because the badge reads
    /// RankColors without a clamp. Rows are 200 high and 220 apart, so positions 0, 1, 2 and 3 sit
    /// at -450, -670, -890 and -1110 with a gap of 20 between them.
    /// </summary>
    public static UIResultOnlineItem Build(UIParent parent, int position)
    {
        var row = UIBuilder.Image(parent, Color.White.WithAlpha(0.08f), new Vector2(984, 200), 40, "ResultRow" + position).Anchored(Anchor.Top).At(0, -(450 + position * 220));
        row.RaycastTarget = false;
        var item = row.AddComponent<UIResultOnlineItem>();
        item.Card = row;
        item.Badge = UIBuilder.Image(row, RankColors[position], new Vector2(96, 96), 0, "Badge").Anchored(Anchor.Left).At(80, 0);
        item.Badge.Shape = ShapeKind.Circle;
        item.Badge.RaycastTarget = false;
        item.TxtRank = UIBuilder.Text(row, (position + 1).ToString(CultureInfo.InvariantCulture), 48, FontWeight.ExtraBold, UIStyle.TextDark).Anchored(Anchor.Left).At(80, 0).Size(96, 96).Named("Rank");
        item.Avatar = UIAvatar.Build(row, 124).Anchored(Anchor.Left).At(196, 0).GetComponent<UIAvatar>();
        item.TxtName = UIBuilder.Text(row, "", 42, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(340, 28).Size(360, 60).Named("Name");
        item.TxtName.Wrap = false;
        item.TxtStake = UIBuilder.Text(row, "", 34, FontWeight.Bold, UIStyle.Gold, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(340, -34).Size(300, 50).Named("Stake");
        item.TxtOut = UIBuilder.Text(row, Localization.Get("OUT"), 30, FontWeight.ExtraBold, UIStyle.Accent).Anchored(Anchor.Right).At(-260, 0).Size(140, 50).Named("Out");
        item.TxtScore = UIBuilder.Text(row, "0", 64, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Right).Anchored(Anchor.Right).Pivot(1, 0.5f).At(-50, 0).Size(220, 90).Named("Score");
        // Runs after the widgets are assigned, so a new row starts as an empty place instead of
        // showing the "0" score and the "out" mark it was built with.
        item.Clear(position);
        return item;
    }

    /// <summary>
    /// Fills the row from one result. It sets again each text, mark and colour that Clear changes,
    /// so a row can go from empty to occupied and back without keeping old data.
    /// </summary>
    public void Show(ResultRow row, int position)
    {
        GameObject.SetActive(true);
        Decorate(position);
        if (TxtName is not null) TxtName.Text = row.Name;
        if (TxtScore is not null) TxtScore.Text = row.Score.ToString(CultureInfo.InvariantCulture);
        TxtOut?.GameObject.SetActive(row.IsLost);
        if (TxtStake is not null)
        {
            TxtStake.Text = row.StakeLine;
            // The sign at the front of the ready-made stake line picks the colour: a line such as
            // "+10" turns gold, and one without a leading plus, an empty one included, is dimmed.
            TxtStake.Color = row.StakeLine.StartsWith('+') ? UIStyle.Gold : UIStyle.TextLight.WithAlpha(0.6f);
        }
        if (Avatar is not null)
        {
            // Bots are drawn from a portrait number and the IsMen flag, other players from the
            // index of a built-in avatar. The name goes along in both cases.
            if (row.IsBot) Avatar.ShowPortrait(row.IsMen, row.Portrait, row.Name);
            else Avatar.ShowBuiltIn(row.AvatarIndex, row.Name);
        }
        // The local player's row gets a stronger accent tint. The other branch is needed because
        // the same row may have been tinted by an earlier call.
        if (Card is not null) Card.Color = row.IsSelf ? UIStyle.Accent.WithAlpha(0.28f) : Color.White.WithAlpha(0.08f);
    }

    /// <summary>A place with nobody in it: only its rank.</summary>
    public void Clear(int position)
    {
        Decorate(position);
        if (TxtName is not null) TxtName.Text = "";
        if (TxtScore is not null) TxtScore.Text = "";
        if (TxtStake is not null) TxtStake.Text = "";
        TxtOut?.GameObject.SetActive(false);
        Avatar?.Clear();
        if (Card is not null) Card.Color = Color.White.WithAlpha(0.04f);
    }

    /// <summary>
    /// Sets what depends on the place alone, so Show and Clear share it and an empty place still
    /// carries its number.
    /// </summary>
    private void Decorate(int position)
    {
        if (TxtRank is not null) TxtRank.Text = (position + 1).ToString(CultureInfo.InvariantCulture);
        // The first three places keep a solid badge and the fourth is half transparent. The clamp
        // keeps the colour lookup in range if a larger position comes in, though the printed rank
        // would still follow the raw value.
        if (Badge is not null) Badge.Color = RankColors[Math.Clamp(position, 0, RankColors.Length - 1)].WithAlpha(position < 3 ? 1f : 0.5f);
    }
}

/// <summary>The cup of the local player's place.</summary>
public sealed class UIPopupOnlineResultCup : Component
{
    /// <summary>
    /// Indexed by zero-based place, in step with RankColors.
    /// </summary>
    public static readonly string[] Places = ["1st", "2nd", "3rd", "4th"];
    public UIText? TxtPlace;
    public UIIcon? Cup;
    public UIText? TxtPot;

    /// <summary>
    /// Builds the popup hidden. The caller supplies the action for the OK button, so the popup does
    /// not close itself.
    /// </summary>
    public static UIPopupOnlineResultCup Build(UIParent parent, Action close)
    {
        var dim = UIBuilder.Dim(parent, 0.55f, "CupPopup");
        var popup = dim.AddComponent<UIPopupOnlineResultCup>();
        var card = UIBuilder.Panel(dim, new Vector2(760, 840), "Card");
        popup.Cup = UIBuilder.Icon(card, IconKind.Crown, 280, UIStyle.Gold).Anchored(Anchor.Top).At(0, -70).Named("Cup");
        popup.TxtPlace = UIBuilder.Text(card, "", 110, FontWeight.ExtraBold, UIStyle.TextDark).Anchored(Anchor.Top).At(0, -370).Size(600, 140).Named("Place");
        popup.TxtPot = UIBuilder.Text(card, "", 42, FontWeight.Bold, UIStyle.TextMuted).Anchored(Anchor.Top).At(0, -520).Size(680, 64).Named("Pot");
        UIBuilder.Button(card, Localization.Get("OK"), close, ButtonStyle.Primary, new Vector2(420, 130)).Anchored(Anchor.Bottom).At(0, 60).Named("ButtonOk");
        dim.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Shows the cup for a zero-based place and replays the opening animation on each call. The win
    /// text is formatted with the amount paid, the loss text with the whole pot.
    /// </summary>
    public void Show(int place, int pot, bool won, int paid)
    {
        // Keeps both table lookups in range: place 0 gives "1st" with a crown, place 2 gives "3rd"
        // with a star, and a place of 5 would be shown as "4th".
        var i = Math.Clamp(place, 0, 3);
        if (TxtPlace is not null) TxtPlace.Text = Places[i];
        if (Cup is not null)
        {
            Cup.Kind = i == 0 ? IconKind.Crown : IconKind.Star;
            Cup.Color = UIResultOnlineItem.RankColors[i];
        }
        if (TxtPot is not null)
            TxtPot.Text = won ? string.Format(CultureInfo.InvariantCulture, Localization.Get("POT_WON"), paid) : string.Format(CultureInfo.InvariantCulture, Localization.Get("POT_LOST"), pot);
        GameObject.SetActive(true);
        // The scale is reset first because the last showing left it at 1, and the tween would then
        // have nothing to animate.
        Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
        Transform.DOScale(1f, 0.4f).SetEase(Ease.OutBack);
    }
}

/// <summary>
/// Implements the view the controller talks to, and keeps the controller so that it can read pot
/// and payout values when showing them.
/// </summary>
public sealed class OnlineResultScreen : Component, IOnlineResultView
{
    public readonly UIResultOnlineItem[] Rows = new UIResultOnlineItem[4];
    public UIText? TxtSong;
    public UIText? TxtPot;
    public UIPopupOnlineResultCup? CupPopup;
    private ResultGameOnlineController? _ctrl;

    public void Build(UIRect canvas, ResultGameOnlineController ctrl)
    {
        _ctrl = ctrl;
        UIBuilder.Text(canvas, Localization.Get("BATTLE_RESULT"), 64, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -110).Size(900, 90).Named("Title");
        var song = UIBuilder.Image(canvas, Color.White.WithAlpha(0.1f), new Vector2(984, 130), 40, "SongRow").Anchored(Anchor.Top).At(0, -260);
        song.RaycastTarget = false;
        TxtSong = UIBuilder.Text(song, GameSession.Current.CurrentSong?.Name ?? "", 44, FontWeight.Bold, UIStyle.TextLight).Fill(40, 40).Named("Song");
        for (var i = 0; i < Rows.Length; i++) Rows[i] = UIResultOnlineItem.Build(canvas, i);
        var pot = UIBuilder.Image(canvas, Color.White.WithAlpha(0.1f), new Vector2(520, 110), 55, "PotPill").Anchored(Anchor.Bottom).At(0, 430);
        pot.RaycastTarget = false;
        UIBuilder.Icon(pot, IconKind.Diamond, 64).Anchored(Anchor.Left).At(70, 0);
        TxtPot = UIBuilder.Text(pot, "", 42, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(152, 0).Size(350, 70).Named("Pot");
        UIBuilder.Button(canvas, Localization.Get("PLAY_AGAIN"), ctrl.OnContinueButton, ButtonStyle.Primary, new Vector2(460, 150)).Anchored(Anchor.Bottom).At(250, 230).Named("ButtonContinue");
        UIBuilder.Button(canvas, Localization.Get("HOME"), ctrl.OnExitButton, ButtonStyle.Ghost, new Vector2(460, 150)).Anchored(Anchor.Bottom).At(-250, 230).Named("ButtonExit");
        // The lambda reads CupPopup when OK is pressed, not now. The property is still null while
        // Build's arguments are evaluated, but is set by the time a press can happen.
        CupPopup = UIPopupOnlineResultCup.Build(canvas, () => CupPopup!.GameObject.SetActive(false));
    }

    /// <summary>
    /// Expects the list already in ranking order, since the index becomes the place. With three
    /// results, rows 0 to 2 are filled and row 3 is cleared; entries past the fourth are not shown.
    /// </summary>
    public void ShowRows(IReadOnlyList<ResultRow> list)
    {
        for (var i = 0; i < Rows.Length; i++)
        {
            if (i < list.Count) Rows[i].Show(list[i], i);
            else Rows[i].Clear(i);
        }
        // Until the game has ended the pot is taken from PotNow at each refresh. Once IsEndGame is
        // set this line leaves the text alone, so it does not overwrite the amount written by
        // ShowPot.
        if (TxtPot is not null && _ctrl is not null && !_ctrl.IsEndGame) TxtPot.Text = Localization.Get("POT") + " " + _ctrl.PotNow().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads Pot, Won and Paid from the controller at the moment of the call, so these must be
    /// settled before the cup is shown.
    /// </summary>
    public void ShowCup(int place)
    {
        if (_ctrl is null) return;
        CupPopup?.Show(place, _ctrl.Pot, _ctrl.Won, _ctrl.Paid);
    }

    public void ShowPot(int pot, bool won)
    {
        if (TxtPot is not null) TxtPot.Text = Localization.Get("POT") + " " + pot.ToString(CultureInfo.InvariantCulture);
    }
}
