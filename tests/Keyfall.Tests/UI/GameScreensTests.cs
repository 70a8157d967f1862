/*
 * Steps the real game headlessly and checks its screens from the run through game over and the
 * continue offer to the result. A test gets its GameFixture from AtHome, InRun or AtResult, plays
 * with a HeadlessRunPlayer or taps objects by name, then steps the host until a condition holds or
 * a step limit runs out. Screens and managers are reached through static instances, so they are
 * read only once their scene is up. The remote values are static too, so a test that changes one
 * puts it back in a finally block.
 */
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.Tests.Engine;
using Keyfall.Tests.Gameplay;
using Keyfall.UI;
using Keyfall.UI.Scenes;

namespace Keyfall.Tests.UI;

/// <summary>The player loop's screens in the real game: the run's display, game over, the continue offer and the result.</summary>
public class GameScreensTests
{
    /// <summary>
    /// The default song of InRun and the song AtResult calls the one just played, so another number
    /// here changes the tile counts and the name under which bests are looked up.
    /// </summary>
    public const int Song = 100001;

    /// <summary>The game at its home menu; a first run when <paramref name="firstRun"/>.</summary>
    internal static GameFixture AtHome(bool firstRun = false, string adNetwork = "none") => GameFixture.AtHome(firstRun, adNetwork);

