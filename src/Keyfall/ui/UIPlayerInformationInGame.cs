/*
 * Shows one player's score and knocked-out state during a battle. Build creates the picture, texts
 * and hidden mark under one card and stores them in the panel's fields; Show then writes each new
 * score and reveals the mark. The mark's active state is the only record of the loss, and IsLost
 * reads it back.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>One opponent's panel in a battle's run (and the player's own): picture, score, the "lost" mark.</summary>
public sealed class UIPlayerInformationInGame : Component
{
    public int ID;
    public UIAvatar? Avatar;
    public UIText? TxtScore;
    public UIText? TxtName;
    public UIRect? LostMark;
    public UIImage? Card;

    /// <summary>
    /// The index goes only into the object's name; ID stays 0 and the name text empty until a
    /// caller sets them.
    /// </summary>
    public static UIPlayerInformationInGame Build(UIParent parent, int index)
    {
        var img = UIBuilder.Image(parent, UIStyle.Night.WithAlpha(0.88f), new Vector2(244, 124), 62, "Opponent" + index);
        img.RaycastTarget = false;
        var panel = img.AddComponent<UIPlayerInformationInGame>();
        panel.Card = img;
        panel.Avatar = UIAvatar.Build(img, 100).Anchored(Anchor.Left).At(12, 0).GetComponent<UIAvatar>();
        panel.TxtScore = UIBuilder.Text(img, "0", 48, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(124, 14).Size(112, 60).Named("Score");
        panel.TxtScore.Wrap = false;
        panel.TxtName = UIBuilder.Text(img, "", 24, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.7f), TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(124, -32).Size(112, 34).Named("Name");
        panel.TxtName.Wrap = false;
        var mark = UIBuilder.Image(img, UIStyle.Accent, new Vector2(100, 38), 19, "Lost").Anchored(Anchor.Left).At(12, -44);
        mark.RaycastTarget = false;
        UIBuilder.Text(mark, Services.Localization.Get("OUT"), 24, FontWeight.ExtraBold, UIStyle.TextLight).Fill();
        panel.LostMark = mark.Rect;
        // Must start inactive, or IsLost would report a loss from the start.
        mark.GameObject.SetActive(false);
        return panel;
    }

    public void Show(int score, bool lost)
    {
        if (TxtScore is not null) TxtScore.Text = score.ToString(CultureInfo.InvariantCulture);
        // One-way: after Show(120, true), a call Show(150, false) updates the score to 150 but
        // leaves the mark shown and the card at 0.6 alpha.
        if (lost && LostMark is not null && !LostMark.GameObject.ActiveSelf)
        {
            LostMark.GameObject.SetActive(true);
            if (Card is not null) Card.Alpha = 0.6f;
        }
    }

    public bool IsLost => LostMark is not null && LostMark.GameObject.ActiveSelf;
    public string ScoreText => TxtScore?.Text ?? "";
}
