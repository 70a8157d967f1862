/*
 * Covers duet sounds, bonus boxes and auto listening on a running board, then score counters, best
 * results and the two digit displays. The board tests build a BoardKit, and most let a
 * HeadlessRunPlayer press the tiles while they wait for an event or a tile position. The remaining
 * tests work on a run's counters, on an in-memory high score store, or on display components
 * created directly. LevelLoader.LevelData and HighScoreManager.Store are static, so the order in
 * which they are set and cleared matters.
 */
using System.Numerics;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Tests.Gameplay;

public class DuetAndBonusTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(4f, true)] // a quiet spell longer than the cache's reset: the pair starts over with its melody
    public void The_tiles_of_a_duet_each_ask_the_cache_once_and_sound_its_answer(float pause, bool startsOver)
    {
        var kit = new BoardKit();
        // Two distinct lists under the same key, 4: the notes to be heard and a marker holding
        // only DuetId. The final checks compare references, so they tell which of the two the
        // cache answered with.
        var melody = new List<NoteData> { new(0, 60, 0.5f, 4, 1f), new(0.25f, 64, 0.25f, 4, 1f) };
        var marker = new List<NoteData> { new(0, NoteData.DuetId, 0.5f, 4, 1f) };
        var song = new SongData();
        song.DictDuetNote[4] = new KFDuetNote(4, melody);
        song.DictDuetNote[4].AddNote2(marker);
        // Has to follow the kit's construction, because the constructor sets LevelData to null.
        LevelLoader.LevelData = new LevelDataModel { SongData = song };
        // Both tiles start at 0 and carry just the marker note, so the melody can reach the sound
        // player only through the song's duet entry.
        TileData Duet() => new()
        {
            Type = TileType.Normal,
            SubType = TileType.Dual,
            StartTime = 0,
            Duration = 0.5f,
            DuetNode = 1,
            Notes = new List<NoteData> { new(0, NoteData.DuetId, 0.5f, 4, 1f) },
        };
        var tiles = new List<TileData> { Duet(), Duet() };
        tiles.AddRange(BoardKit.Normals(6));
        kit.Load(tiles);
        kit.PressStart();
        var a = kit.Active[0];
        var b = kit.Active[1];
        kit.ScrollUntilBelow(a, -1f);
        kit.TapTile(a);
        // One long frame: the game clock takes a clamped step of it, the real clock all of it.
        if (pause > 0f) kit.Host.Step(pause);
        kit.TapTile(b, 2);
        Assert.Equal(2, kit.Sound.Played.Count);
        Assert.Same(melody, kit.Sound.Played[0]);
        // Without a pause the second tile gets the pair's second list, the marker. After the 4 s
        // frame the pair starts over and it gets the melody again.
        Assert.Same(startsOver ? melody : marker, kit.Sound.Played[1]);
    }

    /// <summary>
    /// Draws the lowest number every time, the edge case for a roll against a chance of zero.
    /// </summary>
    private sealed class ZeroRandom : IRunRandom
    {
        public int Next(int maxExclusive) => 0;
    }

    /// <summary>
    /// Loads just four tiles, so a longer run has to go round the chart again. The score threshold
    /// is 2, and the context's own random source stays unless one is passed.
    /// </summary>
    private static BoardKit BonusRun(float chance, IRunRandom? random = null, int max = 1)
    {
        var kit = new BoardKit(c =>
        {
            c.GameConfig = new GameConfigDataModel { BonusChance = chance, MaxBonusPerGame = max, ScoreToDropBonus = 2 };
            if (random is not null) c.TileRandom = random;
        });
        kit.Load(BoardKit.Normals(4));
        return kit;
    }

    [Fact]
    public void A_chance_of_zero_never_drops_a_bonus_even_when_zero_is_drawn()
    {
        // The cap of 100 keeps the per-game limit from being the reason that nothing drops.
        var kit = BonusRun(0f, new ZeroRandom(), max: 100);
        var player = new HeadlessRunPlayer(kit.Host, kit.Board);
        player.PressStart();
        player.PlayUntil(40);
        Assert.Equal(40, kit.Run.TilesDone);
        Assert.Equal(0, kit.Game.BonusDropped);
        Assert.Empty(kit.Game.ListNoteBonus);
    }

    [Fact]
    public void A_won_roll_puts_a_visible_gift_box_beside_its_tile_that_a_tap_hands_to_the_run_screen()
    {
        var kit = BonusRun(100f);
        var player = new HeadlessRunPlayer(kit.Host, kit.Board);
        player.PressStart();
        // Nothing before a whole pass has been generated, nor below the score threshold.
        Assert.True(kit.Host.StepUntil(() => { player.Frame(); return kit.Game.ListNoteBonus.Count > 0; }, 3000));
        Assert.True(kit.Game.NumTileGenerated > 4);
        Assert.Equal(1, kit.Game.BonusDropped);
        var bonus = Assert.IsType<NoteBonus>(kit.Game.ListNoteBonus[0]);
        // The newest tile is the one that won the roll. Its box shares its height and sits two
        // columns away, wrapping round: column 3 puts the box in column 1.
        var beside = kit.Active[^1];
        Assert.Equal(beside.TransformValue.LocalPosition.Y, bonus.TransformValue.LocalPosition.Y, 4);
        Assert.Equal((beside.IndexColumn + 2) % 4, bonus.IndexColumn);
        Assert.True(bonus.Box.Enabled && bonus.GameObject.ActiveInHierarchy);
        Assert.Equal(BonusType.Gift, bonus.BonusType);

        Assert.True(kit.Host.StepUntil(() => { player.Frame(); return bonus.GetBottomPosition() < 0.5f; }, 3000));
        // Taken before the tap and later compared with "at least", since the scripted player may
        // score on tiles in the same frames.
        var score = kit.Run.Score;
        // Pressed by hand with player.Frame between press and release, instead of kit.Tap, so the
        // scripted player keeps up with the tiles meanwhile.
        kit.Host.PressWorld(9, new Vector2(bonus.TransformValue.Position.X, bonus.GetBottomPosition() + 2.4f * kit.Scale));
        player.Frame();
        kit.Host.Release(9);
        player.Frame();
        Assert.Single(kit.Screen.Bonus);
        Assert.Equal(1, kit.Achievements.PickBonus);
        Assert.Empty(kit.Game.ListNoteBonus);
        Assert.False(bonus.GameObject.ActiveSelf);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        Assert.True(kit.Run.Score >= score);
        player.PlayUntil(40);
        Assert.Equal(1, kit.Game.BonusDropped); // at most MaxBonusPerGame
    }

    [Fact]
    public void A_gift_box_nobody_takes_leaves_with_the_board()
    {
        var kit = BonusRun(100f);
        var player = new HeadlessRunPlayer(kit.Host, kit.Board);
        player.PressStart();
        Assert.True(kit.Host.StepUntil(() => { player.Frame(); return kit.Game.ListNoteBonus.Count > 0; }, 3000));
        var bonus = kit.Game.ListNoteBonus[0];
        // The player leaves the box alone, so the list empties only when the box goes with the
        // board. The run must still be playing afterwards: a missed box is no missed tile.
        Assert.True(kit.Host.StepUntil(() => { player.Frame(); return kit.Game.ListNoteBonus.Count == 0; }, 3000));
        Assert.False(bonus.GameObject.ActiveSelf);
        Assert.Empty(kit.Screen.Bonus);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
    }

    [Fact]
    public void With_auto_listen_the_tap_is_silent_and_tiles_sound_at_the_auto_line()
    {
        var kit = new BoardKit(c => c.ListenMode = ListenMode.Auto);
        kit.Load(BoardKit.Normals(6));
        var player = new HeadlessRunPlayer(kit.Host, kit.Board);
        player.PressStart();
        var first = kit.Active[0];
        Assert.True(kit.Host.StepUntil(() => { player.Frame(); return first.IsPlaySound(); }, 600));
        // Precision 0 rounds both heights to whole units, because a tile crosses the line
        // somewhere within a frame and is rarely exactly on it.
        Assert.Equal(kit.Game.PosYPlayAuto, first.GetBottomPosition(), 0);
        player.PlayUntil(5);
        // The fifth was pressed above the line and has not sounded yet.
        Assert.Equal(4, kit.Sound.Played.Count);
        // Finished and sounded are separate states here: the press finishes the tile, and its
        // sound waits until it has sunk to the auto line.
        var fifth = kit.Game.ListNoteActive.First(t => t.GetFinish() && !t.IsPlaySound());
        Assert.True(kit.Host.StepUntil(() => { player.Frame(); return fifth.IsPlaySound(); }, 600));
        Assert.True(fifth.GetBottomPosition() <= kit.Game.PosYPlayAuto);
        Assert.Equal(5, kit.Sound.Played.Count);
    }
}