    /// <summary>
    /// Goes home, sets the diamonds, starts the song and returns once the board can be started.
    /// Reaching the MainGame scene is not enough, since IsReady turns true later. The caller owns
    /// the fixture and must dispose it.
    /// </summary>
    internal static GameFixture InRun(bool firstRun = false, int diamonds = 0, int song = Song, string adNetwork = "none")
    {
        var f = AtHome(firstRun, adNetwork);
        ProfileManager.Instance.Diamond = diamonds;
        GameManager.Instance.PlaySong(song);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        // The advert wait ends within two seconds.
        Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 60 * 3));
        return f;
    }

    /// <summary>Plays from the start tile (or from a halted run) and fails at <paramref name="failAt"/> completed tiles.</summary>
    internal static void PlayAndFail(GameFixture f, int failAt, bool pressStart = true)
    {
        var board = Running.Board;
        var player = new HeadlessRunPlayer(f.Host, board) { FailAt = failAt };
        if (pressStart) player.PressStart();
        // The target of 100,000 tiles is out of reach, so play ends at the failure or after 7,200
        // steps, and the stage check below tells the two apart.
        player.PlayUntil(100_000, 60 * 120);
        Assert.Equal(KeyfallGamePlay.GameStage.GameOver, board.Game.CurrentGameStage);
    }

    /// <summary>
    /// Asks HasInstance first, so the answer is null when there is no popup manager, and counts the
    /// offer only while IsShown, so a closed one gives null as well.
    /// </summary>
    internal static UIPopUpContinue? OpenContinue() =>
        UIPopUpManager.HasInstance ? UIPopUpManager.Instance.Popups.OfType<UIPopUpContinue>().FirstOrDefault(p => p.IsShown) : null;

    /// <summary>
    /// The offer opens some time after the failure, hence the wait of up to 180 steps. Running out
    /// of steps gives false, not an exception, so the result has to be asserted.
    /// </summary>
    internal static bool WaitContinue(GameFixture f) => f.Host.StepUntil(() => OpenContinue() is not null, 60 * 3);

    /// <summary>
    /// The tip has two pages here: 0 before the start and 1 after the missed tile. A miss with no
    /// tile done puts the board in the Continue stage, not GameOver, which is why no offer may
    /// open.
    /// </summary>
    [Fact]
    public void A_first_run_failed_before_any_tile_shows_the_tip_and_resumes_on_the_next_tap()
    {
        using var f = InRun(firstRun: true);
        var tip = UIPopUpManager.Instance.Popups.OfType<UITip0>().Single();
        Assert.True(tip.IsShown);
        Assert.Equal(0, tip.ShownTip);
        // The first-play flag is already stored while the opening tip is up, before a tile has
        // been played.
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.FirstTimePlayGame));

        // Start, then let the first tile leave the screen.
        new HeadlessRunPlayer(f.Host, Running.Board).PressStart();
        Assert.False(tip.IsShown);
        var game = Running.Game;
        Assert.True(f.Host.StepUntil(() => tip.IsShown, 60 * 20));
        Assert.Equal(1, tip.ShownTip);
        Assert.Equal(KeyfallGamePlay.GameStage.Continue, game.CurrentGameStage);
        Assert.Null(OpenContinue());
        // The tip says what to do; the waiting board's own hint stays away.
        f.Host.Step();
        Assert.False(UIMainGameController.Instance!.TapToContinue!.GameObject.ActiveInHierarchy);

        var player = new HeadlessRunPlayer(f.Host, Running.Board);
        // PressStart is not called again: the board is halted, and the first tile played resumes
        // it and takes the tip away.
        player.PlayUntil(3, 60 * 20);
        Assert.False(tip.IsShown);
        Assert.Equal(3, Running.Run.TilesDone);
        Assert.Equal(SceneIDs.MainGame, f.Scene);
    }

    /// <summary>
    /// The two songs differ in the tile they open with, and the term expected follows that tile.
    /// The second half is geometry: the tip's box must clear the tile and stay on the screen.
    /// </summary>
    [Theory]
    [InlineData(Song, "TIP_PLAY")]
    [InlineData(200080, "TIP_PLAY_HOLD")]
    public void The_tip_after_a_first_miss_sits_clear_of_the_tile_and_asks_for_a_hold_on_a_long_one(int song, string term)
    {
        using var f = InRun(firstRun: true, song: song);
        new HeadlessRunPlayer(f.Host, Running.Board).PressStart();
        var tip = UIPopUpManager.Instance.Popups.OfType<UITip0>().Single();
        Assert.True(f.Host.StepUntil(() => tip.IsShown && tip.ShownTip == 1, 60 * 20));
        var text = tip.TxtTips[1];
        Assert.Equal(Localization.Get(term), text.Text);

        // The tile to play, in canvas units, against the tip's text.
        var tile = Running.Game.GetNoteNeedTouch()!;
        var engine = f.Host.Engine;
        // Takes a world height to screen pixels and then to canvas units, the units of the tip's
        // rectangle. The world x is given as 0 because only Y is used.
        float CanvasY(float worldY) => Keyfall.Engine.Canvas.ScreenToCanvas(engine.Camera.WorldToScreenPoint(new System.Numerics.Vector2(0, worldY), engine.ScreenSize), engine.ScreenSize).Y;
        var bottom = CanvasY(tile.GetBottomPosition());
        // HeightInUnit is in the tile's own scale, so it is multiplied by the world scale before
        // it is added: a bottom of -2, a height of 3 and a scale of 0.5 give a top of -0.5.
        var top = CanvasY(tile.GetBottomPosition() + tile.HeightInUnit * tile.TransformValue.LossyScale.Y);
        // The text's parent is measured, not the text, so the whole box around the words has to
        // clear the tile.
        var (min, max) = CanvasRect(text.Transform.Parent!.GameObject.GetComponent<UIRect>()!);
        // Clear means wholly below or wholly above the tile; edges that just touch pass.
        Assert.True(max.Y <= bottom || min.Y >= top, $"the tip ({min.Y}..{max.Y}) covers the tile ({bottom}..{top})");
        // The canvas has its origin at the centre of the screen, so its lowest visible point is
        // minus half the screen height in canvas units. A height of 1200 pixels at a scale factor
        // of 2 gives -300.
        Assert.True(min.Y >= -engine.ScreenSize.Y / Keyfall.Engine.Canvas.ScaleFactor(engine.ScreenSize) / 2f, "the tip leaves the screen");
    }

    /// <summary>
    /// Fails at three tiles, not at none, because a first run that misses its very first tile gets
    /// the tip and would not reach the result.
    /// </summary>
    [Fact]
    public void A_first_run_with_the_first_continue_switched_off_goes_straight_to_the_result()
    {
        using var f = AtHome(firstRun: true);
        // This value outlives the fixture. Without the finally block a failed assertion would
        // leave the switch off, and a later first run would get no offer.
        GameManager.RemoteConfigData.FirstTimeShowContinue = false;
        try
        {
            GameManager.Instance.PlaySong(Song);
            Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
            Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 60 * 3));
            PlayAndFail(f, 3);
            Assert.True(f.Host.StepUntil(() => f.Scene != SceneIDs.MainGame, 60 * 3));
            Assert.Null(OpenContinue());
            Assert.True(f.RunUntilScene(SceneIDs.ResultGame, 10));
            // The first run's tip went with its board.
            Assert.Null(Running.GameOrNull);
        }
        finally { GameManager.RemoteConfigData.FirstTimeShowContinue = true; }
    }

    /// <summary>
    /// The switch stays off for both runs, so an offer in the second one shows that leaving the
    /// first, by button or by back, ended its special treatment. The cases with 0 tiles matter
    /// because a first run failing there would show the tip instead of an offer.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(0, true)]
    public void A_first_run_left_early_leaves_the_next_run_its_offer_to_continue(int failAt, bool byBack)
    {
        using var f = AtHome(firstRun: true);
        GameManager.RemoteConfigData.FirstTimeShowContinue = false;
        try
        {
            GameManager.Instance.PlaySong(Song);
            Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
            Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 60 * 3));
            if (byBack)
            {
                // The first back closes the tip, the second leaves.
                f.Host.Back();
                f.Host.Step();
                f.Host.Back();
            }
            else f.TapOnCanvas("ButtonExit");
            Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));

            GameManager.Instance.PlaySong(Song);
            Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
            Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 60 * 3));
            // A failAt of 0 presses start and then plays nothing. PlayAndFail checks for GameOver
            // itself, so a board that halted for the tip would already fail there.
            PlayAndFail(f, failAt);
            Assert.True(WaitContinue(f));
            Assert.DoesNotContain(UIPopUpManager.Instance.Popups.OfType<UITip0>(), t => t.IsShown);
        }
        finally { GameManager.RemoteConfigData.FirstTimeShowContinue = true; }
    }

    /// <summary>
    /// Back is pressed twice: once on the offer, which declines it, and once in the loading scene,
    /// where it must neither turn the player away from the result nor lose the pay. Coins rise by
    /// the score divided by ten without the rest, so a score of 47 pays 4.
    /// </summary>
    [Fact]
    public void Back_on_the_way_to_the_result_still_pays_the_run()
    {
        using var f = InRun();
        var profile = ProfileManager.Instance;
        var coins = profile.Coin;
        PlayAndFail(f, 12);
        // Read while the board still exists, because the figures are reached through it and the
        // scene change takes it away.
        var score = Running.Run.Score;
        Assert.True(WaitContinue(f));
        f.Host.Back();
        f.Host.Step();
        Assert.True(f.RunUntilScene(SceneIDs.LoadingScene, 5));
        // Back pressed again at once, while the result is being loaded.
        f.Host.Back();
        // Steps a fixed three seconds, not until a scene appears, so a late detour to another
        // scene would show up in the check that follows.
        f.Host.StepSeconds(3f);
        Assert.Equal(SceneIDs.ResultGame, f.Scene);
        Assert.Equal(coins + score / 10, profile.Coin);
        Assert.Contains(profile.Profile.ListHighScore, e => e.ItemName == GameSession.Current.CurrentSong!.Name && e.HighestScore == score);
    }

    [Fact]
    public void Back_on_the_offer_declines_it_and_opens_the_result()
    {
        using var f = InRun();
        var n = Running.Game.ListTilesData.Count;
        PlayAndFail(f, 3);
        Assert.True(WaitContinue(f));
        f.Host.Back();
        f.Host.Step();
        Assert.Null(OpenContinue());
        Assert.True(f.RunUntilScene(SceneIDs.ResultGame, 10));
        // Three tiles done out of n make 300 / n percent. The group is the upper end of its step
        // of ten: with n = 25 the percent is 12 and the group 20, and an exact 10 also falls in
        // group 20.
        var percent = (int)Math.Round(300.0 / n);
        // Assert.Single also guards against the event being logged twice, once for the failure and
        // once for the declined offer.
        var end = Assert.Single(GameAnalyser.Instance.Recent, e => e.Name == "end_song");
        Assert.Equal(percent.ToString(System.Globalization.CultureInfo.InvariantCulture), end.Value("percent"));
        Assert.Equal((percent / 10 * 10 + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), end.Value("percent_group"));
    }

    /// <summary>
    /// Listening hides the status bar like a run does, but it leaves nothing to resume: its stop
    /// must give a new board in the same scene, not the old one rewound.
    /// </summary>
    [Fact]
    public void Listening_plays_the_board_by_itself_and_its_stop_starts_a_fresh_run()
    {
        using var f = InRun();
        var game = Running.Game;
        f.TapOnCanvas("ButtonListen");
        Assert.Equal(KeyfallGamePlay.GameStage.Listening, game.CurrentGameStage);
        Assert.False(UIMainGameController.Instance!.IsStatusBarShown);
        f.Host.StepSeconds(1f);
        f.TapOnCanvas("ButtonExitListen");
        // Waits for a different game object that has reached Initialized. The pattern also lets
        // the wait pass over steps in which no game exists, between the old board and the new one.
        Assert.True(f.Host.StepUntil(() => Running.GameOrNull is { } g && g != game && g.CurrentGameStage == KeyfallGamePlay.GameStage.Initialized, 60 * 5));
        Assert.Equal(SceneIDs.MainGame, f.Scene);
    }

    [Fact]
    public void The_exit_button_leaves_for_the_home_menu()
    {
        using var f = InRun();
        f.TapOnCanvas("ButtonExit");
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
    }

    /// <summary>
    /// Starts with ten diamonds and pays 1, 2 and 4, which leaves 3. Each turn checks the price
    /// before paying, the balance right after, and that the board waits in the Continue stage.
    /// </summary>
    [Fact]
    public void Three_continues_cost_one_two_and_four_diamonds_and_each_resumes_the_run()
    {
        using var f = InRun(diamonds: 10);
        var game = Running.Game;
        var expected = new[] { 1, 2, 4 };
        var failAt = 4;
        var left = 10;
        for (var i = 0; i < 3; i++)
        {
            // Only the first turn presses the start tile. In the later ones the revive has left
            // the board halted, and playing on resumes it.
            PlayAndFail(f, failAt, pressStart: i == 0);
            Assert.True(WaitContinue(f));
            var popup = OpenContinue()!;
            Assert.Equal(expected[i].ToString(System.Globalization.CultureInfo.InvariantCulture), popup.CirclePrice!.Text);
            // The popup's text and the game's own figure are compared with the same number, so the
            // price shown cannot drift from the price charged.
            Assert.Equal(expected[i], game.DiamondCostContinue());
            popup.OnButtonRevive();
            left -= expected[i];
            Assert.Equal(left, ProfileManager.Instance.Diamond);
            Assert.False(popup.IsShown);
            Assert.Equal(KeyfallGamePlay.GameStage.Continue, game.CurrentGameStage);
            f.Host.StepFrames(5);
            Assert.Equal(SceneIDs.MainGame, f.Scene);
            // TilesDone goes on counting through a continue, so the next failure is set three
            // tiles beyond the present count. The 4 used at first would already be behind.
            failAt = Running.Run.TilesDone + 3;
        }
        Assert.Equal(3, game.NumContinue);
        Assert.Equal(3, ProfileManager.Instance.Diamond);
        // The third revive resumed too: the run goes on past where it failed.
        var before = Running.Run.TilesDone;
        new HeadlessRunPlayer(f.Host, Running.Board).PlayUntil(before + 2, 60 * 20);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, game.CurrentGameStage);
        Assert.True(Running.Run.TilesDone >= before + 2);
    }

    /// <summary>
    /// Follows the hint through its whole life: hidden under the offer, shown after the revive,
    /// still there while nobody touches, and gone once a tile is played.
    /// </summary>
    [Fact]
    public void After_a_paid_continue_the_waiting_board_says_tap_to_continue_until_the_tap()
    {
        using var f = InRun(diamonds: 3);
        var hud = UIMainGameController.Instance!;
        PlayAndFail(f, 4);
        Assert.True(WaitContinue(f));
        Assert.False(hud.TapToContinue!.GameObject.ActiveInHierarchy);
        OpenContinue()!.OnButtonRevive();
        f.Host.Step();
        Assert.True(hud.TapToContinue.GameObject.ActiveInHierarchy);
        Assert.Equal(Localization.Get("TAP_TO_CONTINUE"), hud.TapToContinue.GetComponentInChildren<UIText>()!.Text);
        // It takes no touch: the tap under it is the board's, and resumes the run.
        Assert.False(UIEventSystem.Instance.IsPointerOverUI(CentreOnScreen(f, "TapToContinue")));
        // Two seconds without a touch show that the hint does not leave by itself; only the tap
        // that resumes the run takes it away.
        f.Host.StepSeconds(2f);
        Assert.True(hud.TapToContinue.GameObject.ActiveInHierarchy);
        new HeadlessRunPlayer(f.Host, Running.Board).PlayUntil(Running.Run.TilesDone + 1, 60 * 10);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, Running.Game.CurrentGameStage);
        f.Host.Step();
        Assert.False(hud.TapToContinue.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// With no diamonds even the first continue, which costs one, is refused. The refusal must
    /// leave both the offer and the GameOver stage as they were, so the player can still choose
    /// another way.
    /// </summary>
    [Fact]
    public void Too_few_diamonds_names_diamonds_and_the_offer_stays_open()
    {
        using var f = InRun(diamonds: 0);
        PlayAndFail(f, 3);
        Assert.True(WaitContinue(f));
        var popup = OpenContinue()!;
        popup.OnButtonRevive();
        f.Host.Step();
        var notice = UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().Single(p => p.IsShown);
        Assert.Equal(Localization.Get("NOT_ENOUGHT_DIAMOND"), notice.Description!.Text);
        // Guards the check above: if both terms had the same text, naming the wrong currency would
        // pass unnoticed.
        Assert.NotEqual(Localization.Get("NOT_ENOUGHT_COIN"), notice.Description.Text);
        Assert.True(popup.IsShown);
        Assert.Equal(KeyfallGamePlay.GameStage.GameOver, Running.Game.CurrentGameStage);
    }

    /// <summary>
    /// InRun's default advert network is "none", so the free button finds no video. IsViewedAds has
    /// to stay false, as nothing was watched that could earn a continue.
    /// </summary>
    [Fact]
    public void Without_an_advert_the_free_continue_shows_the_notice_and_the_offer_stays()
    {
        using var f = InRun();
        PlayAndFail(f, 3);
        Assert.True(WaitContinue(f));
        var popup = OpenContinue()!;
        f.TapOnCanvas("ButtonReviveAds");
        Assert.True(popup.IsNoticeShown);
        Assert.Equal(Localization.Get("NO_ADS_AVAILABLE"), popup.NoAdsNotice!.Text);
        Assert.False(popup.IsViewedAds);
        Assert.True(popup.IsShown);
        // The wait adds up the notice's three phases, fade in, stay and fade out, and a tenth of a
        // second so that the last step falls past the end.
        f.Host.StepSeconds(UIPopUpContinue.NoticeFadeIn + UIPopUpContinue.NoticeStay + UIPopUpContinue.NoticeFadeOut + 0.1f);
        Assert.False(popup.IsNoticeShown);
    }

    /// <summary>
    /// Finds the first rectangle whose object has the given name and turns its centre into a screen
    /// point for Press. Canvas coordinates start at the screen's centre, so the point is scaled and
    /// then moved by half the screen: x = 100 at scale 2 on a screen 800 wide gives 600. The object
    /// must exist, or First throws.
    /// </summary>
    private static System.Numerics.Vector2 CentreOnScreen(GameFixture f, string objectName)
    {
        var rect = f.Host.Engine.FindObjectsOfType<UIRect>().First(r => r.GameObject.Name == objectName);
        var (min, max) = CanvasRect(rect);
        var screen = f.Host.Engine.ScreenSize;
        return (min + max) / 2f * Keyfall.Engine.Canvas.ScaleFactor(screen) + screen / 2f;
    }

    /// <summary>
    /// Turns the two out values into one tuple, so that a caller can take it apart in place or use
    /// it inside a Select.
    /// </summary>
    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) CanvasRect(UIRect r)
    {
        r.GetCanvasRect(out var min, out var max);
        return (min, max);
    }

    /// <summary>
    /// Runs once for each look of the offer, since their buttons differ and the notice has to fit
    /// both.
    /// </summary>
    [Theory]
    [InlineData(UIPopUpContinue.StyleNote)]
    [InlineData(UIPopUpContinue.StyleCircle)]
    public void The_no_video_notice_covers_none_of_the_offers_buttons(int style)
    {
        using var f = InRun();
        // The earlier style is remembered and put back, so the test holds whatever style was set
        // before it.
        var before = GameManager.RemoteConfigData.AdsContinueStyle;
        GameManager.RemoteConfigData.AdsContinueStyle = style;
        try
        {
            PlayAndFail(f, 3);
            Assert.True(WaitContinue(f));
            var popup = OpenContinue()!;
            f.TapOnCanvas("ButtonReviveAds");
            Assert.True(popup.IsNoticeShown);
            var notice = CanvasRect(popup.NoAdsNotice!.Rect);
            // The style decides which revive buttons are up, so missing and hidden ones are
            // dropped from the four. The count of three then makes sure the loop does not pass for
            // want of buttons.
            var buttons = new[] { popup.BtnReviveNote, popup.BtnRevive, popup.BtnReviveAds, popup.BtnClose }
                .Where(b => b is not null && b.GameObject.ActiveInHierarchy).Select(b => (b!.GameObject.Name, CanvasRect(b.Rect))).ToList();
            Assert.Equal(3, buttons.Count);
            foreach (var (name, r) in buttons)
            {
                // Two boxes overlap when, on both axes, each starts before the other ends. The
                // comparison is strict, so boxes from 0 to 10 and from 10 to 20 only touch and do
                // not count.
                var overlaps = notice.Min.X < r.Max.X && r.Min.X < notice.Max.X && notice.Min.Y < r.Max.Y && r.Min.Y < notice.Max.Y;
                Assert.False(overlaps, $"the notice covers {name}");
            }
        }
        finally { GameManager.RemoteConfigData.AdsContinueStyle = before; }
    }

    /// <summary>
    /// Zero diamonds make the paid button open a notice over the offer. The countdown must stand
    /// still under it, go on once it is closed, and stand still again under the no-video notice.
    /// </summary>
    [Fact]
    public void The_countdown_waits_while_a_notice_of_the_offer_is_open_and_goes_on_after_it()
    {
        using var f = InRun(diamonds: 0);
        PlayAndFail(f, 3);
        Assert.True(WaitContinue(f));
        var popup = OpenContinue()!;
        f.Host.StepSeconds(1f);
        f.TapOnCanvas("ButtonReviveNote");
        var notice = UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().Single(p => p.IsShown);
        // Taken with the notice already open and compared exactly later, so even a countdown that
        // only slowed down would fail.
        var held = popup.CountdownTime;
        // Far longer than the whole countdown: the offer is still there when the notice is read.
        f.Host.StepSeconds(popup.TimeClose * 2);
        Assert.True(popup.IsShown);
        Assert.Equal(held, popup.CountdownTime);
        notice.ClosePopUp();
        f.Host.StepSeconds(0.5f);
        Assert.True(popup.CountdownTime > held);
        Assert.True(popup.IsShown);
        // The no-video notice holds it too.
        f.TapOnCanvas("ButtonReviveAds");
        // Taken again because the countdown ran on for half a second after the first notice
        // closed.
        held = popup.CountdownTime;
        f.Host.StepSeconds(1f);
        Assert.True(popup.IsNoticeShown);
        Assert.Equal(held, popup.CountdownTime);
    }

    /// <summary>
    /// Needs two offers: the first only tells where the button lies, the second is the one that
    /// appears under a finger already down. The press must count for the button although the button
    /// was not there when the finger landed.
    /// </summary>
    [Fact]
    public void A_press_that_comes_down_as_the_offer_appears_takes_the_button_under_it()
    {
        using var f = InRun(diamonds: 5);
        var board = Running.Board;
        var player = new HeadlessRunPlayer(f.Host, board) { FailAt = 3 };
        player.PressStart();
        player.PlayUntil(100_000, 60 * 120);
        Assert.True(WaitContinue(f));
        // Measured now, because the later press comes before the second offer exists and there
        // would be nothing to measure.
        var ads = CentreOnScreen(f, "ButtonReviveAds");
        OpenContinue()!.OnButtonRevive();

        // The run goes on and fails again; the player presses where the free continue will be a
        // moment before it appears, and lets go once it is there.
        player.FailAgain();
        // The limit is moved past the tiles already done; the earlier limit of 3 has been used up
        // by the first failure.
        player.FailAt = Running.Run.TilesDone + 3;
        player.PlayUntil(100_000, 60 * 120);
        Assert.Equal(KeyfallGamePlay.GameStage.GameOver, board.Game.CurrentGameStage);
        // Lifts the player's own touches, so that finger 9 is the one left to press when the offer
        // comes.
        player.ReleaseAll();
        f.Host.Step();
        // Brings the game close to the offer without reaching it. The null check proves that the
        // press comes first, and the 30 steps after it are the window in which the offer must
        // follow.
        f.Host.StepSeconds(1.05f);
        Assert.Null(OpenContinue());
        f.Host.Press(9, ads);
        Assert.True(f.Host.StepUntil(() => OpenContinue() is not null, 30));
        f.Host.Step();
        f.Host.Release(9);
        f.Host.Step();
        // With no advert network, the notice is the visible sign that the button took the press.
        Assert.True(OpenContinue()!.IsNoticeShown, "the free continue did not take the press");
    }

    /// <summary>
    /// The fill is about half after 1.9 seconds, which puts the whole countdown between about 3.5
    /// and 4.2 seconds. The tap outside moves the time from 1.9 to about 2.9, and the offer then
    /// has 120 steps to close by itself and lead to the result.
    /// </summary>
    [Fact]
    public void The_note_style_counts_down_and_ends_the_run_by_itself()
    {
        using var f = InRun();
        Assert.Equal(UIPopUpContinue.StyleNote, GameManager.RemoteConfigData.AdsContinueStyle);
        PlayAndFail(f, 3);
        Assert.True(WaitContinue(f));
        var popup = OpenContinue()!;
        Assert.True(popup.IsAutoClose);
        f.Host.StepSeconds(1.9f);
        Assert.InRange(popup.FillAmount, 0.45f, 0.55f);
        // A tap outside the buttons takes a second off.
        f.TapOnCanvas("Outside");
        Assert.InRange(popup.CountdownTime, 2.9f, 3.1f);
        Assert.True(f.Host.StepUntil(() => !popup.IsShown, 60 * 2));
        Assert.True(f.RunUntilScene(SceneIDs.ResultGame, 10));
    }

    [Fact]
    public void The_circle_style_fills_up_and_waits_for_a_choice()
    {
        using var f = InRun();
        // Set after the run has begun but before the failure, because the offer takes its style
        // when it opens.
        GameManager.RemoteConfigData.AdsContinueStyle = UIPopUpContinue.StyleCircle;
        try
        {
            PlayAndFail(f, 3);
            Assert.True(WaitContinue(f));
            var popup = OpenContinue()!;
            Assert.False(popup.IsAutoClose);
            // Longer than the note style's whole countdown, so an offer that still closed by
            // itself would be gone by now. The fill must be exactly 1, not beyond it.
            f.Host.StepSeconds(6f);
            Assert.True(popup.IsShown);
            Assert.Equal(1f, popup.FillAmount);
            f.TapOnCanvas("ButtonClose");
            Assert.True(f.RunUntilScene(SceneIDs.ResultGame, 10));
        }
        finally { GameManager.RemoteConfigData.AdsContinueStyle = UIPopUpContinue.StyleNote; }
    }

    /// <summary>
    /// Plays a real run of 25 tiles and follows its figures into the profile: a point of experience
    /// for each tile, a coin for every ten points of score, and the song's best score and stars.
    /// </summary>
    [Fact]
    public void Closing_the_offer_leads_to_the_result_which_pays_and_stores_the_best()
    {
        using var f = InRun();
        var profile = ProfileManager.Instance;
        // The balances are taken before the run, since the result screen pays as it opens and a
        // later reading would include the pay.
        var coins = profile.Coin;
        var exp = profile.Exp;
        var level = profile.Level;
        PlayAndFail(f, 25);
        var score = Running.Run.Score;
        var stars = Running.Run.Stars;
        Assert.True(score >= 25);
        Assert.True(WaitContinue(f));
        f.TapOnCanvas("ButtonClose");
        Assert.True(f.RunUntilScene(SceneIDs.ResultGame, 10));
        var result = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 15));

        Assert.Equal(score, result.ShownScore);
        Assert.Equal(25, result.ExpAdded);
        Assert.Equal(score / 10, result.CoinAdded);
        Assert.Equal(coins + score / 10, profile.Coin);
        var row = profile.GetLevelRow(level);
        // If the run brought a level, the experience that level needed is taken off. With 10
        // points held and 30 needed, 25 more leave 5. The row is the one for the level held before
        // the run.
        Assert.Equal(level == profile.Level ? exp + 25 : exp + 25 - row.ExpNeedtoNextLevel, profile.Exp);
        var entry = profile.Profile.ListHighScore.Single(e => e.ItemName == GameSession.Current.CurrentSong!.Name);
        Assert.Equal(score, entry.HighestScore);
        Assert.Equal(stars, entry.HighestStar);
        Assert.True(result.TxtNewBest!.GameObject.ActiveSelf);

        // What was paid is on disk.
        var stored = UserDataModel.FromJson(profile.Store.Load(profile.NewProfile, profile.MaxLife).Profile.ToJson(), 15)!;
        // Compares with a copy loaded back from the store, so pay that was only in memory would
        // fail here.
        Assert.Equal(profile.Coin, stored.Coin);
        Assert.Contains(stored.ListHighScore, e => e.ItemName == entry.ItemName && e.HighestScore == score);
    }
}

