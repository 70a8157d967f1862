using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// The run's heads-up display: song name and best score before the start, the score with its punch,
/// the star then crown progress with fly-ins, the endless banner, the bonus boxes taken, and the
/// listen and exit buttons.
/// </summary>
public sealed class UIMainGameController : Component, IRunScreen
{
    public const float BONUS_FLY_TIME = 0.75f;
    public const float BONUS_SHOW_TIME = 3f;
    public const int BONUS_ICONS = 3;
    private const float BarWidth = 600f;

    private static readonly GameLocal<StrongBox<UIMainGameController?>> s_instance = new(static () => new StrongBox<UIMainGameController?>());

    public static UIMainGameController? Instance
    {
        get => s_instance.Value.Value;
        private set => s_instance.Value.Value = value;
    }

    public GameBoard? Board;

    public UIText? txtScore;
    public UIRect? statusBar;
    public UIText? txtSongName;
    public UIText? txtBestScore;
    public UIButton? btnExit;
    public UIButton? btnListen;
    public UIButton? btnExitListen;
    public UIText? txtStart;
    /// <summary>Shown while a halted run waits for the tap that resumes it (after a continue, or back from the background).</summary>
    public UIRect? tapToContinue;
    public UIProgressBar? m_starPercent;
    public UIProgressBar? m_crownPercent;
    public readonly UIIcon[] m_starObj = new UIIcon[3];
    public readonly UIIcon[] m_crownObj = new UIIcon[3];
    public UIIcon? starParticle;
    public UIIcon? crownParticle;
    public UIRect? endlessBanner;
    public UIRect? bonusObj;
    public UIText? txtBonusCount;
    public readonly List<UIRect> imgBonus = new(BONUS_ICONS);

    private UIRect? m_canvas;
    private UIRect? m_progress;
    private const float SCORE_PUNCH_SECONDS = 0.2f;
    private static readonly Vector3 s_scorePunch = new(0.1f, 0.1f, 0);
    /// <summary>Seconds into the score's punch; below 0 when none runs. Animated here: a tween per scored tile would allocate.</summary>
    private float m_scorePunchAge = -1f;
    private float m_bonusHideLeft = -1f;
    private int m_starsShown;
    private int m_crownsShown;
    private Action<object?>? m_onScore;
    private Action<object?>? m_onPercent;

    private static readonly Color Dim = Color.FromHex("#4a4a7a");

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private KeyfallGamePlay? Game => Board?.Game;

    /// <summary>Gift boxes this display has been handed in the run.</summary>
    public int GiftCount { get; private set; }

    // ---- building ----

    public void Build(UIRect canvas)
    {
        m_canvas = canvas;
        txtScore = UIBuilder.Text(canvas, "0", UIStyle.ScoreSizeMax, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -70).Size(700, 190).Named("Score");
        txtScore.wrap = false;

        m_progress = UIBuilder.Rect(canvas, new Vector2(BarWidth + 80, 110), "Progress").Anchored(Anchor.Top).At(0, -280);
        m_starPercent = UIBuilder.ProgressBar(m_progress, new Vector2(BarWidth, 14), UIStyle.Gold, Color.white.WithAlpha(0.18f)).Named("StarBar");
        m_crownPercent = UIBuilder.ProgressBar(m_progress, new Vector2(BarWidth, 14), UIStyle.Cyan, Color.white.WithAlpha(0.18f)).Named("CrownBar");
        m_crownPercent.gameObject.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            var x = -BarWidth / 2f + BarWidth * (i + 1) / 3f;
            m_starObj[i] = UIBuilder.Icon(m_progress, IconKind.Star, 72, Dim).At(x, 0).Named("Star" + i);
            m_crownObj[i] = UIBuilder.Icon(m_progress, IconKind.Crown, 72, Dim).At(x, 0).Named("Crown" + i);
            m_crownObj[i].gameObject.SetActive(false);
        }

