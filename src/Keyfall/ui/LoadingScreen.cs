using System.Runtime.CompilerServices;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// The busy overlay over any scene: a spinner and "Loading..." while something runs, giving up
/// after a while unless the player can cancel.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const float MAX_TIME_LOADING = 10f;
    public const float MAX_TIME_KEEP_LOADING = 30f;

    private static readonly object s_lock = new();
    private static readonly GameLocal<StrongBox<LoadingScreen?>> s_found = new(static () => new StrongBox<LoadingScreen?>());

    private static LoadingScreen? Found
    {
        get => s_found.Value.Value;
        set => s_found.Value.Value = value;
    }

    private static readonly GameLocal<StrongBox<Action<LoadingScreen>?>> s_buildViews = new(static () => new StrongBox<Action<LoadingScreen>?>());

    /// <summary>Builds the overlay's views when one is made on demand (set by the interface layer).</summary>
    public static Action<LoadingScreen>? BuildViews
    {
        get => s_buildViews.Value.Value;
        set => s_buildViews.Value.Value = value;
    }

    public bool keepLoading;
    public bool isLoading;
    public float timeAnimation = 0.3f;
    public float timeCount;
    public int dotLoadingText;
    public float totalTimeWait;

    // Views.
    public GameObject? root;
    public Transform? spinner;
    public TextRenderer? loadingText;
    public GameObject? m_btnCancle;

    private Action? m_loadingSuccess;
    private Action? m_loadingFailed;
    private GameEngine? m_engine;

    public static LoadingScreen Instance
    {
        get
        {
            lock (s_lock)
            {
                if (Found is { isDestroyed: false } && Found.gameObject.engine == GameEngine.Current) return Found;
                Found = GameEngine.Require.FindObjectOfType<LoadingScreen>(true);
                if (Found is null)
                {
                    var go = new GameObject(nameof(LoadingScreen) + "_Singleton");
                    GameObject.DontDestroyOnLoad(go);
                    Found = go.AddComponent<LoadingScreen>();
                    BuildViews?.Invoke(Found);
                    Found.Hide();
                }
                return Found;
            }
        }
    }

    protected override void Awake()
    {
        lock (s_lock)
        {
            if (Found is { isDestroyed: false } && Found != this && Found.gameObject.engine == gameObject.engine)
            {
                GameObject.Destroy(gameObject);
                return;
            }
            Found = this;
        }
        m_engine = gameObject.engine;
        m_engine.Scenes.sceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene _)
    {
        if (isLoading && !keepLoading) Hide();
    }

    public void OnLoadingScreen(bool keepLoading = false)
    {
        this.keepLoading = keepLoading;
        totalTimeWait = 0;
        Show();
        m_loadingSuccess = null;
        m_loadingFailed = null;
        m_btnCancle?.SetActive(false);
    }

    public void OnLoadingScreen(Action? loadingSuccess, Action? loadingFailed, bool showButtonCancel)
    {
        totalTimeWait = 0;
        Show();
        m_loadingSuccess = loadingSuccess;
        m_loadingFailed = loadingFailed;
        m_btnCancle?.SetActive(showButtonCancel);
    }

    public void OffLoadingScreen(bool hasActionLoading = false, bool resultAction = false)
    {
        Hide();
        var success = m_loadingSuccess;
        var failed = m_loadingFailed;
        m_loadingSuccess = null;
        m_loadingFailed = null;
        if (!hasActionLoading) return;
        if (resultAction) success?.Invoke();
        else
        {
            Log.Info("Raise loading failed acctions!");
            failed?.Invoke();
        }
    }

    public void Cancel() => OffLoadingScreen(true, false);

    private void Show()
    {
        isLoading = true;
        (root ?? gameObject).SetActive(true);
        if (root is null) gameObject.SetActive(true);
    }

    private void Hide()
    {
        isLoading = false;
        if (root is not null) root.SetActive(false);
    }

    protected internal override void Update()
    {
        if (!isLoading) return;
        var dt = gameObject.engine.Time.deltaTime;
        timeCount += dt;
        if (timeCount >= timeAnimation)
        {
            timeCount = 0;
            dotLoadingText = (dotLoadingText + 1) % 4;
            if (loadingText is not null) loadingText.text = Localization.Get("LOADING") + new string('.', dotLoadingText);
        }
        spinner?.Rotate(-100f * dt);
        if (m_btnCancle is null || !m_btnCancle.activeSelf)
        {
            totalTimeWait += dt;
            if (totalTimeWait >= (keepLoading ? MAX_TIME_KEEP_LOADING : MAX_TIME_LOADING)) OffLoadingScreen(true, false);
        }
    }

    protected override void OnDestroy()
    {
        if (m_engine is not null) m_engine.Scenes.sceneLoaded -= OnSceneLoaded;
        lock (s_lock)
        {
            if (Found == this) Found = null;
        }
    }
}
