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
    public const float FlyTime = 0.8f;
    public const float FreeGiftInterval = 120f;
    public const string TbTutorialAction = "TB_TUTORIAL_ACTION";

    private static readonly GameLocal<StrongBox<GameResultController?>> _instance = new(static () => new StrongBox<GameResultController?>());

    public static GameResultController? Instance
    {
        get => _instance.Value.Value;
        private set => _instance.Value.Value = value;
    }
    private static readonly GameLocal<StrongBox<int>> _countGamePlayed = new(static () => new StrongBox<int>());

    /// <summary>Results shown since the last free-gift offer.</summary>
    public static int CountGamePlayed
    {
        get => _countGamePlayed.Value.Value;
        set => _countGamePlayed.Value.Value = value;
    }
    private static readonly GameLocal<StrongBox<float>> _timeLastFreeGift = new(static () => new StrongBox<float>());

    /// <summary>When the last free gift was offered, in seconds since the app started.</summary>
    public static float TimeLastFreeGift
    {
        get => _timeLastFreeGift.Value.Value;
        set => _timeLastFreeGift.Value.Value = value;
    }

    public UIText? TxtExpAdded, TxtCoinAdded, TxtSongName, TxtScore, TxtNewBest, TxtBestScore;
    public FXEndGame? FxStar, FxCrown;
    public UIButton? BtnHome, BtnMain, BtnOther, BtnWatch;
    public UIRect? SongCard, RewardPanel;
    public UIText? TxtSongCardName, TxtSongCardAuthor;
    public SongPlayButton? CardPlay;
    public ResultResourceBar? ResourceBar;

    public int ExpAdded, CoinAdded;
    public bool IsShowingBonus;
    public SongDataModel? NextSongValue;
    public bool IsShowAds;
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

    private SongDataModel? _cardSong;
    private Vector2 _homeAt, _mainAt, _otherAt, _cardAt;

    /// <summary>The run shown: the last one the game finished.</summary>
    public RunRecord? Run { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        Run = RunRecords.Of(GameObject.Engine).Last;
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
        if (ProfileManager.HasInstance && ProfileManager.Instance.BalanceDisplay == ResourceBar) ProfileManager.Instance.BalanceDisplay = null;
    }

    protected internal override void Start()
    {
        IsShowAds = AdsController.Instance.ShowInterstitialAds(false);
        _shownAgain = !GameManager.Instance.TakeRunResult();
        if (_shownAgain) ShowOnly();
        SetUpButtons();
        // The run's results are the player's as soon as the screen opens: closing the game during the
        // count-up must not lose them. The presentation only shows what was already stored.
        CommitBestScore();
        CommitAchievements();
        CommitRewards();
        if (RunGifts > 0 && !_shownAgain) OpenBonus();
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
    private bool _shownAgain;

    /// <summary>The figures of a run already paid: shown as they were, nothing stored or paid again.</summary>
    private void ShowOnly()
    {
        _bestCommitted = _rewardsCommitted = true;
        ExpAdded = RunTiles;
        CoinAdded = RunScore / 10;
        var name = GameSession.Current.CurrentSong?.Name;
        _bestShown = ProfileManager.Instance.Profile.ListHighScore.Find(e => e.ItemName == name)?.HighestScore ?? RunScore;
    }

    private void SetUpButtons()
    {
        NextSongValue = GameManager.Instance.StoreData.GetSongNextSong();
        // A run whose inputs were not all kept cannot be shown again.
        BtnWatch?.GameObject.SetActive(Run?.Replay is not null);
        // Each action keeps its button and place; the one the run suggests (the next song after
        // more than two stars or a crown, else play again) is highlighted.
        if (BtnMain?.Label is { } main) main.Text = Localization.Get("REPLAY");
        if (BtnOther?.Label is { } other) other.Text = Localization.Get("NEXT_SONG");
        Highlight(BtnMain, !EarnedMuch, locked: false);
        Highlight(BtnOther, EarnedMuch, locked: !IsNextSongAvailable());
    }

    /// <summary>The button the run suggests.</summary>
    public UIButton? SuggestedButton => EarnedMuch ? BtnOther : BtnMain;

    private static void Highlight(UIButton? button, bool on, bool locked)
    {
        if (button is null) return;
        // A next song that cannot be played yet looks locked.
        var colour = on ? UIStyle.Accent : Color.White.WithAlpha(0.14f);
        if (locked) colour = on ? UIStyle.AccentDark.WithAlpha(0.6f) : Color.White.WithAlpha(0.06f);
        button.NormalColor = colour;
        if (button.TargetGraphic is { } graphic) graphic.Shadow = on ? 10f : 0f;
        if (button.Label is { } label)
        {
            label.FontSize = on ? 48f : 40f;
            label.Weight = on ? FontWeight.Bold : FontWeight.SemiBold;
        }
    }

    private void OpenBonus()
    {
        IsShowingBonus = true;
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpBonus.Template, PopUpAppearType.ScaleSmallToBig, 0.4f);
        popup.SetUp(RunGifts);
        popup.OnClosed = () => IsShowingBonus = false;
    }

    public bool IsNextSongAvailable()
    {
        if (NextSongValue is null) return false;
        if (GameManager.RemoteConfigData.IsVersionSongAds) return ProfileManager.Instance.IsOwnSong(NextSongValue);
        return ProfileManager.Instance.Level >= NextSongValue.Price.Value;
    }

    // ---- presentation ----

    private IEnumerator Presentation()
    {
        var store = GameManager.Instance.StoreData;
        var cards = store.GetRandomSongResult(1);
        // Without downloaded songs the card suggests another song of the catalogue.
        _cardSong = cards.Count > 0 ? cards[0] : store.AllSongs().FirstOrDefault(s => s.ID != GameSession.Current.CurrentSong?.ID && !s.IsMP3);
        if (TxtSongCardName is not null) TxtSongCardName.Text = _cardSong?.Name ?? "";
        if (TxtSongCardAuthor is not null) TxtSongCardAuthor.Text = _cardSong?.Author ?? "";
        SongCard?.GameObject.SetActive(_cardSong is not null);
        CardPlay?.SetSong(_cardSong);
        _homeAt = Shift(BtnHome?.Rect, -1000);
        _mainAt = Shift(BtnMain?.Rect, -1000);
        _otherAt = Shift(BtnOther?.Rect, -1000);
        _cardAt = Shift(SongCard, -300);
        if (RewardPanel is not null) RewardPanel.Transform.LocalScale = new Vector3(0, 0, 1);
        if (TxtNewBest is not null) TxtNewBest.GameObject.SetActive(false);
        if (TxtBestScore is not null) TxtBestScore.Text = "";
        if (TxtSongName is not null)
            TxtSongName.Text = GameSession.Current.PlayMode == PlayMode.SongUpload ? UploadedSongName() : GameSession.Current.CurrentSong?.Name ?? "";

        while (IsShowingBonus) yield return null;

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

        var fx = RunCrowns > 0 ? FxCrown : FxStar;
        (RunCrowns > 0 ? FxStar : FxCrown)?.GameObject.SetActive(false);
        if (fx is not null)
        {
            fx.GameObject.SetActive(true);
            fx.SetEffect(RunCrowns > 0 ? RunCrowns : RunStars);
            while (!fx.IsCompleted) yield return null;
        }

        StoreBestResult();
        RewardPanel?.Transform.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
        yield return new WaitForSeconds(0.5f);

        PayRewards();
        yield return new WaitForSeconds(0.25f);

        MoveUp(BtnHome?.Rect, _homeAt, 0f);
        MoveUp(BtnMain?.Rect, _mainAt, 0.1f);
        MoveUp(BtnOther?.Rect, _otherAt, 0.2f);
        yield return new WaitForSeconds(0.5f);

        if (SongCard is not null) SongCard.DOAnchorPos(_cardAt, 0.5f).SetEase(Ease.OutCubic);
        yield return new WaitForSeconds(0.5f);

        if (!IsLevelUpOpened) ConsiderFreeGift();
        GameManager.Instance.AddButtonBackAction(OnBackButton);
        IsPresentationDone = true;
    }

    private static string UploadedSongName() => GameSession.Current.CurrentSong?.Name ?? "";

    private void ShowScore(int value)
    {
        if (TxtScore is not null) TxtScore.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    private static Vector2 Shift(UIRect? r, float dy)
    {
        if (r is null) return Vector2.Zero;
        var at = r.AnchoredPosition;
        r.AnchoredPosition = at + new Vector2(0, dy);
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

    private bool _achievementsCommitted;

    /// <summary>The run's figures go to the achievements once (what the run did not raise as it went), saved together.</summary>
    private void CommitAchievements()
    {
        if (_achievementsCommitted || _shownAgain) return;
        _achievementsCommitted = true;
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

    private bool _bestCommitted;
    private bool _bestIsNew;
    private int _bestShown;

    /// <summary>Stores the song's best result once; what to show is kept for the presentation.</summary>
    private void CommitBestScore()
    {
        if (_bestCommitted) return;
        _bestCommitted = true;
        if (GameSession.Current.PlayMode == PlayMode.SongUpload) return;
        var song = GameSession.Current.CurrentSong;
        if (song is null) return;
        var profile = ProfileManager.Instance;
        var existing = profile.Profile.ListHighScore.Find(e => e.ItemName == song.Name);
        SongItemModel entry;
        if (existing is null)
        {
            _bestIsNew = true;
            entry = new SongItemModel(song.Name, RunScore, RunStars, RunCrowns);
        }
        else
        {
            entry = new SongItemModel(existing.ItemName, existing.HighestScore, existing.HighestStar, existing.HighestCrown);
            _bestIsNew = entry.HighestScore < RunScore;
            if (_bestIsNew) entry.HighestScore = RunScore;
            entry.HighestStar = Math.Max(entry.HighestStar, RunStars);
            entry.HighestCrown = Math.Max(entry.HighestCrown, RunCrowns);
        }
        _bestShown = entry.HighestScore;
        profile.UpdateSongScore(entry);
    }

    private void StoreBestScore()
    {
        CommitBestScore();
        if (GameSession.Current.PlayMode == PlayMode.SongUpload || GameSession.Current.CurrentSong is null)
        {
            TxtNewBest?.GameObject.SetActive(false);
            return;
        }
        if (_bestIsNew)
        {
            ShowNewBest();
            return;
        }
        if (TxtBestScore is not null)
            TxtBestScore.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("HIGHEST_SCORE"), _bestShown);
        TxtNewBest?.GameObject.SetActive(false);
    }

    private void ShowNewBest()
    {
        if (TxtNewBest is not null)
        {
            TxtNewBest.Text = Localization.Get("NEW_BEST_SCORE");
            TxtNewBest.GameObject.SetActive(true);
            TxtNewBest.Transform.LocalScale = new Vector3(0, 0, 1);
            TxtNewBest.Transform.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
        }
        if (Audio.SoundManager.IsInitialize) Audio.SoundManager.Instance.PlaySound(Audio.SoundManager.NewBest);
    }

    /// <summary>
    /// Experience (the tiles completed) and coins (score div 10). Both are paid at once, so leaving
    /// the screen while their symbols fly loses nothing; the level-up popup waits for the flight.
    /// </summary>
    private bool _rewardsCommitted;
    private bool _levelUp;

    /// <summary>The reward of the levels this run reached, already paid; the level-up popup answers for it.</summary>
    public LevelUpReward? LevelReward { get; private set; }

    /// <summary>Pays experience and coins once, through the profile's counted adds (saved at once).</summary>
    private void CommitRewards()
    {
        if (_rewardsCommitted) return;
        _rewardsCommitted = true;
        ExpAdded = RunTiles;
        CoinAdded = RunScore / 10;
        var profile = ProfileManager.Instance;
        _levelUp = profile.ExpAdd(ExpAdded);
        if (_levelUp)
        {
            LevelReward = new LevelUpReward(profile, GameManager.Instance.ListLevelUp);
            LevelReward.Commit();
        }
        profile.AddCoin(CoinAdded);
    }

    public void PayRewards()
    {
        CommitRewards();
        if (TxtExpAdded is not null) TxtExpAdded.Text = "+" + ExpAdded.ToString(CultureInfo.InvariantCulture) + " XP";
        if (TxtCoinAdded is not null) TxtCoinAdded.Text = "+" + CoinAdded.ToString(CultureInfo.InvariantCulture);
        var levelUp = _levelUp;
        ResourceBar?.Fly(IconKind.Star, TxtExpAdded, ResourceBar.LevelIcon);
        ResourceBar?.Fly(IconKind.Coin, TxtCoinAdded, ResourceBar.CoinIcon);
        if (levelUp)
        {
            IsLevelUpOpened = true;
            StartCoroutine(OpenLevelUp());
        }
    }

    private IEnumerator OpenLevelUp()
    {
        yield return new WaitForSeconds(FlyTime);
        while (IsShowingBonus) yield return null;
        UIPopUpManager.Instance.CreatePopUp(UIPopUpLevelUp.Template, PopUpAppearType.None, 0.4f);
    }

    private void ConsiderFreeGift()
    {
        CountGamePlayed++;
        if (!AdsController.Instance.HasVideoRewardedMethod() || IsShowAds) return;
        var now = GameObject.Engine.Time.RealtimeSinceStartup;
        if (CountGamePlayed <= 2 && now - TimeLastFreeGift < FreeGiftInterval) return;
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
        if (!IsNextSongAvailable() || NextSongValue is null)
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
        GameManager.Instance.PlaySong(NextSongValue);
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
            if (song?.IsMP3 == true) GameAnalyser.Instance.LogEvent(AnalyticsEventID.PlaySongMp3, song.Name);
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
        if (UIPopUpManager.HasInstance && UIPopUpManager.Instance.Popups.Any(p => p.IsShown))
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
        RunRecords.Of(GameObject.Engine).ToWatch = replay;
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
        if (_cardSong is null) return;
        if (SongOwnership.Current.LockOf(_cardSong) is var state && state != SongLock.None)
        {
            SongPlayButton.Refuse(state);
            return;
        }
        if (!LifeManager.Instance.CanPlaySong())
        {
            OpenLives();
            return;
        }
        GameManager.Instance.PlaySong(_cardSong);
    }

    private static void FirstActionReport(string value)
    {
        if (PlayerPrefs.GetInt(TbTutorialAction, 0) != 0) return;
        GameAnalyser.Instance.LogEvent("tutorial_action", value);
        PlayerPrefs.SetInt(TbTutorialAction, 1);
    }
}

/// <summary>The result screen's balances: level, coins and diamonds, counting as rewards come in.</summary>
public sealed class ResultResourceBar : Component, IBalanceDisplay
{
    public UIText? TxtLevel, TxtCoin, TxtDiamond;
    public UIRect? LevelIcon, CoinIcon, DiamondIcon;
    public UIProgressBar? ExpBar;
    private UIRect? _canvas;
    private Action<object?>? _onChanged;

    public void Init(UIRect canvas) => _canvas = canvas;

    protected override void OnEnable()
    {
        _onChanged ??= _ => Refresh();
        EventDispatcher.Instance.RegisterListener(EventID.ExpChanged, _onChanged);
        EventDispatcher.Instance.RegisterListener(EventID.LevelChanged, _onChanged);
        ProfileManager.Instance.BalanceDisplay = this;
        Refresh();
    }

    protected override void OnDisable()
    {
        EventDispatcher.Instance.RemoveListener(EventID.ExpChanged, _onChanged!);
        EventDispatcher.Instance.RemoveListener(EventID.LevelChanged, _onChanged!);
    }

    private void Refresh()
    {
        var p = ProfileManager.Instance;
        if (TxtLevel is not null) TxtLevel.Text = p.Level.ToString(CultureInfo.InvariantCulture);
        if (ExpBar is not null) ExpBar.Value = p.LevelProgress;
        ShowCoin(p.ShownCoin);
        ShowDiamond(p.ShownDiamond);
    }

    public void ShowCoin(int value)
    {
        if (TxtCoin is not null) TxtCoin.Text = value.ToString("N0", CultureInfo.InvariantCulture);
    }

    public void ShowDiamond(int value)
    {
        if (TxtDiamond is not null) TxtDiamond.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A symbol flies from a text to an icon of the bar (the amount was already added).</summary>
    public void Fly(IconKind kind, UIText? from, UIRect? to)
    {
        if (from is null || to is null || _canvas is null) return;
        var icon = UIBuilder.Icon(_canvas, kind, 72);
        var start = from.Transform.Position;
        var end = to.Transform.Position;
        icon.Rect.AnchoredPosition = new Vector2(start.X, start.Y);
        icon.Rect.DOAnchorPos(new Vector2(end.X, end.Y), GameResultController.FlyTime).SetEase(Ease.InOutQuad)
            .OnComplete(() =>
            {
                GameObject.Destroy(icon.GameObject);
                to.Transform.DOKill(true);
                to.Transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0), 0.3f);
            });
    }
}