public class CounterAndBestTests
{
    [Fact]
    public void Counters_read_zero_until_added_and_after_clear()
    {
        // A run's totals are its own: they start at zero, add up, and the next run starts from zero again.
        var kit = new BoardKit();
        kit.Load(BoardKit.Normals(10));
        var first = kit.Run;
        Assert.Equal(0, first.BonusTaken);
        first.AddScore(5);
        Assert.Equal(5, first.Score);
        first.AddScore(2);
        Assert.Equal(7, first.Score);
        Assert.True(kit.Game.PrepareNewGame());
        // kit.Run reads Game.Run afresh, so these zeros belong to the run that PrepareNewGame set
        // up.
        Assert.Equal(0, kit.Run.Score);
        Assert.Equal(0, kit.Run.Stars + kit.Run.Crowns + kit.Run.TilesDone);
    }

    private sealed record Entry(string ItemName, int HighestScore, int HighestStar, int HighestCrown) : ISongHighScore;

    /// <summary>
    /// Keeps entries in the order added, which decides which one counts as a song's first. Saves
    /// counts the writes.
    /// </summary>
    private sealed class Store : IHighScoreStore
    {
        public List<ISongHighScore> Songs = new();
        public IReadOnlyList<ISongHighScore> ListHighScore => Songs;
        public IDictionary<string, int> HighScoreMiniGame { get; } = new Dictionary<string, int>();
        public int Saves;
        public void Save() => Saves++;
    }

