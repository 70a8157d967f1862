using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Gameplay;
using Keyfall.Platform;
using Keyfall.Songs;

namespace Keyfall.UI;

/// <summary>The game scene: the board, the run and its status bar.</summary>
public static class MainGameSceneView
{
    public static IEnumerable<float> Prepare()
    {
        yield return 1f;
    }

    public static void Build(Scene scene)
    {
        var gm = GameManager.Instance;
        var canvas = UIBuilder.Canvas("Canvas");
        var hud = canvas.AddComponent<RunHud>();
        hud.Build(canvas);
        var context = new RunContext
        {
            PlayMode = GameManager.PlayMode,
            IsPlayMusic = GameManager.IsPlayMusic,
            ListenMode = gm.ListenMode,
            CurrentSong = GameManager.CurrentSong ?? new SongDataModel(),
            GameConfig = gm.IsInitialized ? gm.GameConfig : new GameConfigDataModel(),
            RemoteConfig = GameManager.RemoteConfigData,
            Sound = SoundManager.Instance,
            Screen = hud,
            ClearBackStack = gm.ClearButtonBackAction,
            IsOverInterface = p => UIEventSystem.Instance.IsPointerOverUI(p),
            IsNotificationShowing = static () => UIPopUpManager.IsShowingNotification,
        };
        var board = MainGameBoard.Build(scene, context);
        hud.Board = board;
        new GameObject("MainGameSceneManager").AddComponent<RunStarter>().Board = board;
    }

    /// <summary>Builds the song's tiles once the scene runs, and hands them to the board.</summary>
    public sealed class RunStarter : Component
    {
        public GameBoard? Board;

        protected internal override void Start()
        {
            GameManager.Instance.AddButtonBackAction(Leave);
            var song = GameManager.CurrentSong;
            if (song is null) { Fail("no song chosen"); return; }
            var loader = new LevelLoader(new SongLoader(), () => GameManager.IsPlayMusic, () => GameManager.Instance.m_currentSongMusicData);
            var result = loader.LoadLevel(new LevelDataModel(song));
            if (!result.Success) { Fail(result.Error ?? "unreadable"); return; }
            EventDispatcher.Instance.PostEvent(EventID.OnLoadSongCompleted, result);
        }

        private void Fail(string why)
        {
            // A song that cannot be played is a failure the player sees, never a silent other song.
            Log.Warn("Run not started: " + why);
            UIPopUpManager.Instance.ShowNotification("PLAY_FAILED", "LOAD_SONG_FAILED", Leave);
        }

        private void Leave() => SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, false);
    }
}

/// <summary>
/// The run's status bar: the score with its punch, three stars then three crowns as they are earned,
/// the song's name and best score, and a card when the run ends.
/// </summary>
public sealed class RunHud : Component, IRunScreen
{
    public static RunHud? Current { get; private set; }

    public GameBoard? Board;
    public UIText? Score;
    public UIText? StartText;
    public UIText? SongName;
    private readonly List<UIIcon> m_marks = new(3);
    private UIRect? m_statusBar;
    private UIRect? m_endCard;
    private UIText? m_endTitle;
    private UIText? m_endText;
    private Action<object?>? m_onScore;
    private Action<object?>? m_onGameOver;
    private int m_shownScore = -1;
    private int m_shownMarks = -1;

    protected override void Awake() => Current = this;

    public void Build(UIRect canvas)
    {
        m_statusBar = UIBuilder.Group(canvas, "StatusBar");
        var song = GameManager.CurrentSong;
        SongName = UIBuilder.Text(m_statusBar, song?.Name ?? "", 38, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.8f))
            .Anchored(Anchor.Top).At(0, -40).Size(900, 56);
        Score = UIBuilder.Text(m_statusBar, "0", UIStyle.ScoreSize, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -110).Size(600, 170);
        var marks = UIBuilder.Rect(m_statusBar, new Vector2(300, 70), "Marks").Anchored(Anchor.Top).At(0, -290);
        for (var i = 0; i < 3; i++)
        {
            var icon = UIBuilder.Icon(marks, IconKind.Star, 64, Color.white.WithAlpha(0.25f)).At((i - 1) * 90, 0);
            m_marks.Add(icon);
        }
        StartText = UIBuilder.Text(canvas, "", 64, FontWeight.ExtraBold, UIStyle.TextLight).At(0, 0).Size(800, 100);
        StartText.gameObject.SetActive(false);

