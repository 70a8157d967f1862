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
    public const float MIN_TIME_LOADING = 0f;
    public const string PercentString = "%";

    /// <summary>What the loading scene of a game is asked to do; it belongs to that game.</summary>
    private sealed class Request
    {
        public int SceneTarget = SceneIDs.MenuHome;
        public Action? LoadingAction;
        public Func<float>? DownloadPercent;
        public LoadingSceneController? Current;
    }

    private static readonly GameLocal<Request> s_request = new(static () => new Request());

    public static int SceneTarget { get => s_request.Value.SceneTarget; set => s_request.Value.SceneTarget = value; }
    public static Action? LoadingAction { get => s_request.Value.LoadingAction; set => s_request.Value.LoadingAction = value; }

    /// <summary>The download percentage shown while a song downloads (the track loader sets it).</summary>
    public static Func<float>? DownloadPercent { get => s_request.Value.DownloadPercent; set => s_request.Value.DownloadPercent = value; }

    public static LoadingSceneController? Current { get => s_request.Value.Current; private set => s_request.Value.Current = value; }

    public float timeLoading;
    public bool waitLoadingAction;
    public bool loadingDone;
    public bool isShowDownloadPercent;

    // Views, made by the scene.
    public Transform? spinner;
    public GameObject? loadingIcon;
    public GameObject? failurePanel;
    /// <summary>The failure panel's message: the network, or a damaged file.</summary>
    public TextRenderer? failureText;
    /// <summary>The message of a failure to fetch, and of a damaged file (localised by the view).</summary>
    public string failureNotFetched = "";
    public string failureDamaged = "";
    public TextRenderer? downloadText;
    public GameObject? cancelButton;

    private bool m_listening;

    protected override void Awake() => Current = this;

    protected internal override void Start()
    {
        if (!GameSession.Current.IsFirstTimeLoading)
        {
            timeLoading = -2f;
            GameSession.Current.IsFirstTimeLoading = true;
        }
        else timeLoading = 0f;
        gameObject.engine.Scenes.backgroundLoadingPriority = LoadPriority.Normal;
        // The back key leaves the loading scene as its Back button does (the failure panel included).
        GameManager.Instance.AddButtonBackAction(Back);
        failurePanel?.SetActive(false);
        if (downloadText is not null) downloadText.gameObject.SetActive(false);
        if (LoadingAction is not null)
        {
            EventDispatcher.Instance.RegisterListener(EventID.LoadSongFailed, OnLoadFailed);
            EventDispatcher.Instance.RegisterListener(EventID.LoadSongSucess, OnLoadSuccess);
            m_listening = true;
            waitLoadingAction = true;
            try { LoadingAction(); }
            catch (Exception ex) { Log.Exception(ex, "Loading action"); OnLoadFailed(null); }
        }
        StartCoroutine(Loading());
    }

    private IEnumerator Loading()
    {
        while (waitLoadingAction && !loadingDone) yield return null;
        var engine = gameObject.engine;
        var op = engine.Scenes.LoadSceneAsync(SceneTarget);
        op.allowSceneActivation = false;
        while (true)
        {
            yield return null;
            if (op.isDone) yield break;
            timeLoading += engine.Time.deltaTime;
            // Once let in, the target arrives a frame later: it is reported once.
            if (!op.allowSceneActivation && op.progress >= 0.9f && timeLoading >= MIN_TIME_LOADING && (!waitLoadingAction || loadingDone))
            {
                engine.Scenes.backgroundLoadingPriority = LoadPriority.Low;
                if (SceneHelper.HasInstance) SceneHelper.Instance.NoteArrivedAt(SceneTarget);
                op.allowSceneActivation = true;
            }
        }
    }

    protected internal override void Update()
    {
        spinner?.Rotate(-100f * gameObject.engine.Time.deltaTime);
        if (isShowDownloadPercent && downloadText is not null)
            downloadText.text = Math.Clamp((int)((DownloadPercent?.Invoke() ?? 0f) * 100f), 0, 100) + PercentString;
    }

    private void OnLoadSuccess(object? _)
    {
        loadingDone = true;
        cancelButton?.SetActive(false);
    }

    private void OnLoadFailed(object? why)
    {
        if (failureText is not null) failureText.text = why is SongLoadFailure.DamagedFile ? failureDamaged : failureNotFetched;
        gameObject.engine.Scenes.backgroundLoadingPriority = LoadPriority.Low;
        loadingDone = false;
        loadingIcon?.SetActive(false);
        spinner?.gameObject.SetActive(false);
        downloadText?.gameObject.SetActive(false);
        failurePanel?.SetActive(true);
        cancelButton?.SetActive(false);
    }

    public void Reload()
    {
        loadingDone = false;
        loadingIcon?.SetActive(true);
        spinner?.gameObject.SetActive(true);
        downloadText?.gameObject.SetActive(isShowDownloadPercent);
        cancelButton?.SetActive(true);
        failurePanel?.SetActive(false);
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
        isShowDownloadPercent = true;
        downloadText?.gameObject.SetActive(true);
        cancelButton?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (m_listening)
        {
            EventDispatcher.Instance.RemoveListener(EventID.LoadSongFailed, OnLoadFailed);
            EventDispatcher.Instance.RemoveListener(EventID.LoadSongSucess, OnLoadSuccess);
            m_listening = false;
        }
        if (Current == this) Current = null;
    }
}
