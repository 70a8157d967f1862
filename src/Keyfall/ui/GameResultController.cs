using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.UI;

/// <summary>
/// The result screen after a single-player run: counts the score up, shows the stars or crowns,
/// stores the song's best result, pays experience and coins, and offers the next song, a replay or home.
/// </summary>
public sealed class GameResultController : Component
{
    public const float FLY_TIME = 0.8f;
    public const float FREE_GIFT_INTERVAL = 120f;
    public const string TB_TUTORIAL_ACTION = "TB_TUTORIAL_ACTION";

    private static readonly GameLocal<StrongBox<GameResultController?>> s_instance = new(static () => new StrongBox<GameResultController?>());

    public static GameResultController? Instance
    {
        get => s_instance.Value.Value;
        private set => s_instance.Value.Value = value;
    }
    private static readonly GameLocal<StrongBox<int>> s_countGamePlayed = new(static () => new StrongBox<int>());

    /// <summary>Results shown since the last free-gift offer.</summary>
    public static int CountGamePlayed
    {
        get => s_countGamePlayed.Value.Value;
        set => s_countGamePlayed.Value.Value = value;
    }
    private static readonly GameLocal<StrongBox<float>> s_timeLastFreeGift = new(static () => new StrongBox<float>());

    /// <summary>When the last free gift was offered, in seconds since the app started.</summary>
    public static float TimeLastFreeGift
    {
        get => s_timeLastFreeGift.Value.Value;
        set => s_timeLastFreeGift.Value.Value = value;
    }

    public UIText? txtExpAdded, txtCoinAdded, txtSongName, txtScore, txtNewBest, txtBestScore;
    public FXEndGame? fxStar, fxCrown;
    public UIButton? btnHome, btnMain, btnOther, btnWatch;
    public UIRect? songCard, rewardPanel;
    public UIText? txtSongCardName, txtSongCardAuthor;
    public SongPlayButton? cardPlay;
    public ResultResourceBar? resourceBar;

