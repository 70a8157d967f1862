using System.Collections;
using Keyfall.Engine;

namespace Keyfall.Core;

/// <summary>Why a song's files could not be made ready (the payload of <see cref="EventID.LoadSongFailed"/>).</summary>
public enum SongLoadFailure
{
    /// <summary>A file could not be downloaded (or there is nowhere to keep it).</summary>
    NotFetched,
    /// <summary>A packaged or cached file is there but cannot be read.</summary>
    DamagedFile,
}

/// <summary>
/// The loading scene: runs the loading action (preparing a song's audio, say), then loads the
/// target scene in the background and lets it in once it is ready.
/// </summary>
public sealed class LoadingSceneController : Component
{
    public const float MinTimeLoading = 0f;
    public const string PercentString = "%";

    /// <summary>What the loading scene of a game is asked to do; it belongs to that game.</summary>
    private sealed class Request
    {
        public int SceneTarget = SceneIDs.MenuHome;
        public Action? LoadingAction;
        public Func<float>? DownloadPercent;
        public LoadingSceneController? Current;
    }

    private static readonly GameLocal<Request> _request = new(static () => new Request());

    public static int SceneTarget { get => _request.Value.SceneTarget; set => _request.Value.SceneTarget = value; }
    public static Action? LoadingAction { get => _request.Value.LoadingAction; set => _request.Value.LoadingAction = value; }

    /// <summary>The download percentage shown while a song downloads (the track loader sets it).</summary>
    public static Func<float>? DownloadPercent { get => _request.Value.DownloadPercent; set => _request.Value.DownloadPercent = value; }

    public static LoadingSceneController? Current { get => _request.Value.Current; private set => _request.Value.Current = value; }

    public float TimeLoading;
    public bool WaitLoadingAction;
    public bool LoadingDone;
    public bool IsShowDownloadPercent;

    // Views, made by the scene.
    public Transform? Spinner;
    public GameObject? LoadingIcon;
    public GameObject? FailurePanel;
    /// <summary>The failure panel's message: the network, or a damaged file.</summary>
    public TextRenderer? FailureText;
    /// <summary>The message of a failure to fetch, and of a damaged file (localised by the view).</summary>
    public string FailureNotFetched = "";
    public string FailureDamaged = "";
    public TextRenderer? DownloadText;
    public GameObject? CancelButton;

    private bool _listening;

    protected override void Awake() => Current = this;

    protected internal override void Start()
    {
        if (!GameSession.Current.IsFirstTimeLoading)
        {
            TimeLoading = -2f;
            GameSession.Current.IsFirstTimeLoading = true;
        }
        else TimeLoading = 0f;
        GameObject.Engine.Scenes.BackgroundLoadingPriority = LoadPriority.Normal;
        // The back key leaves the loading scene as its Back button does (the failure panel included).
        GameManager.Instance.AddButtonBackAction(Back);
        FailurePanel?.SetActive(false);
        if (DownloadText is not null) DownloadText.GameObject.SetActive(false);
        if (LoadingAction is not null)
        {
            EventDispatcher.Instance.RegisterListener(EventID.LoadSongFailed, OnLoadFailed);
            EventDispatcher.Instance.RegisterListener(EventID.LoadSongSuccess, OnLoadSuccess);
            _listening = true;
            WaitLoadingAction = true;
            try { LoadingAction(); }
            catch (Exception ex) { Log.Exception(ex, "Loading action"); OnLoadFailed(null); }
        }
        StartCoroutine(Loading());
    }

    private IEnumerator Loading()
    {
        while (WaitLoadingAction && !LoadingDone) yield return null;
        var engine = GameObject.Engine;
        var op = engine.Scenes.LoadSceneAsync(SceneTarget);
        op.AllowSceneActivation = false;
        while (true)
        {
            yield return null;
            if (op.IsDone) yield break;
            TimeLoading += engine.Time.DeltaTime;
            // Once let in, the target arrives a frame later: it is reported once.
            if (!op.AllowSceneActivation && op.Progress >= 0.9f && TimeLoading >= MinTimeLoading && (!WaitLoadingAction || LoadingDone))
            {
                engine.Scenes.BackgroundLoadingPriority = LoadPriority.Low;
                if (SceneHelper.HasInstance) SceneHelper.Instance.NoteArrivedAt(SceneTarget);
                op.AllowSceneActivation = true;
            }
        }
    }

    protected internal override void Update()
    {
        Spinner?.Rotate(-100f * GameObject.Engine.Time.DeltaTime);
        if (IsShowDownloadPercent && DownloadText is not null)
            DownloadText.Text = Math.Clamp((int)((DownloadPercent?.Invoke() ?? 0f) * 100f), 0, 100) + PercentString;
    }

    private void OnLoadSuccess(object? _)
    {
        LoadingDone = true;
        CancelButton?.SetActive(false);
    }

    private void OnLoadFailed(object? why)
    {
        if (FailureText is not null) FailureText.Text = why is SongLoadFailure.DamagedFile ? FailureDamaged : FailureNotFetched;
        GameObject.Engine.Scenes.BackgroundLoadingPriority = LoadPriority.Low;
        LoadingDone = false;
        LoadingIcon?.SetActive(false);
        Spinner?.GameObject.SetActive(false);
        DownloadText?.GameObject.SetActive(false);
        FailurePanel?.SetActive(true);
        CancelButton?.SetActive(false);
    }

    public void Reload()
    {
        LoadingDone = false;
        LoadingIcon?.SetActive(true);
        Spinner?.GameObject.SetActive(true);
        DownloadText?.GameObject.SetActive(IsShowDownloadPercent);
        CancelButton?.SetActive(true);
        FailurePanel?.SetActive(false);
        try { LoadingAction?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "Loading action"); OnLoadFailed(null); }
    }

    public void Back()
    {
        // The result pays the run that just ended: going home instead would lose it.
        if (SceneTarget == SceneIDs.ResultGame) return;
        // Leaving before the run exists: the life paid for it comes back.
        if (SceneTarget == SceneIDs.MainGame) GameManager.Instance.RefundRunLife();
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
    }

    public void CancelDownload() => GameServices.Storage?.CancelDownloadFile();

    public void ShowDownloadPercent()
    {
        IsShowDownloadPercent = true;
        DownloadText?.GameObject.SetActive(true);
        CancelButton?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            EventDispatcher.Instance.RemoveListener(EventID.LoadSongFailed, OnLoadFailed);
            EventDispatcher.Instance.RemoveListener(EventID.LoadSongSuccess, OnLoadSuccess);
            _listening = false;
        }
        if (Current == this) Current = null;
    }
}
