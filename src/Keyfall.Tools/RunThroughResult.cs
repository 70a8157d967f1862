using System.Numerics;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI;

namespace Keyfall.Tools;

/// <summary>
/// "run simulate SONG_ID --fail-at K --data-dir DIR --through-result": starts the whole game headless
/// on a data folder, plays a catalogue song from the home menu as its song card does (spending a
/// life), fails at K completed tiles, declines the continue and lets the result screen pay and save.
/// </summary>
internal static class RunThroughResult
{
    /// <summary>Frame budget of each stage (60 frames a second of game time).</summary>
    private const int StageFrames = 60 * 60;

    /// <summary>Real time the loading of a song may take at most.</summary>
    private static readonly TimeSpan _trackWait = TimeSpan.FromSeconds(60);

    internal sealed class Outcome
    {
        public int TilesInSong;
        public int TilesConsumed;
        public int Score;
        public int Stars;
        public int Crowns;
        public float Speed;
        public string Stage = "";
        /// <summary>Mean lead of the track over the board's song time while played (ms); 0 for a chart song.</summary>
        public double TrackLeadMs;
        /// <summary>The run as the game kept it (its events and result hash).</summary>
        public RunRecord? Record;
        /// <summary>A song of the player's own: its saved entry, and whether its analysis came from the cache.</summary>
        public Songs.SongUploadDataModel? Entry;
        public bool Cached;
        public string? AudioHash;
    }

    /// <summary>Answers every request with a failure: the run needs nothing from the content network.</summary>
    private sealed class OfflineHttp : IHttpClient
    {
        public HttpGetRequest Get(string url, TimeSpan timeout)
        {
            var request = new HttpGetRequest(url, a => a());
            request.Complete(HttpRequestState.Error, null, 0, "offline");
            return request;
        }
    }

    public static Outcome Run(int songId, int failAt, string dataDir, TextWriter stderr, out string? error) =>
        Run(host =>
        {
            var song = GameManager.Instance.StoreData.GetSongData(songId);
            if (song is null) return $"no catalogue song {songId}";
            if (!LifeManager.Instance.CanPlaySong()) return "no life left to play";
            GameManager.Instance.PlaySong(song);
            return null;
        }, failAt, dataDir, stderr, out error);

    /// <summary>
    /// The same for one of the player's own files: it arrives on the home menu as a dropped file does,
    /// is read and analysed (or its analysis taken from the cache) and played.
    /// </summary>
    public static Outcome RunUpload(string file, int failAt, string dataDir, TextWriter stderr, out string? error)
    {
        string? notice = null;
        var outcome = Run(host =>
        {
            if (!host.StepUntil(() => Audio.SongUploader.Instance.IsUploadReady, StageFrames)) return "the song uploader did not start";
            var uploader = Audio.SongUploader.Instance;
            var show = uploader.ShowNotice;
            uploader.ShowNotice = (title, message) =>
            {
                notice = message;
                show?.Invoke(title, message);
            };
            host.Drop(file);
            host.Step();
            return null;
        }, failAt, dataDir, stderr, out error, () => notice);
        return outcome;
    }

