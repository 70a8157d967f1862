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
        engine.Camera.position = Vector2.Zero;
        engine.Camera.orthographicSize = 3.6f;
        SceneArt.Background();
        var canvas = UIBuilder.Canvas("Canvas");
        var ctrl = new GameObject("ResultGameOnlineController").AddComponent<ResultGameOnlineController>();
        var screen = canvas.AddComponent<OnlineResultScreen>();
        ctrl.View = screen;
        screen.Build(canvas, ctrl);
    }
}

/// <summary>One row of the result: rank, picture, name, score, the "out" mark and the stake line.</summary>
public sealed class UIResultOnlineItem : Component
{
    public static readonly Color[] RankColors = [UIStyle.Gold, Color.FromHex("#d7dbe6"), Color.FromHex("#e0a070"), Color.FromHex("#8a8ea6")];

    public UIText? txtRank;
    public UIImage? badge;
    public UIAvatar? avatar;
    public UIText? txtName;
    public UIText? txtScore;
    public UIText? txtOut;
    public UIText? txtStake;
    public UIImage? card;

    public static UIResultOnlineItem Build(UIParent parent, int position)
    {
        var row = UIBuilder.Image(parent, Color.white.WithAlpha(0.08f), new Vector2(984, 200), 40, "ResultRow" + position).Anchored(Anchor.Top).At(0, -(450 + position * 220));
        row.raycastTarget = false;
        var item = row.AddComponent<UIResultOnlineItem>();
        item.card = row;
        item.badge = UIBuilder.Image(row, RankColors[position], new Vector2(96, 96), 0, "Badge").Anchored(Anchor.Left).At(80, 0);
        item.badge.shape = ShapeKind.Circle;
        item.badge.raycastTarget = false;
        item.txtRank = UIBuilder.Text(row, (position + 1).ToString(CultureInfo.InvariantCulture), 48, FontWeight.ExtraBold, UIStyle.TextDark).Anchored(Anchor.Left).At(80, 0).Size(96, 96).Named("Rank");
        item.avatar = UIAvatar.Build(row, 130).Anchored(Anchor.Left).At(160, 0).GetComponent<UIAvatar>();
        item.txtName = UIBuilder.Text(row, "", 42, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(310, 28).Size(380, 60).Named("Name");
        item.txtName.wrap = false;
        item.txtStake = UIBuilder.Text(row, "", 34, FontWeight.Bold, UIStyle.Gold, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(310, -34).Size(300, 50).Named("Stake");
        item.txtOut = UIBuilder.Text(row, Localization.Get("OUT"), 30, FontWeight.ExtraBold, UIStyle.Accent).Anchored(Anchor.Right).At(-260, 0).Size(140, 50).Named("Out");
        item.txtScore = UIBuilder.Text(row, "0", 64, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Right).Anchored(Anchor.Right).Pivot(1, 0.5f).At(-50, 0).Size(220, 90).Named("Score");
        item.Clear(position);
        return item;
    }

    public void Show(ResultRow row, int position)
    {
        gameObject.SetActive(true);
        Decorate(position);
        if (txtName is not null) txtName.text = row.Name;
        if (txtScore is not null) txtScore.text = row.score.ToString(CultureInfo.InvariantCulture);
        txtOut?.gameObject.SetActive(row.isLost);
        if (txtStake is not null)
        {
            txtStake.text = row.StakeLine;
            txtStake.color = row.StakeLine.StartsWith('+') ? UIStyle.Gold : UIStyle.TextLight.WithAlpha(0.6f);
        }
        if (avatar is not null)
        {
            if (row.IsBot) avatar.ShowPortrait(row.IsMen, row.Portrait, row.Name);
            else avatar.ShowBuiltIn(row.AvatarIndex, row.Name);
        }
        if (card is not null) card.color = row.IsSelf ? UIStyle.Accent.WithAlpha(0.28f) : Color.white.WithAlpha(0.08f);
    }

    /// <summary>A place with nobody in it: only its rank.</summary>
    public void Clear(int position)
    {
        Decorate(position);
        if (txtName is not null) txtName.text = "";
        if (txtScore is not null) txtScore.text = "";
        if (txtStake is not null) txtStake.text = "";
        txtOut?.gameObject.SetActive(false);
        avatar?.Clear();
        if (card is not null) card.color = Color.white.WithAlpha(0.04f);
    }

    private void Decorate(int position)
    {
        if (txtRank is not null) txtRank.text = (position + 1).ToString(CultureInfo.InvariantCulture);
        if (badge is not null) badge.color = RankColors[Math.Clamp(position, 0, RankColors.Length - 1)].WithAlpha(position < 3 ? 1f : 0.5f);
    }
}

/// <summary>The cup of the local player's place.</summary>
public sealed class UIPopupOnlineResultCup : Component
{
    public static readonly string[] Places = ["1st", "2nd", "3rd", "4th"];
    public UIText? txtPlace;
    public UIIcon? cup;
    public UIText? txtPot;

    public static UIPopupOnlineResultCup Build(UIParent parent, Action close)
    {
        var dim = UIBuilder.Dim(parent, 0.55f, "CupPopup");
        var popup = dim.AddComponent<UIPopupOnlineResultCup>();
        var card = UIBuilder.Panel(dim, new Vector2(760, 760), "Card");
        popup.cup = UIBuilder.Icon(card, IconKind.Crown, 300, UIStyle.Gold).Anchored(Anchor.Top).At(0, -230).Named("Cup");
        popup.txtPlace = UIBuilder.Text(card, "", 110, FontWeight.ExtraBold, UIStyle.TextDark).Anchored(Anchor.Top).At(0, -450).Size(600, 140).Named("Place");
        popup.txtPot = UIBuilder.Text(card, "", 44, FontWeight.Bold, UIStyle.TextMuted).Anchored(Anchor.Top).At(0, -560).Size(640, 64).Named("Pot");
        UIBuilder.Button(card, Localization.Get("OK"), close, ButtonStyle.Primary, new Vector2(420, 130)).Anchored(Anchor.Bottom).At(0, 60).Named("ButtonOk");
        dim.gameObject.SetActive(false);
        return popup;
    }

    public void Show(int place, int pot, bool won, int paid)
    {
        var i = Math.Clamp(place, 0, 3);
        if (txtPlace is not null) txtPlace.text = Places[i];
        if (cup is not null)
        {
            cup.kind = i == 0 ? IconKind.Crown : IconKind.Star;
            cup.color = UIResultOnlineItem.RankColors[i];
        }
        if (txtPot is not null)
            txtPot.text = won ? string.Format(CultureInfo.InvariantCulture, Localization.Get("POT_WON"), paid) : string.Format(CultureInfo.InvariantCulture, Localization.Get("POT_LOST"), pot);
        gameObject.SetActive(true);
        transform.localScale = new Vector3(0.3f, 0.3f, 1);
        transform.DOScale(1f, 0.4f).SetEase(Ease.OutBack);
    }
}

public sealed class OnlineResultScreen : Component, IOnlineResultView
{
    public readonly UIResultOnlineItem[] rows = new UIResultOnlineItem[4];
    public UIText? txtSong;
    public UIText? txtPot;
    public UIPopupOnlineResultCup? cupPopup;
    private ResultGameOnlineController? m_ctrl;

    public void Build(UIRect canvas, ResultGameOnlineController ctrl)
    {
        m_ctrl = ctrl;
        UIBuilder.Text(canvas, Localization.Get("BATTLE_RESULT"), 64, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -110).Size(900, 90).Named("Title");
        var song = UIBuilder.Image(canvas, Color.white.WithAlpha(0.1f), new Vector2(984, 130), 40, "SongRow").Anchored(Anchor.Top).At(0, -260);
        song.raycastTarget = false;
        txtSong = UIBuilder.Text(song, GameSession.Current.CurrentSong?.Name ?? "", 44, FontWeight.Bold, UIStyle.TextLight).Fill(40, 40).Named("Song");
        for (var i = 0; i < rows.Length; i++) rows[i] = UIResultOnlineItem.Build(canvas, i);
        var pot = UIBuilder.Image(canvas, Color.white.WithAlpha(0.1f), new Vector2(520, 110), 55, "PotPill").Anchored(Anchor.Bottom).At(0, 430);
        pot.raycastTarget = false;
        UIBuilder.Icon(pot, IconKind.Diamond, 64).Anchored(Anchor.Left).At(70, 0);
        txtPot = UIBuilder.Text(pot, "", 42, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(120, 0).Size(380, 70).Named("Pot");
        UIBuilder.Button(canvas, Localization.Get("PLAY_AGAIN"), ctrl.OnContinueButton, ButtonStyle.Primary, new Vector2(460, 150)).Anchored(Anchor.Bottom).At(250, 230).Named("ButtonContinue");
        UIBuilder.Button(canvas, Localization.Get("HOME"), ctrl.OnExitButton, ButtonStyle.Ghost, new Vector2(460, 150)).Anchored(Anchor.Bottom).At(-250, 230).Named("ButtonExit");
        cupPopup = UIPopupOnlineResultCup.Build(canvas, () => cupPopup!.gameObject.SetActive(false));
    }

    public void ShowRows(IReadOnlyList<ResultRow> list)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            if (i < list.Count) rows[i].Show(list[i], i);
            else rows[i].Clear(i);
        }
        if (txtPot is not null && m_ctrl is not null && !m_ctrl.isEndGame) txtPot.text = Localization.Get("POT") + " " + m_ctrl.PotNow().ToString(CultureInfo.InvariantCulture);
    }

    public void ShowCup(int place)
    {
        if (m_ctrl is null) return;
        cupPopup?.Show(place, m_ctrl.Pot, m_ctrl.Won, m_ctrl.Paid);
    }

    public void ShowPot(int pot, bool won)
    {
        if (txtPot is not null) txtPot.text = Localization.Get("POT") + " " + pot.ToString(CultureInfo.InvariantCulture);
    }
}