/// <summary>The result screen entered straight with chosen run figures.</summary>
public class ResultScreenTests
{
    /// <summary>
    /// Opens the result scene without playing, by filling the current song and the last run record
    /// that the screen reads. The lives are set before the hook runs, so the hook can override
    /// them. Whatever the opening must already find, such as balances, an earlier best or a
    /// listener, has to be set in the hook, because the run is paid before this method returns.
    /// </summary>
    private static GameFixture AtResult(int score, int stars, int crowns, int tiles, int gifts = 0, int lives = 5, Action? before = null)
    {
        var f = GameScreensTests.AtHome();
        ProfileManager.Instance.Life = lives;
        before?.Invoke();
        GameSession.Current.CurrentSong = GameManager.Instance.StoreData.GetSongData(GameScreensTests.Song);
        RunRecords.Current.Last = new RunRecord(new RunResult { Score = score, Stars = stars, Crowns = crowns, BonusTaken = gifts, TilesDone = tiles }, null);
        SceneHelper.Instance.LoadScene(SceneIDs.ResultGame, null, true);
        // The limit is only ten steps, so the caller gets the screen close to its opening and can
        // check what happened before the count-up.
        Assert.True(f.Host.StepUntil(() => f.Scene == SceneIDs.ResultGame && GameResultController.Instance?.IsStarted == true, 10));
        Assert.Equal(SceneIDs.ResultGame, f.Scene);
        return f;
    }

