using System.Collections;
using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>
/// How fast the board scrolls (and the track's tempo in an audio run), and the stars and crowns
/// that raise it.
/// </summary>
public sealed class SpeedGameController : Component
{
    public const float MAX_START_RUN_SPEED = 25f;
    public const int LEVELS = 7;

    public static SpeedGameController? Instance { get; private set; }

    /// <summary>Board travel in world units per second.</summary>
    public static float CurrentRunSpeed { get; set; }

    public static readonly float[] SpeedTableOnline = { 1.0f, 1.1f, 1.15f, 1.25f, 1.35f, 1.5f, 1.75f, 0.1f };
    public static readonly float[] SpeedTableSongUpload = { 1.0f, 1.0f, 1.0f, 1.2f, 1.25f, 1.35f, 1.5f, 0.1f };
    public static readonly float[] SpeedTableMusic = { 1.0f, 1.0f, 1.0f, 1.2f, 1.2f, 1.35f, 1.5f, 0.1f };
    public static readonly float[] SpeedTableChart = { 1.0f, 1.05f, 1.1f, 1.2f, 1.25f, 1.35f, 1.5f, 0.1f };

    public float tileLengthInUnit = 4.8f;
    public float speedFactor = 1f;
    public float baseRunSpeed;
    public float maxRunSpeed;
    public readonly float[] speedNotesStar = new float[LEVELS];
    public float[] speedTableNotes = SpeedTableChart;
    public readonly int[] starRecords = new int[LEVELS];
    public float m_targetSpeed;
    public float speedStep;
    public bool isIncreasingSpeed;
    public float oldRunSpeed;
    public float currentPitch = 1f;
    public float targetPitch = 1f;
    public float pitchSpeedStep;
    public bool isIncreasePitch;
    public bool isCompletedSong;
    public float m_speedRatio = 1f;

    private bool m_boardHeld;
    private int m_lastPassBoostAt = -1;
    private readonly Action<object?> m_onIncreaseScore;

    public SpeedGameController() => m_onIncreaseScore = TryIncreaseSpeed;

    private KeyfallGamePlay? Game => KeyfallGamePlay.Instance;
    private RunContext Context => Game?.Context ?? s_noContext;
    private static readonly RunContext s_noContext = new();

    protected override void Awake() => Instance = this;

    protected override void OnEnable() => EventDispatcher.Instance.RegisterListener(EventID.OnIncreaseScore, m_onIncreaseScore);

    protected override void OnDisable() => EventDispatcher.Instance.RemoveListener(EventID.OnIncreaseScore, m_onIncreaseScore);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void PrepareNewGame() => Reset();

    private int TileCount => Game?.listTilesData.Count ?? 0;

