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
    public const string NAME = "UI_PopUp_Calibration";
    public const double LEAD_IN = 1.2;
    public static readonly PopUpTemplate<UIPopUpCalibration> Template = new(NAME, Build);

    public UIText? txtStatus, txtResult;
    public UIImage? pulse;
    public UIButton? btnStart, btnDone;

    /// <summary>Runs after a result was stored.</summary>
    public Action? onDone;

    private AudioCalibration? m_run;
    private VoiceHandle[]? m_voices;
    private Mixer? m_mixer;
    private AudioClip? m_click;
    private int m_lastClickShown = -1;
    private bool m_running;

    public AudioCalibration? run => m_run;
    public bool isRunning => m_running;

    /// <summary>The clock the clicks are played on: the mixer's frames when sound is on, else the game's real time.</summary>
    private double Now => m_mixer?.Time ?? gameObject.engine.Time.realtimeSinceStartup;

    public override void UpdateView()
    {
        StopRun();
        if (txtStatus is not null) txtStatus.text = Localization.Get("CALIBRATION_TEXT");
        if (txtResult is not null) txtResult.text = "";
        btnStart?.gameObject.SetActive(true);
    }

    public void OnStart()
    {
        StopRun();
        m_mixer = (SoundManager.AudioEvents as BankAudioEvents)?.Mixer;
        m_run = new AudioCalibration(Now + LEAD_IN);
        if (m_mixer is not null)
        {
            m_click ??= ClickTrack.MakeClick(m_mixer.SampleRate);
            m_voices = ClickTrack.Schedule(m_mixer, m_click, m_run.FirstClick, AudioCalibration.CLICK_INTERVAL,
                AudioCalibration.WARM_UP_TAPS + AudioCalibration.MEASURED_TAPS + 4);
        }
        m_running = true;
        m_lastClickShown = -1;
        gameObject.engine.Input.textCapture = this;
        btnStart?.gameObject.SetActive(false);
        if (txtResult is not null) txtResult.text = "";
        ShowProgress();
    }

    /// <summary>A tap at this moment of the click clock.</summary>
    public void Tap() => TapAt(Now);

    public void TapAt(double time)
    {
        if (!m_running || m_run is null) return;
        m_run.Tap(time);
        ShowProgress();
        if (m_run.IsDone) Finish();
    }

    private void Finish()
    {
        var run = m_run!;
        StopRun();
        var offset = run.Result(out var refusal);
        if (offset is int ms)
        {
            PlayerSettings.Current.SetAudioOffset(ms);
            if (txtResult is not null) txtResult.text = string.Format(CultureInfo.InvariantCulture, Localization.Get("CALIBRATION_DONE"), ms);
            onDone?.Invoke();
        }
        else if (txtResult is not null) txtResult.text = Localization.Get(refusal ?? "TOO_FEW_TAPS");
        btnStart?.gameObject.SetActive(true);
    }

    private void ShowProgress()
    {
        if (txtStatus is null || m_run is null) return;
        var total = AudioCalibration.WARM_UP_TAPS + AudioCalibration.MEASURED_TAPS;
        txtStatus.text = m_run.Taps.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
    }

    private void StopRun()
    {
        m_running = false;
        if (m_mixer is not null && m_voices is not null)
            foreach (var v in m_voices) m_mixer.Stop(v, 0.005f);
        m_voices = null;
        if (GameEngine.Current is { } e && e.Input.textCapture == this) e.Input.textCapture = null;
    }

    protected override void OnDisable() => StopRun();

    protected internal override void Update()
    {
        if (!m_running || m_run is null) return;
        var input = gameObject.engine.Input;
        if (input.textCapture != this) { StopRun(); return; }
        var keys = input.keysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] == Key.Escape)
            {
                input.ConsumeBack();
                StopRun();
                ClosePopUp(true, false);
                return;
            }
            Tap();
        }
        for (var i = 0; i < input.touchCount; i++)
            if (input.GetTouch(i).phase == TouchPhase.Began) Tap();
        // The pulse flashes with each click as it goes out.
        var k = (int)Math.Floor((Now - m_run.FirstClick) / AudioCalibration.CLICK_INTERVAL);
        if (k != m_lastClickShown && k >= 0)
        {
            m_lastClickShown = k;
            if (pulse is not null)
            {
                pulse.transform.DOKill(true);
                pulse.transform.localScale = new Vector3(1.25f, 1.25f, 1f);
                pulse.transform.DOScale(1f, 0.3f).SetEase(Ease.OutQuad);
            }
        }
        // Clicks run out before the player finished: whatever was tapped is judged.
        if (Now > m_run.ClickTime(AudioCalibration.WARM_UP_TAPS + AudioCalibration.MEASURED_TAPS + 4) + 0.5) Finish();
    }

    private static UIPopUpCalibration Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpCalibration>(parent, NAME);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 980));
        UIPopUpKit.Heading(card, Localization.Get("CALIBRATION_TITLE"));
        popup.btnClose = UIPopUpKit.CloseButton(card);
        var pulse = UIBuilder.Image(card, UIStyle.Accent, new Vector2(260, 260), 0, "Pulse").At(0, 150);
        pulse.shape = ShapeKind.Circle;
        pulse.gradientBottom = UIStyle.AccentDark;
        pulse.raycastTarget = false;
        UIBuilder.Icon(pulse, IconKind.Music, 130, Color.white);
        popup.pulse = pulse;
        popup.txtStatus = UIBuilder.Text(card, "", UIStyle.BodySize + 4, FontWeight.SemiBold, UIStyle.TextMuted).At(0, -60).Size(760, 110).Named("Status");
        popup.txtResult = UIBuilder.Text(card, "", 42, FontWeight.ExtraBold, UIStyle.TextDark).At(0, -170).Size(760, 90).Named("Result");
        popup.btnStart = UIBuilder.Button(card, Localization.Get("START"), popup.OnStart, ButtonStyle.Primary).Anchored(Anchor.Bottom).At(0, 64).Named("ButtonStart");
        return popup;
    }
}