    /// <summary>
    /// The step is a fortieth of the score, but at least one. A score of 4000 climbs by 100 and
    /// takes 40 steps; for 25 the fortieth is below one, so it climbs by ones and takes 25.
    /// </summary>
    [Theory]
    [InlineData(25, 25)]
    [InlineData(4000, 40)]
    [InlineData(1, 1)]
    public void The_score_counts_up_in_fortieths_or_ones(int score, int frames)
    {
        using var f = AtResult(score, 1, 0, 10);
        var result = GameResultController.Instance!;
        var seen = new List<int>();
        f.Host.StepUntil(() =>
        {
            // Keeps a value only when it differs from the last one. The first entry is the figure
            // before the climb, which is why one is taken off the count below.
            if (seen.Count == 0 || seen[^1] != result.ShownScore) seen.Add(result.ShownScore);
            return result.ShownScore == score;
        }, 600);
        Assert.Equal(score, result.ShownScore);
        Assert.Equal(frames, seen.Count - 1);
    }

    /// <summary>
    /// The division drops the rest: 9 points pay nothing and 19 pay one coin. Experience follows
    /// the tiles, so it is 12 in each case.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(19, 1)]
    [InlineData(4000, 400)]
    public void Coins_are_the_score_div_ten(int score, int coins)
    {
        var before = -1;
        // The balance is read inside the hook because the run is already paid when AtResult
        // returns; a reading after it would give the new total.
        using var f = AtResult(score, 1, 0, 12, before: () => before = ProfileManager.Instance.Coin);
        var result = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 20));
        Assert.Equal(coins, result.CoinAdded);
        Assert.Equal(before + coins, ProfileManager.Instance.Coin);
        Assert.Equal(12, result.ExpAdded);
    }

    [Fact]
    public void The_runs_results_are_stored_as_the_screen_opens_so_closing_the_game_early_loses_nothing()
    {
        using var f = AtResult(57, 2, 0, 30, before: () => ProfileManager.Instance.Coin = 10);
        // One frame in: the count-up has barely begun; the game is closed here.
        using var stored = System.Text.Json.JsonDocument.Parse(SaveFiles.Store.Load(Keyfall.Progress.UserDataStore.Key)!);
        // The raw JSON is read, not the profile in memory, so the checks see what a new start of
        // the game would find.
        var root = stored.RootElement;
        // The 57 points pay 5 coins on top of the 10 set in the hook.
        Assert.Equal(10 + 5, root.GetProperty("coin").GetInt32());
        Assert.Equal(30, root.GetProperty("currentEXP").GetInt32());
        // The key names, odd spelling included, are those of the stored data and have to match it
        // letter for letter.
        Assert.Contains(root.GetProperty("listHightScore").EnumerateArray(), e =>
            e.GetProperty("itemName").GetString() == GameSession.Current.CurrentSong!.Name && e.GetProperty("highestScore").GetInt32() == 57 && e.GetProperty("highestStar").GetInt32() == 2);
        // The presentation then shows them without paying twice.
        var result = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 20));
        Assert.Equal(15, ProfileManager.Instance.Coin);
    }

    /// <summary>
    /// Score and stars are kept apart. The best of 50 points with one star meets a run of 10 points
    /// with two stars, and the entry must end with 50 points and two stars.
    /// </summary>
    [Fact]
    public void Not_beating_the_best_shows_the_best_line_and_keeps_the_higher_stars()
    {
        using var f = AtResult(10, 2, 0, 10, before: () =>
            ProfileManager.Instance.UpdateSongScore(new SongItemModel(GameManager.Instance.StoreData.GetSongData(GameScreensTests.Song)!.Name, 50, 1, 0)));
        var result = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 20));
        Assert.False(result.TxtNewBest!.GameObject.ActiveSelf);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("HIGHEST_SCORE"), 50), result.TxtBestScore!.Text);
        var entry = ProfileManager.Instance.Profile.ListHighScore.Single(e => e.ItemName == GameSession.Current.CurrentSong!.Name);
        Assert.Equal(50, entry.HighestScore);
        Assert.Equal(2, entry.HighestStar);
    }

    /// <summary>
    /// The run has both three stars and two crowns. Crowns win: their effect shows the 2, and the
    /// star effect stays off.
    /// </summary>
    [Fact]
    public void A_run_with_a_crown_plays_the_crown_effect_with_the_crown_count()
    {
        using var f = AtResult(300, 3, 2, 80);
        var result = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => result.FxCrown!.IsCompleted, 60 * 20));
        Assert.Equal(2, result.FxCrown!.Shown);
        Assert.False(result.FxStar!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Three stars or a crown point to the next song, anything less to a replay. Only the highlight
    /// moves; labels and positions stay, so a player who taps by habit gets the same action.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(0, 1, true)]
    public void Play_again_and_next_song_keep_their_places_and_the_suggested_one_is_highlighted(int stars, int crowns, bool nextSuggested)
    {
        using var f = AtResult(30, stars, crowns, 30);
        var result = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 20));
        f.Host.StepSeconds(1f); // the buttons have risen to their places
        Assert.Equal(Localization.Get("REPLAY"), result.BtnMain!.Label!.Text);
        Assert.Equal(Localization.Get("NEXT_SONG"), result.BtnOther!.Label!.Text);
        Assert.Equal(ResultSceneView.ReplayAt, result.BtnMain.Rect.AnchoredPosition);
        Assert.Equal(ResultSceneView.NextSongAt, result.BtnOther.Rect.AnchoredPosition);
        var suggested = nextSuggested ? result.BtnOther : result.BtnMain;
        var other = nextSuggested ? result.BtnMain : result.BtnOther;
        Assert.Same(suggested, result.SuggestedButton);
        Assert.Equal(UIStyle.Accent, suggested.NormalColor);
        Assert.NotEqual(UIStyle.Accent, other.NormalColor);
        // The left button plays the song again whatever the run earned.
        f.TapOnCanvas("ButtonMain");
        Assert.True(f.Logged("tutorial_action", "Replay"));
    }

    /// <summary>
    /// The stars are picked so that the tapped button is the suggested one in both cases. With no
    /// life, neither may leave the scene or take the count below zero.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_life_left_next_song_and_replay_open_the_lives_popup(bool next)
    {
        using var f = AtResult(30, next ? 3 : 1, 0, 30, lives: 0);
        var result = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 20));
        // Rules out the level as the reason for the refusal, so what opens the popup is the
        // missing life.
        Assert.True(result.IsNextSongAvailable());
        f.TapOnCanvas(next ? "ButtonOther" : "ButtonMain");
        f.Host.StepFrames(3);
        Assert.Equal(SceneIDs.ResultGame, f.Scene);
        var lives = UIPopUpManager.Instance.Popups.OfType<UIPopUpLife>().Single();
        Assert.True(lives.IsShown);
        Assert.Equal(0, ProfileManager.Instance.Life);
        Assert.Equal(LifeManager.Instance.CountdownText, lives.TxtCountdown!.Text);
    }

    /// <summary>
    /// With 100002 as the last song played, the next one is 100003, which this player's level does
    /// not allow yet. The refusal comes before a life is taken, so the 4 stay.
    /// </summary>
    [Fact]
    public void A_next_song_above_the_players_level_is_refused_with_a_notice()
    {
        using var f = AtResult(30, 3, 0, 30, lives: 4, before: () => PlayerPrefs.SetInt(PlayerPrefDefine.LastSongNormalPlayed, 100002));
        var result = GameResultController.Instance!;
        Assert.Equal(100003, result.NextSongValue!.ID);
        Assert.False(result.IsNextSongAvailable());
        Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 20));
        f.TapOnCanvas("ButtonOther");
        f.Host.Step();
        var notice = UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().Single(p => p.IsShown);
        Assert.Equal("Can't Play Song!", notice.Title!.Text);
        Assert.Equal("You must upgrade level to play more song!", notice.Description!.Text);
        Assert.Equal(4, ProfileManager.Instance.Life);
        // A few more steps give a scene change that was wrongly started the time to show.
        f.Host.StepFrames(5);
        Assert.Equal(SceneIDs.ResultGame, f.Scene);
    }

    /// <summary>
    /// The life is gone before the run's scene is reached, so it is paid for the start and not for
    /// the first tile.
    /// </summary>
    [Fact]
    public void Replay_with_a_life_spends_it_and_runs_the_song_again()
    {
        using var f = AtResult(30, 1, 0, 30, lives: 3);
        var result = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 20));
        f.TapOnCanvas("ButtonMain");
        Assert.Equal(2, ProfileManager.Instance.Life);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        Assert.True(f.Logged("tutorial_action", "Replay"));
    }

    /// <summary>
    /// Records what the profile reports instead of acting on it, so a test can count the reports
    /// and look at their figures.
    /// </summary>
    private sealed class RecordingAchievements : IProfileAchievements
    {
        public readonly List<(string property, int value, bool save)> Calls = new();
        public readonly List<RunFigures> Runs = new();
        public void LogAchievement(string achievementProperty, int value, bool saveData) => Calls.Add((achievementProperty, value, saveData));
        public void LogRunEnd(RunFigures figures) => Runs.Add(figures);
    }

    /// <summary>
    /// The figures go out once and as given: 77 tiles with the stars and crowns of the case. The
    /// case with three stars and three crowns shows that the two are passed separately.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(3, 3)]
    [InlineData(2, 0)]
    public void The_result_hands_the_runs_figures_to_the_achievements_once_as_it_opens(int stars, int crowns)
    {
        var log = new RecordingAchievements();
        // Attached in the hook, because the report is made while the screen opens and a listener
        // added afterwards would miss it.
        using var f = AtResult(100, stars, crowns, 77, before: () => ProfileManager.Instance.Achievements = log);
        try
        {
            // Before the count-up has shown anything: the game closed here keeps them.
            Assert.Equal(0, GameResultController.Instance!.ShownScore);
            var run = Assert.Single(log.Runs);
            Assert.Equal((77, stars, crowns), (run.Tiles, run.Stars, run.Crowns));
            var result = GameResultController.Instance!;
            Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 20));
            Assert.Single(log.Runs); // the presentation raises nothing twice
        }
        finally { ProfileManager.Instance.Achievements = null; }
    }

    /// <summary>
    /// Four points short of a level, a run of 10 tiles reaches it and carries 6 over. The reward is
    /// in the profile and on disk before the popup is answered, so answering it must add nothing
    /// more.
    /// </summary>
    [Fact]
    public void A_level_reached_is_paid_as_the_screen_opens_and_its_popup_is_answered_before_it_closes()
    {
        var level = 0;
        var coins = 0;
        var diamonds = 0;
        using var f = AtResult(40, 2, 0, 10, before: () =>
        {
            var p = ProfileManager.Instance;
            p.Exp = p.ExpToNextLevel - 4;
            level = p.Level;
            coins = p.Coin;
            diamonds = p.Diamond;
        });
        var profile = ProfileManager.Instance;
        // The reward is that of the level reached, so the row is asked for with the old level plus
        // one.
        var row = profile.GetLevelRow(level + 1);
        var result = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 20));
        Assert.Equal(level + 1, profile.Level);
        Assert.Equal(6, profile.Exp);
        Assert.True(result.IsLevelUpOpened);
        var popup = UIPopUpManager.Instance.Popups.OfType<UIPopUpLevelUp>().Single();
        Assert.True(popup.IsShown);
        // The game closed here, with the popup unanswered, keeps the reward of the level.
        using (var stored = System.Text.Json.JsonDocument.Parse(SaveFiles.Store.Load(UserDataStore.Key)!))
        {
            Assert.Equal(level + 1, stored.RootElement.GetProperty("level").GetInt32());
            // The 4 are the run's own coins from its score of 40; the level's reward comes on top.
            Assert.Equal(coins + 4 + row.RewardCoin, stored.RootElement.GetProperty("coin").GetInt32());
            Assert.Equal(diamonds + row.RewardDiamond, stored.RootElement.GetProperty("diamond").GetInt32());
        }
        popup.ClosePopUp(true, false); // the reward is answered first
        Assert.True(popup.IsShown);
        // Back is taken as the answer to the popup. It closes the popup and does not leave the
        // screen, which is why a second back is needed for home.
        f.Host.Back();
        f.Host.Step();
        Assert.False(popup.IsShown);
        Assert.Equal(coins + 4 + row.RewardCoin, profile.Coin);
        Assert.Equal(diamonds + row.RewardDiamond, profile.Diamond);
        // With the reward taken, back leaves for home.
        f.Host.Back();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
    }

    [Fact]
    public void The_lives_popup_says_full_energy_when_the_lives_are_full()
    {
        using var f = AtResult(30, 1, 0, 30);
        // Set to the profile's own maximum, not to a number, so the test still holds when that
        // limit changes. It has to happen before the popup is created below.
        ProfileManager.Instance.Life = ProfileManager.Instance.MaxLife;
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpLife.Template, PopUpAppearType.None);
        f.Host.Step();
        Assert.Equal(UIPopUpLife.FullEnergy, popup.TxtDescription!.Text);
        Assert.Equal("", popup.TxtCountdown!.Text);
    }

    /// <summary>
    /// What is in the boxes is paid and stored at the opening, while the popup only shows it. The
    /// balances are therefore equal before the gift is tapped and after it has been opened, and the
    /// score waits at 0 until the popup is gone.
    /// </summary>
    [Fact]
    public void The_gift_boxes_are_paid_as_the_screen_opens_and_shown_before_the_presentation()
    {
        // Seeded before the screen opens, since the contents are drawn then. The seed makes a
        // failure repeatable; the expected amounts are still read from the popup.
        UIPopUpBonus.Random = new Random(3);
        var coins = 0;
        var diamonds = 0;
        using var f = AtResult(30, 1, 0, 30, gifts: 3, lives: 5, before: () =>
        {
            coins = ProfileManager.Instance.Coin;
            diamonds = ProfileManager.Instance.Diamond;
        });
        coins += 3; // the run's own coins
        var result = GameResultController.Instance!;
        var bonus = UIPopUpManager.Instance.Popups.OfType<UIPopUpBonus>().Single();
        Assert.True(result.IsShowingBonus);
        // Three boxes together hold 30 to 87 coins, an average of 10 to 29 a box.
        Assert.InRange(bonus.NumberCoin, 30, 87);
        // The game closed before the gift is opened keeps what was in it.
        using (var stored = System.Text.Json.JsonDocument.Parse(SaveFiles.Store.Load(UserDataStore.Key)!))
        {
            Assert.Equal(coins + bonus.NumberCoin, stored.RootElement.GetProperty("coin").GetInt32());
            Assert.Equal(5 + bonus.NumberHeart, stored.RootElement.GetProperty("life").GetInt32());
            Assert.Equal(diamonds + bonus.NumberDiamond, stored.RootElement.GetProperty("diamond").GetInt32());
        }
        // Two seconds would be enough for a score of 30 to start climbing, so a 0 shows that the
        // popup holds the presentation back.
        f.Host.StepSeconds(2f);
        Assert.Equal(0, result.ShownScore);
        bonus.ClosePopUp(true, false); // not yet: the gift must be opened first
        Assert.True(bonus.IsShown);
        f.TapOnCanvas("Card");
        f.Host.StepSeconds(UIPopUpBonus.OpenDelay + 0.1f);
        Assert.True(bonus.CanClosePopUp);
        Assert.Equal(coins + bonus.NumberCoin, ProfileManager.Instance.Coin);
        Assert.Equal(5 + bonus.NumberHeart, ProfileManager.Instance.Life);
        Assert.Equal(diamonds + bonus.NumberDiamond, ProfileManager.Instance.Diamond);
        // The opened popup closes by itself after its own delay, and the count-up to 30 follows
        // without another tap.
        f.Host.StepSeconds(UIPopUpBonus.AutoClose + 0.1f);
        Assert.False(bonus.IsShown);
        Assert.False(result.IsShowingBonus);
        Assert.True(f.Host.StepUntil(() => result.ShownScore == 30, 120));
    }

    /// <summary>
    /// Gives the screen point at the centre of the first object with this name, by the same scaling
    /// and half-screen shift as CentreOnScreen.
    /// </summary>
    private static System.Numerics.Vector2 ScreenCentre(GameFixture f, string objectName)
    {
        var rect = f.Host.Engine.FindObjectsOfType<UIRect>().First(r => r.GameObject.Name == objectName);
        rect.GetCanvasRect(out var min, out var max);
        var p = (min + max) / 2f;
        var screen = f.Host.Engine.ScreenSize;
        var s = Keyfall.Engine.Canvas.ScaleFactor(screen);
        return new System.Numerics.Vector2(p.X * s + screen.X / 2f, p.Y * s + screen.Y / 2f);
    }

    /// <summary>
    /// Both buttons are lifted between two steps, so the game handles them in the same one. The
    /// first way in has to shut the other out: from 3 lives one is taken, not two.
    /// </summary>
    [Fact]
    public void Two_ways_into_a_run_pressed_in_the_same_frame_cost_one_life()
    {
        // The suggested song is the player's, so its card plays it.
        using var f = AtResult(30, 1, 0, 30, lives: 3, before: () =>
            ProfileManager.Instance.Profile.ListSongBoughtID.AddRange(GameManager.Instance.StoreData.ListSongServers.Select(s => s.ID)));
        var result = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 20));
        // The buttons rise into place after the presentation; measured earlier, the centres would
        // be wrong by the time of the press.
        f.Host.StepSeconds(1f);
        // Replay and the suggested song's play button, lifted together.
        f.Host.Press(3, ScreenCentre(f, "ButtonMain"));
        f.Host.Press(4, ScreenCentre(f, "CardPlay"));
        f.Host.Step();
        f.Host.Release(3);
        f.Host.Release(4);
        f.Host.Step();
        Assert.Equal(SceneIDs.LoadingScene, f.Scene);
        Assert.Equal(2, ProfileManager.Instance.Life);
    }

    /// <summary>Starts a replay whose loading scene waits on a download that stays open; returns that request.</summary>
    private static HttpGetRequest ReplayIntoAHeldDownload(GameFixture f)
    {
        var http = (FakeHttpClient)GameServices.Http!;
        // A responder that returns false leaves the request unanswered, which keeps the loading
        // scene waiting. It has to be in place before the retry, as must the song loader below.
        http.Responder = (_, _) => false;
        GameSession.Current.IsPlayMusic = true;
        // Replaces the loading of the song with a download of our own, so the loading scene
        // depends on a request the test holds in its hands.
        GameManager.Instance.LoadSongStreaming = () =>
            GameServices.Storage!.DownloadFile("Music2/held.ogg", false, null, null, null, false);
        var result = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => result.IsPresentationDone, 60 * 20));
        result.OnRetryButton();
        Assert.True(f.RunUntilScene(SceneIDs.LoadingScene, 5));
        f.Host.Step();
        // The request just made is the last in the client's list, hence the index from the end.
        return http.Requests[^1].Request;
    }

    /// <summary>
    /// The fixture is disposed and started again on the same saved data, as a player would close
    /// and reopen the game. From 3 lives the replay takes one, and only RunStarted makes that
    /// final: without it the next start finds 2 and returns to 3.
    /// </summary>
    [Theory]
    [InlineData(false, 3)] // quit while the song loads: the run never began, its life comes back at the next start
    [InlineData(true, 2)]  // quit during the run: the life was spent on it
    public void A_game_quit_before_its_run_began_gives_the_run_life_back_at_the_next_start(bool runBegan, int livesAfter)
    {
        using var f = AtResult(10, 1, 0, 10, lives: 3);
        ReplayIntoAHeldDownload(f);
        Assert.Equal(2, ProfileManager.Instance.Life);
        if (runBegan)
        {
            // Says that the run has begun while the download is still held, so the two cases
            // differ in nothing else.
            GameManager.Instance.RunStarted();
            f.Host.Step();
        }
        f.Game.Dispose();

        f.Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        Assert.Equal(livesAfter, ProfileManager.Instance.Life);
        using var stored = System.Text.Json.JsonDocument.Parse(SaveFiles.Store.Load(UserDataStore.Key)!);
        // The file is checked as well as the profile, because a life given back only in memory
        // would be given again at each start.
        Assert.Equal(livesAfter, stored.RootElement.GetProperty("life").GetInt32());
        // Given back once: a third start changes nothing.
        f.Game.Dispose();
        f.Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        Assert.Equal(livesAfter, ProfileManager.Instance.Life);
    }

    /// <summary>
    /// The result screen opens twice for one run. The second opening must not pay coins, experience
    /// or gift again, while the life taken for the cancelled replay has to come back.
    /// </summary>
    [Fact]
    public void A_cancelled_download_back_to_the_result_pays_nothing_twice_and_gives_the_life_back()
    {
        UIPopUpBonus.Random = new Random(5);
        using var f = AtResult(57, 3, 0, 30, gifts: 1, lives: 5, before: () => ProfileManager.Instance.Coin = 10);
        var profile = ProfileManager.Instance;
        var bonus = UIPopUpManager.Instance.Popups.OfType<UIPopUpBonus>().Single();
        f.TapOnCanvas("Card");
        // Waits for the gift to open and then to close by itself, since the presentation, and with
        // it the replay, cannot go on before that.
        f.Host.StepSeconds(UIPopUpBonus.OpenDelay + UIPopUpBonus.AutoClose + 0.2f);
        Assert.False(bonus.IsShown);
        // The 15 are the 10 set in the hook and the 5 that a score of 57 pays.
        var coins = 15 + bonus.NumberCoin;
        var lives = 5 + bonus.NumberHeart;
        var exp = profile.Exp;
        var level = profile.Level;
        Assert.Equal(coins, profile.Coin);
        var request = ReplayIntoAHeldDownload(f);
        Assert.Equal(lives - 1, profile.Life);

        // The loading scene's cancel: the download stops and the game goes back to where it came from.
        LoadingSceneController.Current!.CancelDownload();
        // The report of 10 out of 100 comes after the cancel, so it reaches a download that has
        // already been called off.
        request.ReportProgress(10, 100);
        Assert.True(f.Host.StepUntil(() => f.Scene == SceneIDs.ResultGame && GameResultController.Instance?.IsStarted == true, 60));
        var again = GameResultController.Instance!;
        Assert.True(f.Host.StepUntil(() => again.IsPresentationDone, 60 * 20));

        Assert.DoesNotContain(UIPopUpManager.Instance.Popups.OfType<UIPopUpBonus>(), p => p.IsShown);
        Assert.Equal(coins, profile.Coin);
        Assert.Equal(exp, profile.Exp);
        Assert.Equal(level, profile.Level);
        Assert.Equal(lives, profile.Life);
        using var stored = System.Text.Json.JsonDocument.Parse(SaveFiles.Store.Load(UserDataStore.Key)!);
        Assert.Equal(coins, stored.RootElement.GetProperty("coin").GetInt32());
        Assert.Equal(lives, stored.RootElement.GetProperty("life").GetInt32());
    }
}