    public void Reset()
    {
        var ctx = Context;
        speedTableNotes = ctx.PlayMode == PlayMode.Online ? SpeedTableOnline
            : ctx.PlayMode == PlayMode.SongUpload ? SpeedTableSongUpload
            : ctx.IsPlayMusic ? SpeedTableMusic
            : SpeedTableChart;
        speedFactor = transform.parent?.lossyScale.Y ?? 1f;
        var tps = ctx.CurrentSong.TilePerSecond;
        float Tps(int i) => tps is not null && i < tps.Length ? tps[i] : 0f;

        baseRunSpeed = Tps(0) * tileLengthInUnit * speedFactor;
        Log.Info("baseRunSpeed " + F(baseRunSpeed));
        maxRunSpeed = 10f * baseRunSpeed;
        for (var i = 0; i < LEVELS; i++) speedNotesStar[i] = Tps(i) * tileLengthInUnit * speedFactor;
        CurrentRunSpeed = baseRunSpeed;

        if (!ctx.IsAudioRun && baseRunSpeed >= MAX_START_RUN_SPEED)
        {
            Log.Info("BaseSpeed to hight, incresee smooth from" + F(MAX_START_RUN_SPEED) + " to " + F(baseRunSpeed));
            baseRunSpeed = MAX_START_RUN_SPEED;
            CurrentRunSpeed = MAX_START_RUN_SPEED;
            speedNotesStar[0] = MAX_START_RUN_SPEED;
        }
        currentPitch = 1f;
        targetPitch = 1f;
        if (ctx.IsAudioRun) ctx.Track?.ChangeSpeed(1f);

        for (var i = 1; i < LEVELS; i++)
        {
            var cap = baseRunSpeed * speedTableNotes[i];
            if (speedNotesStar[i] > cap || speedNotesStar[i] < speedNotesStar[i - 1]) speedNotesStar[i] = cap;
        }

        m_speedRatio = SpeedRatioNow();
        Log.Info("Speed ratio: " + F(m_speedRatio));

        var n = TileCount;
        var third = n / 3;
        starRecords[0] = third;
        starRecords[1] = 2 * third;
        starRecords[2] = n;
        starRecords[3] = 4 * third;
        starRecords[4] = 2 * n;
        starRecords[5] = 3 * n;
        starRecords[6] = (int)Math.Min(int.MaxValue, 100000L * n);

        isIncreasingSpeed = false;
        isIncreasePitch = false;
        isCompletedSong = false;
        m_boardHeld = false;
        m_lastPassBoostAt = -1;
        StopAllCoroutines();
    }

