using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine;

namespace Keyfall.Progress;

/// <summary>
/// Lives refill by time up to the maximum. The profile keeps the refill anchor: the UTC time from
/// which the life being refilled is counted (the moment the lives last stopped being full, moved on
/// by each life gained), so a catch-up after a restart or a return from the background counts every
/// second once.
/// </summary>
public sealed class LifeManager : SingletonMono<LifeManager>
{
    /// <summary>Refill time of one life when the configuration gives none.</summary>
    public const int DefaultSecondsPerLife = 600;

    /// <summary>The anchor of a missing or unreadable stored value.</summary>
    public static readonly DateTime FallbackTime = new(2018, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public const float TimeMinCount = 1f;

    public bool IsCountingDown;
    /// <summary>Seconds until the next life (the displays read it).</summary>
    public int SecondRemaining;
    private float _gathered;
    private bool _registered;
    private bool _catchingUp;
    private Action<object?>? _onLifeChanged;

    /// <summary>The wall clock (UTC); tests move it by days.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The profile's service; the game's when none is set.</summary>
    public ProfileManager? Profile { get; set; }

    /// <summary>Refill time of one life; the configuration's when none is set.</summary>
    public int? SecondsPerLifeOverride { get; set; }

    private ProfileManager P => Profile ?? ProfileManager.Instance;

    public int MaxLife => P.MaxLife;

    public int SecondsPerLife
    {
        get
        {
            var s = SecondsPerLifeOverride
                ?? (GameManager.HasInstance && GameManager.Instance.IsInitialized ? GameManager.Instance.GameConfig.SecondsPerLife : 0);
            return s > 0 ? s : DefaultSecondsPerLife;
        }
    }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        Register();
        SetUpCountDown();
        IsInitialized = true;
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable()
    {
        if (!_registered) return;
        EventDispatcher.Instance.RemoveListener(EventID.LifeChanged, _onLifeChanged!);
        _registered = false;
    }

    private void Register()
    {
        if (_registered) return;
        _onLifeChanged ??= OnUserLifeChanged;
        EventDispatcher.Instance.RegisterListener(EventID.LifeChanged, _onLifeChanged);
        _registered = true;
    }

    public bool CanPlaySong() => P.Life > 0;

    /// <summary>Endless mode costs two lives and needs more than one.</summary>
    public bool CanPlayEndless() => P.Life > 1;

    public bool IsFull => P.Life >= MaxLife;

    /// <summary>Spends lives for a run; false (and nothing spent) when there are not enough.</summary>
    public bool TakeLife(int count = 1)
    {
        if (count <= 0) return true;
        if (P.Life < count) return false;
        P.Life -= count;
        return true;
    }

    public void StartCountdown(int totalSeconds)
    {
        IsCountingDown = true;
        SecondRemaining = totalSeconds;
    }

    /// <summary>The stored anchor; missing or unreadable text is the fallback time.</summary>
    public DateTime Anchor
    {
        get => ParseAnchor(P.LastLifeCountdownUnixTimeStamp);
        private set => P.LastLifeCountdownUnixTimeStamp = FormatAnchor(value);
    }

    public static string FormatAnchor(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture);

    public static DateTime ParseAnchor(string? text)
    {
        if (!string.IsNullOrWhiteSpace(text)
            && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
            return DateTime.SpecifyKind(t, DateTimeKind.Utc);
        return FallbackTime;
    }

    /// <summary>Catches up on the time since the anchor: at start-up and on each return from the background.</summary>
    public void SetUpCountDown()
    {
        IsCountingDown = false;
        _gathered = 0f;
        var max = MaxLife;
        if (P.Life >= max)
        {
            SecondRemaining = 0;
            return;
        }
        var per = SecondsPerLife;
        var now = UtcNow();
        var anchor = Anchor;
        var elapsed = (now - anchor).TotalSeconds;
        if (elapsed <= 0)
        {
            // A clock set back before the anchor: the refill counts from now.
            elapsed = 0;
            if (now < anchor) Anchor = now;
        }
        else
        {
            var gained = Math.Floor(elapsed / per);
            if (gained > 0)
            {
                var life = P.Life;
                _catchingUp = true;
                try { P.Life = life + gained < max ? life + (int)gained : max; }
                finally { _catchingUp = false; }
                elapsed -= gained * per;
                // The life being refilled is counted from where the gained ones ended.
                Anchor = P.Life < max ? anchor.AddSeconds(gained * per) : now;
            }
        }
        if (P.Life < max) StartCountdown((int)(per - elapsed));
        else SecondRemaining = 0;
    }

    public void OnUserLifeChanged(object? _)
    {
        if (_catchingUp) return;
        if (P.Life < MaxLife)
        {
            if (IsCountingDown) return;
            // The lives stopped being full: the refill counts from now.
            Anchor = UtcNow();
            _gathered = 0f;
            StartCountdown(SecondsPerLife);
        }
        else
        {
            Anchor = UtcNow();
            IsCountingDown = false;
            SecondRemaining = 0;
        }
    }

    protected internal override void Update()
    {
        if (!IsCountingDown) return;
        Tick(GameObject.Engine.Time.DeltaTime);
    }

    /// <summary>One frame of the countdown.</summary>
    public void Tick(float deltaTime)
    {
        if (!IsCountingDown) return;
        _gathered += deltaTime;
        if (_gathered < TimeMinCount) return;
        // Whole seconds only, keeping the remainder: dropping it made the countdown run slow.
        var seconds = (int)(_gathered / TimeMinCount);
        _gathered -= seconds * TimeMinCount;
        SecondRemaining -= seconds;
        if (SecondRemaining >= 1) return;
        IsCountingDown = false;
        SecondRemaining = 0;
        // The handler starts the next life's countdown (and moves the anchor) or ends it at full.
        P.Life += 1;
        if (P.Life < MaxLife && !IsCountingDown) StartCountdown(SecondsPerLife);
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        if (!paused && IsInitialized) SetUpCountDown();
    }

    /// <summary>The countdown text "mm : ss" (minutes not wrapped into hours).</summary>
    public string CountdownText => FormatCountdown(SecondRemaining);

    public static string FormatCountdown(int seconds)
    {
        if (seconds < 0) seconds = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:d2} : {1:d2}", seconds / 60, seconds % 60);
    }
}