/// <summary>The run's display: progress bars, stars and crowns, and the bonus boxes.</summary>
public class RunDisplayTests
{
    /// <summary>
    /// Each bar is three equal parts. The level picks the part, and the tiles done since the last
    /// mark fill it: at level 2 the marks are 6 and 10, so 8 tiles give two thirds and half of
    /// another. From level 3 the stars give way to crowns: at level 4 the marks are 13 and 20, so
    /// 15 tiles give one third and two sevenths of another.
    /// </summary>
    [Theory]
    [InlineData(2, 8, 2f / 3f + 0.5f / 3f, null)]
    [InlineData(0, 2, 2f / 9f, null)]
    [InlineData(1, 3, 1f / 3f, null)]
    [InlineData(3, 10, null, 0f)]
    [InlineData(4, 15, null, 1f / 3f + (2f / 7f) / 3f)]
    public void The_bars_fill_toward_the_next_level(int level, int consumed, float? star, float? crown)
    {
        var records = new[] { 3, 6, 10, 13, 20, 30, 1000 };
        var (s, c) = UIMainGameController.GamePercent(level, records, consumed);
        // A null expectation means the bar must not be reported, which differs from an empty bar
        // at 0.
        if (star is null) Assert.Null(s); else Assert.Equal(star.Value, s!.Value, 3);
        if (crown is null) Assert.Null(c); else Assert.Equal(crown.Value, c!.Value, 3);
    }

