/*
 * Checks two ways a run is fed from outside the board: a song load announced on the event bus, and
 * an online match with bots. In the first, LevelLoader makes a result, the bus carries it, and the
 * board prepares its run from it or stays unprepared if the load failed. In the second, FakeOnline
 * stands in for the match and records what the run reports to it.
 */
using Keyfall.Core;
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Tests.Gameplay;

public class SongAndOnlineTests
{
    [Theory]
    [InlineData(100001)]
    [InlineData(200080)]
    public void A_packaged_chart_announced_on_the_bus_prepares_the_run(int id)
    {
        var kit = new BoardKit();
        var song = new SongDataModel { ID = id, Name = "Packaged", TilePerSecond = BoardKit.Speeds(3f) };
        var loader = new LevelLoader(new SongLoader(), () => false, () => null);
        // The loader does not reach the board by itself here, so this handler passes its result to
        // the bus. It must be attached before LoadLevel, which raises the event.
        loader.OnLoadSongCompleted += r => EventDispatcher.Instance.PostEvent(EventID.OnLoadSongCompleted, r);
        var result = loader.LoadLevel(new LevelDataModel(song));
        Assert.True(result.Success);
        Assert.Equal(KeyfallGamePlay.GameStage.Initialized, kit.Game.CurrentGameStage);
        Assert.Same(result.ListTilesData, kit.Game.ListTilesData);
        Assert.Equal(result.SecondPerTile, kit.Game.SecondPerTile);
        Assert.Equal(10, kit.Active.Count);
        Assert.Equal(1, kit.Achievements.PlaySong);

        var n = result.ListTilesData.Count;
        var player = new HeadlessRunPlayer(kit.Host, kit.Board);
        player.PressStart();
        player.PlayUntil(n);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        // One full pass of the chart is enough for all three stars.
        Assert.Equal(3, kit.Run.Stars);
        // The score may exceed the tile count, since a long tile can be worth more than one point.
        Assert.True(kit.Run.Score >= n);
    }

    [Fact]
    public void A_failed_load_on_the_bus_leaves_the_run_unprepared()
    {
        var kit = new BoardKit();
        // The lookup finds no chart for any song, which makes the load fail.
        var loader = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
        var result = loader.LoadLevel(new LevelDataModel(new SongDataModel { ID = 5, TilePerSecond = BoardKit.Speeds(3f) }));
        Assert.False(result.Success);
        EventDispatcher.Instance.PostEvent(EventID.OnLoadSongCompleted, result);
        Assert.Equal(KeyfallGamePlay.GameStage.None, kit.Game.CurrentGameStage);
        Assert.Empty(kit.Active);
    }

    /// <summary>
    /// Keeps bot totals and each published result in plain collections, so the test can read them
    /// back.
    /// </summary>
    private sealed class FakeOnline : IOnlineRun
    {
        public bool IsFakeBot { get; set; } = true;
        public int CountdownSeconds => 3;
        public int BotCount => 2;
        public readonly int[] Bots = new int[2];
        public readonly List<(int score, bool lose)> Published = new();
        public void PublishLocalPlayer(int score, bool lose) => Published.Add((score, lose));
        public void AddBotScore(int botIndex, int amount) => Bots[botIndex] += amount;
    }

    [Fact]
    public void An_online_run_starts_after_its_countdown_and_steps_the_bots_with_every_score()
    {
        var online = new FakeOnline();
        var kit = new BoardKit(c => { c.PlayMode = PlayMode.Online; c.Online = online; });
        kit.Load(BoardKit.Normals(12));
        // The run starts later than the bare three-second countdown: it still waits at 4.5 seconds
        // and is playing by 5.1.
        kit.Host.StepSeconds(4.5f);
        Assert.Equal(KeyfallGamePlay.GameStage.Initialized, kit.Game.CurrentGameStage);
        kit.Host.StepSeconds(0.6f);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        kit.Run.AddScore(1);
        kit.Game.ShowRun();
        // One scored point moves each bot on by 2 or 3.
        Assert.All(online.Bots, b => Assert.InRange(b, 2, 3));
        Assert.Equal(SpeedLevels.TableOnline.ToArray(), kit.Speed.SpeedTableNotes);
        kit.Game.ProcessEndGame();
        // Ending the game publishes the local score of 1 together with the loss.
        Assert.Equal((1, true), online.Published[^1]);
        Assert.True(kit.Game.IsEndGame);
    }
}