    public int expAdded, coinAdded;
    public bool isShowingBonus;
    public SongDataModel? m_nextSong;
    public bool isShowAds;
    public bool IsPresentationDone { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsLevelUpOpened { get; private set; }
    public int ShownScore { get; private set; }

    // The run's figures, read before anything else can clear them.
    public int RunScore { get; private set; }
    public int RunStars { get; private set; }
    public int RunCrowns { get; private set; }
    public int RunTiles { get; private set; }
    public int RunGifts { get; private set; }

    private SongDataModel? m_cardSong;
    private Vector2 m_homeAt, m_mainAt, m_otherAt, m_cardAt;

    /// <summary>The run shown: the last one the game finished.</summary>
    public RunRecord? Run { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        Run = RunRecords.Of(gameObject.engine).Last;
        var result = Run?.Result;
        RunScore = result?.Score ?? 0;
        RunStars = result?.Stars ?? 0;
        RunCrowns = result?.Crowns ?? 0;
        RunGifts = result?.BonusTaken ?? 0;
        RunTiles = result?.TilesDone ?? 0;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (ProfileManager.HasInstance && ProfileManager.Instance.BalanceDisplay == resourceBar) ProfileManager.Instance.BalanceDisplay = null;
    }

    protected internal override void Start()
    {
        isShowAds = AdsController.Instance.ShowInterstitialAds(false);
        m_shownAgain = !GameManager.Instance.TakeRunResult();
        if (m_shownAgain) ShowOnly();
        SetUpButtons();
        // The run's results are the player's as soon as the screen opens: closing the game during the
        // count-up must not lose them. The presentation only shows what was already stored.
        CommitBestScore();
        CommitAchievements();
        CommitRewards();
        if (RunGifts > 0 && !m_shownAgain) OpenBonus();
        StartCoroutine(Presentation());
        IsStarted = true;
    }

    // A problem with the stored profile waits until the presentation (and any popup of it) is over.
    protected internal override void Update()
    {
        if (IsPresentationDone) ProfileNotices.ShowPending();
    }

    private bool EarnedMuch => RunStars > 2 || RunCrowns >= 1;

    // This run was already paid by an earlier result screen.
    private bool m_shownAgain;

    /// <summary>The figures of a run already paid: shown as they were, nothing stored or paid again.</summary>
    private void ShowOnly()
    {
        m_bestCommitted = m_rewardsCommitted = true;
        expAdded = RunTiles;
        coinAdded = RunScore / 10;
        var name = GameSession.Current.CurrentSong?.Name;
        m_bestShown = ProfileManager.Instance.Profile.listHightScore.Find(e => e.itemName == name)?.highestScore ?? RunScore;
    }

    private void SetUpButtons()
    {
        m_nextSong = GameManager.Instance.StoreData.GetSongNextSong();
        // A run whose inputs were not all kept cannot be shown again.
        btnWatch?.gameObject.SetActive(Run?.Replay is not null);
        // Each action keeps its button and place; the one the run suggests (the next song after
        // more than two stars or a crown, else play again) is highlighted.
        if (btnMain?.label is { } main) main.text = Localization.Get("REPLAY");
        if (btnOther?.label is { } other) other.text = Localization.Get("NEXT_SONG");
        Highlight(btnMain, !EarnedMuch, locked: false);
        Highlight(btnOther, EarnedMuch, locked: !IsNextSongAvailble());
    }

    /// <summary>The button the run suggests.</summary>
    public UIButton? SuggestedButton => EarnedMuch ? btnOther : btnMain;

    private static void Highlight(UIButton? button, bool on, bool locked)
    {
        if (button is null) return;
        // A next song that cannot be played yet looks locked.
        var colour = on ? UIStyle.Accent : Color.white.WithAlpha(0.14f);
        if (locked) colour = on ? UIStyle.AccentDark.WithAlpha(0.6f) : Color.white.WithAlpha(0.06f);
        button.normalColor = colour;
        if (button.targetGraphic is { } graphic) graphic.shadow = on ? 10f : 0f;
        if (button.label is { } label)
        {
            label.fontSize = on ? 48f : 40f;
            label.weight = on ? FontWeight.Bold : FontWeight.SemiBold;
        }
    }

    private void OpenBonus()
    {
        isShowingBonus = true;
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpBonus.Template, PopUpAppearType.ScaleSmallToBig, 0.4f);
        popup.SetUp(RunGifts);
        popup.onClosed = () => isShowingBonus = false;
    }

    public bool IsNextSongAvailble()
    {
        if (m_nextSong is null) return false;
        if (GameManager.RemoteConfigData.IsVersionSongAds) return ProfileManager.Instance.IsOwnSong(m_nextSong);
        return ProfileManager.Instance.Level >= m_nextSong.Price.Value;
    }

    // ---- presentation ----

