/*
 * Checks the player's profile: how it is loaded and stored, what its setters save and post, and
 * how songs, avatars, scores and the cloud use it. ProfileKit supplies the profile service over a
 * save folder with a fake cloud and fake achievements. Its Start runs the load as well unless
 * initialize is false, which lets a test write a stored text or sign a user in first. Assertions
 * on ReadStored parse the file again, so they prove what reached the disk, while SaveCount and the
 * Events list show how often it was written and which changes were announced.
 */
using System.Text.Json;
using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Songs;

namespace Keyfall.Tests.Progress;

public class ProfileTests
{
    /// <summary>
    /// These names are the stored format and are compared letter for letter and in order. Renaming
    /// or moving a field of the model breaks the match, and a renamed key would no longer be found
    /// in profiles already stored.
    /// </summary>
    private static readonly string[] _keyOrder =
    {
        "ID", "name", "AvatarURL", "AvatarLocalID", "level", "currentEXP", "life", "coin", "diamond", "countWin",
        "countLose", "isLoginSocial", "MaxTilePerSecond", "listHightScore", "ListSongBoughtID", "ListSongFavoriteID",
        "listThemesBought", "lastTimeWheelFortune", "lastLifeCountdownUnixTimeStamp", "AchievementPropertiesValue",
        "NewAchievementUserValue", "isRemoveAds", "isRated", "CountShowRate", "deliveredPurchases",
    };

    /// <summary>
    /// Builds a catalogue song with just what the ownership rules look at; the name matters to the
    /// score tests, where it is the key.
    /// </summary>
    private static SongDataModel Song(int id, PriceType type, int value, string? name = null) =>
        new() { ID = id, Name = name ?? "Song " + id, Price = new ItemPrice(type, value) };

