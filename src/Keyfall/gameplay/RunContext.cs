using System.Numerics;
using Keyfall.Core;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>The recorded track of an audio run (the song uploader's playback interface).</summary>
public interface ISongTrackPlayer
{
    void Play(float time, bool isPlayMusic);
    void Resume(float time);
    void Pause();
    void UnPause();
    void Stop();
    void ChangeSpeed(float pitch);
    bool IsEndOfSong();
    /// <summary>The track is advancing (started and not paused).</summary>
    bool IsPlaying { get; }
    /// <summary>Where the track stands, in seconds of the track, at the audio clock.</summary>
    double PositionSeconds { get; }
}

/// <summary>The parts of the run screen that the board drives.</summary>
public interface IRunScreen
{
    void OffStatusBar();
    void DisplayStart(string text);
    void OffTextStart();
    void UpdatePlayerScore();
    void ProcessShowStar(bool forceShowStar);
    void TakeBonusBox(Vector3 position);
}

/// <summary>Achievement steps recorded by a run as they happen.</summary>
public interface IRunAchievements
{
    void LogPlaySong();
    void LogHitTile();
    void LogMissTile();
    void LogPickBonus();
    /// <summary>A continue bought with diamonds.</summary>
    void LogContinueGame();
}

/// <summary>The battle side of a run: the local player's properties and the bots.</summary>
public interface IOnlineRun
{
    /// <summary>The battle is against generated bots.</summary>
    bool IsFakeBot { get; }
    /// <summary>Seconds of the start countdown.</summary>
    int CountdownSeconds { get; }
    /// <summary>Publishes "player_score" (and "player_lose" when set) as the local player's properties.</summary>
    void PublishLocalPlayer(int score, bool lose);
    int BotCount { get; }
    void AddBotScore(int botIndex, int amount);
}

/// <summary>
/// What a run reads from the rest of the game: modes, the song, configuration and the services
/// it calls. The main game scene fills it from the game manager; tests fill it with fakes.
/// </summary>
public sealed class RunContext
{
    public PlayMode PlayMode { get; set; } = PlayMode.Normal;
    /// <summary>The current catalogue song is a recorded track.</summary>
    public bool IsPlayMusic { get; set; }
    public ListenMode ListenMode { get; set; } = ListenMode.Normal;
    public SongDataModel CurrentSong { get; set; } = new();
    public GameConfigDataModel GameConfig { get; set; } = new();
    public RemoteConfigDataModel RemoteConfig { get; set; } = new();

    public ISoundPlayer Sound { get; set; } = SilentSoundPlayer.Instance;
    public ISongTrackPlayer? Track { get; set; }
    public IRunScreen? Screen { get; set; }
    public IRunAchievements? Achievements { get; set; }
    public IOnlineRun? Online { get; set; }

    /// <summary>A rewarded advert is ready to be shown.</summary>
    public Func<bool> HasRewardedVideo { get; set; } = static () => false;
    /// <summary>A notification popup is showing (the start tile ignores presses then).</summary>
    public Func<bool> IsNotificationShowing { get; set; } = static () => false;
    /// <summary>A screen point lies on an interface element (a button, an open popup): the board leaves that press alone.</summary>
    public Func<Vector2, bool>? IsOverInterface { get; set; }

    /// <summary>Empties the back-button stack.</summary>
    public Action? ClearBackStack { get; set; }
    /// <summary>Reports the in-game theme in use when a run starts.</summary>
    public Action? ReportThemeAtStart { get; set; }

    /// <summary>
    /// How much later than its position says the player hears a track (seconds, the player's audio
    /// offset): the song time the board follows is the track's position less this.
    /// </summary>
    public double AudioOffsetSeconds { get; set; }

    /// <summary>The bots' scores draw from it (the board has a generator of its own, made from <see cref="Seed"/>).</summary>
    public Random Random { get; set; } = new();

    /// <summary>The seed of the run's board; null: drawn when the run is prepared (a battle room hands one out).</summary>
    public ulong? Seed { get; set; }

    /// <summary>Replaces the board's seeded generator (tests that need chosen draws); such a run does not replay.</summary>
    public IRunRandom? TileRandom { get; set; }

    /// <summary>The chart file a tool plays (named in the run's replay).</summary>
    public string? ChartFile { get; set; }

    /// <summary>A song of the player's own: the content hash of its audio and the analyser version.</summary>
    public string? AudioHash { get; set; }
    public int? AnalyserVersion { get; set; }

    /// <summary>The run's sound is a recorded track.</summary>
    public bool IsAudioRun => PlayMode == PlayMode.SongUpload || IsPlayMusic;
}