    private IEnumerator Presentation()
    {
        var store = GameManager.Instance.StoreData;
        var cards = store.GetRandomSongResult(1);
        // Without downloaded songs the card suggests another song of the catalogue.
        m_cardSong = cards.Count > 0 ? cards[0] : store.AllSongs().FirstOrDefault(s => s.ID != GameSession.Current.CurrentSong?.ID && !s.IsMP3);
        if (txtSongCardName is not null) txtSongCardName.text = m_cardSong?.Name ?? "";
        if (txtSongCardAuthor is not null) txtSongCardAuthor.text = m_cardSong?.Author ?? "";
        songCard?.gameObject.SetActive(m_cardSong is not null);
        cardPlay?.SetSong(m_cardSong);
        m_homeAt = Shift(btnHome?.rect, -1000);
        m_mainAt = Shift(btnMain?.rect, -1000);
        m_otherAt = Shift(btnOther?.rect, -1000);
        m_cardAt = Shift(songCard, -300);
        if (rewardPanel is not null) rewardPanel.transform.localScale = new Vector3(0, 0, 1);
        if (txtNewBest is not null) txtNewBest.gameObject.SetActive(false);
        if (txtBestScore is not null) txtBestScore.text = "";
        if (txtSongName is not null)
            txtSongName.text = GameSession.Current.PlayMode == PlayMode.SongUpload ? UploadedSongName() : GameSession.Current.CurrentSong?.Name ?? "";

        while (isShowingBonus) yield return null;

        var target = RunScore;
        var step = (int)(target / 40.0);
        if (step == 0) step = 1;
        ShownScore = 0;
        ShowScore(0);
        while (ShownScore < target)
        {
            yield return null;
            ShownScore = Math.Min(ShownScore + step, target);
            ShowScore(ShownScore);
        }

        var fx = RunCrowns > 0 ? fxCrown : fxStar;
        (RunCrowns > 0 ? fxStar : fxCrown)?.gameObject.SetActive(false);
        if (fx is not null)
        {
            fx.gameObject.SetActive(true);
            fx.SetEffect(RunCrowns > 0 ? RunCrowns : RunStars);
            while (!fx.IsCompleted) yield return null;
        }

        StoreBestResult();
        rewardPanel?.transform.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
        yield return new WaitForSeconds(0.5f);

        PayRewards();
        yield return new WaitForSeconds(0.25f);

        MoveUp(btnHome?.rect, m_homeAt, 0f);
        MoveUp(btnMain?.rect, m_mainAt, 0.1f);
        MoveUp(btnOther?.rect, m_otherAt, 0.2f);
        yield return new WaitForSeconds(0.5f);

        if (songCard is not null) songCard.DOAnchorPos(m_cardAt, 0.5f).SetEase(Ease.OutCubic);
        yield return new WaitForSeconds(0.5f);

        if (!IsLevelUpOpened) ConsiderFreeGift();
        GameManager.Instance.AddButtonBackAction(OnBackButton);
        IsPresentationDone = true;
    }

    private static string UploadedSongName() => GameSession.Current.CurrentSong?.Name ?? "";

    private void ShowScore(int value)
    {
        if (txtScore is not null) txtScore.text = value.ToString(CultureInfo.InvariantCulture);
    }

    private static Vector2 Shift(UIRect? r, float dy)
    {
        if (r is null) return Vector2.Zero;
        var at = r.anchoredPosition;
        r.anchoredPosition = at + new Vector2(0, dy);
        return at;
    }

    private static void MoveUp(UIRect? r, Vector2 to, float delay)
    {
        r?.DOAnchorPos(to, 1f).SetEase(Ease.InOutBack).SetDelay(delay);
    }

    /// <summary>Keeps the song's best score, stars and crowns in the profile.</summary>
    public void StoreBestResult()
    {
        StoreBestScore();
        CommitAchievements();
    }

    private bool m_achievementsCommitted;

    /// <summary>The run's figures go to the achievements once (what the run did not raise as it went), saved together.</summary>
    private void CommitAchievements()
    {
        if (m_achievementsCommitted || m_shownAgain) return;
        m_achievementsCommitted = true;
        ProfileManager.Instance.Achievements?.LogRunEnd(Figures);
    }

    /// <summary>What the run came to, as the achievements read it.</summary>
    public RunFigures Figures => Run?.Result is { } r
        ? new(r.Score, r.TilesDone, r.Stars, r.Crowns, r.BonusTaken)
        {
            ContinuesBought = r.ContinuesByDiamonds,
            ContinuesByAdvert = r.ContinuesByAdvert,
            End = r.End switch
            {
                Rules.RunEnd.Miss => RunEndReason.MissedTile,
                Rules.RunEnd.WrongCell => RunEndReason.WrongTap,
                Rules.RunEnd.Quit or Rules.RunEnd.OnlineFinish => RunEndReason.Left,
                _ => null,
            },
        }
        : new(RunScore, RunTiles, RunStars, RunCrowns, RunGifts);