    private static Outcome Run(Func<HeadlessHost, string?> begin, int failAt, string dataDir, TextWriter stderr, out string? error, Func<string?>? failure = null)
    {
        error = null;
        Directory.CreateDirectory(dataDir);
        // A song card is reached from the home menu: the first-launch flows are taken as done.
        var prefs = new SettingsStore(dataDir);
        if (prefs.GetInt(PlayerPrefDefine.CheckUserConsentAds, 0) == 0) prefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
        if (prefs.GetInt(PlayerPrefDefine.FirstTimeJoinGame, 0) == 0) prefs.SetInt(PlayerPrefDefine.FirstTimeJoinGame, 1);
        prefs.Save();

        var host = new HeadlessHost(dataDir);
        KeyfallGame.ProvideServices(host.Engine);
        var game = KeyfallGame.Create(host.Engine, new GameHostServices { Http = new OfflineHttp(), FileLog = false });
        var outcome = new Outcome();
        try
        {
            if (!host.StepUntil(() => Scene(host) == SceneIDs.MenuHome, StageFrames)) { error = "the home menu did not open"; return outcome; }
            error = begin(host);
            if (error is not null) return outcome;
            static bool RunReady(HeadlessHost host) => Scene(host) == SceneIDs.MainGame && MainGameSceneManager.Instance is { IsReady: true }
                && RunRecords.Of(host.Engine).Board?.Game is { CurrentGameStage: KeyfallGamePlay.GameStage.Initialized };
            // A recorded track is read and decoded on a worker thread, in real time: frames on the
            // manual clock would use up a frame budget long before it is ready.
            var wall = System.Diagnostics.Stopwatch.StartNew();
            for (var f = 0; !RunReady(host) && (f < StageFrames || wall.Elapsed < _trackWait); f++)
            {
                if (failure?.Invoke() is { } why)
                {
                    error = "the song could not be played: " + why;
                    return outcome;
                }
                host.Step();
                if (Scene(host) != SceneIDs.MainGame) Thread.Sleep(1);
            }
            if (!RunReady(host))
            {
                error = "the run did not start (the song could not be loaded)";
                return outcome;
            }
            var board = RunRecords.Of(host.Engine).Board!;
            outcome.TilesInSong = board.Game.ListTilesData.Count;
            if (GameSession.Current.PlayMode == PlayMode.SongUpload)
            {
                var uploader = Audio.SongUploader.Instance;
                outcome.Entry = uploader.CurrentSongValue;
                outcome.Cached = uploader.CurrentAnalysisCached;
                outcome.AudioHash = uploader.CurrentAudioHash;
            }
            var player = new HeadlessRunPlayer(host, board) { FailAt = failAt };
            player.PressStart();

            // Play until the scene moves on; a first run's tip resumes on the next tap, the offer to continue is declined.
            var frames = 0;
            double leadSum = 0;
            var leadFrames = 0;
            while (Scene(host) == SceneIDs.MainGame && frames++ < StageFrames * 30)
            {
                var stage = board.Game.CurrentGameStage;
                if (stage == KeyfallGamePlay.GameStage.Playing && board.Game.Context.IsAudioRun && board.Game.Context.Track is { IsPlaying: true })
                {
                    leadSum += board.Game.TrackLead;
                    leadFrames++;
                    outcome.TrackLeadMs = leadSum / leadFrames * 1000.0;
                }
                if (player.HasTappedWrong && MainGameSceneManager.Instance?.UiPopUpTip is { IsShown: true })
                {
                    // A first run that failed before its first tile shows the tip instead: the player
                    // plays the tile it points at, as asked, and fails at the next chance after that.
                    player.FailAt = Math.Max(failAt, board.Game.Run!.TilesDone + 1);
                    player.FailAgain();
                }
                if (stage == KeyfallGamePlay.GameStage.GameOver)
                {
                    var run = board.Game.Run!;
                    outcome.TilesConsumed = run.TilesDone;
                    outcome.Score = run.Score;
                    outcome.Stars = run.Stars;
                    outcome.Crowns = run.Crowns;
                    outcome.Speed = run.Speed;
                    outcome.Stage = stage.ToString();
                    player.ReleaseAll();
                    var offer = Shown<UIPopUpContinue>();
                    if (offer?.BtnClose is { } close && !offer.IsClosePopup) Tap(host, close.Rect);
                    else host.Step();
                    continue;
                }
                player.Frame();
            }
            if (!host.StepUntil(() => Scene(host) == SceneIDs.ResultGame && GameResultController.Instance is { IsStarted: true }, StageFrames))
            {
                error = "the result screen did not open";
                return outcome;
            }

            // The gift boxes are opened and every reward is taken, as a player taps through them.
            var result = GameResultController.Instance!;
            frames = 0;
            while (frames++ < StageFrames && !(result.IsPresentationDone && Shown<UIPopUpLevelUp>() is null && Shown<UIPopUpBonus>() is null))
            {
                if (Shown<UIPopUpBonus>() is { } bonus && (!bonus.TakeReward || bonus.CanClosePopUp))
                {
                    if (bonus.Gift?.Transform.Parent?.GameObject.GetComponent<UIRect>() is { } card) Tap(host, card);
                    else host.Step();
                    continue;
                }
                if (Shown<UIPopUpLevelUp>() is { IsTaken: false } levelUp && levelUp.NormalPanel is { } panel)
                {
                    var receive = panel.GameObject.GetComponentInChildren<UIButton>();
                    if (receive is not null) { Tap(host, receive.Rect); continue; }
                }
                host.Step();
            }
            if (!result.IsPresentationDone) error = "the result screen did not finish";
            outcome.Record = RunRecords.Of(host.Engine).Last;
            return outcome;
        }
        finally
        {
            game.Dispose();
        }
    }

    private static int Scene(HeadlessHost host) => host.Engine.Scenes.ActiveScene.BuildIndex;

    private static T? Shown<T>() where T : UIPopUp =>
        UIPopUpManager.HasInstance ? UIPopUpManager.Instance.Popups.OfType<T>().FirstOrDefault(p => p.IsShown) : null;

    /// <summary>A tap at the centre of an interface element, through the touch path.</summary>
    private static void Tap(HeadlessHost host, UIRect rect)
    {
        rect.GetCanvasRect(out var min, out var max);
        var p = (min + max) / 2f;
        var screen = host.Engine.ScreenSize;
        var s = Canvas.ScaleFactor(screen);
        host.Tap(9, new Vector2(p.X * s + screen.X / 2f, p.Y * s + screen.Y / 2f));
    }
}