    [Fact]
    public void Best_results_read_the_first_entry_of_a_song_and_sum_over_all_songs()
    {
        var store = new Store();
        store.Songs.Add(new Entry("A", 120, 3, 1));
        store.Songs.Add(new Entry("B", 40, 2, 0));
        // A second entry for "A" with a higher score and more crowns. Lookups by song must ignore
        // it, while the totals over all songs include it.
        store.Songs.Add(new Entry("A", 999, 0, 3));
        HighScoreManager.Store = store;
        try
        {
            Assert.Equal(120, HighScoreManager.GetHighScore("A", ScoreType.Score));
            Assert.Equal(1, HighScoreManager.GetHighScore("A", ScoreType.Crown));
            Assert.Equal(0, HighScoreManager.GetHighScore("C", ScoreType.Score));
            Assert.Equal(0, HighScoreManager.GetScore(store.Songs[0], (ScoreType)7));
            // Stars are 3 + 2 + 0 = 5 and crowns 1 + 0 + 3 = 4, so the repeated entry is counted.
            Assert.Equal(5, HighScoreManager.GetTotalStar());
            Assert.Equal(4, HighScoreManager.GetTotalCrown());
            // The first "A" entry alone: 3 stars plus 1 crown.
            Assert.Equal(4, HighScoreManager.GetTotalStarOfSong(new SongDataModel { Name = "A" }));
            Assert.Equal(2, HighScoreManager.GetStarOfSong(new SongDataModel { Name = "B" }));
            Assert.Equal(0, HighScoreManager.GetStarOfSong(null));

            Assert.True(HighScoreManager.SaveNewHighScore("g", 10));
            // Only a strictly higher score is stored. The equal 10 and the lower 3 are turned down
            // without a write, which is why Saves ends at 1.
            Assert.False(HighScoreManager.SaveNewHighScore("g", 10));
            Assert.False(HighScoreManager.SaveNewHighScore("g", 3));
            Assert.Equal(10, HighScoreManager.GetHighScoreMiniGame("g"));
            // Clearing the static store in the finally block keeps it from reaching other tests
            // even when an assertion fails.
            Assert.Equal(1, store.Saves);
        }
        finally { HighScoreManager.Store = null; }
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(405, "405")]
    [InlineData(1234, "1234")]
    public void The_digit_display_shows_each_digit_centred(int value, string shown)
    {
        KeyfallGame.ProvideServices(new HeadlessHost().Engine);
        var go = new GameObject("digits");
        var display = go.AddComponent<ScoreToSprite>();
        display.DigitSize = 1f;
        display.Padding = 0.2f;
        display.CreateViews(4, 1f, Color.White, 0);
        display.DisplayScore(value);
        Assert.Equal(shown, display.ShownText());
        var n = shown.Length;
        for (var i = 0; i < 4; i++) Assert.Equal(i < n, display.DigitViews[i].Enabled);
        // Digits are 1.2 apart (size 1 plus padding 0.2) and centred on 0, so the first of n sits
        // at -(n - 1) / 2 * 1.2. That is 0 for "7", -1.2 for "405" and -1.8 for "1234".
        Assert.Equal(-(n - 1) / 2f * 1.2f, display.DigitViews[0].Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void The_interface_count_up_reaches_the_score_in_about_forty_frames()
    {
        var host = new HeadlessHost();
        KeyfallGame.ProvideServices(host.Engine);
        var go = new GameObject("score");
        var display = go.AddComponent<ScoreToImage>();
        for (var i = 0; i < 5; i++) display.DigitViews.Add(new GameObject("d" + i, go.Transform).AddComponent<TextRenderer>());
        display.AnimationScore(1000);
        Assert.False(display.IsCompleted);
        Assert.Equal(0, display.ShownValue);
        // Still counting after 39 frames and finished by the 41st, which leaves a frame of slack
        // around forty.
        host.StepFrames(39);
        Assert.False(display.IsCompleted);
        host.StepFrames(2);
        Assert.True(display.IsCompleted);
        Assert.Equal(1000, display.ShownValue);
        // The number fills the views from the left, so the first view holds the leading digit.
        Assert.Equal("1", display.DigitViews[0].Text);
    }
}
