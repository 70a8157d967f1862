/*
 * Covers what surrounds a house advert: the consent switch, "Play" on a card, the pause of game
 * sounds, theme creatives and a downloaded creatives file. Some tests press through a whole game
 * from GameFixture; others wire the picker, network or updater by hand, with small delegates in
 * place of the player's state. In the download test the order matters: a packaged text is used
 * first, then UseStoredCopy may replace it from disk, then Download asks ServingStorage for a
 * newer one. The version and creative ids left at the end show which text won.
 */
using System.Text;
using System.Text.Json.Nodes;
using Keyfall.Ads;
using Keyfall.App;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress.Themes;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.Tests.Engine;
using Keyfall.UI;
using Keyfall.UI.Home;

namespace Keyfall.Tests.Ads;

public class HouseAdExtrasTests
{
    // ---- the consent switch ----

    [Theory]
    [InlineData(false, "0", "1")]
    [InlineData(true, "1", "0")]
    public void The_personalised_adverts_switch_stores_the_answer_and_the_next_request_carries_it(bool on, string stored, string npa)
    {
        using var f = GameFixture.AtHome(adNetwork: "house");
        var settings = f.Host.Engine.FindObjectOfType<UISettingViewController>(true)!;
        // Sets the opposite answer first, so the second call is a real change whatever the fixture
        // started with.
        settings.OnPersonalisedAds(!on);
        settings.OnPersonalisedAds(on);
        Assert.Equal(stored, PlayerPrefs.GetString(PlayerPrefDefine.ConfigUserAds, ""));
        Assert.Equal(stored, AdsController.AdsConsent);
        var adapter = (NetworkAdsController)AdsController.Instance.CurrentAdsController!;
        Assert.Equal(on, adapter.Consent);
        // The extra runs opposite to the stored answer: on stores "1" and sends "0", off stores
        // "0" and sends "1".
        Assert.Equal(npa, adapter.BuildRequest().Extras["npa"]);
        Assert.Equal(on, settings.PersonalisedAdsToggle!.IsOn);
    }

    [Fact]
    public void With_no_stored_answer_the_switch_shows_off()
    {
        using var f = GameFixture.AtHome(adNetwork: "house");
        // Deleting the key makes this the unanswered case whatever the fixture has stored.
        PlayerPrefs.DeleteKey(PlayerPrefDefine.ConfigUserAds);
        Assert.False(UISettingViewController.IsPersonalisedAds);
    }

    // ---- "Play" on an advert ----

    [Fact]
    public void Play_on_an_interstitial_opens_the_songs_card_after_the_close()
    {
        using var f = GameFixture.AtHome(adNetwork: "house");
        var adapter = AdsController.Instance.CurrentAdsController!;
        Assert.True(BannerLayoutTests.Wait(f, adapter.IsInterstitialAdsLoaded));
        Assert.True(adapter.ShowInterstitialAds());
        f.Host.Step();
        // Kept from here because its creative is compared with the card's song after the advert
        // has closed.
        var view = f.Host.Engine.FindObjectOfType<HouseAdView>()!;
        f.TapOnCanvas("ButtonPlay");
        f.Host.Step();
        // Not before the close: the card is still up.
        Assert.Null(OpenCard(f));
        // The close button appears only after this delay; the extra 0.1 s steps past the boundary.
        f.Host.StepSeconds(HouseAdView.InterstitialCloseAfter + 0.1f);
        f.TapOnCanvas("ButtonClose");
        f.Host.StepSeconds(0.5f);
        var card = OpenCard(f);
        Assert.NotNull(card);
        Assert.Equal(view.Creative.SongId, card!.Song!.ID);
    }

    /// <summary>
    /// The answer depends on the scene number alone, so no game has to be started.
    /// </summary>
    [Theory]
    [InlineData(SceneIDs.MenuHome, true)]
    [InlineData(SceneIDs.ResultGame, true)]
    [InlineData(SceneIDs.ResultGameOnline, true)]
    [InlineData(SceneIDs.MainGame, false)]
    [InlineData(SceneIDs.OnlineScene, false)]
    [InlineData(SceneIDs.LoadingScene, false)]
    public void The_card_opens_on_menus_and_results_never_over_a_run(int scene, bool opens) =>
        Assert.Equal(opens, UIPopUpAdvertisedSong.OpensIn(scene));

