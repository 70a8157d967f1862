/*
 * Makes the player pick between two copies of their progress, and stays open until they do. SetUp
 * stores the pending choice and fills both columns; a column's button goes through Choose, which
 * clears the choice, closes the popup and then carries out the pick. The pending choice doubles as
 * the lock that ClosePopUp checks, so SetUp has to run on each showing that needs an answer.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Cloud;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// The account choice: the device's profile and the account's stored one side by side (level, coins,
/// diamonds, songs unlocked). It closes only by one of the two choices: back does nothing.
/// </summary>
public sealed class UIPopUpAccountSync : UIPopUp
{
    public const string Name = "UI_PopUp_AccountSync";
    public static readonly PopUpTemplate<UIPopUpAccountSync> Template = new(Name, Build);

    public UserDataModel? CurrentUserData;
    public UserDataModel? NewUserData;
    public Side? Device;
    public Side? Account;

    /// <summary>
    /// Non-null while an answer is awaited; that blocks closing and lets the two buttons act.
    /// </summary>
    private AccountChoice? _choice;

    public sealed class Side
    {
        public UIText? Level, Coins, Diamonds, Songs;

        /// <summary>
        /// Copies the values into the texts once, so later changes to the profile don't appear
        /// until the next call. Coins and diamonds get group separators, 12500 becoming 12,500,
        /// while the level stays plain.
        /// </summary>
        public void Show(UserDataModel p)
        {
            if (Level is not null) Level.Text = p.Level.ToString(CultureInfo.InvariantCulture);
            if (Coins is not null) Coins.Text = p.Coin.ToString("N0", CultureInfo.InvariantCulture);
            if (Diamonds is not null) Diamonds.Text = p.Diamond.ToString("N0", CultureInfo.InvariantCulture);
            if (Songs is not null) Songs.Text = Localization.Get("SONG_UNLOCKED") + ": " + p.ListSongBoughtID.Count.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetUp(AccountChoice choice)
    {
        _choice = choice;
        CurrentUserData = choice.Device;
        NewUserData = choice.Account;
        Device?.Show(choice.Device);
        Account?.Show(choice.Account);
    }

    public void OnKeepDevice() => Choose(c => c.KeepDevice());

    public void OnTakeAccount() => Choose(c => c.TakeAccount());

    /// <summary>
    /// Runs the pick at most once per SetUp: a second press finds the field null and returns.
    /// </summary>
    private void Choose(Action<AccountChoice> pick)
    {
        var choice = _choice;
        if (choice is null || choice.IsChosen) return;
        // Cleared before closing, since ClosePopUp ignores requests while it is set; the local
        // copy keeps the choice for the pick, which runs once the popup is closed.
        _choice = null;
        base.ClosePopUp(true, false);
        pick(choice);
    }

    /// <summary>Neither back nor any other way closes it: only the two choices.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        // With no choice pending, before SetUp or after a pick, it closes like an ordinary popup.
        if (_choice is null) base.ClosePopUp(hasSound, closeByButtonBack);
    }

    private static UIPopUpAccountSync Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpAccountSync>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth + 80, 1144));
        UIPopUpKit.Heading(card, Localization.Get("ACCOUNT_SYNC_TITLE"));
        UIPopUpKit.Body(card, Localization.Get("ACCOUNT_SYNC_TEXT"), 150, 110);
        // Columns are 420 wide with centres at -222 and 222, so 444 apart, which leaves a gap of
        // 24 between them.
        popup.Device = Column(card, -222f, Localization.Get("THIS_DEVICE"), UIStyle.TextDark, popup.OnKeepDevice, ButtonStyle.Secondary);
        popup.Account = Column(card, 222f, Localization.Get("YOUR_ACCOUNT"), UIStyle.Accent, popup.OnTakeAccount, ButtonStyle.Primary);
        return popup;
    }

    private static Side Column(UIPanel card, float x, string caption, Color accent, Action onChoose, ButtonStyle style)
    {
        var box = UIBuilder.Image(card, UIStyle.CardLight, new Vector2(420, 780), 32, "Side_" + caption).Anchored(Anchor.Top).At(x, -300);
        box.RaycastTarget = false;
        UIBuilder.Text(box, caption, 40, FontWeight.Bold, accent, name: "Caption").Anchored(Anchor.Top).Size(380, 60).At(0, -40);
        // Rows are 120 high and start 140 apart (150, 290, 430), leaving 20 between them.
        var side = new Side
        {
            Level = Stat(box, 150, null, Localization.Get("LEVEL")),
            Coins = Stat(box, 290, IconKind.Coin, Localization.Get("COINS")),
            Diamonds = Stat(box, 430, IconKind.Diamond, Localization.Get("DIAMONDS")),
        };
        side.Songs = UIBuilder.Text(box, "", 32, FontWeight.SemiBold, UIStyle.TextMuted, name: "Songs").Anchored(Anchor.Top).Size(380, 50).At(0, -560);
        UIBuilder.Button(box, Localization.Get("KEEP_THIS"), onChoose, style, new Vector2(360, 112)).Anchored(Anchor.Bottom).At(0, 40).Named("ButtonChoose");
        return side;
    }

    /// <summary>
    /// Returns only the value text, empty until Show fills it; the caption is fixed at build time.
    /// </summary>
    private static UIText Stat(UIImage box, float top, IconKind? icon, string caption)
    {
        var row = UIBuilder.Rect(box, new Vector2(380, 120), "Stat_" + caption).Anchored(Anchor.Top).At(0, -top);
        UIBuilder.Text(row, caption, 28, FontWeight.SemiBold, UIStyle.TextMuted, name: "Caption").Anchored(Anchor.Top).Size(380, 40).At(0, 0);
        if (icon is { } kind) UIBuilder.Icon(row, kind, 56).Anchored(Anchor.Bottom).At(-110, 14);
        // With an icon at -110 the value moves 30 to the right to make room; without one, as for
        // the level, it stays centred.
        return UIBuilder.Text(row, "", 56, FontWeight.ExtraBold, UIStyle.TextDark, name: "Value").Anchored(Anchor.Bottom).Size(240, 76).At(icon is null ? 0 : 30, 4);
    }
}
