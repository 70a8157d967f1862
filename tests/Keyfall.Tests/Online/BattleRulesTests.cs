/*
 * Checks the rules of a battle at two levels. The first class calls name parsing, the chat table,
 * notice ordering and bots directly, with fixed seeds and hand-given times, so no game has to run,
 * and only the packaged name lists are read from disk. The second class needs a GameFixture,
 * because the result controller works on the shared OnlineBattle and ProfileManager. Its Result
 * helper fills the battle and builds the rows, after which a test refreshes them, lets CheckResult
 * decide and pay, and calls RecordScore for the win or loss.
 */
using Keyfall.Core;
using Keyfall.Online;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.UI;

namespace Keyfall.Tests.Online;

/// <summary>The battle's pieces on the manual clock: names, chat, the order of notices, bots, the result.</summary>
public sealed class BattleRulesTests
{
    /// <summary>
    /// Each row holds a file's text and the names expected from it. The last row shows that outer
    /// spaces go as well, while a letter outside ASCII stays.
    /// </summary>
    public static readonly TheoryData<string, string[]> NameLists = new()
    {
        { "Ann\r\nBob\r\n", ["Ann", "Bob"] },
        // A last line without a carriage return keeps its last letter.
        { "Ann\r\nBob", ["Ann", "Bob"] },
        { "Ann\nBob\n", ["Ann", "Bob"] },
        { "Ann\r\n\r\n\nBob", ["Ann", "Bob"] },
        { "", [] },
        { "  Zoë \r\n", ["Zoë"] },
    };

    [Theory]
    [MemberData(nameof(NameLists))]
    public void Name_lists_lose_only_a_trailing_carriage_return_and_skip_empty_lines(string text, string[] names) =>
        Assert.Equal(names, BotNames.Lines(text));

    [Fact]
    public void The_packaged_name_lists_are_long_and_every_name_whole()
    {
        // BotNames asks for paths without an extension, so the loader adds it.
        var names = BotNames.Load(path => File.ReadAllText(Path.Combine(RepoAssets(), path + ".txt")));
        Assert.True(names.Last.Count >= 150);
        Assert.True(names.Male.Count >= 100);
        Assert.True(names.Female.Count >= 100);
        // A last character that is not a letter would betray a leftover carriage return or other
        // debris. The trailing n is the failure message, so the offending name is printed.
        Assert.All(names.Last.Concat(names.Male).Concat(names.Female), n => Assert.True(n.Length >= 2 && char.IsLetter(n[^1]), n));
        var random = new Random(3);
        Assert.Matches("^\\S+ \\S+$", names.Draw(true, random));
    }

    /// <summary>
    /// Indexes 0 to 3 are stickers and 4 to 11 are texts, with rows on both sides of each border.
    /// An index without a sticker gives -1 whatever it was, so -5 gives -1 too.
    /// </summary>
    public static readonly TheoryData<int, int, string?> ChatItems = new()
    {
        { -1, -1, null },
        { -5, -1, null },
        { 0, 0, null },
        { 3, 3, null },
        { 4, -1, "Hi there!" },
        { 11, -1, "Again?" },
        { 12, -1, null },
    };

    [Theory]
    [MemberData(nameof(ChatItems))]
    public void A_chat_index_is_a_sticker_a_text_or_nothing(int index, int sticker, string? text)
    {
        Assert.Equal(sticker, ChatTable.StickerOf(index));
        Assert.Equal(text, ChatTable.TextOf(index));
    }

    private static RoomNotice N(long seq, string room = "7") => new() { Room = room, Seq = seq, Kind = "property" };