    /// <summary>
    /// A card that exists but is not shown counts as no card, so null covers both cases.
    /// </summary>
    private static UIPopUpAdvertisedSong? OpenCard(GameFixture f) =>
        f.Host.Engine.FindObjectsOfType<UIPopUpAdvertisedSong>().FirstOrDefault(p => p.IsShown);

    // ---- game sounds ----

    [Fact]
    public void Game_sounds_pause_while_a_full_window_advert_is_open_and_resume_after()
    {
        // Records each pause and resume in order, so a repeated call fails the test as surely as a
        // missing one.
        var calls = new List<bool>();
        var screens = new HouseAdScreens { PauseGameAudio = calls.Add };
        var creative = new HouseAdCreative { Id = "s", SongId = 1, Title = "S", Art = "moon", Seconds = 5 };
        // The picker's delegates are, in order, the creatives, which are owned, whether there is
        // consent, and the play history; here one creative is offered, unowned and without
        // consent.
        var rig = new AdsRig(new RemoteConfigDataModel { TimeShowFirstInterstitial = 0 },
            sdk: new HouseAdNetwork(new HouseAdPicker(() => [creative], _ => false, () => false, () => null), screens));
        rig.Ads.ViewRewardedVideo(null, null, true, null);
        rig.Host.Step();
        Assert.Equal([true], calls);
        // Outlasts the creative's 5 seconds, so Close ends a finished advert.
        rig.Host.StepSeconds(5.2f);
        rig.Host.Engine.FindObjectOfType<HouseAdView>()!.Close();
        // No step comes after Close, so the sounds must resume within that call.
        Assert.Equal([true, false], calls);
    }