        m_endCard = UIBuilder.Group(canvas, "EndCard");
        UIBuilder.Dim(m_endCard, 0.45f);
        var card = UIBuilder.Panel(m_endCard, new Vector2(860, 720));
        m_endTitle = UIBuilder.Title(card, "").At(0, 240);
        m_endText = UIBuilder.Text(card, "", 96, FontWeight.ExtraBold, UIStyle.TextDark).At(0, 90).Size(760, 150);
        UIBuilder.Button(card, Localization.Get("REPLAY"), Replay, ButtonStyle.Primary, new Vector2(560, 130)).At(0, -110).Named("Replay");
        UIBuilder.Button(card, Localization.Get("HOME"), Home, ButtonStyle.Secondary, new Vector2(560, 110)).At(0, -250).Named("Home");
        m_endCard.gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        m_onScore ??= _ => UpdateScore();
        m_onGameOver ??= _ => ShowEnd();
        EventDispatcher.Instance.RegisterListener(EventID.OnIncreaseScore, m_onScore);
        EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, m_onGameOver);
    }

    protected override void OnDisable()
    {
        EventDispatcher.Instance.RemoveListener(EventID.OnIncreaseScore, m_onScore!);
        EventDispatcher.Instance.RemoveListener(EventID.OnGameOver, m_onGameOver!);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    private void UpdateScore()
    {
        var score = CounterGame.GetValue(KeyCounter.Score);
        if (score != m_shownScore && Score is not null)
        {
            m_shownScore = score;
            Score.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Score.transform.DOKill(true);
            Score.transform.localScale = Vector3.One;
            Score.transform.DOPunchScale(new Vector3(0.18f, 0.18f, 0), 0.25f, 6, 0.6f);
        }
        UpdateMarks();
    }

    private void UpdateMarks()
    {
        var stars = CounterGame.GetValue(KeyCounter.Star);
        var crowns = CounterGame.GetValue(KeyCounter.Crown);
        var key = crowns > 0 ? 10 + crowns : stars;
        if (key == m_shownMarks) return;
        m_shownMarks = key;
        for (var i = 0; i < m_marks.Count; i++)
        {
            var icon = m_marks[i];
            icon.kind = crowns > 0 ? IconKind.Crown : IconKind.Star;
            var earned = crowns > 0 ? i < crowns : i < stars;
            var was = icon.color.a > 0.5f;
            icon.color = earned ? UIStyle.Gold : Color.white.WithAlpha(0.25f);
            if (earned && !was)
            {
                icon.transform.localScale = new Vector3(1.6f, 1.6f, 1);
                icon.transform.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
            }
        }
    }

    // ---- what the board asks of the screen ----

    public void OffStatusBar() => SongName?.gameObject.SetActive(false);

    public void DisplayStart(string text)
    {
        if (StartText is null) return;
        StartText.gameObject.SetActive(true);
        StartText.text = text;
    }

    public void OffTextStart() => StartText?.gameObject.SetActive(false);

    public void UpdatePlayerScore() { }

    public void ProcessShowStar(bool forceShowStar) => UpdateMarks();

    public void TakeBonusBox(Vector3 position) => CounterGame.AddValue(KeyCounter.Gift, 1);

    public void ShowMessage(string title, string text)
    {
        if (m_endCard is null) return;
        m_endTitle!.text = title;
        m_endText!.text = text;
        m_endText.fontSize = 38;
        m_endCard.gameObject.SetActive(true);
    }

    private void ShowEnd()
    {
        if (m_endCard is null || Board is null) return;
        // The board posts game over when its end slide has finished.
        m_endTitle!.text = GameManager.CurrentSong?.Name ?? "";
        m_endText!.text = CounterGame.GetValue(KeyCounter.Score).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_endCard.gameObject.SetActive(true);
        m_endCard.transform.localScale = new Vector3(0.92f, 0.92f, 1);
        m_endCard.transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
    }

    public bool EndShowing => m_endCard is not null && m_endCard.gameObject.activeSelf;

    private void Replay()
    {
        if (GameManager.CurrentSong is { } song) GameManager.Instance.PlaySong(song);
    }

    private void Home() => SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, false);
}
