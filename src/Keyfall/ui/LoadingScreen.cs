/*
 * Keeps one busy overlay per running game, found or made on demand through Instance and kept
 * across scenes. Callers turn it on with OnLoadingScreen and off with OffLoadingScreen, which can
 * report success or failure to the callbacks given at the start. In between, Update animates the
 * views and ends the wait as a failure when it lasts too long. A scene load also hides the overlay
 * unless KeepLoading is set. The shared reference is read and changed under one lock by Instance,
 * Awake and OnDestroy.
 */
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
    public const float MaxTimeLoading = 10f;
    public const float MaxTimeKeepLoading = 30f;

    private static readonly object _lock = new();
    private static readonly GameLocal<StrongBox<LoadingScreen?>> _found = new(static () => new StrongBox<LoadingScreen?>());

    private static LoadingScreen? Found
    {
        get => _found.Value.Value;
        set => _found.Value.Value = value;
    }

    private static readonly GameLocal<StrongBox<Action<LoadingScreen>?>> _buildViews = new(static () => new StrongBox<Action<LoadingScreen>?>());

    /// <summary>Builds the overlay's views when one is made on demand (set by the interface layer).</summary>
    public static Action<LoadingScreen>? BuildViews
    {
        get => _buildViews.Value.Value;
        set => _buildViews.Value.Value = value;
    }

    /// <summary>
    /// Keeps the overlay up through scene loads and raises the time limit from 10 to 30 seconds.
    /// </summary>
    public bool KeepLoading;
    public bool IsLoading;
    public float TimeAnimation = 0.3f;
    public float TimeCount;
    public int DotLoadingText;
    /// <summary>
    /// Seconds waited towards the limit; it stands still while the cancel button is showing.
    /// </summary>
    public float TotalTimeWait;

    // Views.
    public GameObject? Root;
    public Transform? Spinner;
    public TextRenderer? LoadingText;
    public GameObject? BtnCancle;

    private Action? _loadingSuccess;
    private Action? _loadingFailed;
    private GameEngine? _engine;

    public static LoadingScreen Instance
    {
        get
        {
            lock (_lock)
            {
                // A remembered overlay counts only if it is alive and belongs to the current
                // engine; otherwise one is searched for, and made only if none is found.
                if (Found is { _isDestroyed: false } && Found.GameObject.Engine == GameEngine.Current) return Found;
                Found = GameEngine.Require.FindObjectOfType<LoadingScreen>(true);
                if (Found is null)
                {
                    var go = new GameObject(nameof(LoadingScreen) + "_Singleton");
                    GameObject.DontDestroyOnLoad(go);
                    Found = go.AddComponent<LoadingScreen>();
                    // The views come before Hide, because Hide can only switch off a Root that has
                    // been set.
                    BuildViews?.Invoke(Found);
                    Found.Hide();
                }
                return Found;
            }
        }
    }

    protected override void Awake()
    {
        lock (_lock)
        {
            if (Found is { _isDestroyed: false } && Found != this && Found.GameObject.Engine == GameObject.Engine)
            {
                // A second overlay in the same engine removes itself and returns before
                // subscribing, leaving _engine null so that OnDestroy has nothing to undo.
                GameObject.Destroy(GameObject);
                return;
            }
            Found = this;
        }
        _engine = GameObject.Engine;
        _engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene _)
    {
        if (IsLoading && !KeepLoading) Hide();
    }

    /// <summary>
    /// A wait without callbacks or cancel button, so the time limit applies and reaching it merely
    /// hides the overlay.
    /// </summary>
    public void OnLoadingScreen(bool keepLoading = false)
    {
        this.KeepLoading = keepLoading;
        TotalTimeWait = 0;
        Show();
        _loadingSuccess = null;
        _loadingFailed = null;
        BtnCancle?.SetActive(false);
    }

    /// <summary>
    /// Showing the cancel button also lifts the time limit: the wait then lasts until the caller or
    /// the player ends it.
    /// </summary>
    public void OnLoadingScreen(Action? loadingSuccess, Action? loadingFailed, bool showButtonCancel)
    {
        TotalTimeWait = 0;
        Show();
        _loadingSuccess = loadingSuccess;
        _loadingFailed = loadingFailed;
        BtnCancle?.SetActive(showButtonCancel);
    }

    /// <summary>
    /// Without hasActionLoading the callbacks are dropped unheard. They are copied and cleared
    /// before one is called, so a callback may start another wait and its new callbacks will not be
    /// wiped.
    /// </summary>
    public void OffLoadingScreen(bool hasActionLoading = false, bool resultAction = false)
    {
        Hide();
        var success = _loadingSuccess;
        var failed = _loadingFailed;
        _loadingSuccess = null;
        _loadingFailed = null;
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
        IsLoading = true;
        (Root ?? GameObject).SetActive(true);
        if (Root is null) GameObject.SetActive(true);
    }

    /// <summary>
    /// With no Root only the flag changes, which is enough to stop Update, and the object itself
    /// stays active.
    /// </summary>
    private void Hide()
    {
        IsLoading = false;
        if (Root is not null) Root.SetActive(false);
    }

    protected internal override void Update()
    {
        if (!IsLoading) return;
        var dt = GameObject.Engine.Time.DeltaTime;
        TimeCount += dt;
        if (TimeCount >= TimeAnimation)
        {
            TimeCount = 0;
            // The dots run 0, 1, 2, 3 and back to 0, one step each time TimeAnimation has passed.
            DotLoadingText = (DotLoadingText + 1) % 4;
            if (LoadingText is not null) LoadingText.Text = Localization.Get("LOADING") + new string('.', DotLoadingText);
        }
        Spinner?.Rotate(-100f * dt);
        // A missing cancel button counts as hidden, so a wait the player cannot end always has a
        // limit.
        if (BtnCancle is null || !BtnCancle.ActiveSelf)
        {
            TotalTimeWait += dt;
            if (TotalTimeWait >= (KeepLoading ? MaxTimeKeepLoading : MaxTimeLoading)) OffLoadingScreen(true, false);
        }
    }

    protected override void OnDestroy()
    {
        if (_engine is not null) _engine.Scenes.SceneLoaded -= OnSceneLoaded;
        lock (_lock)
        {
            // Only the remembered overlay clears the reference; a duplicate being destroyed must
            // not forget the live one.
            if (Found == this) Found = null;
        }
    }
}
