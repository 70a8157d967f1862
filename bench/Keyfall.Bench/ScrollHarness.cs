using System.Diagnostics;
using System.Globalization;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.UI;
using Keyfall.UI.Cards;
using Keyfall.UI.Home;

namespace Keyfall.Bench;

/// <summary>
/// Scrolling a song list in the real home menu, headless: the music tab's premium list filled with
/// 51 or 1,000 songs, scrolled up and down at a steady speed, time and bytes per frame after a
/// warm-up that has scrolled the whole list through. "recycled" is the game's list (rows in view
/// only); "all rows" builds a card for every song in a plain scroll area, as a list without recycling
/// would. Run: dotnet run -c Release --project bench/Keyfall.Bench -- scroll [--frames N]
/// </summary>
internal static class ScrollHarness
{
    public const float Speed = 1800f;

    public static int Run(string[] args)
    {
        var frames = 4000;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
        Log.ConsoleEnabled = false;
        var results = new List<(string name, double us, double bytes, int rows)>();
        foreach (var songs in new[] { 51, 1000 })
        {
            results.Add(Measure(songs, recycled: true, frames));
            results.Add(Measure(songs, recycled: false, frames));
        }
        var anchor = results[0].us;
        Console.WriteLine($"scrolling a song list at {Speed} units/s, {frames} frames after a warm-up (headless, per frame)");
        Console.WriteLine($"{"list",-22} {"us/frame",10} {"ratio",7} {"B/frame",9} {"rows made",10}");
        foreach (var (name, us, bytes, rows) in results)
            Console.WriteLine($"{name,-22} {us,10:F1} {us / anchor,7:F2} {bytes,9:F1} {rows,10}");
        return 0;
    }

    private static (string, double, double, int) Measure(int songs, bool recycled, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "keyfall-scroll-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        var prefs = new SettingsStore(data);
        foreach (var key in new[] { PlayerPrefDefine.CheckUserConsentAds, PlayerPrefDefine.FirstTimeJoinGame, PlayerPrefDefine.FirstTimePlayGame, PlayerPrefDefine.FirstTimeBackMenu })
            prefs.SetInt(key, 1);
        prefs.Save();
        var host = new HeadlessHost(data);
        var game = KeyfallGame.Create(host.Engine, new GameHostServices { FileLog = false, Http = new Offline() });
        try
        {
            if (!host.StepUntil(() => host.Engine.Scenes.ActiveScene.BuildIndex == SceneIDs.MenuHome, 3000)) throw new InvalidOperationException("no home menu");
            host.StepSeconds(0.5f);
            var store = GameManager.Instance.StoreData;
            store.ListSongServers.Clear();
            store.ListSongPremium.Clear();
            for (var i = 0; i < songs; i++)
                store.ListSongPremium.Add(new SongDataModel
                {
                    ID = 800000 + i,
                    Name = "Song number " + i,
                    Author = "Composer " + i % 17,
                    Price = new ItemPrice(i % 3 == 0 ? PriceType.Diamond : PriceType.Coin, 10 + i),
                    BackgroundID = 1 + i % 55,
                    TilePerSecond = new float[SongDataModel.SpeedCount],
                });
            UIMenuHomeController.Instance!.ChangeTabView(UIMenuHomeController.TabMusic, true);
            host.StepSeconds(0.5f);
            var songList = SongListSceneController.Instance!;
            songList.ChangeTab(SongListType.Premium, true);
            host.Step();
            UIScrollView scroll;
            int rows;
            if (recycled)
            {
                scroll = songList.SongList.List.Scroll;
                rows = 0;
            }
            else
            {
                // Every card built once, in a plain scroll area over the same place.
                songList.SongList.List.GameObject.SetActive(false);
                scroll = UIBuilder.ScrollView(songList.SongList.List.Transform.Parent!, name: "AllRows");
                scroll.ContentHeight = songs * SongCardState.HeightValue;
                for (var i = 0; i < songs; i++)
                {
                    var row = UISongListItem.Build(scroll.Content.Transform);
                    row.AnchoredPosition = new System.Numerics.Vector2(0, -i * SongCardState.HeightValue);
                    row.GetComponent<UISongCard>()!.SetUp(store.ListSongPremium[i], grouping: false);
                }
                rows = songs;
                host.Step();
            }
            var direction = 1f;
            void Frame()
            {
                var next = scroll.Offset + direction * Speed / 60f;
                if (next >= scroll.MaxOffset) { next = scroll.MaxOffset; direction = -1f; }
                else if (next <= 0f) { next = 0f; direction = 1f; }
                scroll.ScrollTo(next);
                host.Step();
            }
            // Warm-up: the recycled list scrolls all the way through and back (every card's texts made once,
            // every row has shown every kind of picture); the code settles.
            var warm = recycled ? (int)(scroll.MaxOffset / (Speed / 60f)) * 2 + 1200 : 600;
            for (var i = 0; i < warm; i++) Frame();
            GC.Collect();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) Frame();
            watch.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (recycled) rows = songList.SongList.List.MadeRows;
            return ($"{(recycled ? "recycled" : "all rows")}, {songs} songs", watch.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)bytes / frames, rows);
        }
        finally
        {
            game.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private sealed class Offline : IHttpClient
    {
        public HttpGetRequest Get(string url, TimeSpan timeout)
        {
            var request = new HttpGetRequest(url, a => a());
            request.Complete(HttpRequestState.Error, null, 0, "offline");
            return request;
        }
    }
}