    private bool m_bestCommitted;
    private bool m_bestIsNew;
    private int m_bestShown;

    /// <summary>Stores the song's best result once; what to show is kept for the presentation.</summary>
    private void CommitBestScore()
    {
        if (m_bestCommitted) return;
        m_bestCommitted = true;
        if (GameSession.Current.PlayMode == PlayMode.SongUpload) return;
        var song = GameSession.Current.CurrentSong;
        if (song is null) return;
        var profile = ProfileManager.Instance;
        var existing = profile.Profile.listHightScore.Find(e => e.itemName == song.Name);
        SongItemModel entry;
        if (existing is null)
        {
            m_bestIsNew = true;
            entry = new SongItemModel(song.Name, RunScore, RunStars, RunCrowns);
        }
        else
        {
            entry = new SongItemModel(existing.itemName, existing.highestScore, existing.highestStar, existing.highestCrown);
            m_bestIsNew = entry.highestScore < RunScore;
            if (m_bestIsNew) entry.highestScore = RunScore;
            entry.highestStar = Math.Max(entry.highestStar, RunStars);
            entry.highestCrown = Math.Max(entry.highestCrown, RunCrowns);
        }
        m_bestShown = entry.highestScore;
        profile.UpdateSongScore(entry);
    }

    private void StoreBestScore()
    {
        CommitBestScore();
        if (GameSession.Current.PlayMode == PlayMode.SongUpload || GameSession.Current.CurrentSong is null)
        {
            txtNewBest?.gameObject.SetActive(false);
            return;
        }
        if (m_bestIsNew)
        {
            ShowNewBest();
            return;
        }
        if (txtBestScore is not null)
            txtBestScore.text = string.Format(CultureInfo.InvariantCulture, Localization.Get("HIGHEST_SCORE"), m_bestShown);
        txtNewBest?.gameObject.SetActive(false);
    }

    private void ShowNewBest()
    {
        if (txtNewBest is not null)
        {
            txtNewBest.text = Localization.Get("NEW_BEST_SCORE");
            txtNewBest.gameObject.SetActive(true);
            txtNewBest.transform.localScale = new Vector3(0, 0, 1);
            txtNewBest.transform.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
        }
        if (Audio.SoundManager.IsInitialize) Audio.SoundManager.Instance.PlaySound(Audio.SoundManager.NEW_BEST);
    }

    /// <summary>
    /// Experience (the tiles completed) and coins (score div 10). Both are paid at once, so leaving
    /// the screen while their symbols fly loses nothing; the level-up popup waits for the flight.
    /// </summary>
    private bool m_rewardsCommitted;
    private bool m_levelUp;

    /// <summary>The reward of the levels this run reached, already paid; the level-up popup answers for it.</summary>
    public LevelUpReward? LevelReward { get; private set; }

    /// <summary>Pays experience and coins once, through the profile's counted adds (saved at once).</summary>
    private void CommitRewards()
    {
        if (m_rewardsCommitted) return;
        m_rewardsCommitted = true;
        expAdded = RunTiles;
        coinAdded = RunScore / 10;
        var profile = ProfileManager.Instance;
        m_levelUp = profile.ExpAdd(expAdded);
        if (m_levelUp)
        {
            LevelReward = new LevelUpReward(profile, GameManager.Instance.ListLevelUp);
            LevelReward.Commit();
        }
        profile.AddCoin(coinAdded);
    }

    public void PayRewards()
    {
        CommitRewards();
        if (txtExpAdded is not null) txtExpAdded.text = "+" + expAdded.ToString(CultureInfo.InvariantCulture) + " XP";
        if (txtCoinAdded is not null) txtCoinAdded.text = "+" + coinAdded.ToString(CultureInfo.InvariantCulture);
        var levelUp = m_levelUp;
        resourceBar?.Fly(IconKind.Star, txtExpAdded, resourceBar.levelIcon);
        resourceBar?.Fly(IconKind.Coin, txtCoinAdded, resourceBar.coinIcon);
        if (levelUp)
        {
            IsLevelUpOpened = true;
            StartCoroutine(OpenLevelUp());
        }
    }

