/*
 * Holds the smaller popups the home menu can raise, with the helpers they lean on: a guarded way
 * to open an address, the dates of a seasonal event, and a file of player reviews. A popup is made
 * by its static Build, which lays out the card, wires buttons to the instance's handlers and
 * stores the parts that change; UpdateView then fills in or resets those parts. The handlers do
 * their work and finish through ClosePopUp. The Halloween popup recomputes its event from the
 * settings whenever it needs it, and the rate popup passes written reviews to FeedbackStore, which
 * rewrites one JSON list.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI.Home;

/// <summary>Parts of the game that come with later updates answer with this notice until they land.</summary>
public static class Features
{
    public static void ComingSoon()
    {
        // Plays the click itself; with no sound hooked up the call is skipped and the notice still
        // shows.
        UIButton.ClickSound?.Invoke();
        UIPopUpManager.Instance.ShowNotification("COMING_SOON", "COMING_SOON_TEXT");
    }

    /// <summary>Opens a configured address (the store page, more games) through the one safe opener.</summary>
    public static void Open(string url)
    {
        // A null, empty or blank address ends here with a warning, so callers may pass a
        // configured value unchecked and carry on, as the update popup does when it closes
        // afterwards.
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warn("No address configured.");
            return;
        }
        UIPopupGameTerm.OpenUrl(url);
    }
}

/// <summary>The seasonal event named in the settings: active from its first to its last day.</summary>
public sealed class EventManager
{
    public const string Halloween = "Halloween";

    /// <summary>
    /// Stays empty on the "no event" instance, which IsActive tests for; FromSettings trims it.
    /// </summary>
    public string EventName { get; init; } = "";
    public DateTime? Start { get; init; }
    public DateTime? End { get; init; }

    /// <summary>
    /// The clock behind DaysLeft and IsActive, replaceable per instance. FromSettings returns a new
    /// instance on the local system clock, so a substitute must be set on the instance that is
    /// asked.
    /// </summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>The settings' event; none unless a name and both dates are given and read.</summary>
    public static EventManager FromSettings(AppSettings settings)
    {
        // Accepts exactly four-digit year, month and day with dashes, whatever the player's
        // culture; other text gives null, which FromSettings turns into no event.
        static DateTime? Read(string s) =>
            DateTime.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
        var start = Read(settings.EventStart);
        var end = Read(settings.EventEnd);
        if (string.IsNullOrWhiteSpace(settings.EventName) || start is null || end is null) return new EventManager();
        // The end date reads as midnight at the start of the last day, so it is moved to that
        // day's final tick. An event whose first and last day are the same therefore runs for that
        // whole day.
        return new EventManager { EventName = settings.EventName.Trim(), Start = start, End = end.Value.AddDays(1).AddTicks(-1) };
    }

    /// <summary>Whole days from now to the end, cut toward zero.</summary>
    public int DaysLeft => End is { } e ? (int)(e - Now()).TotalDays : -1;

    /// <summary>
    /// Compares the uncut difference, unlike DaysLeft: six hours past the end is -0.25 days, which
    /// fails here, while DaysLeft cuts the same value to 0. Use this property, not DaysLeft, to
    /// learn whether the event is on.
    /// </summary>
    public bool IsActive => !string.IsNullOrEmpty(EventName) && End is not null && Start is { } s && Now() >= s && (End.Value - Now()).TotalDays >= 0;

    /// <summary>
    /// The name must match exactly, case included.
    /// </summary>
    public bool IsHalloween => IsActive && EventName == Halloween;
}

/// <summary>
/// The Halloween gift: the days left, and an advert button. A watched advert takes the gift (and runs the
/// success action, as the theme picker's event theme does); a failed one tells the player to try again.
/// </summary>
public sealed class UIPopUpEventHalloween : UIPopUpEvent
{
    public static readonly PopUpTemplate<UIPopUpEventHalloween> Template = new(UIPopUpManager.EventHalloween, Build);

    public UIText? TxtDays;

    public override void UpdateView()
    {
        var days = EventManager.FromSettings(GameServices.Settings).DaysLeft;
        // DaysLeft is -1 when no event is configured and goes negative once the end is a day or
        // more past; the player sees 0 in both cases.
        if (TxtDays is not null) TxtDays.Text = Math.Max(0, days).ToString(CultureInfo.InvariantCulture) + " Day to left! Hurry Up!";
    }

    public void OnButtonWatch()
    {
        // Without an advert to show, the notice appears and the popup stays open, so the player
        // can press again later.
        if (!AdsController.Instance.HasVideoRewardedMethod())
        {
            UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE");
            return;
        }
        // Both outcomes wait 0.2 seconds before touching the interface, and the delayed calls
        // carry this popup as their target.
        AdsController.Instance.ViewRewardedVideo(
            () => DOVirtual.DelayedCall(0.2f, Success).SetTarget(this),
            null, false,
            () => DOVirtual.DelayedCall(0.2f, Failure).SetTarget(this));
    }

    private void Success()
    {
        ClosePopUp(false, false);
        // Reported under the event's own name, as every event gift taken by an advert is.
        var eventName = EventManager.FromSettings(GameServices.Settings).EventName;
        // The name is empty when the settings give no complete event, so the report falls back to
        // the constant.
        GameAnalyser.Instance.ViewAdsToTakeEventGift(eventName.Length > 0 ? eventName : EventManager.Halloween);
        UIPopUpManager.Instance.ShowNotificationText("Reward Gift Success!", "Hope you have fun with new game's event ^^!");
        // The flag is written before the home menu is told to update, so a view that reads it
        // finds the gift already taken.
        PlayerPrefs.SetInt(PlayerPrefDefine.EventHalloweenTakeGift, 1);
        UIMenuHomeController.Instance?.UpdateEventView();
        // The action is copied and cleared before it runs, so it can't run twice from one
        // assignment, and a new action it sets on this popup is not wiped afterwards.
        var success = ActionSuccess;
        ActionSuccess = null;
        success?.Invoke();
    }

    private void Failure()
    {
        UIPopUpManager.Instance.ShowNotificationText("Reward Gift Failed!", "Please try again!");
        // Runs before the close, the reverse of Success, and the action is not cleared here.
        ActionFailure?.Invoke();
        ClosePopUp(false, false);
    }

    private static UIPopUpEventHalloween Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpEventHalloween>(parent, UIPopUpManager.EventHalloween);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 760));
        UIPopUpKit.Heading(card, "Halloween");
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        var pumpkin = UIBuilder.Image(card, Color.FromHex("#ff8a1e"), new Vector2(220, 190), 0, "Pumpkin").At(0, 100);
        pumpkin.Shape = ShapeKind.Circle;
        pumpkin.GradientBottom = Color.FromHex("#c24a0e");
        pumpkin.RaycastTarget = false;
        UIBuilder.Icon(pumpkin, IconKind.Gift, 110, Color.White);
        popup.TxtDays = UIBuilder.Text(card, "", 44, FontWeight.ExtraBold, UIStyle.TextDark).At(0, -70).Size(760, 70).Named("Days");
        UIBuilder.Button(card, Localization.Get("WATCH_VIDEO"), popup.OnButtonWatch, ButtonStyle.Primary).Anchored(Anchor.Bottom).At(0, 64).Named("ButtonWatch");
        return popup;
    }
}

/// <summary>An update notice: a title, a text and a button that opens an address, then closes.</summary>
public sealed class UIPopUpUpdate : UIPopUp
{
    public const string NameUpdate = "UI_PopUp_Update";
    public const string NameNewGame = "UI_PopUp_UpdateGame";

    /// <summary>
    /// The address is passed as a function, so the game's configuration is read when the button is
    /// pressed rather than when the template or popup is made.
    /// </summary>
    public static readonly PopUpTemplate<UIPopUpUpdate> UpdateTemplate = new(NameUpdate, p => Build(p, NameUpdate, "UPDATE_TITLE", "UPDATE_TEXT", () => GameManager.Instance.GameConfig.GameURL));
    public static readonly PopUpTemplate<UIPopUpUpdate> NewGameTemplate = new(NameNewGame, p => Build(p, NameNewGame, "NEW_GAME_TITLE", "NEW_GAME_TEXT", () => GameManager.Instance.UrlNewGame));

    private Func<string>? _address;

    public void OnButtonUpdate()
    {
        if (_address is { } a) Features.Open(a());
        ClosePopUp(true, false);
    }

    private static UIPopUpUpdate Build(Transform parent, string name, string title, string text, Func<string> address)
    {
        var popup = UIPopUpKit.Root<UIPopUpUpdate>(parent, name);
        popup._address = address;
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 600));
        UIPopUpKit.Heading(card, Localization.Get(title));
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        UIPopUpKit.Body(card, Localization.Get(text), 180, 140);
        var b = UIBuilder.Button(card, Localization.Get("UPDATE"), popup.OnButtonUpdate, ButtonStyle.Primary).Anchored(Anchor.Bottom).At(0, 64).Named("ButtonUpdate");
        // The handler closes with sound, so the button's own click is turned off to avoid hearing
        // two.
        b.PlaySound = false;
        return popup;
    }
}

/// <summary>A player's rating and review, as it is sent to the feedback store.</summary>
public sealed class RateDataModel
{
    /// <summary>
    /// The rate popup stores 1 to 3 here, since four or five stars never reach the review form.
    /// </summary>
    public int Star { get; set; }
    public string ContentReview { get; set; } = "";
    public string DateString { get; set; } = "";
}

/// <summary>Reviews kept in the data folder ("feedback/feedback.json") until they can be sent.</summary>
public static class FeedbackStore
{
    public const string Folder = "feedback";
    /// <summary>
    /// This name hides the framework's File class inside FeedbackStore, which is why the file calls
    /// below spell out the full type name.
    /// </summary>
    public const string File = "feedback.json";
    public const int MaxLength = 500;

    public static string PathIn(string dataPath) => System.IO.Path.Combine(dataPath, Folder, File);

    /// <summary>
    /// Never returns null: a missing file, one that can't be read or parsed, and one holding a JSON
    /// null all give an empty list. Other kinds of exception pass through.
    /// </summary>
    public static List<RateDataModel> Read(string dataPath)
    {
        var path = PathIn(dataPath);
        try
        {
            if (!global::System.IO.File.Exists(path)) return new();
            return JsonSerializer.Deserialize<List<RateDataModel>>(global::System.IO.File.ReadAllText(path)) ?? new();
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warn("Feedback: " + ex.Message);
            return new();
        }
    }

    /// <summary>Adds a review (its text cleaned and cut at 500) to those kept; false when it could not be written.</summary>
    public static bool Keep(string dataPath, RateDataModel review)
    {
        // Changes the caller's own object, not a copy.
        review.ContentReview = UI.TextInput.Clean(review.ContentReview, MaxLength);
        var all = Read(dataPath);
        all.Add(review);
        try
        {
            // The folder must exist before the write; creating one that is already there does
            // nothing.
            Directory.CreateDirectory(System.IO.Path.Combine(dataPath, Folder));
            AtomicFile.WriteAllText(PathIn(dataPath), JsonSerializer.Serialize(all));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Feedback not kept: " + ex.Message);
            return false;
        }
    }
}

/// <summary>
/// The rate prompt: five stars. Four or five open the store page and close it; fewer ask for a
/// review. "Never" closes it for good. A review is kept (to be sent) and thanked for.
/// </summary>
public sealed class UIPopUpRateUs : UIPopUp
{
    public const string Name = "UI_PopUp_RateUs";
    public static readonly PopUpTemplate<UIPopUpRateUs> Template = new(Name, Build);

    public UIRect? StarPanel, FeedbackPanel;
    public UIButton[] StarButtons = new UIButton[5];
    public UIIcon[] StarIcons = new UIIcon[5];
    public UITextField? Feedback;
    /// <summary>
    /// 0 until a star is pressed, then 1 to 5; OnSubmit saves it with the review.
    /// </summary>
    public int Chosen;

    public override void UpdateView()
    {
        // Puts the popup back to its first step, so one left on the review form starts again with
        // unlit stars.
        StarPanel?.GameObject.SetActive(true);
        FeedbackPanel?.GameObject.SetActive(false);
        Chosen = 0;
        LightStars(0);
        GameAnalyser.Instance.LogEvent("rate_us_show");
    }

    private void LightStars(int n)
    {
        // With n = 3 the icons at 0, 1 and 2 turn gold and the other two take the track colour; n
        // = 0 unlights them all.
        for (var i = 0; i < 5; i++)
            if (StarIcons[i] is { } icon) icon.Color = i < n ? UIStyle.Gold : UIStyle.Track;
    }

    public void OnStar(int n)
    {
        Chosen = n;
        LightStars(n);
        GameAnalyser.Instance.LogEvent("rate_us_rate", n.ToString(CultureInfo.InvariantCulture));
        // One to three stars swap the panels and leave IsRated alone; only four or five stars and
        // "Never" set it.
        if (n < 4)
        {
            StarPanel?.GameObject.SetActive(false);
            FeedbackPanel?.GameObject.SetActive(true);
            Feedback?.SetText("", notify: false);
            return;
        }
        ProfileManager.Instance.IsRated = true;
        Features.Open(GameManager.Instance.GameConfig.GameURL);
        ClosePopUp(true, false);
    }

    public void OnNever()
    {
        ProfileManager.Instance.IsRated = true;
        ClosePopUp(true, false);
    }

    public void OnSubmit()
    {
        // Trimmed first, so a review of spaces counts as empty and the form stays open.
        var text = Feedback?.Text.Trim() ?? "";
        if (text.Length == 0)
        {
            UIPopUpManager.Instance.ShowNotification("FAILED", "WRITE_YOUR_FEEDBACK");
            return;
        }
        FeedbackStore.Keep(GameObject.Engine.DataPath, new RateDataModel
        {
            Star = Chosen,
            ContentReview = text,
            DateString = DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture),
        });
        // Closing logs "rate_us_close", so that event comes before "rate_us_review".
        ClosePopUp(true, false);
        UIPopUpManager.Instance.ShowNotification("SUCCESS", "THANKS_FOR_REVIEW");
        GameAnalyser.Instance.LogEvent("rate_us_review");
    }

    public void OnCancelFeedback()
    {
        GameAnalyser.Instance.LogEvent("rate_us_close_review");
        ClosePopUp(true, false);
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        // Takes the focus off the text field before the popup goes, whichever handler closes it.
        Feedback?.Blur();
        GameAnalyser.Instance.LogEvent("rate_us_close");
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    private static UIPopUpRateUs Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpRateUs>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 760));
        UIPopUpKit.Heading(card, Localization.Get("RATE_TITLE"));
        popup.BtnClose = UIPopUpKit.CloseButton(card);

        var stars = UIBuilder.Rect(card, new Vector2(760, 520), "Stars").At(0, -40);
        popup.StarPanel = stars;
        UIBuilder.Text(stars, Localization.Get("RATE_TEXT"), UIStyle.BodySize + 2, FontWeight.Regular, UIStyle.TextMuted).At(0, 180).Size(740, 60);
        for (var i = 0; i < 5; i++)
        {
            // A copy per turn of the loop: the press handlers would otherwise share i, which is 5
            // once the loop ends. The stars sit 150 apart, from -300 to 300.
            var n = i + 1;
            var b = UIBuilder.IconButton(stars, IconKind.Star, () => popup.OnStar(n), 128, UIStyle.CardLight, UIStyle.Track).At(-300 + i * 150, 40).Named("Star" + n);
            b.PlaySound = true;
            popup.StarButtons[i] = b;
            popup.StarIcons[i] = b.GetComponentInChildren<UIIcon>()!;
        }
        UIBuilder.Button(stars, Localization.Get("NEVER"), popup.OnNever, ButtonStyle.Secondary).At(0, -170).Named("ButtonNever").PlaySound = false;

        // Occupies the same place on the card as the star panel, so only one of the two may be
        // active at a time.
        var fb = UIBuilder.Rect(card, new Vector2(760, 560), "Feedback").At(0, -40);
        popup.FeedbackPanel = fb;
        UIBuilder.Text(fb, Localization.Get("FEEDBACK_TITLE"), UIStyle.BodySize + 2, FontWeight.SemiBold, UIStyle.TextMuted).At(0, 200).Size(740, 60);
        // Uses the store's own limit, so the field and the cut made in Keep agree at 500.
        popup.Feedback = UIBuilder.TextField(fb, new Vector2(740, 120), Localization.Get("FEEDBACK_HINT"), FeedbackStore.MaxLength, 36, UIStyle.TextDark).At(0, 80).Named("FeedbackText");
        popup.Feedback.NormalColor = UIStyle.Quiet;
        popup.Feedback.FocusedColor = UIStyle.Track;
        popup.Feedback.SetText("", notify: false);
        UIBuilder.Button(fb, Localization.Get("SUBMIT"), popup.OnSubmit, ButtonStyle.Primary).At(0, -80).Named("ButtonSubmit").PlaySound = false;
        UIBuilder.Button(fb, Localization.Get("CANCEL"), popup.OnCancelFeedback, ButtonStyle.Secondary).At(0, -220).Named("ButtonCancel").PlaySound = false;
        fb.GameObject.SetActive(false);
        return popup;
    }
}
