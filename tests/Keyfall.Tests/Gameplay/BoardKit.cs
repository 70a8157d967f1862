/*
 * Builds a complete game board without a window and records what the game asks of its sound,
 * track, screen and achievements. BoardKit wires these recorders into a RunContext, builds the
 * board from it and counts game-over events. A test first constructs the kit, then calls Load,
 * then PressStart, and after that aims taps with PointOn or TapTile while stepping frames. The
 * event dispatcher and the level data are static, so the newest kit replaces those of the one
 * before.
 */
using System.Numerics;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Tests.Gameplay;

/// <summary>
/// Keeps the note lists by reference, so a test can check with Assert.Same which list was sounded.
/// The effect calls share one list and are told apart by their prefix.
/// </summary>
public sealed class RecordingSound : ISoundPlayer
{
    public readonly List<List<NoteData>> Played = new();
    public readonly List<string> Effects = new();

    public void PlayPianoNotes(List<NoteData> listNotes, float speedRatio, float timeRatio, float delay) => Played.Add(listNotes);
    public void PlaySound(string soundPath) => Effects.Add(soundPath);
    public void PlaySoundInstance(string soundPath) => Effects.Add("instance:" + soundPath);
    public void StopSound(string soundPath) => Effects.Add("stop:" + soundPath);
}

/// <summary>
/// Logs calls in order as text, formatted with the invariant culture so that "Resume 0.5" reads the
/// same under any locale. It never plays and its position stays 0; a test that needs a moving track
/// puts a ClockTrack into the Context.
/// </summary>
public sealed class FakeTrack : ISongTrackPlayer
{
    public readonly List<string> Calls = new();
    public bool EndOfSong;

    public void Play(float time, bool isPlayMusic) => Calls.Add(FormattableString.Invariant($"Play {time}"));
    public void Resume(float time) => Calls.Add(FormattableString.Invariant($"Resume {time}"));
    public void Pause() => Calls.Add("Pause");
    public void UnPause() => Calls.Add("UnPause");
    public void Stop() => Calls.Add("Stop");
    public void ChangeSpeed(float pitch) => Calls.Add(FormattableString.Invariant($"ChangeSpeed {pitch}"));
    public bool IsEndOfSong() => EndOfSong;
    public bool IsPlaying => false;
    public double PositionSeconds => 0;
}

public sealed class RecordingScreen : IRunScreen
{
    public readonly List<Vector3> Bonus = new();
    public readonly List<bool> Stars = new();
    public int StatusBarOff;

    public void OffStatusBar() => StatusBarOff++;
    public void DisplayStart(string text) { }
    public void OffTextStart() { }
    public void UpdatePlayerScore() { }
    public void ProcessShowStar(bool forceShowStar) => Stars.Add(forceShowStar);
    public void TakeBonusBox(Vector3 position) => Bonus.Add(position);
}

public sealed class RecordingAchievements : IRunAchievements
{
    public int PlaySong, HitTile, MissTile, PickBonus, ContinueGame;
    public void LogPlaySong() => PlaySong++;
    public void LogHitTile() => HitTile++;
    public void LogMissTile() => MissTile++;
    public void LogPickBonus() => PickBonus++;
    public void LogContinueGame() => ContinueGame++;
}

/// <summary>A headless board with recording fakes, and taps aimed at tiles.</summary>
public sealed class BoardKit
{
    public readonly HeadlessHost Host;
    public readonly RunContext Context;
    public readonly RecordingSound Sound = new();
    /// <summary>
    /// Stays the fake even after a test has put another track into Context.
    /// </summary>
    public readonly FakeTrack Track = new();
    public readonly RecordingScreen Screen = new();
    public readonly RecordingAchievements Achievements = new();
    public readonly GameBoard Board;
    public int GameOverPosts;