    /// <summary>
    /// The columns are the snapshot's number, the numbers as they arrive and the numbers as
    /// applied. With a snapshot at 5, notices 4 and 5 are already contained in it and are dropped,
    /// 6 is applied, 8 waits, and 7 releases both 7 and 8. In the last row 1 never comes, so
    /// nothing is applied.
    /// </summary>
    public static readonly TheoryData<long, long[], long[]> Orders = new()
    {
        { 0, [1, 2, 3], [1, 2, 3] },
        { 0, [2, 3, 1], [1, 2, 3] },
        { 0, [1, 1, 2, 2], [1, 2] },
        { 5, [4, 5, 6, 8, 7], [6, 7, 8] },
        { 0, [3, 2], [] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_rooms_notices_are_applied_in_its_order_once_each(long snapshot, long[] arrive, long[] applied)
    {
        var order = new RoomNoticeOrder();
        order.Reset("7", snapshot);
        var seen = new List<long>();
        // Accept returns whatever can be applied now, which may be nothing or several notices at
        // once, so the results are joined in call order.
        foreach (var seq in arrive) seen.AddRange(order.Accept(N(seq), 0).Select(n => n.Seq));
        Assert.Equal(applied, seen);
        Assert.Empty(order.Accept(N(99, "8"), 0));
    }

    /// <summary>
    /// Notice 2 opens the gap at 1.0, and notice 3 must not move that time, or a steady stream
    /// would keep a lost notice from ever looking overdue. Notice 1 fills the gap at 3.0. NaN means
    /// that nothing is awaited, and it needs IsNaN because it never equals itself.
    /// </summary>
    [Fact]
    public void A_gap_is_timed_from_when_it_opened()
    {
        var order = new RoomNoticeOrder();
        order.Reset("7", 0);
        order.Accept(N(2), 1.0);
        order.Accept(N(3), 2.0);
        Assert.Equal(1.0, order.WaitingSince);
        order.Accept(N(1), 3.0);
        Assert.True(double.IsNaN(order.WaitingSince));
    }

    /// <summary>
    /// Next(2, 6) adds 2 to 5 points. The last score short of a target of 100 is at most 99, so the
    /// bot ends at 104 at the latest, which is target + 4.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(999)]
    public void An_ordinary_bot_is_out_at_its_target_and_keeps_its_score(int target)
    {
        var bot = new OnlineBot("X Y", true, new Random(1)) { TargetScore = target };
        var random = new Random(target);
        while (!bot.IsDie) bot.Score += random.Next(2, 6);
        Assert.InRange(bot.Score, target, target + 4);
        var final = bot.Score;
        // Once the bot is out, its Score setter must ignore further points.
        bot.Score += 5;
        Assert.Equal(final, bot.Score);
    }

    /// <summary>
    /// PlayerScore is a function, so the pacer sees the player's rise from 0 to 1 after it was
    /// built. Its own 2 points then exceed 1, which puts it out, and the score that passed the
    /// player is kept.
    /// </summary>
    [Fact]
    public void The_pacer_is_out_as_soon_as_it_passes_the_player()
    {
        var player = 0;
        var pacer = new OnlineBot("X Y", false, new Random(2)) { IsWinner = true, PlayerScore = () => player };
        player = 1;
        pacer.Score += 2;
        Assert.True(pacer.IsDie);
        Assert.Equal(2, pacer.Score);
    }

    /// <summary>
    /// The record is random, so 200 seeds are tried, and both bounds are inclusive.
    /// </summary>
    [Fact]
    public void A_new_bots_record_is_made_up_within_its_bounds()
    {
        for (var seed = 0; seed < 200; seed++)
        {
            var bot = new OnlineBot("X Y", true, new Random(seed));
            Assert.InRange(bot.Win, 0, 548);
            Assert.InRange(bot.Lose, 0, 548);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file, so it does not
    /// depend on the build's folder depth. The path resolves to the assets folder itself. Running
    /// out of parents throws.
    /// </summary>
    private static string RepoAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Keyfall.sln"))) return Path.Combine(dir.FullName, "assets", "Database", "..");
        throw new InvalidOperationException("no repository");
    }
}

/// <summary>The battle result in a running game: decided when it should be, the pot split, the record once.</summary>
public sealed class BattleResultTests
{
    /// <summary>
    /// Sets up a started battle with the local player as ID 1 and a stake of 5. The reset comes
    /// first because the battle is shared state. The player list must be complete before
    /// PlayersAtStart is counted and CreateUser makes the rows. The local score comes from
    /// RunScore, the others' from their PlayerSync.
    /// </summary>
    private static ResultGameOnlineController Result(GameFixture f, int selfScore, params (int id, int score, bool lost)[] others)
    {
        var battle = OnlineBattle.Current;
        battle.ResetForScene();
        battle.IsFakeBot = false;
        battle.SelfId = 1;
        battle.StakeTaken = 5;
        battle.RunStarted = true;
        battle.PlayerSyncList.Add(new PlayerSync { ID = 1, Name = "Me" });
        foreach (var (id, score, lost) in others) battle.PlayerSyncList.Add(new PlayerSync { ID = id, Name = "P" + id, Score = score, IsLost = lost });
        battle.PlayersAtStart = battle.PlayerSyncList.Count;
        var ctrl = new Keyfall.Engine.GameObject("Result").AddComponent<ResultGameOnlineController>();
        ctrl.RunScore = () => selfScore;
        ctrl.CreateUser();
        ctrl.SortPlayer();
        return ctrl;
    }

    /// <summary>
    /// Three stakes of 5 make a pot of 15. Two winners at 40 get 15 / 2 = 7 each in whole diamonds,
    /// and the odd one is not paid out. The profile starts at 0, so its 7 is purely the payout. The
    /// second RecordScore must change nothing.
    /// </summary>
    [Fact]
    public void Tied_winners_split_the_pot_and_each_records_a_win()
    {
        using var f = GameFixture.AtHome();
        var profile = ProfileManager.Instance;
        profile.Diamond = 0;
        var ctrl = Result(f, 40, (2, 40, true), (3, 10, true));
        ctrl.UpdateInformation();
        ctrl.SortPlayer();
        ctrl.CheckResult();
        Assert.True(ctrl.IsEndGame);
        Assert.Equal(15, ctrl.Pot);
        Assert.Equal(2, ctrl.Winners);
        Assert.Equal(7, profile.Diamond);
        Assert.Equal(["+ 7", "+ 7", "- 5"], ctrl.ListItem.Select(r => r.StakeLine));
        ctrl.RecordScore();
        ctrl.RecordScore();
        Assert.Equal(1, profile.WinCount);
        Assert.Equal(0, profile.LoseCount);
    }

    /// <summary>
    /// Two stakes make a pot of 10, which goes to the other player's 50 points over the local 12.
    /// The local player is second with Place 1, as places count from 0, and gets no diamonds and a
    /// loss.
    /// </summary>
    [Fact]
    public void The_top_row_takes_the_pot_line_even_when_it_is_not_the_local_player()
    {
        using var f = GameFixture.AtHome();
        var profile = ProfileManager.Instance;
        profile.Diamond = 0;
        var ctrl = Result(f, 12, (2, 50, true));
        ctrl.UpdateInformation();
        ctrl.CheckResult();
        Assert.True(ctrl.IsEndGame);
        Assert.Equal(1, ctrl.Place);
        Assert.Equal(0, profile.Diamond);
        Assert.Equal("+ 10", ctrl.ListItem[0].StakeLine);
        ctrl.RecordScore();
        Assert.Equal(1, profile.LoseCount);
    }

    /// <summary>
    /// The local player leads 90 to 10, but CheckResult never decided the battle, so leaving counts
    /// as a loss despite the lead.
    /// </summary>
    [Fact]
    public void Leaving_an_undecided_battle_records_a_loss_and_pays_nothing()
    {
        using var f = GameFixture.AtHome();
        var profile = ProfileManager.Instance;
        profile.Diamond = 0;
        var ctrl = Result(f, 90, (2, 10, false));
        // The other player is still in the room and playing: not decided.
        ctrl.IsEndGame = false;
        ctrl.RecordScore();
        Assert.Equal(0, profile.Diamond);
        Assert.Equal(1, profile.LoseCount);
        Assert.Equal(0, profile.WinCount);
    }

    /// <summary>
    /// No room service is plugged in here, so the search has to end in a notice. The player stays
    /// in the home scene with all 20 diamonds.
    /// </summary>
    [Fact]
    public void Without_a_server_the_battle_board_says_so_and_takes_nothing()
    {
        using var f = GameFixture.AtHome();
        ProfileManager.Instance.Diamond = 20;
        var board = Keyfall.UI.Home.UIMenuHomeController.Instance!.ShowBattleBoard()!;
        board.OnButtonFindMatch();
        Assert.True(f.Host.StepUntil(() => UIPopUpManager.IsShowingNotification, 600));
        // Single also fails the test if more than one notification is on show.
        var notice = UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().Single(p => p.IsShown);
        Assert.Equal(Localization.Get("NO_NETWORK_AVAILABLE"), notice.Description!.Text);
        Assert.Equal(SceneIDs.MenuHome, f.Scene);
        Assert.Equal(20, ProfileManager.Instance.Diamond);
    }
}