    [Fact]
    public void A_paused_mix_is_silent_and_its_clock_stands_still()
    {
        var mixer = new Mixer();
        var buffer = new float[512];
        // Moves the frame count off zero, so standing still can be told from never having started.
        mixer.Render(buffer);
        var frames = mixer.FramesRendered;
        mixer.Paused = true;
        // Filled with ones so that silence has to be written: a paused Render that merely returned
        // would leave them there.
        Array.Fill(buffer, 1f);
        mixer.Render(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        Assert.Equal(frames, mixer.FramesRendered);
        mixer.Paused = false;
        mixer.Render(buffer);
        // 512 samples at two a frame are 256 frames. The count goes on from where it stood,
        // without the paused render.
        Assert.Equal(frames + 256, mixer.FramesRendered);
    }

    // ---- theme creatives ----

    [Fact]
    public void The_packaged_file_advertises_every_priced_board_theme_and_skips_those_owned()
    {
        var host = new HeadlessHost();
        KeyfallGame.ProvideServices(host.Engine);
        var priced = ThemesManager.Instance.InGameThemes.Where(t => t.IsPaid).Select(t => t.ID).ToHashSet();
        // Pins the number of priced themes. Pricing another one means changing this count and
        // adding a creative for it, or the set comparison below fails.
        Assert.Equal(5, priced.Count);
        // Every song id is accepted here, while a theme id passes only if it is priced.
        var creatives = HouseAdCatalogue.Parse(GameServices.LoadResource(HouseAdCatalogue.ResourceName), _ => true, priced.Contains)!;
        Assert.Equal(priced, creatives.Where(c => c.ThemeId is not null).Select(c => c.ThemeId!.Value).ToHashSet());
        var owned = priced.First();
        var picker = new HouseAdPicker(() => creatives.Where(c => c.ThemeId is not null).ToList(), c => c.ThemeId == owned, () => false, () => null);
        // Plain rotation shows every open creative within one round.
        var seen = Enumerable.Range(0, priced.Count - 1).Select(_ => picker.Next()!.ThemeId).ToHashSet();
        // Five priced themes less the owned one leave four, and four picks giving four different
        // themes mean that none was repeated or missed.
        Assert.DoesNotContain(owned, seen);
        Assert.Equal(priced.Count - 1, seen.Count);
    }

    // ---- a newer creatives file ----

    private static string File(int version, int? songId = 1, string art = "moon") =>
        new JsonObject
        {
            ["Version"] = version,
            ["Creatives"] = new JsonArray(new JsonObject { ["Id"] = "c" + version, ["SongId"] = songId, ["Art"] = art, ["Seconds"] = 10 }),
        }.ToJsonString();

    /// <summary>Serves one text for the file (or fails) and writes it where the game's storage would.</summary>
    private sealed class ServingStorage(string folder, string? text) : IStorageController
    {
        public int Downloads;
        public void SetUp(List<string> urls) { }
        public void CancelDownloadFile() { }

        public void DownloadFile(string fileName, bool isEncryption, Action? downloadSuccess, Action? downloadFailed, Action<float>? downloadProgress, bool isUseURLBackup, int indexURL)
        {
            // Answers before it returns, on the caller's thread. A null text stands for a failed
            // download and writes nothing.
            Downloads++;
            if (text is null) { downloadFailed?.Invoke(); return; }
            // Written before success is reported, so the handler can already read the file.
            SaveFile(fileName, Encoding.UTF8.GetBytes(text), false);
            downloadSuccess?.Invoke();
        }

        public void SaveFile(string fileName, byte[] bytes, bool isEncryption)
        {
            var path = Path.Combine(folder, fileName);
            // The name may contain a folder, which a fresh temporary directory does not have yet.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllBytes(path, bytes);
        }
    }

    /// <summary>
    /// The refused files are, in order: a version no higher than the packaged 1, an unknown song,
    /// art that is a path, a version given as text, a file one character over the limit, and a
    /// failed download. A null in the last column means that nothing may stay on disk.
    /// </summary>
    public static TheoryData<string?, string?, bool, int, string?> DownloadCases => new()
    {
        // stored copy, served file → used, version after, file left in the data folder
        { null, File(2), true, 2, "c2" },
        { null, File(1), false, 1, null },
        { null, File(2, songId: 99), false, 1, null },
        { null, File(2, art: "../x"), false, 1, null },
        { null, "{\"Version\":\"2\"}", false, 1, null },
        { null, new string('x', HouseAdCatalogue.MaxBytes + 1), false, 1, null },
        { null, null, false, 1, null },
        // A good copy from an earlier start survives a bad download.
        { File(3), File(4, art: "nope"), false, 3, "c3" },
        { File(3), File(5), true, 5, "c5" },
        { File(3), null, false, 3, "c3" },
    };

    [Theory]
    [MemberData(nameof(DownloadCases))]
    public void A_newer_file_is_used_only_when_good_and_a_bad_one_leaves_what_was_kept(string? stored, string? served, bool used, int version, string? kept)
    {
        using var data = new TempFolder();
        // Song 1 is the only one known and no theme is, which is why song 99 spoils a file.
        var creatives = new HouseAdCreatives(id => id == 1, _ => false);
        Assert.True(creatives.TryUse(File(1), "packaged"));
        var storage = new ServingStorage(data.Path, served);
        // Has to be on disk before UseStoredCopy runs; saving through the same storage puts it
        // under the name the updater looks for.
        if (stored is not null) storage.SaveFile(HouseAdCreatives.DownloadName, Encoding.UTF8.GetBytes(stored), false);
        var updater = new HouseAdUpdater(creatives, storage, data.Path);
        bool? finished = null;
        updater.Finished += ok => finished = ok;
        updater.UseStoredCopy();
        updater.Download();
        // The first call has already finished, as the storage answers at once, and still a second
        // one must not ask again, even after a failure.
        updater.Download();
        Assert.Equal(1, storage.Downloads);
        // A nullable bool, so a Finished that never fired fails here instead of passing as false.
        Assert.Equal(used, finished);
        Assert.Equal(version, creatives.Version);
        Assert.Equal("c" + version, creatives.Items.Single().Id);
        // Spelled out, not built from DownloadName, so moving the file is noticed.
        var local = Path.Combine(data.Path, "Ads", "house_ads.json");
        if (kept is null) Assert.False(System.IO.File.Exists(local));
        else Assert.Contains("\"" + kept + "\"", System.IO.File.ReadAllText(local));
    }
}