    public BoardKit(Action<RunContext>? configure = null, int seed = 1, float tilesPerSecond = 3f)
    {
        Host = new HeadlessHost();
        KeyfallGame.ProvideServices(Host.Engine);
        EventDispatcher.Instance = new EventDispatcher();
        // Cleared so that no song data leaks in from an earlier test. A test that needs level data
        // has to set it after constructing the kit.
        LevelLoader.LevelData = null;
        Context = new RunContext
        {
            Sound = Sound,
            Track = Track,
            Screen = Screen,
            Achievements = Achievements,
            Random = new Random(seed),
            Seed = (ulong)seed,
            CurrentSong = new SongDataModel { Name = "Fixture", TilePerSecond = Speeds(tilesPerSecond) },
        };
        // Runs after the defaults are set and before the board is built, so a test can override
        // any of them in time for Build.
        configure?.Invoke(Context);
        Board = MainGameBoard.Build(Host.Engine.Scenes.ActiveScene, Context);
        EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, _ => GameOverPosts++);
    }

    /// <summary>Level speeds that each sit at the chart table's factor of the base.</summary>
    public static float[] Speeds(float baseTps)
    {
        // Needs at least seven factors in the table; entry i becomes baseTps times factor i.
        var f = SpeedLevels.TableChart;
        var s = new float[7];
        for (var i = 0; i < 7; i++) s[i] = baseTps * f[i];
        return s;
    }

    public KeyfallGamePlay Game => Board.Game;
    /// <summary>The run's rules (once the tiles are loaded).</summary>
    public RunState Run => Game.Run ?? throw new InvalidOperationException("no run");
    public SpeedGameController Speed => Board.Speed;
    public List<NoteSimple> Active => Game.ListNoteActive;
    public float Scale => Board.Container.Transform.LossyScale.Y;
    /// <summary>
    /// The lower edge in world units, with the view centred on height 0.
    /// </summary>
    public float ScreenBottom => -MainGameBoard.CameraSize;

    public void Load(List<TileData> tiles, float secondPerTile = 0.5f)
    {
        Assert.True(Board.Load(tiles, secondPerTile));
        // One frame passes here, so tests begin with a board that has been stepped once.
        Host.Step();
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void PressStart()
    {
        var s = Board.Start;
        // Aims at the middle of the start tile. HeightInUnit is a local size, so half of it is
        // scaled before it is added to the world-space bottom.
        Tap(0, new Vector2(s.TransformValue.Position.X, s.GetBottomPosition() + s.HeightInUnit * Scale / 2f));
    }

    /// <summary>A point inside the visible part of a tile.</summary>
    public Vector2 PointOn(NoteSimple tile, float up = 0.3f)
    {
        // Lifts the point to just above the screen's edge when the tile's lower part is still cut
        // off. At scale 1, a bottom 1 unit under the edge plus 0.3 would land 0.7 off screen, so
        // the point moves to 0.05 above the edge.
        var y = MathF.Max(tile.GetBottomPosition() + up * Scale, ScreenBottom + 0.05f);
        return new Vector2(tile.TransformValue.Position.X, y);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so one tap costs two frames. Tests that
    /// count time must include them.
    /// </summary>
    public void Tap(int finger, Vector2 world)
    {
        Host.PressWorld(finger, world);
        Host.Step();
        Host.Release(finger);
        Host.Step();
    }

    public void TapTile(NoteSimple tile, int finger = 1) => Tap(finger, PointOn(tile));

    /// <summary>A gift box beside a tile (as a won bonus roll puts one), drawn at once.</summary>
    public NoteBonus OfferBonus(NoteSimple beside) => OfferBonus(Game, beside);

    public static NoteBonus OfferBonus(KeyfallGamePlay game, NoteSimple beside)
    {
        // Needs a loaded run and a view that has a tile. ShowRun has to come next, because the run
        // only holds the box's data and the view looked up below is created when the run is drawn.
        var box = game.Run!.OfferBonus(beside.Tile!);
        game.ShowRun();
        return (NoteBonus)game.ListNoteBonus.Single(v => v.Tile == box);
    }

    /// <summary>World x of a column's centre.</summary>
    public float ColumnX(int column) =>
        Board.Container.Transform.TransformPoint(new Vector3((column - 1.5f) * KeyfallGamePlay.OffsetPosition, 0, 0)).X;

    /// <summary>Steps until the tile's bottom is at or below a world height.</summary>
    public void ScrollUntilBelow(NoteSimple tile, float worldY)
    {
        Assert.True(Host.StepUntil(() => tile.GetBottomPosition() <= worldY, 5000), "tile never got there");
    }

    public static List<TileData> Normals(int count, float duration = 0.5f)
    {
        var list = new List<TileData>(count);
        // Tiles follow each other without gaps, and the notes cycle from 60 to 79, so the tile at
        // index 20 has note 60 again.
        for (var i = 0; i < count; i++) list.Add(Tile(TileType.Normal, i * duration, duration, 60 + i % 20));
        return list;
    }

    public static TileData Tile(TileType type, float start, float duration, int note = 60, TileType subType = TileType.Normal) => new()
    {
        Type = type,
        SubType = subType,
        StartTime = start,
        Duration = duration,
        Notes = new List<NoteData> { new(start, note, duration, (int)start, 1f) },
    };
}