        statusBar = UIBuilder.Group(canvas, "StatusBar");
        var song = GameSession.Current.CurrentSong;
        txtSongName = UIBuilder.Text(statusBar, song?.Name ?? "", UIStyle.TitleSize, FontWeight.Bold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -400).Size(900, 70).Named("SongName");
        txtBestScore = UIBuilder.Text(statusBar, "", UIStyle.BodySize, FontWeight.SemiBold, UIStyle.Gold).Anchored(Anchor.Top).At(0, -470).Size(900, 56).Named("BestScore");
        btnExit = UIBuilder.IconButton(statusBar, IconKind.Close, OnButtonExitGame, 104, Color.white.WithAlpha(0.14f), Color.white).Anchored(Anchor.TopLeft).At(UIStyle.Margin, -UIStyle.Margin).Named("ButtonExit");
        btnListen = UIBuilder.IconButton(statusBar, IconKind.Play, OnButtonListenSong, 104, Color.white.WithAlpha(0.14f), Color.white).Anchored(Anchor.TopRight).At(-UIStyle.Margin, -UIStyle.Margin).Named("ButtonListen");
        btnExitListen = UIBuilder.Button(canvas, "", OnButtonExitListen, ButtonStyle.Ghost, new Vector2(300, 104)).Anchored(Anchor.TopRight).At(-UIStyle.Margin, -UIStyle.Margin).Named("ButtonExitListen");
        btnExitListen.label!.text = Localization.Get("STOP_LISTEN");
        btnExitListen.gameObject.SetActive(false);

        txtStart = UIBuilder.Text(canvas, "", 96, FontWeight.ExtraBold, UIStyle.TextLight).At(0, 200).Size(900, 140).Named("StartText");
        txtStart.gameObject.SetActive(false);

        // Any tap resumes the run, so the hint takes none of them.
        var hint = UIBuilder.Image(canvas, UIStyle.Night.WithAlpha(0.85f), new Vector2(620, 120), 60, "TapToContinue").At(0, 200);
        hint.raycastTarget = false;
        UIBuilder.Text(hint, Localization.Get("TAP_TO_CONTINUE"), 52, FontWeight.Bold, UIStyle.TextLight).Fill(24, 24);
        tapToContinue = hint.rect;
        hint.gameObject.SetActive(false);

        endlessBanner = UIBuilder.Image(canvas, UIStyle.Accent, new Vector2(620, 120), 60, "EndlessBanner").At(0, 360).rect;
        endlessBanner.GetComponent<UIImage>()!.raycastTarget = false;
        UIBuilder.Text(endlessBanner, Localization.Get("ENDLESS_MODE"), 52, FontWeight.ExtraBold, UIStyle.TextLight).Fill();
        endlessBanner.gameObject.SetActive(false);

        bonusObj = UIBuilder.Rect(canvas, new Vector2(200, 100), "BonusArea").Anchored(Anchor.TopRight).At(-UIStyle.Margin, -190);
        GiftIcon(bonusObj, 84).At(-50, 0);
        txtBonusCount = UIBuilder.Text(bonusObj, "0", 64, FontWeight.ExtraBold, UIStyle.TextLight).At(50, 0).Size(90, 90).Named("BonusCount");
        bonusObj.gameObject.SetActive(false);
        for (var i = 0; i < BONUS_ICONS; i++)
        {
            var fly = GiftIcon(canvas, 110).Named("BonusFly" + i);
            fly.gameObject.SetActive(false);
            imgBonus.Add(fly);
        }

