/*
 * Assembles the consent card under a given parent, or on a canvas of its own, and returns the
 * UIPopupGameTerm whose methods its four buttons call; what a choice leads to is decided there,
 * not here.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

using Keyfall.UI;

namespace Keyfall.UI.Scenes;

/// <summary>The advert-consent card: accept, reject, and the two documents to read first.</summary>
public static class ConsentPopupView
{
    public static UIPopupGameTerm Build(Transform? parent)
    {
        var layer = parent ?? UIBuilder.Canvas("ConsentCanvas", 100).Transform;
        var root = UIBuilder.Group(layer, "UI_Popup_GameTerm");
        UIBuilder.Dim(root);
        // Added before the buttons, because each one binds a method of this very component.
        var popup = root.AddComponent<UIPopupGameTerm>();
        var card = UIBuilder.Panel(root, new Vector2(920, 1060)).Named("Card");
        UIBuilder.Icon(card, IconKind.Heart, 120, UIStyle.Accent).At(0, 380);
        UIBuilder.Title(card, Localization.Get("CONSENT_TITLE")).At(0, 250);
        UIBuilder.Text(card, Localization.Get("CONSENT_TEXT"), 38, FontWeight.Regular, UIStyle.TextMuted).Size(800, 260).At(0, 80);
        UIBuilder.Button(card, Localization.Get("ACCEPT"), popup.Accept, ButtonStyle.Primary, new Vector2(640, 136)).At(0, -120).Named("Accept");
        UIBuilder.Button(card, Localization.Get("REJECT"), popup.Reject, ButtonStyle.Secondary, new Vector2(640, 112)).At(0, -265).Named("Reject");
        UIBuilder.Button(card, Localization.Get("PRIVACY_POLICY"), popup.Policy, ButtonStyle.Secondary, new Vector2(380, 90)).At(-200, -420).Named("Policy");
        UIBuilder.Button(card, Localization.Get("TERMS_OF_SERVICE"), popup.Terms, ButtonStyle.Secondary, new Vector2(380, 90)).At(200, -420).Named("Terms");
        // The card starts at nine tenths of its size and grows to full in a quarter of a second;
        // OutBack carries it slightly past 1 before it settles. The tween starts during the build,
        // so no caller has to trigger it.
        card.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        card.Transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
        return popup;
    }
}