    /// <summary>
    /// Stars come at each third of the song's n tiles, and the count runs on past n for the crowns.
    /// With n = 90 the stops are at 31 tiles for the first star, 91 for the third, and 121 for the
    /// first crown.
    /// </summary>
    [Fact]
    public void A_run_fills_the_stars_then_swaps_them_for_crowns()
    {
        using var f = GameScreensTests.InRun();
        var hud = UIMainGameController.Instance!;
        Assert.True(hud.IsStatusBarShown);
        var board = Running.Board;
        var n = board.Game.ListTilesData.Count;
        var player = new HeadlessRunPlayer(f.Host, board);
        player.PressStart();
        Assert.False(hud.IsStatusBarShown);
        player.PlayUntil(n / 3 + 1, 60 * 120);
        Assert.True(hud.StarProgress > 1f / 3f);
        // The target cannot be reached, so this just plays on for 120 steps and gives the display
        // time to catch up with the star earned.
        player.PlayUntil(int.MaxValue, 120);
        Assert.Equal(1, hud.StarsShown);
        player.PlayUntil(n + 1, 60 * 300);
        player.PlayUntil(int.MaxValue, 140);
        // Checked before the stars, so that a run that failed on the way is reported with its tile
        // count and not as a wrong display.
        Assert.True(board.Game.CurrentGameStage == KeyfallGamePlay.GameStage.Playing, $"stopped at {Running.Run.TilesDone} of {n}");
        Assert.Equal(3, hud.StarsShown);
        Assert.True(hud.IsShowingCrowns);
        // The integer division comes first, as the marks are whole thirds: four of them and one
        // tile more.
        player.PlayUntil(4 * (n / 3) + 1, 60 * 300);
        player.PlayUntil(int.MaxValue, 120);
        Assert.Equal(1, hud.CrownsShown);
        Assert.True(hud.CrownProgress > 1f / 3f);
    }