    private float SpeedRatioNow()
    {
        if (baseRunSpeed <= 0f) return 1f;
        return CurrentRunSpeed / baseRunSpeed * (0.5f / KeyfallGamePlay.SECOND_PER_TILE);
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>On every score increase: earn a star or crown when the completed tiles reach its threshold.</summary>
    public void TryIncreaseSpeed(object? sender)
    {
        var game = Game;
        if (game is null) return;
        if (CurrentRunSpeed >= maxRunSpeed) return;
        var n = TileCount;
        if (n <= 0) return;
        var consumed = KeyfallGamePlay.NumTileConsumed;
        var level = game.currentNumStar;
        if (level <= 5 && starRecords[level] <= consumed && consumed < starRecords[level + 1])
        {
            if (level <= 2) level = CounterGame.AddValue(KeyCounter.Star, 1);
            else
            {
                CounterGame.AddValue(KeyCounter.Crown, 1);
                level = CounterGame.GetValue(KeyCounter.Star) + CounterGame.GetValue(KeyCounter.Crown);
            }
            level = Math.Clamp(level, 0, LEVELS - 1);
            game.currentNumStar = level;
            game.Context.Screen?.ProcessShowStar(false);
            if (level > 0)
            {
                targetPitch = speedTableNotes[level];
                m_targetSpeed = speedNotesStar[level];
                Log.Info("Increase pitch " + F(currentPitch) + " " + F(targetPitch));
                Log.Info("Increase speed to: " + F(m_targetSpeed));
                if (game.Context.IsAudioRun) StartCoroutine(WaitEndOfTrackThenIncrease());
                else IncreaseGameSpeed(CurrentRunSpeed, m_targetSpeed, 2f);
            }
            return;
        }

        // After the last crown, 10 % more once per pass, one tile before the pass ends.
        if (game.currentNumStar >= 6 && consumed % n + 1 == n && consumed != m_lastPassBoostAt)
        {
            m_lastPassBoostAt = consumed;
            m_targetSpeed = CurrentRunSpeed * (1f + speedTableNotes[7]);
            targetPitch = currentPitch * (1f + speedTableNotes[7]);
            if (game.Context.IsAudioRun) StartCoroutine(WaitEndOfTrackThenIncrease());
            else IncreaseGameSpeed(CurrentRunSpeed, m_targetSpeed, 0.5f);
        }
    }

    public void IncreaseGameSpeed(float start, float target, float duration)
    {
        target = MathF.Min(target, maxRunSpeed);
        if (start >= target)
        {
            isIncreasingSpeed = false;
            return;
        }
        m_targetSpeed = target;
        speedStep = (target - CurrentRunSpeed) / duration;
        Log.Info("Increate game speed: " + F(start) + "_" + F(target) + "_" + F(speedStep));
        isIncreasingSpeed = true;
        isIncreasePitch = true;
        pitchSpeedStep = (targetPitch - currentPitch) / duration;
        Log.Info("targetPitch: " + F(targetPitch) + "_currentPitch: " + F(currentPitch) + "_pitchSpeedStep: " + F(pitchSpeedStep));
        m_speedRatio = SpeedRatioNow();
    }

    protected internal override void Update()
    {
        var game = Game;
        if (game is null || game.CurrentGameStage != KeyfallGamePlay.GameStage.Playing) return;
        var dt = Time.deltaTime;
        // A big tile holding the board still holds a ramp too; it goes on from the saved speed.
        if (isIncreasingSpeed && !m_boardHeld)
        {
            CurrentRunSpeed += speedStep * dt;
            if (CurrentRunSpeed + 0.00001f >= m_targetSpeed)
            {
                CurrentRunSpeed = m_targetSpeed;
                isIncreasingSpeed = false;
                Log.Info("Change speed success!");
            }
        }
        if (isIncreasePitch && game.Context.IsAudioRun)
        {
            if (currentPitch + 0.00001f >= targetPitch)
            {
                currentPitch = targetPitch;
                isIncreasePitch = false;
                Log.Info("Change pitch success!");
            }
            else
            {
                currentPitch = MathF.Min(targetPitch, currentPitch + pitchSpeedStep * dt);
                game.Context.Track?.ChangeSpeed(currentPitch);
                Log.Info("Change pitch: " + F(currentPitch));
            }
        }
    }

    /// <summary>The last tile of a pass was played: an audio run notes when its track has ended.</summary>
    public void LastNoteCompleted()
    {
        if (!Context.IsAudioRun) return;
        Log.Info("Completed Song!");
        StartCoroutine(WaitTrackEnd());
    }

    private IEnumerator WaitTrackEnd()
    {
        while (!(Context.Track?.IsEndOfSong() ?? true)) yield return null;
        isCompletedSong = true;
    }

    private IEnumerator WaitEndOfTrackThenIncrease()
    {
        while (!isCompletedSong) yield return null;
        isCompletedSong = false;
        IncreaseGameSpeed(CurrentRunSpeed, m_targetSpeed, 0.5f);
    }

    /// <summary>Endless mode: straight to three stars and their speed.</summary>
    public void SkipStar()
    {
        var game = Game;
        if (game is null) return;
        KeyfallGamePlay.NumTileConsumed = TileCount;
        game.currentNumStar = 3;
        game.Context.Screen?.ProcessShowStar(true);
        CounterGame.AddValue(KeyCounter.Star, 3);
        CurrentRunSpeed = speedNotesStar[3];
        currentPitch = speedTableNotes[3];
        if (game.Context.IsAudioRun)
        {
            game.Context.Track?.ChangeSpeed(currentPitch);
            Log.Info("Change speed " + F(currentPitch));
        }
    }

    /// <summary>A big tile holds the board still while it is tapped, then lets it go.</summary>
    public void ChangeSpeedBigNote(bool isNoteBig)
    {
        if (isNoteBig)
        {
            // Held already (a continue on the same big tile): keep the speed saved first.
            if (m_boardHeld) return;
            m_boardHeld = true;
            oldRunSpeed = CurrentRunSpeed;
            CurrentRunSpeed = 0f;
            return;
        }
        if (!m_boardHeld) return;
        m_boardHeld = false;
        CurrentRunSpeed = oldRunSpeed;
    }

    public bool IsBoardHeld => m_boardHeld;

    public float GetSpeedRatio() => m_speedRatio;
}
