using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// Pieces every popup is made of, so they all look alike: a root over the whole popup layer that
/// carries the popup component, a white card at its centre, a heading, a round close button and
/// a counting number.
/// </summary>
public static class UIPopUpKit
{
    public const float CardWidth = 880f;
    public const float CardPadding = 64f;

    /// <summary>The popup's root (filling the layer, so the card sits at its centre) with its component.</summary>
    public static T Root<T>(Transform parent, string name) where T : UIPopUp, new()
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Stretch();
        return go.AddComponent<T>();
    }

    /// <summary>The white rounded card with its soft shadow.</summary>
    public static UIPanel Card(UIParent root, Vector2 size, string name = "Card") => UIBuilder.Panel(root, size, name);

    /// <summary>A bold title along the top of a card.</summary>
    public static UIText Heading(UIPanel card, string text, float top = CardPadding)
    {
        var w = card.Image.Rect.Width - 2 * CardPadding;
        return UIBuilder.Title(card, text).Anchored(Anchor.Top).Size(w, 72).At(0, -top).Named("Title");
    }

    /// <summary>A block of muted body text under the title, wrapped to the card.</summary>
    public static UIText Body(UIPanel card, string text, float top, float height)
    {
        var w = card.Image.Rect.Width - 2 * CardPadding;
        var t = UIBuilder.Text(card, text, UIStyle.BodySize + 2, FontWeight.Regular, UIStyle.TextMuted).Anchored(Anchor.Top).Size(w, height).At(0, -top).Named("Text");
        t.Valign = TextVAlign.Top;
        return t;
    }

    /// <summary>The quiet round × in the card's top-right corner.</summary>
    public static UIButton CloseButton(UIPanel card)
    {
        var b = UIBuilder.IconButton(card, IconKind.Close, null, 88f).Anchored(Anchor.TopRight).At(-28, -28).Named("ButtonClose");
        return b;
    }

    /// <summary>A number that counts up to its value (rewards, scores).</summary>
    public static UICounterText Counter(UIParent parent, long value, string format = "{0}", float fontSize = UIStyle.TitleSize, Color? color = null)
    {
        var text = UIBuilder.Text(parent, "", fontSize, FontWeight.Bold, color, name: "Counter");
        var counter = text.AddComponent<UICounterText>();
        counter.Format = format;
        counter.SetImmediate(value);
        return counter;
    }
}