    private IEnumerator OpenLevelUp()
    {
        yield return new WaitForSeconds(FLY_TIME);
        while (isShowingBonus) yield return null;
        UIPopUpManager.Instance.CreatePopUp(UIPopUpLevelUp.Template, PopUpAppearType.None, 0.4f);
    }

    private void ConsiderFreeGift()
    {
        CountGamePlayed++;
        if (!AdsController.Instance.HasVideoRewawrded() || isShowAds) return;
        var now = gameObject.engine.Time.realtimeSinceStartup;
        if (CountGamePlayed <= 2 && now - TimeLastFreeGift < FREE_GIFT_INTERVAL) return;
        CountGamePlayed = 0;
        TimeLastFreeGift = now;
        UIPopUpManager.Instance.CreatePopUp(UIPopUpFreeGiftGameResult.Template, PopUpAppearType.ScaleSmallToBig, 0.4f);
    }

    // ---- buttons ----

    /// <summary>The play-again button; it never changes its action (a crown only highlights the next song).</summary>
    public void OnButtonMainFunction() => ReplayGame();

    /// <summary>The next-song button.</summary>
    public void OnButtonAnotherFunction() => NextSong();

    public void NextSong()
    {
        UIButton.ClickSound?.Invoke();
        Log.Info("Next song!");
        if (!IsNextSongAvailble() || m_nextSong is null)
        {
            UIPopUpManager.Instance.ShowNotificationText("Can't Play Song!", "You must upgrade level to play more song!");
            return;
        }
        // The next song costs a life as a replay does: none left, the lives popup instead of a run.
        if (!LifeManager.Instance.CanPlaySong())
        {
            OpenLives();
            return;
        }
        GameManager.Instance.PlaySong(m_nextSong);
        FirstActionReport("Next Song");
    }

    public void ReplayGame()
    {
        UIButton.ClickSound?.Invoke();
        FirstActionReport("Replay");
        Replay();
    }

    public void OnRetryButton()
    {
        UIButton.ClickSound?.Invoke();
        Replay();
    }

    private void Replay()
    {
        if (!LifeManager.Instance.CanPlaySong())
        {
            OpenLives();
            return;
        }
        var song = GameSession.Current.CurrentSong;
        if (GameSession.Current.PlayMode == PlayMode.SongUpload) GameAnalyser.Instance.PlaySongUpload();
        else
        {
            if (song is not null) GameAnalyser.Instance.PlaySong(song);
            if (song?.IsMP3 == true) GameAnalyser.Instance.LogEvent(AnalyticsEventID.PLAY_SONG_MP3, song.Name);
        }
        if (!GameManager.Instance.SpendLifeForRun()) return;
        SceneHelper.Instance.LoadScene(SceneIDs.MainGame, GameSession.Current.IsPlayMusic ? GameManager.Instance.LoadSongStreaming : null);
    }

    private static void OpenLives() => UIPopUpManager.Instance.CreatePopUp(UIPopUpLife.Template, PopUpAppearType.ScaleSmallToBig, 0.4f);

    /// <summary>
    /// Back goes home; but a popup opened before this action was set (the level-up reward) answers it
    /// first, so back never leaves a reward untaken behind it.
    /// </summary>
    private void OnBackButton()
    {
        if (UIPopUpManager.HasInstance && UIPopUpManager.Instance.popups.Any(p => p.isShown))
        {
            GameManager.Instance.AddButtonBackAction(OnBackButton);
            UIPopUpManager.Instance.CloseNewestPopUp();
            return;
        }
        OnHomeButton();
    }