    [Fact]
    public void First_start_makes_a_new_profile_and_it_is_on_disk_before_anything_else_runs()
    {
        // A password makes the store encipher the file, which the last check relies on. Start has
        // run the whole initialization by the time it returns.
        using var k = new ProfileKit("pw").Start();
        var p = k.Profile;
        Assert.Equal(ProfileLoadOutcome.Missing, p.LastLoad!.Outcome);
        Assert.Equal((1, 0, 15, 0, 0), (p.Level, p.Exp, p.Life, p.Coin, p.Diamond));
        Assert.Empty(p.Profile.ListSongBoughtID);
        Assert.Empty(p.Profile.ListHighScore);
        var stored = k.ReadStored();
        Assert.NotNull(stored);
        Assert.Equal((1, 0, 15), (stored!.Level, stored.CurrentEXP, stored.Life));
        // Enciphered: the file on disk is not the JSON text.
        Assert.DoesNotContain("currentEXP", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(k.UserDataPath)));
    }

    [Fact]
    public void The_stored_text_has_one_key_per_field_in_the_fixed_order_and_no_mini_game_scores()
    {
        using var k = new ProfileKit().Start();
        // Mini-game scores are filled in to show that they stay out of the stored text: the key
        // list compared below has no entry for them.
        k.Profile.HighScoreMiniGame = new Dictionary<string, int> { ["g1"] = 5 };
        k.Profile.Profile.ListHighScore.Add(new SongItemModel("Ode", 10, 2, 1));
        // Adding to the list directly passes no setter, so nothing would be written by itself.
        // Setting this flag saves at once; the next line reads the file without stepping a frame.
        k.Profile.IsUserDataChanged = true;
        using var doc = JsonDocument.Parse(k.Files.Load(UserDataStore.Key)!);
        Assert.Equal(_keyOrder, doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        // A new profile stores -1 as its avatar index; a real one is picked when LocalAvatarID is
        // first read.
        Assert.Equal(-1, doc.RootElement.GetProperty("AvatarLocalID").GetInt32());
        Assert.Equal("", doc.RootElement.GetProperty("ID").GetString());
        var entry = doc.RootElement.GetProperty("listHightScore")[0];
        Assert.Equal(new[] { "itemName", "highestScore", "highestStar", "highestCrown" }, entry.EnumerateObject().Select(p => p.Name).ToArray());
    }

    [Fact]
    public void Keys_absent_from_the_stored_text_keep_the_values_of_a_new_profile()
    {
        using var k = new ProfileKit();
        k.Start(initialize: false);
        // Two keys are given, and the rest must come from a new profile: level 1 and 15 lives, not
        // the zeros of an empty object.
        k.WriteStored("{\"coin\":42,\"ListSongBoughtID\":[7]}");
        k.Profile.Initialize();
        var p = k.Profile;
        Assert.Equal(ProfileLoadOutcome.Loaded, p.LastLoad!.Outcome);
        Assert.Equal((42, 1, 15, -1), (p.Coin, p.Level, p.Life, p.Profile.AvatarLocalID));
        Assert.Equal(new[] { 7 }, p.Profile.ListSongBoughtID);
    }

    [Fact]
    public void A_setter_given_the_stored_value_posts_nothing_and_does_not_save()
    {
        using var k = new ProfileKit().Start();
        k.Profile.Coin = 10;
        // Counted after the first assignment, which does change the value and save.
        var saves = k.Profile.SaveCount;
        k.Events.Clear();
        k.Profile.Coin = 10;
        k.Profile.Name = k.Profile.Name;
        Assert.Empty(k.Events);
        Assert.Equal(saves, k.Profile.SaveCount);
    }

    [Fact]
    public void Balance_events_come_before_the_save_and_the_life_event_after_it()
    {
        using var k = new ProfileKit().Start();
        var seen = new Dictionary<EventID, int?>();
        foreach (var id in new[] { EventID.CoinChanged, EventID.DiamondChanged, EventID.LevelChanged, EventID.LifeChanged })
        {
            var e = id;
            // The listener reads the file at the moment of the event, so the value it finds tells
            // whether the save had already happened.
            EventDispatcher.Instance.RegisterListener(e, _ =>
            {
                var s = k.ReadStored()!;
                seen[e] = e switch
                {
                    EventID.CoinChanged => s.Coin,
                    EventID.DiamondChanged => s.Diamond,
                    EventID.LevelChanged => s.Level,
                    _ => s.Life,
                };
            });
        }
        // Each new value differs from the stored one, because an unchanged value would post
        // nothing and leave no entry in the dictionary.
        k.Profile.Coin = 5;
        k.Profile.Diamond = 6;
        k.Profile.Level = 7;
        k.Profile.Life = 8;
        // Coin, diamond and level listeners still find the old values 0, 0 and 1 on disk, so they
        // must take the new value from the profile. The life listener finds 8, already saved.
        Assert.Equal(0, seen[EventID.CoinChanged]);
        Assert.Equal(0, seen[EventID.DiamondChanged]);
        Assert.Equal(1, seen[EventID.LevelChanged]);
        Assert.Equal(8, seen[EventID.LifeChanged]);
        Assert.Equal((5, 6, 7, 8), (k.ReadStored()!.Coin, k.ReadStored()!.Diamond, k.ReadStored()!.Level, k.ReadStored()!.Life));
    }

    [Fact]
    public void Advert_removal_can_only_be_switched_on()
    {
        using var k = new ProfileKit().Start();
        k.Profile.IsRemoveAds = true;
        var saves = k.Profile.SaveCount;
        k.Profile.IsRemoveAds = false;
        Assert.True(k.Profile.IsRemoveAds);
        Assert.True(k.ReadStored()!.IsRemoveAds);
        // The refused change leaves the value at true but still goes through one save.
        Assert.Equal(saves + 1, k.Profile.SaveCount);
    }

    /// <summary>
    /// 10 is the first index past the end, and int.MinValue has no positive counterpart, so a rule
    /// that merely dropped the sign would fail on it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(int.MinValue)]
    public void An_avatar_index_out_of_range_is_replaced_on_first_read_and_saved(int stored)
    {
        using var k = new ProfileKit();
        k.Start(initialize: false);
        k.WriteStored("{\"AvatarLocalID\":" + stored + "}");
        k.Profile.Initialize();
        // Reading the property has a side effect here: it picks a valid index and saves it. The
        // second read below must return the same one instead of picking again.
        var id = k.Profile.LocalAvatarID;
        Assert.InRange(id, 0, ProfileManager.MaxLocalAvatarIndex - 1);
        Assert.Equal(id, k.ReadStored()!.AvatarLocalID);
        Assert.Equal(id, k.Profile.LocalAvatarID);
    }

    /// <summary>
    /// An index out of range falls back to picture 0, while a valid index whose picture does not
    /// exist falls back to picture 1.
    /// </summary>
    [Theory]
    [InlineData(25, true, "Textures/Avatar/Avatar_default_0")]
    [InlineData(3, true, "Textures/Avatar/Avatar_default_3")]
    [InlineData(3, false, "Textures/Avatar/Avatar_default_1")]
    public void Local_avatars_by_index(int id, bool exists, string expected)
    {
        using var k = new ProfileKit().Start();
        // Replaces the resource lookup so that the result does not depend on the packaged
        // textures.
        k.Profile.ResourceExists = _ => exists;
        Assert.Equal(expected, k.Profile.GetLocalAvatar(id));
    }

    [Fact]
    public void The_user_avatar_is_the_social_picture_only_when_signed_in_and_loaded()
    {
        using var k = new ProfileKit().Start();
        k.Profile.ResourceExists = _ => true;
        k.Profile.LocalAvatarID = 4;
        k.Cloud.SocialPicture = "social.png";
        // A picture alone is not enough: without a signed-in user the local avatar is shown.
        Assert.Equal("Textures/Avatar/Avatar_default_4", k.Profile.GetUserAvatar());
        k.Cloud.CurrentUser = new CloudUser("u1", "Ann");
        Assert.Equal("social.png", k.Profile.GetUserAvatar());
    }

    [Theory]
    [InlineData(PriceType.Diamond)]
    [InlineData(PriceType.Coin)]
    public void Buying_with_exactly_the_price_takes_it_all_at_once_and_keeps_the_song(PriceType type)
    {
        using var k = new ProfileKit().Start();
        // The balance equals the price exactly, so a comparison that demanded more than the price
        // would refuse the purchase.
        if (type == PriceType.Diamond) k.Profile.Diamond = 30; else k.Profile.Coin = 30;
        var song = Song(500, type, 30);
        Assert.False(k.Profile.IsOwnSong(song));
        Assert.True(k.Profile.BoughtSong(song));
        Assert.Equal(0, type == PriceType.Diamond ? k.Profile.Diamond : k.Profile.Coin);
        // Payment and ownership are both read back from the file, so a song cannot be paid for on
        // disk without being owned there.
        var stored = k.ReadStored()!;
        Assert.Equal(0, type == PriceType.Diamond ? stored.Diamond : stored.Coin);
        Assert.Contains(500, stored.ListSongBoughtID);
        Assert.True(k.Profile.IsOwnSong(song));
        // One purchase logs one unlock.
        Assert.Equal(new[] { (ProfileAchievements.UnlockSong, 1, true) }, k.Achievements.Logged);
    }

    /// <summary>
    /// The first three price types cannot be bought with currency, whatever their value. 31 is one
    /// more than the balance of 30, and a price of -5 must be refused because taking it off would
    /// add diamonds.
    /// </summary>
    [Theory]
    [InlineData(PriceType.Ads, 0)]
    [InlineData(PriceType.Level, 1)]
    [InlineData(PriceType.VIP, 5)]
    [InlineData(PriceType.Diamond, 31)]
    [InlineData(PriceType.Coin, 31)]
    [InlineData(PriceType.Diamond, -5)]
    public void Buying_fails_and_changes_nothing_for_another_price_type_or_too_little_currency(PriceType type, int value)
    {
        using var k = new ProfileKit().Start();
        k.Profile.Diamond = 30;
        k.Profile.Coin = 30;
        // The stored text is kept whole, so that a change to any field would show, not just one to
        // the balances.
        var before = k.Files.Load(UserDataStore.Key);
        Assert.False(k.Profile.BoughtSong(Song(501, type, value)));
        Assert.Equal((30, 30), (k.Profile.Diamond, k.Profile.Coin));
        Assert.Empty(k.Profile.Profile.ListSongBoughtID);
        Assert.Equal(before, k.Files.Load(UserDataStore.Key));
        Assert.Empty(k.Achievements.Logged);
    }

    [Fact]
    public void A_song_bought_before_is_never_charged_again()
    {
        using var k = new ProfileKit().Start();
        k.Profile.Diamond = 100;
        var song = Song(502, PriceType.Diamond, 30);
        Assert.True(k.Profile.BoughtSong(song));
        // The second purchase reports success because the song is owned, but takes nothing: 100 -
        // 30 = 70, and the song is listed once.
        Assert.True(k.Profile.BoughtSong(song));
        Assert.Equal(70, k.Profile.Diamond);
        Assert.Equal(new[] { 502 }, k.Profile.Profile.ListSongBoughtID);
    }

    [Fact]
    public void Level_songs_are_owned_by_level_and_unlocking_skips_them_and_owned_songs()
    {
        using var k = new ProfileKit().Start();
        var level3 = Song(600, PriceType.Level, 3);
        Assert.False(k.Profile.IsOwnSong(level3));
        k.Profile.Level = 3;
        Assert.True(k.Profile.IsOwnSong(level3));
        // A song owned through the level is not written to the bought list, so it goes on
        // depending on the level.
        k.Profile.UnlockSong(level3);
        Assert.Empty(k.Profile.Profile.ListSongBoughtID);

        var advert = Song(601, PriceType.Ads, 0);
        k.Profile.UnlockSong(advert);
        // The repeated unlock must neither add a second entry nor log the achievement again.
        k.Profile.UnlockSong(advert);
        Assert.Equal(new[] { 601 }, k.ReadStored()!.ListSongBoughtID);
        Assert.Single(k.Achievements.Logged);
    }

    [Fact]
    public void The_catalogue_asks_this_profile_once_it_has_started()
    {
        using var k = new ProfileKit().Start();
        // Start-up puts the profile's own rules into the static SongOwnership.Current, which the
        // catalogue asks. The kit puts the earlier rules back when it is disposed, so the tests do
        // not affect one another.
        Assert.Same(k.Profile.Songs, SongOwnership.Current);
        var store = new StoreDataModel();
        var level2 = Song(800, PriceType.Level, 2);
        Assert.False(store.IsOwnSong(level2));
        k.Profile.Level = 2;
        Assert.True(store.IsOwnSong(level2));
        k.Profile.Coin = 10;
        // Buying through the shared rules spends from this same profile: the 10 coins are gone
        // from the file and song 801 is in it.
        Assert.True(SongOwnership.Current.BoughtSong(Song(801, PriceType.Coin, 10)));
        Assert.Equal(0, k.ReadStored()!.Coin);
        Assert.Equal(new[] { 801 }, k.ReadStored()!.ListSongBoughtID);
    }

    [Fact]
    public void Favourites_toggle_and_are_saved()
    {
        using var k = new ProfileKit().Start();
        var song = Song(700, PriceType.Level, 1);
        // The return value is the new state: true when the song was added, false when the call
        // removed it.
        Assert.True(k.Profile.AddSongFavorite(song));
        Assert.True(k.Profile.IsFavoriteSong(song));
        Assert.Contains(700, k.ReadStored()!.ListSongFavoriteID);
        Assert.False(k.Profile.AddSongFavorite(song));
        Assert.False(k.Profile.IsFavoriteSong(song));
        Assert.Empty(k.ReadStored()!.ListSongFavoriteID);
    }

    [Fact]
    public void A_song_score_is_appended_once_and_then_replaced_in_place()
    {
        using var k = new ProfileKit().Start();
        // The game session is shared by the whole process, so the current song is put back in the
        // finally block even when an assertion fails.
        var saved = GameSession.Current.CurrentSong;
        try
        {
            // A second entry ahead of the song shows that its position is kept. It is added
            // without a setter and reaches the file with the next save.
            k.Profile.Profile.ListHighScore.Add(new SongItemModel("Other", 1, 1, 0));
            GameSession.Current.CurrentSong = Song(1, PriceType.Level, 1, "Ode to Joy");
            k.Profile.UpdateSongScore(new SongItemModel("Ode to Joy", 50, 2, 0));
            // The same name must replace the first entry: two entries remain, in the same order,
            // with the later figures.
            k.Profile.UpdateSongScore(new SongItemModel("Ode to Joy", 80, 3, 1));
            var list = k.ReadStored()!.ListHighScore;
            Assert.Equal(new[] { "Other", "Ode to Joy" }, list.Select(e => e.ItemName));
            Assert.Equal((80, 3, 1), (list[1].HighestScore, list[1].HighestStar, list[1].HighestCrown));
        }
        finally { GameSession.Current.CurrentSong = saved; }
    }

    [Fact]
    public void Best_results_are_read_from_the_profile()
    {
        using var k = new ProfileKit();
        k.Start(initialize: false);
        k.WriteStored("{\"listHightScore\":[{\"itemName\":\"A\",\"highestScore\":50,\"highestStar\":3,\"highestCrown\":1},{\"itemName\":\"B\",\"highestScore\":9,\"highestStar\":1,\"highestCrown\":0}]}");
        k.Profile.Initialize();
        // The totals run over all the songs: 3 + 1 stars and 1 + 0 crowns.
        Assert.Equal((4, 1), (Keyfall.Gameplay.HighScoreManager.GetTotalStar(), Keyfall.Gameplay.HighScoreManager.GetTotalCrown()));
        Assert.Equal(50, Keyfall.Gameplay.HighScoreManager.GetHighScore("A", Keyfall.Gameplay.ScoreType.Score));
        var saves = k.Profile.SaveCount;
        // A mini-game score goes into its own dictionary on the profile and still causes one save,
        // although the stored text has no key for it.
        Assert.True(Keyfall.Gameplay.HighScoreManager.SaveNewHighScore("mini", 7));
        Assert.Equal(saves + 1, k.Profile.SaveCount);
        Assert.Equal(7, k.Profile.HighScoreMiniGame["mini"]);
    }

    [Fact]
    public void The_profile_is_pushed_at_start_up_once_and_only_when_signed_in()
    {
        using var k = new ProfileKit();
        k.Start(initialize: false);
        k.Profile.Initialize();
        // Signed out, the cloud is initialized but receives nothing.
        Assert.Empty(k.Cloud.Saved);
        Assert.Equal(1, k.Cloud.Initialized);

        k.Restart(initialize: false);
        // The user must be set before Initialize, because the push is decided during start-up. The
        // fake cloud belongs to the kit and survives the restart.
        k.Cloud.CurrentUser = new CloudUser("u1", "Ann");
        k.Profile.Initialize();
        // Running this step a second time must not push again, which Assert.Single checks.
        k.Profile.InitializeUserData();
        var pushed = Assert.Single(k.Cloud.Saved);
        // What was sent is the stored text itself, character for character.
        Assert.Equal(k.Files.Load(UserDataStore.Key), pushed);
    }

    [Fact]
    public void Sync_replaces_the_whole_profile_saves_it_and_reloads()
    {
        using var k = new ProfileKit().Start();
        k.Profile.Coin = 10;
        var fetched = new UserDataModel { Level = 9, Coin = 900, Name = "Ann" };
        k.Profile.SyncData(fetched);
        // The object handed in becomes the profile itself and is not copied, so the caller must
        // not go on changing it as its own.
        Assert.Same(fetched, ProfileManager.UserDataModel);
        Assert.Equal((9, 900, "Ann"), (k.ReadStored()!.Level, k.ReadStored()!.Coin, k.ReadStored()!.Name));
        Assert.Equal(1, k.Reloads);
    }

    public static TheoryData<string, bool> SignOutNotices() => new()
    {
        // Only an upload the server acknowledged lets the device start afresh.
        { "uploaded", true },
        { "not uploaded", false },
        // Nobody was signed in, or the server ended the session: nothing says the profile is safe.
        { "no notice", false },
        { "another argument", false },
    };

    [Theory]
    [MemberData(nameof(SignOutNotices))]
    public void A_cloud_sign_out_resets_the_device_only_after_an_acknowledged_upload(string notice, bool resets)
    {
        using var k = new ProfileKit().Start();
        // This sync already counts as one reload, which is why the check at the end expects 2
        // after a reset and 1 without one.
        k.Profile.SyncData(new UserDataModel { Level = 9, Coin = 900, Name = "Ann" });
        // The argument has to be a CloudSignedOut that reports an upload. A bare true has the
        // right value but the wrong type, so it must not reset anything.
        object? argument = notice switch
        {
            "uploaded" => new CloudSignedOut(true),
            "not uploaded" => new CloudSignedOut(false),
            "another argument" => true,
            _ => null,
        };
        EventDispatcher.Instance.PostEvent(EventID.CloudSignOut, argument);
        var stored = k.ReadStored()!;
        // A reset gives level 1 and no coins, the values of a new profile; otherwise the synced
        // profile must still be on disk.
        Assert.Equal(resets ? (1, 0) : (9, 900), (stored.Level, stored.Coin));
        Assert.Equal(resets ? 2 : 1, k.Reloads);
    }

    [Fact]
    public void Coming_back_from_the_background_saves_once_more()
    {
        using var k = new ProfileKit().Start();
        var saves = k.Profile.SaveCount;
        k.Host.SetFocus(false);
        // The step lets the engine act on the change of focus. Going away writes nothing; the save
        // comes with the return.
        k.Host.Step();
        Assert.Equal(saves, k.Profile.SaveCount);
        k.Host.SetFocus(true);
        k.Host.Step();
        Assert.Equal(saves + 1, k.Profile.SaveCount);
    }
}
