/*
 * Builds the full settings tab and passes each change on to PlayerSettings, PlayerPrefs or the
 * manager concerned. Build makes the rows from top to bottom and keeps their controls in fields;
 * Show copies the stored values into them without notifying, so a refresh does not write back.
 * Choosing a column key is a small state machine around _capturing: OnKeyCap starts it, Update
 * waits for a key or a click elsewhere, and Capture or EndCapture finishes it. Row and SmallButton
 * are static so that the smaller settings board can lay out its rows the same way.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI.Home;

/// <summary>
/// The settings tab: sound and volume, listen mode, the column keys (click a cap, press a key), fullscreen,
/// frame rate, the audio offset with its calibration, themes, language, and the links and account
/// buttons. Every change is stored and applied at once.
/// </summary>
public sealed class UISettingViewController : Component
{
    /// <summary>
    /// Default row height, and also the amount Build takes back for the hidden debug row, so the
    /// two uses must agree.
    /// </summary>
    public const float RowValue = 140f;

    public UIToggle? SoundToggle, FullscreenToggle, PersonalisedAdsToggle;
    public UISlider? VolumeSlider;
    public UIText? TxtVolume, TxtListenMode, TxtOffset, TxtLanguage;
    public UIButton? BtnListenMode, BtnDebug, BtnLanguage, BtnCalibrate;
    /// <summary>
    /// The index is the column; ShowKeys reads ColumnKeys at the same index, so there must be at
    /// least as many bound keys as caps.
    /// </summary>
    public UIButton[] KeyCaps = new UIButton[4];
    public UIButton? BtnFrameDisplay, BtnFrameUnlimited;
    public UIScrollView? Scroll;

    /// <summary>Opens the theme pickers (the scene sets them).</summary>
    public Action? OpenHomeThemes, OpenBoardThemes;

    /// <summary>
    /// While this is 0 or more, the component also holds the input's TextCapture. OnKeyCap takes
    /// both and EndCapture releases both, so they must change together.
    /// </summary>
    private int _capturing = -1;
    /// <summary>
    /// 1 for on, 0 for off; used directly as a factor for the volume.
    /// </summary>
    private int _status = 1;

    /// <summary>The column whose key is being chosen, or −1.</summary>
    public int CapturingColumn => _capturing;

    public int SoundStatus => _status;

    protected internal override void Start()
    {
        BtnDebug?.GameObject.SetActive(GameManager.Instance.Config.IsDebug);
        // Any stored value but 0 becomes 1, which keeps the later flip 1 - _status within 0 and 1.
        _status = PlayerPrefs.GetInt(PlayerPrefDefine.Sound, 1) == 0 ? 0 : 1;
        SoundToggle?.SetIsOnWithoutNotify(_status == 1);
        Show();
    }

    /// <summary>
    /// Picks up changes made elsewhere while the tab was hidden. It may run before Build has set
    /// the fields, hence the null checks along the way.
    /// </summary>
    protected override void OnEnable() => Show();

    /// <summary>
    /// Leaving the tab in the middle of a choice must hand back TextCapture, or the keyboard would
    /// stay claimed by a hidden tab.
    /// </summary>
    protected override void OnDisable() => EndCapture();

    /// <summary>Shows every setting as it stands.</summary>
    public void Show()
    {
        var settings = PlayerSettings.Current;
        VolumeSlider?.SetValue(settings.Volume, notify: false);
        if (TxtVolume is not null) TxtVolume.Text = Percent(settings.Volume);
        FullscreenToggle?.SetIsOnWithoutNotify(settings.Fullscreen);
        ShowListenMode();
        // Depends on _capturing as well as on the stored keys, so a refresh during a choice keeps
        // the waiting mark on its cap.
        ShowKeys();
        ShowFrameLimit();
        ShowOffset();
        if (TxtLanguage is not null) TxtLanguage.Text = LanguageName(settings.Language);
        PersonalisedAdsToggle?.SetIsOnWithoutNotify(IsPersonalisedAds);
    }

    // ---- adverts ----

    /// <summary>Adverts may be personalised only on a stored "1": no answer yet is no consent.</summary>
    public static bool IsPersonalisedAds => PlayerPrefs.GetString(PlayerPrefDefine.ConfigUserAds, "") == "1";

    /// <summary>The "Personalised adverts" switch: the answer is stored as the consent card stores it and applied at once.</summary>
    public void OnPersonalisedAds(bool on)
    {
        // UpdateConsentAds takes no argument, so the answer and the mark that one was given are
        // stored before it is called.
        PlayerPrefs.SetString(PlayerPrefDefine.ConfigUserAds, on ? "1" : "0");
        PlayerPrefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
        if (Ads.AdsController.HasInstance) Ads.AdsController.Instance.UpdateConsentAds();
        // Keeps the switch right when the call did not come from the switch itself; without
        // notifying, as its callback is this method.
        PersonalisedAdsToggle?.SetIsOnWithoutNotify(on);
    }

    /// <summary>
    /// Rounds before the cast drops the fraction: 0.996 gives 99.6 and so "100 %", where the cast
    /// alone would give 99.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    // ---- sound and listening ----

    /// <summary>The sound button: the status flips, is stored, and sets the sound manager's volume (0.8 or 0).</summary>
    public void OnButtonSound()
    {
        // The status held here decides, not the position of the toggle: 1 becomes 0 and 0 becomes
        // 1.
        _status = 1 - _status;
        PlayerPrefs.SetInt(PlayerPrefDefine.Sound, _status);
        SoundManager.Volume = SoundManager.SoundOnVolume * _status;
        // Notifying would call this method again through the toggle's callback and flip the status
        // back.
        SoundToggle?.SetIsOnWithoutNotify(_status == 1);
    }

    public void OnVolume(float value)
    {
        PlayerSettings.Current.SetVolume(value);
        // Shows the value as the settings hold it after SetVolume, not the raw slider position.
        if (TxtVolume is not null) TxtVolume.Text = Percent(PlayerSettings.Current.Volume);
    }

    public void OnButtonListenMode()
    {
        // Only 1 leads to 0; any other stored value leads to 1. A stored 1 thus becomes 0 and the
        // label changes from "AUTO" to "NORMAL".
        var mode = PlayerPrefs.GetInt(PlayerPrefDefine.ListenMode, (int)GameConfig.DefaultListenMode) == 1 ? 0 : 1;
        PlayerPrefs.SetInt(PlayerPrefDefine.ListenMode, mode);
        // The stored number alone would not reach the running game manager, so its mode is set as
        // well.
        GameManager.Instance.ListenMode = (ListenMode)mode;
        ShowListenMode();
    }

    private void ShowListenMode()
    {
        if (TxtListenMode is null) return;
        var mode = PlayerPrefs.GetInt(PlayerPrefDefine.ListenMode, (int)GameConfig.DefaultListenMode);
        TxtListenMode.Text = Localization.Get(mode == 1 ? "AUTO" : "NORMAL");
    }

    // ---- keys ----

    /// <summary>A key cap was clicked: the next key pressed becomes that column's.</summary>
    public void OnKeyCap(int column)
    {
        // A second click on the waiting cap cancels the choice; this must return before the lines
        // below, which would start it again.
        if (_capturing == column) { EndCapture(); return; }
        // Going from column 1 to column 3 passes through −1, so the capture is released and then
        // taken afresh.
        EndCapture();
        _capturing = column;
        // While choosing, keys are neither back nor moves of the focus.
        GameObject.Engine.Input.TextCapture = this;
        ShowKeys();
    }

    /// <summary>Binds the key to the column being chosen; a refused key keeps the old one and says why.</summary>
    public string? Capture(Key key)
    {
        // Null means either that nothing was being chosen or that the key was bound; a text is the
        // reason for a refusal.
        if (_capturing < 0) return null;
        // Copied first, because EndCapture sets the field to −1. The choice is over whatever Bind
        // answers, so a refused key needs a new click on the cap.
        var column = _capturing;
        EndCapture();
        var refusal = PlayerSettings.Current.Bind(column, key);
        if (refusal is not null) UIPopUpManager.Instance.ShowNotification("FAILED", refusal);
        // EndCapture has already redrawn the caps, but with the old key; this shows the new
        // binding.
        ShowKeys();
        return refusal;
    }

    public void OnResetKeys()
    {
        // A reset during a choice also drops it, so the next key pressed is not bound over the
        // defaults.
        EndCapture();
        PlayerSettings.Current.ResetKeys();
        ShowKeys();
    }

    private void EndCapture()
    {
        // Does nothing when idle, so callers need not check first.
        if (_capturing < 0) return;
        _capturing = -1;
        // Released only while this component still holds it, so a text field that has taken over
        // keeps its capture. The engine may be absent when OnDisable runs.
        if (GameEngine.Current is { } e && e.Input.TextCapture == this) e.Input.TextCapture = null;
        ShowKeys();
    }

    private void ShowKeys()
    {
        var keys = PlayerSettings.Current.ColumnKeys;
        for (var i = 0; i < KeyCaps.Length; i++)
        {
            var cap = KeyCaps[i];
            // The array starts with empty places, and Show can come before Build has filled them.
            if (cap is null) continue;
            var choosing = i == _capturing;
            if (cap.Label is { } l) l.Text = choosing ? "…" : KeyNames.Of(keys[i]);
            cap.NormalColor = choosing ? UIStyle.Accent : Color.White.WithAlpha(0.14f);
        }
    }

    protected internal override void Update()
    {
        if (_capturing < 0) return;
        var input = GameObject.Engine.Input;
        // Something else has taken the keyboard, so the choice is dropped instead of competing for
        // the keys.
        if (input.TextCapture != this) { EndCapture(); return; }
        var keys = input.KeysPressed;
        if (keys.Count > 0)
        {
            // The press is used up as a key choice, so it does not also count as going back.
            input.ConsumeBack();
            // When several keys go down in the same frame, the first in the list is bound and the
            // others are ignored.
            Capture(keys[0]);
            return;
        }
        // A click elsewhere gives up the choice.
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase != TouchPhase.Began) continue;
            // The hit test needs canvas coordinates, while touches come in screen ones. A press on
            // the waiting cap is left to OnKeyCap: ending the choice here would make that click
            // start it again.
            var p = Canvas.ScreenToCanvas(t.Position, GameObject.Engine.ScreenSize);
            if (KeyCaps[_capturing] is { } cap && !cap.Rect.ContainsCanvasPoint(p)) EndCapture();
        }
    }

    // ---- window ----

    public void OnFullscreen(bool on) => PlayerSettings.Current.SetFullscreen(on);

    public void OnFrameLimit(bool unlimited)
    {
        PlayerSettings.Current.SetUnlimitedFrames(unlimited);
        ShowFrameLimit();
    }

    private void ShowFrameLimit()
    {
        // The two buttons act as one choice: one carries the accent colour and the other stays
        // faint.
        var unlimited = PlayerSettings.Current.UnlimitedFrames;
        if (BtnFrameDisplay is not null) BtnFrameDisplay.NormalColor = unlimited ? Color.White.WithAlpha(0.1f) : UIStyle.Accent;
        if (BtnFrameUnlimited is not null) BtnFrameUnlimited.NormalColor = unlimited ? UIStyle.Accent : Color.White.WithAlpha(0.1f);
    }

    // ---- audio offset ----

    public void OnNudgeOffset(int direction)
    {
        // The buttons pass 1 or −1; how far a step goes is decided in PlayerSettings.
        PlayerSettings.Current.NudgeAudioOffset(direction);
        ShowOffset();
    }

    public void OnResetOffset()
    {
        PlayerSettings.Current.ResetAudioOffset();
        ShowOffset();
    }

    public void ShowOffset()
    {
        if (TxtOffset is null) return;
        var ms = PlayerSettings.Current.AudioOffsetMs;
        // Only positive values need an added sign: 15 gives "+15 ms", 0 gives "0 ms", and −15
        // brings its own minus.
        TxtOffset.Text = (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + " ms";
    }

    public void OnCalibrate()
    {
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpCalibration.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);
        // When the popup reports that it is done, the label reads the offset again from the
        // settings.
        popup.OnDone = ShowOffset;
    }

    // ---- language and links ----

    public void OnButtonLanguage()
    {
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpLanguage.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear, default, keepScale: true);
        // Show renews both the language name and the listen mode text, which is translated too.
        popup.OnChosen = Show;
    }

    public static string LanguageName(string code)
    {
        // The name in the language itself, so "de" gives "Deutsch"; a code the platform rejects is
        // shown as it stands. The code must not be null.
        try { return CultureInfo.GetCultureInfo(code).NativeName; }
        catch (CultureNotFoundException) { return code; }
    }

    public void OnMoreGames() => Features.Open(GameManager.Instance.GameConfig.MoreGameURL);

    public void OnRate() => Features.Open(GameManager.Instance.GameConfig.GameURL);

    // ---- building ----

    /// <summary>A row of the settings list: an icon, a name, and the control on the right.</summary>
    internal static UIRect Row(UIRect content, ref float y, IconKind icon, string term, float height = RowValue)
    {
        var row = UIBuilder.Rect(content, new Vector2(10, height), term);
        // Hung from the top across the full width, less a margin on each side. With y at 8 and a
        // height of 140, the row covers 8 to 132 and the next starts at 148, which leaves a gap of
        // 16.
        row.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(-2 * UIStyle.Margin, height - 16));
        var back = UIBuilder.Image(row, Color.White.WithAlpha(0.07f), new Vector2(10, 10), 32, "Back");
        back.Rect.Stretch();
        // The backdrop is decoration and must not catch pointer hits.
        back.RaycastTarget = false;
        UIBuilder.Icon(row, icon, 56, Color.White.WithAlpha(0.8f)).Anchored(Anchor.Left).At(32, 0);
        var label = UIBuilder.Text(row, Localization.Get(term), 38, FontWeight.SemiBold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(112, 0).Size(420, 56).Named("Label");
        label.Wrap = false;
        y += height;
        return row;
    }

    internal static void Section(UIRect content, ref float y, string title)
    {
        var t = UIBuilder.Text(content, title, 30, FontWeight.Bold, UIStyle.TextLight.WithAlpha(0.5f), TextAlign.Left).Anchored(Anchor.TopLeft).Pivot(0, 1).At(UIStyle.Margin + 16, -y - 20).Size(900, 44);
        t.Wrap = false;
        // The title starts 20 below y and is 44 high, so an advance of 76 leaves 12 before the
        // first row.
        y += 76f;
    }

    internal static UIButton SmallButton(UIRect row, string text, Action onClick, float x, float width = 150f, string? name = null)
    {
        // x counts from the row's right edge, so values are negative, and a second button needs
        // the first one's width added.
        var b = UIBuilder.Button(row, text, onClick, ButtonStyle.Ghost, new Vector2(width, 88)).Anchored(Anchor.Right).At(x, 0);
        if (name is not null) b.Named(name);
        if (b.Label is { } l) l.FontSize = 34;
        return b;
    }

    public static UISettingViewController Build(UIRect view)
    {
        var scroll = UIBuilder.ScrollView(view, name: "SettingsScroll");
        var ctrl = view.AddComponent<UISettingViewController>();
        ctrl.Scroll = scroll;
        var content = scroll.Content;
        // Shared by the Section and Row calls below, each of which moves it down; the order of the
        // calls is the order on screen.
        var y = 8f;

        Section(content, ref y, Localization.Get("SOUND").ToUpperInvariant());
        var sound = Row(content, ref y, IconKind.Speaker, "SOUND");
        ctrl.SoundToggle = UIBuilder.Toggle(sound, true, _ => ctrl.OnButtonSound()).Anchored(Anchor.Right).At(-32, 0).Named("ToggleSound");
        var volume = Row(content, ref y, IconKind.Speaker, "VOLUME");
        // The full volume here and the "100 %" below are only starting values; Show replaces them
        // with the stored volume.
        ctrl.VolumeSlider = UIBuilder.Slider(volume, new Vector2(300, 18), 1f, ctrl.OnVolume).Anchored(Anchor.Right).At(-170, 0).Named("SliderVolume");
        ctrl.TxtVolume = UIBuilder.Text(volume, "100 %", 34, FontWeight.Bold, UIStyle.TextLight, TextAlign.Right).Anchored(Anchor.Right).Pivot(1, 0.5f).At(-32, 0).Size(110, 50);
        ctrl.TxtVolume.Wrap = false;
        var listen = Row(content, ref y, IconKind.Music, "LISTEN_MODE");
        ctrl.BtnListenMode = SmallButton(listen, "", ctrl.OnButtonListenMode, -32, 220, "ButtonListenMode");
        ctrl.TxtListenMode = ctrl.BtnListenMode.Label;

        Section(content, ref y, "KEYBOARD");
        var keys = Row(content, ref y, IconKind.Keyboard, "COLUMN_KEYS", 180);
        for (var i = 0; i < 4; i++)
        {
            // A copy for each pass: the lambda would otherwise share the loop variable, and every
            // cap would report column 4.
            var column = i;
            // The caps run from left to right, 112 apart and 96 wide: column 0 sits at −536 and
            // column 3 at −200, just left of the reset button.
            var cap = UIBuilder.Button(keys, "D", () => ctrl.OnKeyCap(column), ButtonStyle.Ghost, new Vector2(96, 104)).Anchored(Anchor.Right).At(-200 - (3 - i) * 112, 0).Named("KeyCap" + i);
            // Relies on UIBuilder.Button putting a UIImage on the button's own object.
            var img = cap.GetComponent<UIImage>()!;
            img.Pill = false;
            img.CornerRadius = 20;
            if (cap.Label is { } l) { l.FontSize = 44; l.Weight = FontWeight.ExtraBold; }
            ctrl.KeyCaps[i] = cap;
        }
        SmallButton(keys, Localization.Get("RESET"), ctrl.OnResetKeys, -32, 150, "ButtonResetKeys");

        Section(content, ref y, Localization.Get("FULLSCREEN").ToUpperInvariant() + " · " + Localization.Get("FRAME_LIMIT").ToUpperInvariant());
        var full = Row(content, ref y, IconKind.Home, "FULLSCREEN");
        ctrl.FullscreenToggle = UIBuilder.Toggle(full, false, ctrl.OnFullscreen).Anchored(Anchor.Right).At(-32, 0).Named("ToggleFullscreen");
        var frames = Row(content, ref y, IconKind.Gear, "FRAME_LIMIT");
        ctrl.BtnFrameUnlimited = SmallButton(frames, Localization.Get("FRAME_LIMIT_UNLIMITED"), () => ctrl.OnFrameLimit(true), -32, 230, "ButtonFramesUnlimited");
        // −274 is the first button's offset of 32 plus its width of 230 and a gap of 12; change
        // them together.
        ctrl.BtnFrameDisplay = SmallButton(frames, Localization.Get("FRAME_LIMIT_DISPLAY"), () => ctrl.OnFrameLimit(false), -274, 200, "ButtonFramesDisplay");

        Section(content, ref y, Localization.Get("AUDIO_OFFSET").ToUpperInvariant());
        var offset = Row(content, ref y, IconKind.Music, "AUDIO_OFFSET");
        SmallButton(offset, "+", () => ctrl.OnNudgeOffset(1), -32, 88, "ButtonOffsetUp");
        // Fits between the two nudge buttons: plus ends 120 from the right edge, the text covers
        // 130 to 290, and minus starts at 300.
        ctrl.TxtOffset = UIBuilder.Text(offset, "0 ms", 36, FontWeight.Bold, UIStyle.TextLight).Anchored(Anchor.Right).At(-130, 0).Size(160, 56).Named("Offset");
        ctrl.TxtOffset.Wrap = false;
        SmallButton(offset, "-", () => ctrl.OnNudgeOffset(-1), -300, 88, "ButtonOffsetDown");
        var calibrate = Row(content, ref y, IconKind.Check, "CALIBRATE");
        ctrl.BtnCalibrate = SmallButton(calibrate, Localization.Get("CALIBRATE"), ctrl.OnCalibrate, -32, 230, "ButtonCalibrate");
        SmallButton(calibrate, Localization.Get("RESET"), ctrl.OnResetOffset, -274, 150, "ButtonResetOffset");

        Section(content, ref y, Localization.Get("THEMES").ToUpperInvariant());
        var homeTheme = Row(content, ref y, IconKind.Palette, "HOME_THEME");
        // The field is read at the click, not now, so the scene can set it after Build; until then
        // the click falls back to ComingSoon.
        SmallButton(homeTheme, Localization.Get("OPEN"), () => (ctrl.OpenHomeThemes ?? Features.ComingSoon)(), -32, 180, "ButtonHomeThemes");
        var boardTheme = Row(content, ref y, IconKind.Palette, "BOARD_THEME");
        SmallButton(boardTheme, Localization.Get("OPEN"), () => (ctrl.OpenBoardThemes ?? Features.ComingSoon)(), -32, 180, "ButtonBoardThemes");

        Section(content, ref y, Localization.Get("LANGUAGE").ToUpperInvariant());
        var language = Row(content, ref y, IconKind.Globe, "LANGUAGE");
        ctrl.BtnLanguage = SmallButton(language, "English", ctrl.OnButtonLanguage, -32, 280, "ButtonLanguage");
        ctrl.TxtLanguage = ctrl.BtnLanguage.Label;

        Section(content, ref y, "KEYFALL");
        SmallButton(Row(content, ref y, IconKind.Star, "RATE_US"), Localization.Get("OPEN"), ctrl.OnRate, -32, 180, "ButtonRate");
        SmallButton(Row(content, ref y, IconKind.Trophy, "MORE_GAMES"), Localization.Get("OPEN"), ctrl.OnMoreGames, -32, 180, "ButtonMoreGames");
        SmallButton(Row(content, ref y, IconKind.Person, "INVITE_FRIENDS"), Localization.Get("OPEN"), Features.ComingSoon, -32, 180, "ButtonInvite");
        var account = Row(content, ref y, IconKind.Person, "SIGN_IN");
        var social = account.AddComponent<UISocial>();
        // The row tells whether the progress is backed up.
        if (account.GetComponentInChildren<UIText>() is { } status)
        {
            // This must run before the sign-in buttons are added, while the row's own label is the
            // text that the search finds.
            status.FontSize = 30;
            status.Rect.SizeDelta = new Vector2(600, 56);
            social.StatusText = status;
        }
        social.BtnLogin = SmallButton(account, Localization.Get("SIGN_IN"), social.OnLogin, -32, 220, "ButtonSignIn");
        // Sits exactly where the sign-in button does, so the row has room for only one of them at
        // a time; UISocial receives both.
        social.BtnLogout = SmallButton(account, Localization.Get("SIGN_OUT"), social.OnLogout, -32, 220, "ButtonSignOut");
        SmallButton(Row(content, ref y, IconKind.Coin, "RESTORE_PURCHASES"), Localization.Get("OPEN"), Goals.GoalsEntry.RestorePurchases, -32, 180, "ButtonRestore");
        // Asked once while building: without the offer no row is made and y does not move, so no
        // gap is left.
        if (Goals.GoalsEntry.IsRemoveAdsOffered)
            SmallButton(Row(content, ref y, IconKind.Diamond, "REMOVE_ADS"), Localization.Get("BUY"), Goals.GoalsEntry.RemoveAds, -32, 180, "ButtonRemoveAds");
        var personalised = Row(content, ref y, IconKind.Check, "PERSONALISED_ADS");
        ctrl.PersonalisedAdsToggle = UIBuilder.Toggle(personalised, IsPersonalisedAds, ctrl.OnPersonalisedAds).Anchored(Anchor.Right).At(-32, 0).Named("TogglePersonalisedAds");
        var debug = Row(content, ref y, IconKind.Gear, "DEBUG");
        ctrl.BtnDebug = SmallButton(debug, Localization.Get("OPEN"), Features.ComingSoon, -32, 180, "ButtonDebug");
        if (!GameManager.Instance.Config.IsDebug)
        {
            debug.GameObject.SetActive(false);
            // Row has already moved y down for the row hidden here; taking the height back avoids
            // an empty strip at the end.
            y -= RowValue;
        }
        // Set last, when y holds the sum of all rows and titles; the 80 is free space below the
        // final row.
        scroll.ContentHeight = y + 80f;
        return ctrl;
    }
}
