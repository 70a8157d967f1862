/*
 * Builds and runs two settings popups, one that measures audio delay from the player's taps and
 * one that switches the language. A calibration run goes from OnStart, which fixes the time of the
 * first click, through Update, which turns key presses and new touches into taps, to Finish, which
 * stores the offset or shows why there is none. StopRun ends a run on every path, including
 * disabling the popup. The language popup applies a choice at once through Choose, but reloads the
 * menu only when it closes.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.UI.Cards;

namespace Keyfall.UI.Home;

/// <summary>
/// Audio calibration: a click every 0.6 s on the mixer's clock; the player taps a key or clicks with each.
/// After four warm-up taps, sixteen are measured; the median lead or lag becomes the audio offset, unless
/// too few matched or they were too uneven.
/// </summary>
public sealed class UIPopUpCalibration : UIPopUp
{
    public const string Name = "UI_PopUp_Calibration";
    public const double LeadIn = 1.2;
    public static readonly PopUpTemplate<UIPopUpCalibration> Template = new(Name, Build);

    public UIText? TxtStatus, TxtResult;
    public UIImage? Pulse;
    public UIButton? BtnStart, BtnDone;

    /// <summary>Runs after a result was stored.</summary>
    public Action? OnDone;

    private AudioCalibration? _run;
    /// <summary>
    /// Handles of the clicks scheduled for the current run; null when nothing is scheduled, which
    /// makes a repeated StopRun harmless.
    /// </summary>
    private VoiceHandle[]? _voices;
    private Mixer? _mixer;
    private AudioClip? _click;
    /// <summary>
    /// Index of the last click the pulse flashed for, counted from 0; -1 means none yet in this
    /// run.
    /// </summary>
    private int _lastClickShown = -1;
    private bool _running;

    public AudioCalibration? Run => _run;
    public bool IsRunning => _running;

    /// <summary>The clock the clicks are played on: the mixer's frames when sound is on, else the game's real time.</summary>
    private double Now => _mixer?.Time ?? GameObject.Engine.Time.RealtimeSinceStartup;

    public override void UpdateView()
    {
        // A run left over from an earlier showing must end before the texts are reset, or its taps
        // would overwrite them.
        StopRun();
        if (TxtStatus is not null) TxtStatus.Text = Localization.Get("CALIBRATION_TEXT");
        if (TxtResult is not null) TxtResult.Text = "";
        BtnStart?.GameObject.SetActive(true);
    }

    public void OnStart()
    {
        StopRun();
        // Has to be set before Now is read below, because Now picks its clock by this field. It is
        // null when the audio events are not a BankAudioEvents; the run then goes by real time,
        // with the pulse as its only cue.
        _mixer = (SoundManager.AudioEvents as BankAudioEvents)?.Mixer;
        _run = new AudioCalibration(Now + LeadIn);
        if (_mixer is not null)
        {
            // The click is made for the first run with a mixer and reused by later ones.
            _click ??= ClickTrack.MakeClick(_mixer.SampleRate);
            // Four clicks more than the taps needed, so a player who misses a few can still
            // finish: with 4 warm-up and 16 measured taps, 24 clicks.
            _voices = ClickTrack.Schedule(_mixer, _click, _run.FirstClick, AudioCalibration.ClickInterval,
                AudioCalibration.WarmUpTaps + AudioCalibration.MeasuredTaps + 4);
        }
        _running = true;
        _lastClickShown = -1;
        // Holding the capture also marks the run as live: Update drops the run as soon as
        // something else takes it.
        GameObject.Engine.Input.TextCapture = this;
        BtnStart?.GameObject.SetActive(false);
        if (TxtResult is not null) TxtResult.Text = "";
        ShowProgress();
    }

    /// <summary>A tap at this moment of the click clock.</summary>
    public void Tap() => TapAt(Now);

    /// <summary>
    /// The time must be on the same clock as Now, since it is judged against clicks placed on that
    /// clock. Taps outside a run are ignored, including further keys in the frame whose tap
    /// finished it.
    /// </summary>
    public void TapAt(double time)
    {
        if (!_running || _run is null) return;
        _run.Tap(time);
        ShowProgress();
        if (_run.IsDone) Finish();
    }

    private void Finish()
    {
        // StopRun leaves _run in place, so the result can be read after the clicks are silenced
        // and Run still shows the last run.
        var run = _run!;
        StopRun();
        var offset = run.Result(out var refusal);
        // Tests for a missing result, not for zero: an offset of 0 ms is stored like any other,
        // while null leaves the saved offset alone and shows the refusal text.
        if (offset is int ms)
        {
            PlayerSettings.Current.SetAudioOffset(ms);
            if (TxtResult is not null) TxtResult.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("CALIBRATION_DONE"), ms);
            OnDone?.Invoke();
        }
        else if (TxtResult is not null) TxtResult.Text = Localization.Get(refusal ?? "TOO_FEW_TAPS");
        BtnStart?.GameObject.SetActive(true);
    }

    private void ShowProgress()
    {
        if (TxtStatus is null || _run is null) return;
        var total = AudioCalibration.WarmUpTaps + AudioCalibration.MeasuredTaps;
        TxtStatus.Text = _run.Taps.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
    }

    private void StopRun()
    {
        // Safe to repeat: the voices are stopped once and forgotten, and the capture is given back
        // only if this popup still holds it, so another holder keeps its own.
        _running = false;
        if (_mixer is not null && _voices is not null)
            foreach (var v in _voices) _mixer.Stop(v, 0.005f);
        _voices = null;
        if (GameEngine.Current is { } e && e.Input.TextCapture == this) e.Input.TextCapture = null;
    }

    protected override void OnDisable() => StopRun();

    protected internal override void Update()
    {
        if (!_running || _run is null) return;
        var input = GameObject.Engine.Input;
        if (input.TextCapture != this) { StopRun(); return; }
        var keys = input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            // Escape abandons the run through StopRun, not Finish, so the taps so far are dropped
            // and no offset is stored.
            if (keys[i] == Key.Escape)
            {
                input.ConsumeBack();
                StopRun();
                ClosePopUp(true, false);
                return;
            }
            Tap();
        }
        for (var i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) Tap();
        // The pulse flashes with each click as it goes out.
        var k = (int)Math.Floor((Now - _run.FirstClick) / AudioCalibration.ClickInterval);
        // During the lead-in k is negative and nothing flashes. With clicks 0.6 s apart, 1.3 s
        // after the first click gives 2.17, so k is 2; later frames with the same k are skipped,
        // which leaves one flash per click.
        if (k != _lastClickShown && k >= 0)
        {
            _lastClickShown = k;
            if (Pulse is not null)
            {
                // The previous tween is ended first, so it cannot go on writing the scale set on
                // the next line.
                Pulse.Transform.DOKill(true);
                Pulse.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1f);
                Pulse.Transform.DOScale(1f, 0.3f).SetEase(Ease.OutQuad);
            }
        }
        // Clicks run out before the player finished: whatever was tapped is judged.
        if (Now > _run.ClickTime(AudioCalibration.WarmUpTaps + AudioCalibration.MeasuredTaps + 4) + 0.5) Finish();
    }

    private static UIPopUpCalibration Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpCalibration>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 980));
        UIPopUpKit.Heading(card, Localization.Get("CALIBRATION_TITLE"));
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        var pulse = UIBuilder.Image(card, UIStyle.Accent, new Vector2(260, 260), 0, "Pulse").At(0, 150);
        pulse.Shape = ShapeKind.Circle;
        pulse.GradientBottom = UIStyle.AccentDark;
        pulse.RaycastTarget = false;
        UIBuilder.Icon(pulse, IconKind.Music, 130, Color.White);
        popup.Pulse = pulse;
        popup.TxtStatus = UIBuilder.Text(card, "", UIStyle.BodySize + 4, FontWeight.SemiBold, UIStyle.TextMuted).At(0, -60).Size(760, 110).Named("Status");
        popup.TxtResult = UIBuilder.Text(card, "", 42, FontWeight.ExtraBold, UIStyle.TextDark).At(0, -170).Size(760, 90).Named("Result");
        popup.BtnStart = UIBuilder.Button(card, Localization.Get("START"), popup.OnStart, ButtonStyle.Primary).Anchored(Anchor.Bottom).At(0, 64).Named("ButtonStart");
        return popup;
    }
}

/// <summary>The language popup: one button per language with texts, a tick on the one in use; choosing applies it.</summary>
public sealed class UIPopUpLanguage : UIPopUp
{
    public const string Name = "UI_PopUp_Language";
    public static readonly PopUpTemplate<UIPopUpLanguage> Template = new(Name, Build);

    private readonly List<(string Code, UIButton Button, UIIcon Tick)> _items = new();
    /// <summary>
    /// Language in use at the last UpdateView; ClosePopUp compares with it to decide on a reload.
    /// </summary>
    private string? _openedWith;

    /// <summary>Runs after a language was chosen.</summary>
    public Action? OnChosen;

    public IReadOnlyList<(string Code, UIButton Button, UIIcon Tick)> Items => _items;

    public override void UpdateView()
    {
        _openedWith = PlayerSettings.Current.Language;
        ShowTicks();
    }

    public void Choose(string code)
    {
        // A refused code changes nothing: no ticks move and OnChosen does not run.
        if (!PlayerSettings.Current.SetLanguage(code)) return;
        // Drops the stored card texts so that those of the old language are not shown again.
        CardTexts.Current.Clear();
        ShowTicks();
        OnChosen?.Invoke();
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        base.ClosePopUp(hasSound, closeByButtonBack);
        // Texts already on screen were made in the old language: the menu is made again.
        if (_openedWith is not null && _openedWith != PlayerSettings.Current.Language)
            SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
    }

    private void ShowTicks()
    {
        var current = PlayerSettings.Current.Language;
        foreach (var (code, _, tick) in _items) tick.GameObject.SetActive(code == current);
    }

    private static UIPopUpLanguage Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpLanguage>(parent, Name);
        var languages = PlayerSettings.Current.Languages();
        // Each language adds 130 units, the step between buttons, which are 110 high and so stand
        // 20 apart. Three languages give a card of 650, with buttons at -180, -310 and -440.
        var height = 260f + languages.Count * 130f;
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, height));
        UIPopUpKit.Heading(card, Localization.Get("LANGUAGE"));
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        for (var i = 0; i < languages.Count; i++)
        {
            // Declared inside the loop so that each button's handler keeps its own code.
            var code = languages[i];
            var b = UIBuilder.Button(card, UISettingViewController.LanguageName(code), () => popup.Choose(code), ButtonStyle.Secondary, new Vector2(720, 110))
                .Anchored(Anchor.Top).At(0, -180 - i * 130).Named("Language_" + code);
            var tick = UIBuilder.Icon(b, IconKind.Check, 48, UIStyle.Accent).Anchored(Anchor.Right).At(-40, 0);
            popup._items.Add((code, b, tick));
        }
        return popup;
    }
}
