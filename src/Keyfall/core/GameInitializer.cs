using System.Collections;
using Keyfall.Engine;
using Keyfall.Services;


namespace Keyfall.Core;

/// <summary>
/// One service initialisation of the start-up sequence. A step the home menu does not need may be
/// marked to run after the menu's first frame, when the host asks for that (the window does).
/// </summary>
public sealed record StartupStep(string Label, Action Run, bool AfterFirstMenu = false);

/// <summary>
/// The start-up scene's controller: initialises the services in order while the bar fills, passes
/// the advert-consent gate, then opens the home menu or, on the very first launch, the first song.
/// </summary>
public sealed class GameInitializer : Component
{
    /// <summary>What this game's start-up runs (the composition root and the interface fill it).</summary>
    public static StartupPlan Plan => GameEngine.Require.State<StartupPlan>();

    public Transform? Canvas;
    public SpriteRenderer? LoadingBarValue;
    public float StartTime;
    public float LastTime;

    private volatile bool _euReturn;
    private bool _checking;
    private bool _gatePassed;

    public float LoadingBar
    {
        get => LoadingBarValue?.FillAmount ?? _bar;
        set
        {
            _bar = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (LoadingBarValue is not null) LoadingBarValue.FillAmount = _bar;
        }
    }

    private float _bar;

    /// <summary>Where start-up stands, for tests and the window test.</summary>
    public string Stage { get; private set; } = "created";

    private float Now => (float)GameObject.Engine.Clock.Now;

    protected internal override void Start()
    {
        InitSettings();
        StartCoroutine(IEInitGame());
    }

    public void InitSettings()
    {
        Log.ConsoleEnabled = false;
    }

    private IEnumerator IEInitGame()
    {
        yield return null;
        if (!GameSession.Current.IsInitialized)
        {
            Stage = "services";
            LoadingBar = 0.15f;
            StartTime = Now;
            LastTime = StartTime;
            Log.Info("Engine load time: " + StartTime.ToString("F2"));
            // A first launch goes straight into a song and needs every service first.
            var defer = Plan.StepsAfterFirstMenu && PlayerPrefs.GetInt(PlayerPrefDefine.FirstTimeJoinGame, 0) != 0;
            var late = new List<StartupStep>();
            foreach (var step in Plan.Steps)
            {
                if (defer && step.AfterFirstMenu) { late.Add(step); continue; }
                RunStep(step);
                yield return CheckANRTime();
            }
            GameSession.Current.IsInitialized = true;
            if (late.Count > 0)
            {
                GameSession.Current.LateServicesPending = true;
                Timing.RunCoroutine(RunAfterFirstMenu(GameObject.Engine, late));
            }
        }
        Log.Info(string.Format("Initialize Game completed: {0:F2}", Now - StartTime));
        yield return EnterGameWhenReady();
    }

    private void RunStep(StartupStep step)
    {
        try
        {
            step.Run();
        }
        catch (Exception ex)
        {
            // One service failing must never leave the player on the splash.
            Log.Exception(ex, "Start-up step " + step.Label);
        }
        Log.Info(step.Label + ": " + Now.ToString("F3"));
    }

    /// <summary>The deferred steps, one a frame, from the frame after the first screen past the splash (outlives the splash scene).</summary>
    private static IEnumerator RunAfterFirstMenu(GameEngine engine, List<StartupStep> steps)
    {
        while (engine.Scenes.ActiveScene.BuildIndex == SceneIDs.SplashScreen) yield return null;
        yield return null;
        foreach (var step in steps)
        {
            try { step.Run(); }
            catch (Exception ex) { Log.Exception(ex, "Start-up step " + step.Label); }
            Log.Info(step.Label + " (after the first menu frame)");
            yield return null;
        }
        GameSession.Current.LateServicesPending = false;
    }

    /// <summary>Gives a frame back when a stretch of start-up ran long, advancing the bar in proportion.</summary>
    public IEnumerator CheckANRTime()
    {
        var now = Now;
        var elapsed = now - LastTime;
        Log.Info("ANR check: " + elapsed.ToString("F3"));
        // The engine's own load time can be ~0 (a fast machine, a test clock): keep the limit and the ratio finite.
        var startTime = Math.Max(StartTime, 0.05f);
        var limit = Math.Min(3.8f, 2f * startTime);
        if (elapsed > limit)
        {
            LoadingBar = Math.Min(LoadingBar + elapsed / startTime * 0.15f, 0.6f);
            LastTime = now;
            yield return null;
        }
    }