/// <summary>The language popup: one button per language with texts, a tick on the one in use; choosing applies it.</summary>
public sealed class UIPopUpLanguage : UIPopUp
{
    public const string NAME = "UI_PopUp_Language";
    public static readonly PopUpTemplate<UIPopUpLanguage> Template = new(NAME, Build);

    private readonly List<(string Code, UIButton Button, UIIcon Tick)> m_items = new();
    private string? m_openedWith;

    /// <summary>Runs after a language was chosen.</summary>
    public Action? onChosen;

    public IReadOnlyList<(string Code, UIButton Button, UIIcon Tick)> items => m_items;

    public override void UpdateView()
    {
        m_openedWith = PlayerSettings.Current.Language;
        ShowTicks();
    }

    public void Choose(string code)
    {
        if (!PlayerSettings.Current.SetLanguage(code)) return;
        CardTexts.Current.Clear();
        ShowTicks();
        onChosen?.Invoke();
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        base.ClosePopUp(hasSound, closeByButtonBack);
        // Texts already on screen were made in the old language: the menu is made again.
        if (m_openedWith is not null && m_openedWith != PlayerSettings.Current.Language)
            SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
    }

    private void ShowTicks()
    {
        var current = PlayerSettings.Current.Language;
        foreach (var (code, _, tick) in m_items) tick.gameObject.SetActive(code == current);
    }

    private static UIPopUpLanguage Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpLanguage>(parent, NAME);
        var languages = PlayerSettings.Current.Languages();
        var height = 260f + languages.Count * 130f;
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, height));
        UIPopUpKit.Heading(card, Localization.Get("LANGUAGE"));
        popup.btnClose = UIPopUpKit.CloseButton(card);
        for (var i = 0; i < languages.Count; i++)
        {
            var code = languages[i];
            var b = UIBuilder.Button(card, UISettingViewController.LanguageName(code), () => popup.Choose(code), ButtonStyle.Secondary, new Vector2(720, 110))
                .Anchored(Anchor.Top).At(0, -180 - i * 130).Named("Language_" + code);
            var tick = UIBuilder.Icon(b, IconKind.Check, 48, UIStyle.Accent).Anchored(Anchor.Right).At(-40, 0);
            popup.m_items.Add((code, b, tick));
        }
        return popup;
    }
}
