using System.Globalization;
using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>One opponent's panel in a battle's run (and the player's own): picture, score, the "lost" mark.</summary>
public sealed class UIPlayerInformationInGame : Component
{
    public int ID;
    public UIAvatar? avatar;
    public UIText? txtScore;
    public UIText? txtName;
    public UIRect? lostMark;
    public UIImage? card;

    public static UIPlayerInformationInGame Build(UIParent parent, int index)
    {
        var img = UIBuilder.Image(parent, UIStyle.Night.WithAlpha(0.88f), new Vector2(244, 124), 62, "Opponent" + index);
        img.raycastTarget = false;
        var panel = img.AddComponent<UIPlayerInformationInGame>();
        panel.card = img;
        panel.avatar = UIAvatar.Build(img, 100).Anchored(Anchor.Left).At(12, 0).GetComponent<UIAvatar>();
        panel.txtScore = UIBuilder.Text(img, "0", 48, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(124, 14).Size(112, 60).Named("Score");
        panel.txtScore.wrap = false;
        panel.txtName = UIBuilder.Text(img, "", 24, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.7f), TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(124, -32).Size(112, 34).Named("Name");
        panel.txtName.wrap = false;
        var mark = UIBuilder.Image(img, UIStyle.Accent, new Vector2(100, 38), 19, "Lost").Anchored(Anchor.Left).At(12, -44);
        mark.raycastTarget = false;
        UIBuilder.Text(mark, Services.Localization.Get("OUT"), 24, FontWeight.ExtraBold, UIStyle.TextLight).Fill();
        panel.lostMark = mark.rect;
        mark.gameObject.SetActive(false);
        return panel;
    }

    public void Show(int score, bool lost)
    {
        if (txtScore is not null) txtScore.text = score.ToString(CultureInfo.InvariantCulture);
        if (lost && lostMark is not null && !lostMark.gameObject.activeSelf)
        {
            lostMark.gameObject.SetActive(true);
            if (card is not null) card.alpha = 0.6f;
        }
    }

    public bool IsLost => lostMark is not null && lostMark.gameObject.activeSelf;
    public string ScoreText => txtScore?.text ?? "";
}