    private IEnumerator EnterGameWhenReady()
    {
        Stage = "consent";
        LoadingBar = 0.6f;
        yield return null;
        if (PlayerPrefs.GetInt(PlayerPrefDefine.CheckUserConsentAds, 0) != 0)
        {
            _gatePassed = true;
            yield return StartGame();
            yield break;
        }
        _checking = true;
        _euReturn = false;
        var dispatcher = GameObject.Engine.Dispatcher;
        var askedAt = Now;
        GameServices.RegionCheck.CheckEuRegion(GameServices.Settings.AdPublisherId, (isError, isEu) =>
        {
            _euReturn = true;
            dispatcher.Enqueue(() => OnRegionAnswer(isError, isEu));
        });
        while (_checking && !GameSession.Current.IsConsentAnswered)
        {
            yield return null;
            if (!_euReturn && Now - askedAt > 3.0f)
            {
                GameAnalyser.Instance.LogEvent("user_eu_region", "not_return");
                break;
            }
        }
        _gatePassed = true;
        yield return null;
        yield return StartGame();
    }

    private void OnRegionAnswer(bool isError, bool isEu)
    {
        if (_gatePassed)
        {
            // The gate let the player in already: the late answer is only recorded.
            RecordRegion(isError, isEu);
            return;
        }
        if (isError || isEu)
        {
            var popup = Plan.MakeConsentPopup?.Invoke(Canvas);
            Log.Info(string.Format("Tidebrook: Need check EU Consent (IsError: {0}, IsEuRegion: {1})", isError, isEu));
            if (popup is null)
            {
                // Without a way to ask, nothing is consented on the player's behalf.
                _checking = false;
            }
        }
        else
        {
            _checking = false;
            PlayerPrefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
            PlayerPrefs.SetString(PlayerPrefDefine.ConfigUserAds, "1");
            GameSession.Current.AdsConsent = "1";
            GameSession.Current.IsConsentAnswered = true;
            Log.Info("Tidebrook: Force Consent to true");
        }
        RecordRegion(isError, isEu);
    }

    private static void RecordRegion(bool isError, bool isEu)
    {
        try { GameAnalyser.Instance.LogEvent("user_eu_region", isError ? "error" : isEu ? "true" : "false"); }
        catch (Exception ex) { Log.Warn("user_eu_region: " + ex.Message); }
    }

    private IEnumerator StartGame()
    {
        Stage = "start";
        Plan.StartAdverts?.Invoke();
        Log.Info("AdsController " + Now.ToString("F3"));
        var engine = GameObject.Engine;
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FirstTimeJoinGame, 0) == 0)
        {
            engine.Scenes.BackgroundLoadingPriority = LoadPriority.Low;
            LoadingBar = 0.8f;
            PlayerPrefs.SetInt(PlayerPrefDefine.FirstTimeJoinGame, 1);
            var counter = 0f;
            while (Plan.IsRemoteConfigLoaded is { } loaded && !loaded())
            {
                yield return new WaitForSeconds(0.1f);
                counter += 0.1f;
                if (counter >= 3.0f - 1e-4f)
                {
                    Log.Info("[RemoteConfig] Time out for wait first time play game!");
                    break;
                }
            }
            var first = GameSession.Current.FirstSongOverride ?? GameConfig.FirstSongIdPlay;
            GameAnalyser.Instance.LogEvent("first_time_play_song_id", first.ToString());
            if (GameManager.Instance.StoreData.GetSongData(first) is { } song)
            {
                Stage = "first-song";
                GameManager.Instance.PlaySong(song);
                yield break;
            }
            // A first song the catalogue lacks must not strand the player here.
            Log.Warn("First song " + first + " is not in the catalogue; opening the home menu.");
        }
        Stage = "home";
        var op = engine.Scenes.LoadSceneAsync(SceneIDs.MenuHome);
        op.AllowSceneActivation = false;
        engine.Scenes.BackgroundLoadingPriority = LoadPriority.High;
        while (op.Progress < 0.9f)
        {
            LoadingBar = 0.6f + 0.38f * op.Progress;
            yield return null;
        }
        LoadingBar = 0.6f + 0.38f * 0.9f;
        engine.Scenes.BackgroundLoadingPriority = LoadPriority.Low;
        Log.Info("Switch Scene: " + Now.ToString("F3"));
        SceneHelper.Instance.NoteArrivedAt(SceneIDs.MenuHome);
        op.AllowSceneActivation = true;
    }
}
