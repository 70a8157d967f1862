/*
 * Builds and drives the display shown over a run. Build creates the widgets on a canvas and hides
 * those that appear later; Start then fills in the song and score, or swaps progress for player
 * panels in an online battle. While enabled, it listens for score events and reads the current
 * figures from the board's run, while Update handles the score punch, the resume hint and the
 * bonus timer. Star and crown awards arrive through ProcessShowStar, whose flights, delays and
 * endless banner run on tweens. Most members tolerate missing widgets or a missing game by doing
 * nothing.
 */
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
    public const float BonusFlyTime = 0.75f;
    public const float BonusShowTime = 3f;
    public const int BonusIcons = 3;
    private const float BarWidth = 600f;

    /// <summary>
    /// The box gives the property a slot to write to: the setter changes the box's content and
    /// leaves the GameLocal value itself in place.
    /// </summary>
    private static readonly GameLocal<StrongBox<UIMainGameController?>> _instance = new(static () => new StrongBox<UIMainGameController?>());

    public static UIMainGameController? Instance
    {
        get => _instance.Value.Value;
        private set => _instance.Value.Value = value;
    }

    /// <summary>
    /// Assigned from outside. Game reads through it and is null until it is set, so code here
    /// checks Game before using the run.
    /// </summary>
    public GameBoard? Board;

    public UIText? TxtScore;
    public UIRect? StatusBar;
    public UIText? TxtSongName;
    public UIText? TxtBestScore;
    public UIButton? BtnExit;
    public UIButton? BtnListen;
    public UIButton? BtnExitListen;
    /// <summary>
    /// Shared by DisplayStart and by the ShowCount countdown, so whichever ran last decides its
    /// text.
    /// </summary>
    public UIText? TxtStart;
    /// <summary>Shown while a halted run waits for the tap that resumes it (after a continue, or back from the background).</summary>
    public UIRect? TapToContinue;
    public UIProgressBar? StarPercent;
    public UIProgressBar? CrownPercent;
    public readonly UIIcon[] StarObj = new UIIcon[3];
    public readonly UIIcon[] CrownObj = new UIIcon[3];
    public UIIcon? StarParticle;
    public UIIcon? CrownParticle;
    public UIRect? EndlessBanner;
    public UIRect? BonusObj;
    public UIText? TxtBonusCount;
    /// <summary>
    /// Pool for the bonus flights. An inactive entry is free; TakeBonusBox activates one and the
    /// end of its flight frees it again.
    /// </summary>
    public readonly List<UIRect> ImgBonus = new(BonusIcons);

    private UIRect? _canvas;
    private UIRect? _progress;
    private const float ScorePunchSeconds = 0.2f;
    private static readonly Vector3 _scorePunch = new(0.1f, 0.1f, 0);
    /// <summary>Seconds into the score's punch; below 0 when none runs. Animated here: a tween per scored tile would allocate.</summary>
    private float _scorePunchAge = -1f;
    /// <summary>
    /// Seconds until the bonus area hides; below 0 means no countdown. A new box sets it back to
    /// BonusShowTime.
    /// </summary>
    private float _bonusHideLeft = -1f;
    /// <summary>
    /// Raised when a flying star lands, or at once when stars are forced, so it can lag behind the
    /// level the game has reached.
    /// </summary>
    private int _starsShown;
    private int _crownsShown;
    private Action<object?>? _onScore;
    private Action<object?>? _onPercent;

    private static readonly Color _dim = Color.FromHex("#4a4a7a");

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Cleared only by the current holder: if a newer display has already registered itself,
        // the late destruction of an old one must leave it alone.
        if (Instance == this) Instance = null;
    }

    private KeyfallGamePlay? Game => Board?.Game;

    /// <summary>Gift boxes this display has been handed in the run.</summary>
    public int GiftCount { get; private set; }

    // ---- building ----

    public void Build(UIRect canvas)
    {
        _canvas = canvas;
        TxtScore = UIBuilder.Text(canvas, "0", UIStyle.ScoreSizeMax, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -70).Size(700, 190).Named("Score");
        TxtScore.Wrap = false;

        // The extra 80 leaves room for the last icon: it is centred on the bar's end at 300 and 72
        // wide, so it reaches 336 of the available 340.
        _progress = UIBuilder.Rect(canvas, new Vector2(BarWidth + 80, 110), "Progress").Anchored(Anchor.Top).At(0, -280);
        StarPercent = UIBuilder.ProgressBar(_progress, new Vector2(BarWidth, 14), UIStyle.Gold, Color.White.WithAlpha(0.18f)).Named("StarBar");
        CrownPercent = UIBuilder.ProgressBar(_progress, new Vector2(BarWidth, 14), UIStyle.Cyan, Color.White.WithAlpha(0.18f)).Named("CrownBar");
        CrownPercent.GameObject.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            // Icons mark the ends of the bar's thirds: x is -100, 100 and 300. GamePercent uses
            // the same thirds, so the fill reaches an icon exactly when its level is complete.
            var x = -BarWidth / 2f + BarWidth * (i + 1) / 3f;
            StarObj[i] = UIBuilder.Icon(_progress, IconKind.Star, 72, _dim).At(x, 0).Named("Star" + i);
            CrownObj[i] = UIBuilder.Icon(_progress, IconKind.Crown, 72, _dim).At(x, 0).Named("Crown" + i);
            // Crowns lie on the same spots as the stars and wait there until SwapToCrowns
            // exchanges the two rows.
            CrownObj[i].GameObject.SetActive(false);
        }

        // Song name, best score, exit and listen buttons are children of this group, so
        // OffStatusBar hides them together. The button that ends listening hangs on the canvas
        // instead and is independent of it.
        StatusBar = UIBuilder.Group(canvas, "StatusBar");
        var song = GameSession.Current.CurrentSong;
        TxtSongName = UIBuilder.Text(StatusBar, song?.Name ?? "", UIStyle.TitleSize, FontWeight.Bold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -400).Size(900, 70).Named("SongName");
        TxtBestScore = UIBuilder.Text(StatusBar, "", UIStyle.BodySize, FontWeight.SemiBold, UIStyle.Gold).Anchored(Anchor.Top).At(0, -470).Size(900, 56).Named("BestScore");
        BtnExit = UIBuilder.IconButton(StatusBar, IconKind.Close, OnButtonExitGame, 104, Color.White.WithAlpha(0.14f), Color.White).Anchored(Anchor.TopLeft).At(UIStyle.Margin, -UIStyle.Margin).Named("ButtonExit");
        BtnListen = UIBuilder.IconButton(StatusBar, IconKind.Play, OnButtonListenSong, 104, Color.White.WithAlpha(0.14f), Color.White).Anchored(Anchor.TopRight).At(-UIStyle.Margin, -UIStyle.Margin).Named("ButtonListen");
        BtnExitListen = UIBuilder.Button(canvas, "", OnButtonExitListen, ButtonStyle.Ghost, new Vector2(300, 104)).Anchored(Anchor.TopRight).At(-UIStyle.Margin, -UIStyle.Margin).Named("ButtonExitListen");
        BtnExitListen.Label!.Text = Localization.Get("STOP_LISTEN");
        BtnExitListen.GameObject.SetActive(false);

        TxtStart = UIBuilder.Text(canvas, "", 96, FontWeight.ExtraBold, UIStyle.TextLight).At(0, 200).Size(900, 140).Named("StartText");
        TxtStart.GameObject.SetActive(false);

        // Any tap resumes the run, so the hint takes none of them.
        var hint = UIBuilder.Image(canvas, UIStyle.Night.WithAlpha(0.85f), new Vector2(620, 120), 60, "TapToContinue").At(0, 200);
        hint.RaycastTarget = false;
        UIBuilder.Text(hint, Localization.Get("TAP_TO_CONTINUE"), 52, FontWeight.Bold, UIStyle.TextLight).Fill(24, 24);
        TapToContinue = hint.Rect;
        hint.GameObject.SetActive(false);

        EndlessBanner = UIBuilder.Image(canvas, UIStyle.Accent, new Vector2(620, 120), 60, "EndlessBanner").At(0, 360).Rect;
        // The banner is pure display, so taps during an endless run must pass through it.
        EndlessBanner.GetComponent<UIImage>()!.RaycastTarget = false;
        UIBuilder.Text(EndlessBanner, Localization.Get("ENDLESS_MODE"), 52, FontWeight.ExtraBold, UIStyle.TextLight).Fill();
        EndlessBanner.GameObject.SetActive(false);

        BonusObj = UIBuilder.Rect(canvas, new Vector2(200, 100), "BonusArea").Anchored(Anchor.TopRight).At(-UIStyle.Margin, -190);
        // The offset of -50 is repeated in TakeBonusBox, which aims the flying boxes at this
        // picture; change both together.
        GiftIcon(BonusObj, 84).At(-50, 0);
        TxtBonusCount = UIBuilder.Text(BonusObj, "0", 64, FontWeight.ExtraBold, UIStyle.TextLight).At(50, 0).Size(90, 90).Named("BonusCount");
        BonusObj.GameObject.SetActive(false);
        for (var i = 0; i < BonusIcons; i++)
        {
            var fly = GiftIcon(canvas, 110).Named("BonusFly" + i);
            fly.GameObject.SetActive(false);
            ImgBonus.Add(fly);
        }

        // Hidden until FlyTo uses it. The start position here is the one FlyTo sets again before a
        // flight.
        StarParticle = UIBuilder.Icon(canvas, IconKind.Star, 220, UIStyle.Gold).At(0, -20).Named("StarFly");
        StarParticle.Anchored(Anchor.Top);
        StarParticle.GameObject.SetActive(false);
        CrownParticle = UIBuilder.Icon(canvas, IconKind.Crown, 220, UIStyle.Cyan).At(0, -20).Named("CrownFly");
        CrownParticle.Anchored(Anchor.Top);
        CrownParticle.GameObject.SetActive(false);
    }

    /// <summary>A gift box: a gold box with a red ribbon.</summary>
    internal static UIRect GiftIcon(UIParent parent, float size)
    {
        // Three plain images: the box, and two ribbons as its children. None takes taps, since
        // copies of it fly across the play area. SetAlpha has to fade all three, as they are
        // separate images.
        var box = UIBuilder.Image(parent, UIStyle.Gold, new Vector2(size, size * 0.86f), size * 0.16f, "Gift");
        box.GradientBottom = UIStyle.GoldDark;
        box.RaycastTarget = false;
        var v = UIBuilder.Image(box, UIStyle.Accent, new Vector2(size * 0.2f, size * 0.86f), 0, "RibbonV");
        v.RaycastTarget = false;
        var h = UIBuilder.Image(box, UIStyle.Accent, new Vector2(size, size * 0.18f), 0, "RibbonH");
        h.RaycastTarget = false;
        return box.Rect;
    }

    // ---- life ----

    protected internal override void Start()
    {
        SetUpStatusBar();
        ShowScore(0);
        // Battle panels take the place of the progress row near the top, so both the row and the
        // status bar go first.
        if (GameSession.Current.PlayMode == PlayMode.Online)
        {
            _progress?.GameObject.SetActive(false);
            OffStatusBar();
            DisplayPLayerOnlineMode();
        }
    }

    protected override void OnEnable()
    {
        // The delegates are kept, so enabling again allocates nothing and OnDisable removes the
        // same objects that were registered.
        _onScore ??= DisplayScore;
        _onPercent ??= DisplayGamePercent;
        EventDispatcher.Instance.RegisterListener(EventID.OnIncreaseScore, _onScore);
        EventDispatcher.Instance.RegisterListener(EventID.OnIncreaseScore, _onPercent);
    }

    protected override void OnDisable()
    {
        EventDispatcher.Instance.RemoveListener(EventID.OnIncreaseScore, _onScore!);
        EventDispatcher.Instance.RemoveListener(EventID.OnIncreaseScore, _onPercent!);
    }

    /// <summary>The run stands still until the next tap, and no tip is there to say so.</summary>
    public bool IsWaitingForTap =>
        Game is { CurrentGameStage: KeyfallGamePlay.GameStage.Continue }
        && MainGameSceneManager.Instance?.UiPopUpTip is not { IsShown: true };

    protected internal override void Update()
    {
        StepScorePunch();
        // The active flag is touched only when it differs from the wanted state, although the
        // check runs every frame.
        if (TapToContinue is not null && TapToContinue.GameObject.ActiveSelf != IsWaitingForTap) TapToContinue.GameObject.SetActive(IsWaitingForTap);
        // Everything below belongs to the bonus countdown and is skipped while none runs; other
        // per-frame work has to stand above this line.
        if (_bonusHideLeft < 0f) return;
        _bonusHideLeft -= Time.DeltaTime;
        if (_bonusHideLeft > 0f) return;
        _bonusHideLeft = -1f;
        BonusObj?.GameObject.SetActive(false);
    }

    public void SetUpStatusBar()
    {
        var song = GameSession.Current.CurrentSong;
        if (TxtSongName is not null) TxtSongName.Text = song?.Name ?? "";
        if (TxtBestScore is null) return;
        // Uploaded songs show no best score, nor does a session without a song. For the rest the
        // record is looked up by the song's name.
        if (GameSession.Current.PlayMode == PlayMode.SongUpload || song is null)
        {
            TxtBestScore.Text = "";
            return;
        }
        var best = HighScoreManager.GetHighScore(song.Name, ScoreType.Score);
        TxtBestScore.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("HIGHEST_SCORE"), best);
    }

    public void OffStatusBar() => StatusBar?.GameObject.SetActive(false);

    public bool IsStatusBarShown => StatusBar is not null && StatusBar.GameObject.ActiveSelf;

    public void DisplayStart(string text)
    {
        if (TxtStart is null) return;
        TxtStart.GameObject.SetActive(true);
        TxtStart.Text = text + "!";
        // Ends a punch still running from an earlier call, then restores the plain size, so
        // repeated calls do not build up scale.
        TxtStart.Transform.DOKill(true);
        TxtStart.Transform.LocalScale = Vector3.One;
        TxtStart.Transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0), 0.3f);
    }

    public void OffTextStart() => TxtStart?.GameObject.SetActive(false);

    // ---- score and progress ----

    public void DisplayScore(object? sender)
    {
        // The event's argument is ignored and the score read from the run, so the display shows
        // the current total even if several points came together. Without a run it shows 0.
        ShowScore(Game?.Run?.Score ?? 0);
        if (TxtScore is null) return;
        // A new point restarts the punch from the plain size.
        TxtScore.Transform.LocalScale = Vector3.One;
        _scorePunchAge = 0f;
    }

    /// <summary>The score shakes about its size and settles back on it (as a punch tween would).</summary>
    private void StepScorePunch()
    {
        if (_scorePunchAge < 0f || TxtScore is null) return;
        _scorePunchAge += Time.DeltaTime;
        // Progress through the punch from 0 to 1: at 0.05 s of 0.2 s it is 0.25. From 1 on, the
        // scale is set back exactly, so no remainder of the curve stays.
        var p = _scorePunchAge / ScorePunchSeconds;
        if (p >= 1f)
        {
            _scorePunchAge = -1f;
            TxtScore.Transform.LocalScale = Vector3.One;
            return;
        }
        TxtScore.Transform.LocalScale = Vector3.One + _scorePunch * Tween.PunchCurve(p, 10, 1f);
    }

    private void ShowScore(int score)
    {
        // Shown as a count: a string per scored tile would be garbage every tap.
        if (TxtScore is not null) TxtScore.Number = score;
    }

    /// <summary>Fills the star bar (or, from three stars, the crown bar) with the progress toward the next level.</summary>
    public void DisplayGamePercent(object? sender)
    {
        if (Game?.Run is not { } run) return;
        var (star, crown) = GamePercent(run.Level, run.Levels.Records, run.TilesDone);
        // GamePercent returns a value for just one of the two bars; the other keeps its last fill.
        if (star is { } s && StarPercent is not null) StarPercent.Value = s;
        if (crown is { } c && CrownPercent is not null) CrownPercent.Value = c;
    }

    /// <summary>The bar fills for level <paramref name="level"/> with thresholds <paramref name="records"/>: the star bar below three, else the crown bar.</summary>
    public static (float? star, float? crown) GamePercent(int level, IReadOnlyList<int> records, int consumed)
    {
        float fraction;
        // Records are running totals of tiles, so below level 1 the span starts from zero. For
        // higher levels it lies between two neighbouring entries, and the list must have an entry
        // at index level. A span of zero or less counts as no progress, which avoids dividing by
        // zero.
        if (level < 1) fraction = records[0] > 0 ? consumed / (float)records[0] : 0f;
        else
        {
            var span = records[level] - records[level - 1];
            fraction = span > 0 ? (consumed - records[level - 1]) / (float)span : 0f;
        }
        fraction = MathF.Max(0f, fraction);
        // A level is worth a third of a bar. With records 10 and 25, level 1 and 16 tiles: 6 / 15
        // = 0.4, so the star bar shows 0.4 / 3 + 1 / 3, about 0.47. From level 3 the crown bar
        // counts afresh: level 4, half done, gives 0.5, and level 6 or more is capped at 1.
        if (level < 3) return (MathF.Min(1f, fraction / 3f + level / 3f), null);
        return (null, MathF.Min(1f, fraction / 3f + (level - 3) / 3f));
    }

    public float StarProgress => StarPercent?.Value ?? 0f;
    public float CrownProgress => CrownPercent?.Value ?? 0f;
    public int StarsShown => _starsShown;
    public int CrownsShown => _crownsShown;
    public bool IsShowingCrowns => CrownObj[0] is { } c && c.GameObject.ActiveSelf;

    /// <summary>
    /// Shows the award for the level just reached. Levels 1 to 3 light a star and 4 upwards a
    /// crown; zero does nothing. With forceShowStar, all three stars light without a flight.
    /// </summary>
    public void ProcessShowStar(bool forceShowStar)
    {
        var game = Game;
        if (game is null) return;
        var level = game.CurrentNumStar;
        if (level <= 0) return;
        HideScoreFor(2f);
        if (level <= 3)
        {
            if (forceShowStar)
            {
                // Endless mode earns the three stars at once.
                for (var i = 0; i < 3; i++) MarkCompleted(StarObj[i], true);
                _starsShown = 3;
            }
            else FlyTo(StarParticle, StarObj[level - 1], () => _starsShown = Math.Max(_starsShown, level));
            if (level == 3)
            {
                if (StarPercent is not null) StarPercent.Value = 1f;
                // A flight takes 1.5 s, so after 2 s the third star has landed before the stars
                // are replaced. The score comes back at about the same moment.
                DOVirtual.DelayedCall(2f, () =>
                {
                    if (_isDestroyed) return;
                    DisplayEndlessMode(forceShowStar);
                    SwapToCrowns();
                }).SetTarget(this);
            }
        }
        else
        {
            // Level 4 is the first crown; levels above 6 stay on the third, so the index remains
            // inside the array.
            var k = Math.Min(level - 3, 3);
            FlyTo(CrownParticle, CrownObj[k - 1], () => _crownsShown = Math.Max(_crownsShown, k));
            if (level >= 6 && CrownPercent is not null) CrownPercent.Value = 1f;
        }
    }

    private void SwapToCrowns()
    {
        for (var i = 0; i < 3; i++)
        {
            StarObj[i].GameObject.SetActive(false);
            CrownObj[i].GameObject.SetActive(true);
        }
        StarPercent?.GameObject.SetActive(false);
        CrownPercent?.GameObject.SetActive(true);
    }

    private void HideScoreFor(float seconds)
    {
        if (TxtScore is null) return;
        TxtScore.GameObject.SetActive(false);
        // The display may be destroyed during the wait, so the callback checks before touching the
        // text.
        DOVirtual.DelayedCall(seconds, () => { if (!_isDestroyed) TxtScore.GameObject.SetActive(true); }).SetTarget(this);
    }

    /// <summary>The particle shows, after 1 s flies to the icon in 0.5 s while shrinking to half, and the icon fills.</summary>
    private void FlyTo(UIIcon? particle, UIIcon icon, Action arrived)
    {
        // With nothing to fly, the icon fills at once and the callback still runs, so the shown
        // counts advance either way.
        if (particle is null || _canvas is null)
        {
            MarkCompleted(icon, true);
            arrived();
            return;
        }
        var tr = particle.Transform;
        // One particle serves all icons of its kind, so tweens left from the last flight must end
        // before it is placed at the start again.
        tr.DOKill(true);
        particle.GameObject.SetActive(true);
        particle.Rect.AnchoredPosition = new Vector2(0, -20);
        tr.LocalScale = new Vector3(0.3f, 0.3f, 1);
        tr.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
        var seq = DOTween.Sequence();
        seq.SetTarget(tr);
        seq.AppendInterval(1f);
        seq.AppendCallback(() =>
        {
            // Both positions are read when the flight begins, a second after the call, and the
            // particle keeps its own depth.
            var from = tr.Position;
            var to = icon.Transform.Position;
            tr.DOMove(new Vector3(to.X, to.Y, from.Z), 0.5f).SetEase(Ease.InQuad);
            // The factors 0.5 and 2 cancel, so the particle ends at the icon's width: 72 / 220 is
            // about 0.33, and 220 times that is 72.
            tr.DOScale(0.5f * icon.Rect.Width / particle.Rect.Width * 2f, 0.5f);
        });
        // The move and scale tweens run beside the sequence, which does not wait for them; this
        // interval must match their 0.5 s, or the particle would vanish early or linger.
        seq.AppendInterval(0.5f);
        seq.AppendCallback(() =>
        {
            particle.GameObject.SetActive(false);
            MarkCompleted(icon, true);
            arrived();
        });
    }

    /// <summary>
    /// Completing an icon picks its colour by kind and pops it from 1.5 back to normal size; with
    /// completed false it is only dimmed.
    /// </summary>
    private static void MarkCompleted(UIIcon icon, bool completed)
    {
        icon.Color = completed ? (icon.Kind == IconKind.Crown ? UIStyle.Cyan : UIStyle.Gold) : _dim;
        if (!completed) return;
        icon.Transform.DOKill(true);
        icon.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        icon.Transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
    }

    public bool IsEndlessShown => EndlessBanner is not null && EndlessBanner.GameObject.ActiveSelf;

    public void DisplayEndlessMode(bool forceShow)
    {
        if (EndlessBanner is null) return;
        // A forced banner appears without the handclap.
        if (!forceShow && SoundManager.IsInitialize) SoundManager.Instance.PlaySound(SoundManager.Handclap);
        EndlessBanner.GameObject.SetActive(true);
        var tr = EndlessBanner.Transform;
        tr.DOKill(true);
        tr.LocalScale = Vector3.One;
        // The banner is visible only as long as its punch: completion hides it after half a
        // second.
        tr.DOPunchScale(new Vector3(0.2f, 0.2f, 0), 0.5f).OnComplete(() => EndlessBanner.GameObject.SetActive(false));
    }

    // ---- online ----

    /// <summary>The battle's panels: the player's and each opponent's (bots, or the room's players).</summary>
    public readonly List<UIPlayerInformationInGame> ListPlayer = new(4);
    private UIRect? _onlinePanels;

    /// <summary>
    /// Can be called again when the line-up changes: old panels are destroyed and new ones made,
    /// while their container is reused.
    /// </summary>
    public void DisplayPLayerOnlineMode()
    {
        if (_canvas is null) return;
        _onlinePanels ??= UIBuilder.Rect(_canvas, new Vector2(1040, 130), "OnlinePanels").Anchored(Anchor.Top).At(0, -300);
        foreach (var p in ListPlayer) GameObject.Destroy(p.GameObject);
        ListPlayer.Clear();
        var battle = Online.OnlineBattle.Current;
        var profile = Progress.ProfileManager.HasInstance ? Progress.ProfileManager.Instance : null;
        // The list count before adding gives the panel its index. The picture is passed as an
        // action because the player and room members use built-in avatars, while bots use
        // portraits.
        void Add(int id, string name, Action<UIAvatar> picture)
        {
            var panel = UIPlayerInformationInGame.Build(_onlinePanels, ListPlayer.Count);
            panel.ID = id;
            if (panel.TxtName is not null) panel.TxtName.Text = name;
            if (panel.Avatar is not null) picture(panel.Avatar);
            ListPlayer.Add(panel);
        }
        var you = Localization.Get("YOU");
        if (battle.IsFakeBot)
        {
            // Against bots the player's panel has ID 0, and UpdatePlayerScore recognises it by
            // that number.
            Add(0, you, a => a.ShowBuiltIn(profile?.LocalAvatarID ?? 0, you));
            foreach (var bot in battle.BotList) Add(bot.ID, bot.Name, a => a.ShowPortrait(bot.IsMen, bot.Portrait, bot.Name));
        }
        else
        {
            foreach (var p in battle.PlayerSyncList)
            {
                var self = p.ID == battle.SelfId;
                Add(p.ID, self ? you : p.Name, a => a.ShowBuiltIn(self ? profile?.LocalAvatarID ?? 0 : p.DefaultAvatarIndex, self ? you : p.Name));
            }
        }
        var n = ListPlayer.Count;
        // Spreads the panels evenly around the middle, 256 apart: two stand at -128 and 128, three
        // at -256, 0 and 256.
        for (var i = 0; i < n; i++) ListPlayer[i].GetComponent<UIRect>()!.AnchoredPosition = new Vector2((i - (n - 1) / 2f) * 256f, 0);
        UpdatePlayerScore();
    }

    /// <summary>Every half second: the bots' or the players' scores, and who is out (a player who left is).</summary>
    public void UpdatePlayerScore()
    {
        if (ListPlayer.Count == 0) return;
        var battle = Online.OnlineBattle.Current;
        var run = Game?.Run;
        // The player is out when the stage is GameOver or the run itself has ended; with no game,
        // neither applies.
        var ended = Game?.CurrentGameStage == KeyfallGamePlay.GameStage.GameOver || (run?.HasEnded ?? false);
        if (battle.IsFakeBot)
        {
            foreach (var panel in ListPlayer)
            {
                if (panel.ID == 0) { panel.Show(run?.Score ?? 0, ended); continue; }
                var bot = battle.BotList.Find(b => b.ID == panel.ID);
                if (bot is not null) panel.Show(bot.Score, bot.IsDie);
            }
            return;
        }
        var room = Online.NetworkHelper.HasInstance ? Online.NetworkHelper.Instance.Room : null;
        foreach (var p in battle.PlayerSyncList)
        {
            if (p.ID == battle.SelfId) continue;
            // Other players' states are refreshed before the panels are drawn below. Someone
            // missing from the room, or everyone when there is no room, is marked as lost.
            if (room is not null && room.Players.TryGetValue(p.ID, out var present)) p.UpdateStatus(present.Props);
            else p.IsLost = true;
        }
        foreach (var panel in ListPlayer)
        {
            // The player's own score comes from the local run rather than from the room's data.
            if (panel.ID == battle.SelfId) { panel.Show(run?.Score ?? 0, ended); continue; }
            var p = battle.PlayerSyncList.Find(s => s.ID == panel.ID);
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
        if (BonusObj is null || _canvas is null) return;
        BonusObj.GameObject.SetActive(true);
        // Restarts the full show time, so boxes taken in quick succession keep the area visible.
        _bonusHideLeft = BonusShowTime;
        UIRect? icon = null;
        foreach (var candidate in ImgBonus)
            if (!candidate.GameObject.ActiveSelf) { icon = candidate; break; }
        if (icon is null)
        {
            // All icons are in flight, so the number changes now instead of on a landing.
            ShowBonusCount(count);
            return;
        }
        var engine = GameObject.Engine;
        // The box is in world space and the icon on the canvas, so the point goes from world to
        // screen and then to canvas units; depth is dropped.
        var screen = engine.Camera.WorldToScreenPoint(new Vector2(position.X, position.Y), engine.ScreenSize);
        var at = Canvas.ScreenToCanvas(screen, engine.ScreenSize);
        icon.GameObject.SetActive(true);
        var tr = icon.Transform;
        tr.DOKill();
        tr.LocalScale = Vector3.One;
        SetAlpha(icon, 1f);
        icon.AnchoredPosition = at;
        var target = BonusObj.Transform.Position;
        // Aims 50 units left of the area's centre, where the fixed gift picture is, rather than at
        // the number.
        var to = new Vector2(target.X - 50, target.Y);
        icon.DOAnchorPos(to, BonusFlyTime).SetEase(Ease.InQuad);
        tr.DOScale(0.5f, BonusFlyTime);
        // Tied to the icon's transform, so the DOKill above also stops a fade left from its
        // previous use.
        DOVirtual.Float(1f, 0.2f, BonusFlyTime, a => SetAlpha(icon, a)).SetTarget(tr).OnComplete(() =>
        {
            icon.GameObject.SetActive(false);
            // Uses the total at landing, not at the take: if a second box was taken during the
            // first flight, the first landing already shows 2.
            ShowBonusCount(GiftCount);
        });
    }

    private void ShowBonusCount(int count)
    {
        // Counts above 9 are not written: the label keeps its last digit while GiftCount goes on
        // rising.
        if (TxtBonusCount is not null && count <= 9) TxtBonusCount.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    public string BonusCountText => TxtBonusCount?.Text ?? "";

    /// <summary>
    /// Reused because the fade calls SetAlpha on each of its steps; a new list every time would be
    /// garbage.
    /// </summary>
    private readonly List<UIImage> _alphaScratch = new(4);

    private void SetAlpha(UIRect r, float a)
    {
        _alphaScratch.Clear();
        r.GameObject.GetComponentsInChildren(_alphaScratch, true);
        foreach (var img in _alphaScratch) img.Alpha = a;
    }

    // ---- buttons ----

    public void OnButtonListenSong()
    {
        var game = Game;
        // Listening can start only while the run is initialized and not yet begun; a press at
        // another stage is ignored.
        if (game is null || game.CurrentGameStage != KeyfallGamePlay.GameStage.Initialized) return;
        game.StartListening();
        BtnExitListen?.GameObject.SetActive(true);
    }

    public void OnButtonExitListen()
    {
        var game = Game;
        // The track is paused before the game scene is loaded afresh, so the preview does not play
        // on into the new scene.
        if (game is not null && game.CurrentGameStage == KeyfallGamePlay.GameStage.Listening) game.Context.Track?.Pause();
        SceneHelper.Instance.LoadScene(SceneIDs.MainGame, null, true);
    }

    /// <summary>Shows a number of the count back into a paused run (0 hides it).</summary>
    public void ShowCount(int n)
    {
        if (TxtStart is null) return;
        // Zero or less hides the label, which ends the countdown; higher numbers pop in from 1.4
        // times the size.
        if (n <= 0)
        {
            TxtStart.GameObject.SetActive(false);
            return;
        }
        TxtStart.GameObject.SetActive(true);
        TxtStart.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        TxtStart.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1f);
        TxtStart.Transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
    }

    public void OnButtonExitGame()
    {
        // A run being played pauses first; the pause offers the way home.
        if (MainGameSceneManager.Instance is { CanPause: true } scene)
        {
            scene.Pause();
            return;
        }
        // Reached when no pause is possible. The music stops only if the session plays it, and
        // LeaveRun gets the game before the home scene replaces this one.
        if (GameSession.Current.IsPlayMusic) Game?.Context.Track?.Stop();
        MainGameSceneManager.LeaveRun(Game);
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, false);
    }
}