    /// <summary>Plays the run just shown back on the board, with its sound.</summary>
    public void OnWatchButton()
    {
        if (Run?.Replay is not { } replay) return;
        UIButton.ClickSound?.Invoke();
        RunRecords.Of(gameObject.engine).ToWatch = replay;
        SceneHelper.Instance.LoadScene(SceneIDs.MainGame, GameSession.Current.IsPlayMusic ? GameManager.Instance.LoadSongStreaming : null);
    }

    public void OnHomeButton()
    {
        UIButton.ClickSound?.Invoke();
        FirstActionReport("Go Home");
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome);
    }

    /// <summary>Plays the suggested song of the card (a song card asks for a life first).</summary>
    public void OnSongCardPlay()
    {
        if (m_cardSong is null) return;
        if (SongOwnership.Current.LockOf(m_cardSong) is var state && state != SongLock.None)
        {
            SongPlayButton.Refuse(state);
            return;
        }
        if (!LifeManager.Instance.CanPlaySong())
        {
            OpenLives();
            return;
        }
        GameManager.Instance.PlaySong(m_cardSong);
    }

    private static void FirstActionReport(string value)
    {
        if (PlayerPrefs.GetInt(TB_TUTORIAL_ACTION, 0) != 0) return;
        GameAnalyser.Instance.LogEvent("tutorial_action", value);
        PlayerPrefs.SetInt(TB_TUTORIAL_ACTION, 1);
    }
}

/// <summary>The result screen's balances: level, coins and diamonds, counting as rewards come in.</summary>
public sealed class ResultResourceBar : Component, IBalanceDisplay
{
    public UIText? txtLevel, txtCoin, txtDiamond;
    public UIRect? levelIcon, coinIcon, diamondIcon;
    public UIProgressBar? expBar;
    private UIRect? m_canvas;
    private Action<object?>? m_onChanged;

    public void Init(UIRect canvas) => m_canvas = canvas;

    protected override void OnEnable()
    {
        m_onChanged ??= _ => Refresh();
        EventDispatcher.Instance.RegisterListener(EventID.ExpChanged, m_onChanged);
        EventDispatcher.Instance.RegisterListener(EventID.LevelChanged, m_onChanged);
        ProfileManager.Instance.BalanceDisplay = this;
        Refresh();
    }

    protected override void OnDisable()
    {
        EventDispatcher.Instance.RemoveListener(EventID.ExpChanged, m_onChanged!);
        EventDispatcher.Instance.RemoveListener(EventID.LevelChanged, m_onChanged!);
    }

    private void Refresh()
    {
        var p = ProfileManager.Instance;
        if (txtLevel is not null) txtLevel.text = p.Level.ToString(CultureInfo.InvariantCulture);
        if (expBar is not null) expBar.value = p.LevelProgress;
        ShowCoin(p.ShownCoin);
        ShowDiamond(p.ShownDiamond);
    }

    public void ShowCoin(int value)
    {
        if (txtCoin is not null) txtCoin.text = value.ToString("N0", CultureInfo.InvariantCulture);
    }

    public void ShowDiamond(int value)
    {
        if (txtDiamond is not null) txtDiamond.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A symbol flies from a text to an icon of the bar (the amount was already added).</summary>
    public void Fly(IconKind kind, UIText? from, UIRect? to)
    {
        if (from is null || to is null || m_canvas is null) return;
        var icon = UIBuilder.Icon(m_canvas, kind, 72);
        var start = from.transform.position;
        var end = to.transform.position;
        icon.rect.anchoredPosition = new Vector2(start.X, start.Y);
        icon.rect.DOAnchorPos(new Vector2(end.X, end.Y), GameResultController.FLY_TIME).SetEase(Ease.InOutQuad)
            .OnComplete(() =>
            {
                GameObject.Destroy(icon.gameObject);
                to.transform.DOKill(true);
                to.transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0), 0.3f);
            });
    }
}