    /// <summary>
    /// The loop takes two boxes more than there are icons, so the last two have none free. They
    /// must count all the same.
    /// </summary>
    [Fact]
    public void Every_bonus_box_counts_even_when_all_icons_fly_and_the_digit_stops_at_nine()
    {
        using var f = GameScreensTests.InRun();
        var hud = UIMainGameController.Instance!;
        for (var i = 0; i < UIMainGameController.BonusIcons + 2; i++) hud.TakeBonusBox(new System.Numerics.Vector3(0, 0, 0));
        Assert.Equal(UIMainGameController.BonusIcons + 2, hud.GiftCount);
        f.Host.StepSeconds(UIMainGameController.BonusFlyTime + 0.1f);
        // The digit changes when the icons land, so the flight time has to pass first. Five boxes
        // are shown here, and five more bring the count to 10 while the digit stays at 9.
        Assert.Equal("5", hud.BonusCountText);
        for (var i = 0; i < 5; i++)
        {
            hud.TakeBonusBox(System.Numerics.Vector3.Zero);
            f.Host.StepSeconds(UIMainGameController.BonusFlyTime + 0.1f);
        }
        Assert.Equal(10, hud.GiftCount);
        Assert.Equal("9", hud.BonusCountText);
        // The bonus area hides again when its time has passed without a new box.
        f.Host.StepSeconds(UIMainGameController.BonusShowTime + 0.1f);
        Assert.False(hud.BonusObj!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Goes through a real press on the board, unlike a direct call of TakeBonusBox, and checks
    /// that the run and the display both count the box.
    /// </summary>
    [Fact]
    public void A_bonus_box_pressed_on_the_board_counts_and_shows_the_bonus_area()
    {
        using var f = GameScreensTests.InRun();
        var board = Running.Board;
        var player = new HeadlessRunPlayer(f.Host, board);
        player.PressStart();
        player.PlayUntil(3, 60 * 20);
        // Takes a tile that can still be pressed and is not a NoteBig, from the end of the active
        // list, to put the box on.
        var tile = board.Game.ListNoteActive.Last(t => t.IsClickable() && t is not NoteBig);
        var box = BoardKit.OfferBonus(board.Game, tile);
        f.Host.Step();
        var scale = board.Container.Transform.LossyScale.Y;
        // Aims at the middle of the box: its bottom plus half its height, scaled to world units.
        // Finger 9 keeps the press apart from the player's own touches.
        f.Host.PressWorld(9, new System.Numerics.Vector2(box.TransformValue.Position.X, box.GetBottomPosition() + box.HeightInUnit * scale / 2f));
        f.Host.Step();
        f.Host.Release(9);
        f.Host.Step();
        Assert.Equal(1, Running.Run.BonusTaken);
        Assert.Equal(1, UIMainGameController.Instance!.GiftCount);
        Assert.True(UIMainGameController.Instance!.BonusObj!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The count rises at the press, before the icon lands, so a scene change in mid-flight cannot
    /// lose the box.
    /// </summary>
    [Fact]
    public void A_bonus_box_whose_flight_a_scene_change_cuts_off_still_reaches_the_result()
    {
        using var f = GameScreensTests.InRun();
        // A box taken on the board, its icon still flying when the scene goes.
        var board = Running.Board;
        var player = new HeadlessRunPlayer(f.Host, board);
        player.PressStart();
        player.PlayUntil(3, 60 * 20);
        var box = BoardKit.OfferBonus(board.Game, board.Game.ListNoteActive.Last(t => t.IsClickable() && t is not NoteBig));
        var scale = board.Container.Transform.LossyScale.Y;
        f.Host.PressWorld(9, new System.Numerics.Vector2(box.TransformValue.Position.X, box.GetBottomPosition() + box.HeightInUnit * scale / 2f));
        // A single step is enough to take the box but not to finish the flight, which is the state
        // the scene change has to meet.
        f.Host.Step();
        Assert.Equal(1, UIMainGameController.Instance!.GiftCount);
        SceneHelper.Instance.LoadScene(SceneIDs.ResultGame, null, true);
        Assert.True(f.Host.StepUntil(() => f.Scene == SceneIDs.ResultGame && GameResultController.Instance?.IsStarted == true, 10));
        // The scene was loaded directly, without a game over, and the result must still find the
        // one box and open its gift.
        Assert.Equal(1, GameResultController.Instance!.RunGifts);
        Assert.Single(UIPopUpManager.Instance.Popups.OfType<UIPopUpBonus>());
    }
}