        starParticle = UIBuilder.Icon(canvas, IconKind.Star, 220, UIStyle.Gold).At(0, -20).Named("StarFly");
        starParticle.Anchored(Anchor.Top);
        starParticle.gameObject.SetActive(false);
        crownParticle = UIBuilder.Icon(canvas, IconKind.Crown, 220, UIStyle.Cyan).At(0, -20).Named("CrownFly");
        crownParticle.Anchored(Anchor.Top);
        crownParticle.gameObject.SetActive(false);
    }

    /// <summary>A gift box: a gold box with a red ribbon.</summary>
    internal static UIRect GiftIcon(UIParent parent, float size)
    {
        var box = UIBuilder.Image(parent, UIStyle.Gold, new Vector2(size, size * 0.86f), size * 0.16f, "Gift");
        box.gradientBottom = UIStyle.GoldDark;
        box.raycastTarget = false;
        var v = UIBuilder.Image(box, UIStyle.Accent, new Vector2(size * 0.2f, size * 0.86f), 0, "RibbonV");
        v.raycastTarget = false;
        var h = UIBuilder.Image(box, UIStyle.Accent, new Vector2(size, size * 0.18f), 0, "RibbonH");
        h.raycastTarget = false;
        return box.rect;
    }

    // ---- life ----

    protected internal override void Start()
    {
        SetUpStatusBar();
        ShowScore(0);
        if (GameSession.Current.PlayMode == PlayMode.Online)
        {
            m_progress?.gameObject.SetActive(false);
            OffStatusBar();
            DisplayPLayerOnlineMode();
        }
    }

    protected override void OnEnable()
    {
        m_onScore ??= DisplayScore;
        m_onPercent ??= DisplayGamePercent;
        EventDispatcher.Instance.RegisterListener(EventID.OnIncreaseScore, m_onScore);
        EventDispatcher.Instance.RegisterListener(EventID.OnIncreaseScore, m_onPercent);
    }

    protected override void OnDisable()
    {
        EventDispatcher.Instance.RemoveListener(EventID.OnIncreaseScore, m_onScore!);
        EventDispatcher.Instance.RemoveListener(EventID.OnIncreaseScore, m_onPercent!);
    }

    /// <summary>The run stands still until the next tap, and no tip is there to say so.</summary>
    public bool IsWaitingForTap =>
        Game is { CurrentGameStage: KeyfallGamePlay.GameStage.Continue }
        && MainGameSceneManager.Instance?.uiPopUpTip is not { isShown: true };

    protected internal override void Update()
    {
        StepScorePunch();
        if (tapToContinue is not null && tapToContinue.gameObject.activeSelf != IsWaitingForTap) tapToContinue.gameObject.SetActive(IsWaitingForTap);
        if (m_bonusHideLeft < 0f) return;
        m_bonusHideLeft -= Time.deltaTime;
        if (m_bonusHideLeft > 0f) return;
        m_bonusHideLeft = -1f;
        bonusObj?.gameObject.SetActive(false);
    }

    public void SetUpStatusBar()
    {
        var song = GameSession.Current.CurrentSong;
        if (txtSongName is not null) txtSongName.text = song?.Name ?? "";
        if (txtBestScore is null) return;
        if (GameSession.Current.PlayMode == PlayMode.SongUpload || song is null)
        {
            txtBestScore.text = "";
            return;
        }
        var best = HighScoreManager.GetHighScore(song.Name, ScoreType.Score);
        txtBestScore.text = string.Format(CultureInfo.InvariantCulture, Localization.Get("HIGHEST_SCORE"), best);
    }

    public void OffStatusBar() => statusBar?.gameObject.SetActive(false);

    public bool IsStatusBarShown => statusBar is not null && statusBar.gameObject.activeSelf;

    public void DisplayStart(string text)
    {
        if (txtStart is null) return;
        txtStart.gameObject.SetActive(true);
        txtStart.text = text + "!";
        txtStart.transform.DOKill(true);
        txtStart.transform.localScale = Vector3.One;
        txtStart.transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0), 0.3f);
    }

    public void OffTextStart() => txtStart?.gameObject.SetActive(false);

    // ---- score and progress ----

    public void DisplayScore(object? sender)
    {
        ShowScore(Game?.Run?.Score ?? 0);
        if (txtScore is null) return;
        // A new point restarts the punch from the plain size.
        txtScore.transform.localScale = Vector3.One;
        m_scorePunchAge = 0f;
    }

    /// <summary>The score shakes about its size and settles back on it (as a punch tween would).</summary>
    private void StepScorePunch()
    {
        if (m_scorePunchAge < 0f || txtScore is null) return;
        m_scorePunchAge += Time.deltaTime;
        var p = m_scorePunchAge / SCORE_PUNCH_SECONDS;
        if (p >= 1f)
        {
            m_scorePunchAge = -1f;
            txtScore.transform.localScale = Vector3.One;
            return;
        }
        txtScore.transform.localScale = Vector3.One + s_scorePunch * Tween.PunchCurve(p, 10, 1f);
    }

    private void ShowScore(int score)
    {
        // Shown as a count: a string per scored tile would be garbage every tap.
        if (txtScore is not null) txtScore.number = score;
    }

    /// <summary>Fills the star bar (or, from three stars, the crown bar) with the progress toward the next level.</summary>
    public void DisplayGamePercent(object? sender)
    {
        if (Game?.Run is not { } run) return;
        var (star, crown) = GamePercent(run.Level, run.Levels.Records, run.TilesDone);
        if (star is { } s && m_starPercent is not null) m_starPercent.value = s;
        if (crown is { } c && m_crownPercent is not null) m_crownPercent.value = c;
    }

    /// <summary>The bar fills for level <paramref name="level"/> with thresholds <paramref name="records"/>: the star bar below three, else the crown bar.</summary>
    public static (float? star, float? crown) GamePercent(int level, IReadOnlyList<int> records, int consumed)
    {
        float fraction;
        if (level < 1) fraction = records[0] > 0 ? consumed / (float)records[0] : 0f;
        else
        {
            var span = records[level] - records[level - 1];
            fraction = span > 0 ? (consumed - records[level - 1]) / (float)span : 0f;
        }
        fraction = MathF.Max(0f, fraction);
        if (level < 3) return (MathF.Min(1f, fraction / 3f + level / 3f), null);
        return (null, MathF.Min(1f, fraction / 3f + (level - 3) / 3f));
    }

    public float StarProgress => m_starPercent?.value ?? 0f;
    public float CrownProgress => m_crownPercent?.value ?? 0f;
    public int StarsShown => m_starsShown;
    public int CrownsShown => m_crownsShown;
    public bool IsShowingCrowns => m_crownObj[0] is { } c && c.gameObject.activeSelf;

    public void ProcessShowStar(bool forceShowStar)
    {
        var game = Game;
        if (game is null) return;
        var level = game.currentNumStar;
        if (level <= 0) return;
        HideScoreFor(2f);
        if (level <= 3)
        {
            if (forceShowStar)
            {
                // Endless mode earns the three stars at once.
                for (var i = 0; i < 3; i++) MarkCompleted(m_starObj[i], true);
                m_starsShown = 3;
            }
            else FlyTo(starParticle, m_starObj[level - 1], () => m_starsShown = Math.Max(m_starsShown, level));
            if (level == 3)
            {
                if (m_starPercent is not null) m_starPercent.value = 1f;
                DOVirtual.DelayedCall(2f, () =>
                {
                    if (isDestroyed) return;
                    DisplayEndlessMode(forceShowStar);
                    SwapToCrowns();
                }).SetTarget(this);
            }
        }
        else
        {
            var k = Math.Min(level - 3, 3);
            FlyTo(crownParticle, m_crownObj[k - 1], () => m_crownsShown = Math.Max(m_crownsShown, k));
            if (level >= 6 && m_crownPercent is not null) m_crownPercent.value = 1f;
        }
    }

    private void SwapToCrowns()
    {
        for (var i = 0; i < 3; i++)
        {
            m_starObj[i].gameObject.SetActive(false);
            m_crownObj[i].gameObject.SetActive(true);
        }
        m_starPercent?.gameObject.SetActive(false);
        m_crownPercent?.gameObject.SetActive(true);
    }

    private void HideScoreFor(float seconds)
    {
        if (txtScore is null) return;
        txtScore.gameObject.SetActive(false);
        DOVirtual.DelayedCall(seconds, () => { if (!isDestroyed) txtScore.gameObject.SetActive(true); }).SetTarget(this);
    }

    /// <summary>The particle shows, after 1 s flies to the icon in 0.5 s while shrinking to half, and the icon fills.</summary>
    private void FlyTo(UIIcon? particle, UIIcon icon, Action arrived)
    {
        if (particle is null || m_canvas is null)
        {
            MarkCompleted(icon, true);
            arrived();
            return;
        }
        var tr = particle.transform;
        tr.DOKill(true);
        particle.gameObject.SetActive(true);
        particle.rect.anchoredPosition = new Vector2(0, -20);
        tr.localScale = new Vector3(0.3f, 0.3f, 1);
        tr.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
        var seq = DOTween.Sequence();
        seq.SetTarget(tr);
        seq.AppendInterval(1f);
        seq.AppendCallback(() =>
        {
            var from = tr.position;
            var to = icon.transform.position;
            tr.DOMove(new Vector3(to.X, to.Y, from.Z), 0.5f).SetEase(Ease.InQuad);
            tr.DOScale(0.5f * icon.rect.width / particle.rect.width * 2f, 0.5f);
        });
        seq.AppendInterval(0.5f);
        seq.AppendCallback(() =>
        {
            particle.gameObject.SetActive(false);
            MarkCompleted(icon, true);
            arrived();
        });
    }

    private static void MarkCompleted(UIIcon icon, bool completed)
    {
        icon.color = completed ? (icon.kind == IconKind.Crown ? UIStyle.Cyan : UIStyle.Gold) : Dim;
        if (!completed) return;
        icon.transform.DOKill(true);
        icon.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        icon.transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
    }

    public bool IsEndlessShown => endlessBanner is not null && endlessBanner.gameObject.activeSelf;

    public void DisplayEndlessMode(bool forceShow)
    {
        if (endlessBanner is null) return;
        if (!forceShow && SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.HANDCLAP);
        endlessBanner.gameObject.SetActive(true);
        var tr = endlessBanner.transform;
        tr.DOKill(true);
        tr.localScale = Vector3.One;
        tr.DOPunchScale(new Vector3(0.2f, 0.2f, 0), 0.5f).OnComplete(() => endlessBanner.gameObject.SetActive(false));
    }

    // ---- online ----

    /// <summary>The battle's panels: the player's and each opponent's (bots, or the room's players).</summary>
    public readonly List<UIPlayerInformationInGame> listPlayer = new(4);
    private UIRect? m_onlinePanels;

    public void DisplayPLayerOnlineMode()
    {
        if (m_canvas is null) return;
        m_onlinePanels ??= UIBuilder.Rect(m_canvas, new Vector2(1040, 130), "OnlinePanels").Anchored(Anchor.Top).At(0, -300);
        foreach (var p in listPlayer) GameObject.Destroy(p.gameObject);
        listPlayer.Clear();
        var battle = Online.OnlineBattle.Current;
        var profile = Progress.ProfileManager.HasInstance ? Progress.ProfileManager.Instance : null;
        void Add(int id, string name, Action<UIAvatar> picture)
        {
            var panel = UIPlayerInformationInGame.Build(m_onlinePanels, listPlayer.Count);
            panel.ID = id;
            if (panel.txtName is not null) panel.txtName.text = name;
            if (panel.avatar is not null) picture(panel.avatar);
            listPlayer.Add(panel);
        }
        var you = Localization.Get("YOU");
        if (battle.isFakeBot)
        {
            Add(0, you, a => a.ShowBuiltIn(profile?.LocalAvatarID ?? 0, you));
            foreach (var bot in battle.BotList) Add(bot.ID, bot.Name, a => a.ShowPortrait(bot.IsMen, bot.Portrait, bot.Name));
        }
        else
        {
            foreach (var p in battle.playerSyncList)
            {
                var self = p.ID == battle.SelfId;
                Add(p.ID, self ? you : p.Name, a => a.ShowBuiltIn(self ? profile?.LocalAvatarID ?? 0 : p.DefaultAvatarIndex, self ? you : p.Name));
            }
        }
        var n = listPlayer.Count;
        for (var i = 0; i < n; i++) listPlayer[i].GetComponent<UIRect>()!.anchoredPosition = new Vector2((i - (n - 1) / 2f) * 256f, 0);
        UpdatePlayerScore();
    }

    /// <summary>Every half second: the bots' or the players' scores, and who is out (a player who left is).</summary>
    public void UpdatePlayerScore()
    {
        if (listPlayer.Count == 0) return;
        var battle = Online.OnlineBattle.Current;
        var run = Game?.Run;
        var ended = Game?.CurrentGameStage == KeyfallGamePlay.GameStage.GameOver || (run?.HasEnded ?? false);
        if (battle.isFakeBot)
        {
            foreach (var panel in listPlayer)
            {
                if (panel.ID == 0) { panel.Show(run?.Score ?? 0, ended); continue; }
                var bot = battle.BotList.Find(b => b.ID == panel.ID);
                if (bot is not null) panel.Show(bot.Score, bot.IsDie);
            }
            return;
        }
        var room = Online.NetworkHelper.HasInstance ? Online.NetworkHelper.Instance.Room : null;
        foreach (var p in battle.playerSyncList)
        {
            if (p.ID == battle.SelfId) continue;
            if (room is not null && room.Players.TryGetValue(p.ID, out var present)) p.UpdateStatus(present.Props);
            else p.IsLost = true;
        }
        foreach (var panel in listPlayer)
        {
            if (panel.ID == battle.SelfId) { panel.Show(run?.Score ?? 0, ended); continue; }
            var p = battle.playerSyncList.Find(s => s.ID == panel.ID);
            if (p is not null) panel.Show(p.Score, p.IsLost);
        }
    }

    // ---- bonus boxes ----

    /// <summary>
    /// A bonus box was taken at a world position. It counts at once: the flying icon only shows it,
    /// so a box taken while every icon is flying, or one whose flight a scene change cuts off, still counts.
    /// </summary>
    public void TakeBonusBox(Vector3 position)
    {
        var count = ++GiftCount;
        if (bonusObj is null || m_canvas is null) return;
        bonusObj.gameObject.SetActive(true);
        m_bonusHideLeft = BONUS_SHOW_TIME;
        UIRect? icon = null;
        foreach (var candidate in imgBonus)
            if (!candidate.gameObject.activeSelf) { icon = candidate; break; }
        if (icon is null)
        {
            ShowBonusCount(count);
            return;
        }
        var engine = gameObject.engine;
        var screen = engine.Camera.WorldToScreenPoint(new Vector2(position.X, position.Y), engine.ScreenSize);
        var at = Canvas.ScreenToCanvas(screen, engine.ScreenSize);
        icon.gameObject.SetActive(true);
        var tr = icon.transform;
        tr.DOKill();
        tr.localScale = Vector3.One;
        SetAlpha(icon, 1f);
        icon.anchoredPosition = at;
        var target = bonusObj.transform.position;
        var to = new Vector2(target.X - 50, target.Y);
        icon.DOAnchorPos(to, BONUS_FLY_TIME).SetEase(Ease.InQuad);
        tr.DOScale(0.5f, BONUS_FLY_TIME);
        DOVirtual.Float(1f, 0.2f, BONUS_FLY_TIME, a => SetAlpha(icon, a)).SetTarget(tr).OnComplete(() =>
        {
            icon.gameObject.SetActive(false);
            ShowBonusCount(GiftCount);
        });
    }

    private void ShowBonusCount(int count)
    {
        if (txtBonusCount is not null && count <= 9) txtBonusCount.text = count.ToString(CultureInfo.InvariantCulture);
    }

    public string BonusCountText => txtBonusCount?.text ?? "";

    private readonly List<UIImage> m_alphaScratch = new(4);

    private void SetAlpha(UIRect r, float a)
    {
        m_alphaScratch.Clear();
        r.gameObject.GetComponentsInChildren(m_alphaScratch, true);
        foreach (var img in m_alphaScratch) img.alpha = a;
    }

    // ---- buttons ----

    public void OnButtonListenSong()
    {
        var game = Game;
        if (game is null || game.CurrentGameStage != KeyfallGamePlay.GameStage.Initialized) return;
        game.StartListening();
        btnExitListen?.gameObject.SetActive(true);
    }

    public void OnButtonExitListen()
    {
        var game = Game;
        if (game is not null && game.CurrentGameStage == KeyfallGamePlay.GameStage.Listening) game.Context.Track?.Pause();
        SceneHelper.Instance.LoadScene(SceneIDs.MainGame, null, true);
    }

    /// <summary>Shows a number of the count back into a paused run (0 hides it).</summary>
    public void ShowCount(int n)
    {
        if (txtStart is null) return;
        if (n <= 0)
        {
            txtStart.gameObject.SetActive(false);
            return;
        }
        txtStart.gameObject.SetActive(true);
        txtStart.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        txtStart.transform.localScale = new Vector3(1.4f, 1.4f, 1f);
        txtStart.transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
    }

    public void OnButtonExitGame()
    {
        // A run being played pauses first; the pause offers the way home.
        if (MainGameSceneManager.Instance is { CanPause: true } scene)
        {
            scene.Pause();
            return;
        }
        if (GameSession.Current.IsPlayMusic) Game?.Context.Track?.Stop();
        MainGameSceneManager.LeaveRun(Game);
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, false);
    }
}
