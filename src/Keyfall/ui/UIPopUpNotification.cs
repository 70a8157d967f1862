using System.Numerics;
using System.Text.RegularExpressions;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// A message to the player: a title, a text and an OK button. Its optional confirm action runs
/// once, after it has closed, whether by its button or by back.
/// </summary>
public class UIPopUpNotification : UIPopUp
{
    public static readonly PopUpTemplate<UIPopUpNotification> Template =
        new(UIPopUpManager.Notification, parent => Build<UIPopUpNotification>(parent, UIPopUpManager.Notification));

    // Card layout, from the top: padding, title, gap, text, gap, button, padding.
    private const float TextTop = 172f;
    private const float ButtonHeight = 136f;
    private const float ButtonBottom = 64f;
    private const float TextGap = 56f;
    private const int MinLines = 2;
    private const int MaxLines = 8;

    public UIText? Title;
    public UIText? Description;
    public UIPanel? Card;
    public Action? ActionConfirm;

    public void SetUp(string titleText, string descriptionText, Action? action)
    {
        if (Title is not null) Title.Text = FormatText(titleText ?? "");
        if (Description is not null)
        {
            Description.Text = FormatText(descriptionText ?? "");
            FitCard(Description);
        }
        ActionConfirm = action;
    }

    /// <summary>Grows or shrinks the card to the text, so a short message has no empty band.</summary>
    private void FitCard(UIText text)
    {
        if (Card is null) return;
        var lines = Math.Clamp(EstimateLines(text.Text, text.FontSize, text.Rect.Width), MinLines, MaxLines);
        var textHeight = MathF.Ceiling(lines * text.FontSize * 1.35f);
        text.Rect.SetHeight(textHeight);
        Card.Image.Rect.SetHeight(TextTop + textHeight + TextGap + ButtonHeight + ButtonBottom);
    }

    /// <summary>Lines a text wraps to, from an average glyph width of the interface font.</summary>
    internal static int EstimateLines(string text, float fontSize, float width)
    {
        if (string.IsNullOrEmpty(text) || width <= 0f) return 1;
        var perLine = Math.Max(1, (int)(width / (fontSize * 0.46f)));
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
            lines += Math.Max(1, (paragraph.Length + perLine - 1) / perLine);
        return lines;
    }

    /// <summary>Turns the given text into what is drawn.</summary>
    protected virtual string FormatText(string text) => RichText.ToPlain(text);

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        // Taken first: the action may open another notification, which reuses this very object.
        var action = ActionConfirm;
        ActionConfirm = null;
        base.ClosePopUp(hasSound, closeByButtonBack);
        Manager?.NotificationClosed();
        action?.Invoke();
    }

    protected static T Build<T>(Transform parent, string name) where T : UIPopUpNotification, new()
    {
        var popup = UIPopUpKit.Root<T>(parent, name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 560));
        popup.Card = card;
        popup.Title = UIPopUpKit.Heading(card, "");
        popup.Description = UIPopUpKit.Body(card, "", TextTop, 104);
        popup.BtnClose = UIBuilder.Button(card, Localization.Get("OK"), null, ButtonStyle.Primary, new Vector2(520, ButtonHeight))
            .Anchored(Anchor.Bottom).At(0, ButtonBottom).Named("ButtonOK");
        return popup;
    }
}

/// <summary>A notification that shows its texts exactly as given (names and messages from outside may hold '&lt;').</summary>
public sealed class UIPopUpNotificationPlainText : UIPopUpNotification
{
    public static new readonly PopUpTemplate<UIPopUpNotificationPlainText> Template =
        new(UIPopUpManager.NotificationPlainText, parent => Build<UIPopUpNotificationPlainText>(parent, UIPopUpManager.NotificationPlainText));

    protected override string FormatText(string text) => text;
}

/// <summary>
/// The small markup notification texts may carry (bold, italics, colours, sizes, line breaks).
/// Texts are drawn in one style, so the tags are taken out and line breaks kept.
/// </summary>
public static partial class RichText
{
    [GeneratedRegex(@"<br\s*/?>", RegexOptions.IgnoreCase)]
    private static partial Regex LineBreak();

    [GeneratedRegex(@"</?(?:b|i|u|s|color|size|font|mark|sup|sub|alpha|nobr|lowercase|uppercase|smallcaps)(?:=[^<>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex Tag();

    public static string ToPlain(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        return Tag().Replace(LineBreak().Replace(text, "\n"), "");
    }
}
