/*
 * Puts the player's profile through damaged files, read errors, failed writes and overlapping
 * saves, and checks that the game keeps running without losing the stored data. Each test builds a
 * ProfileKit, arranges a fault and then compares the profile in memory, the file on disk, the
 * copies kept aside and the fake cloud's records. Read faults come from bad bytes or from a Lock
 * on the file, with the wait between retries injected through UserDataStore. Write faults and
 * overlaps come from AtomicFile.BeforeCommit, a static hook that runs inside a save before the new
 * file replaces the old one. Because it is shared, each test that sets it clears it in a finally
 * block.
 */
using System.Text;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Tests.Progress;

public class SaveAndLoadFaultTests
{
    /// <summary>
    /// The tests that load it look for level 12, 3456 coins and 78 diamonds, values far from those
    /// of a fresh profile, so a silent reset can't pass.
    /// </summary>
    private const string Good = "{\"level\":12,\"coin\":3456,\"diamond\":78,\"ListSongBoughtID\":[5,6]}";

    public static TheoryData<string, byte[]> BadEntries()
    {
        var good = Encoding.UTF8.GetBytes(Good);
        // 5000 arrays inside one another: balanced and valid by grammar, but deep enough to
        // trouble a reader without a depth limit.
        var deep = new string('[', 5000) + new string(']', 5000);
        // Some rows break the syntax, others only the meaning. The overflow row has 20 nines, more
        // than a 64-bit integer can hold. The binary row steps by 37, which is odd, so its first
        // 256 bytes cover every byte value once. In the UTF-8 row 0xC3 opens a two-byte character,
        // but 0x28 can't continue one; 0x7D then closes the object, leaving the encoding as the
        // only fault.
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "blank", Encoding.UTF8.GetBytes("  \n ") },
            { "null", Encoding.UTF8.GetBytes("null") },
            { "truncated", good[..(good.Length / 2)] },
            { "binary", Enumerable.Range(0, 300).Select(i => (byte)(i * 37 % 256)).ToArray() },
            { "array root", Encoding.UTF8.GetBytes("[1,2,3]") },
            { "text root", Encoding.UTF8.GetBytes("\"user\"") },
            { "wrong type", Encoding.UTF8.GetBytes("{\"coin\":\"lots\"}") },
            { "overflow", Encoding.UTF8.GetBytes("{\"coin\":99999999999999999999}") },
            { "null in an id list", Encoding.UTF8.GetBytes("{\"ListSongBoughtID\":[1,null]}") },
            { "deep nesting", Encoding.UTF8.GetBytes("{\"listHightScore\":" + deep + "}") },
            { "bad utf-8", Encoding.UTF8.GetBytes("{\"coin\":").Concat(new byte[] { 0xC3, 0x28, 0x7D }).ToArray() },
            { "cipher header only", new byte[] { 0, (byte)'K', (byte)'F', (byte)'S', 1 }.Concat(new byte[60]).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_stored_profile_never_stops_start_up_and_is_kept_aside_byte_for_byte(string what, byte[] bytes)
    {
        using var k = new ProfileKit("pw");
        // Written before Start, so the very first load meets the bad bytes.
        k.WriteStoredBytes(bytes);
        // A signed-in user is needed for the cloud check below to mean anything: with nobody
        // signed in, an empty cloud would prove little.
        k.Cloud.CurrentUser = new CloudUser("u1", "Ann");
        k.Start();
        // Uses True instead of Equal because it takes a message, and the label then names the
        // failing row.
        Assert.True(ProfileLoadOutcome.Damaged == k.Profile.LastLoad!.Outcome, what);
        // The level, coins and life of a fresh profile, so nothing half-read from the bad entry
        // has leaked in.
        Assert.Equal((1, 0, 15), (k.Profile.Level, k.Profile.Coin, k.Profile.Life));
        var aside = Assert.Single(k.Profile.Store.KeptAside());
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(k.SavesFolder, aside)));
        Assert.False(File.Exists(k.UserDataPath)); // nothing new written until a change
        // A stand-in profile must not replace the player's cloud record.
        Assert.Empty(k.Cloud.Saved);
        Assert.True(k.Profile.IsProfileFromFailedLoad);
    }

    [Fact]
    public void Hostile_but_readable_values_are_repaired_not_wiped()
    {
        using var k = new ProfileKit();
        // Holds back the load, so the file can be written first and read by the explicit
        // Initialize.
        k.Start(initialize: false);
        // Mixes a null name, a null list, a null entry, an entry with a null itemName and a
        // trailing comma. The null entry is dropped, the null texts become empty, the null list
        // becomes an empty one, and the 4, 7 and 9 survive.
        k.WriteStored("{\"level\":4,\"name\":null,\"listHightScore\":[null,{\"itemName\":null,\"highestScore\":9}],\"ListSongFavoriteID\":null,\"coin\":7,}");
        k.Profile.Initialize();
        Assert.Equal(ProfileLoadOutcome.Loaded, k.Profile.LastLoad!.Outcome);
        Assert.Equal((4, 7, ""), (k.Profile.Level, k.Profile.Coin, k.Profile.Name));
        var entry = Assert.Single(k.Profile.Profile.ListHighScore);
        Assert.Equal(("", 9), (entry.ItemName, entry.HighestScore));
        Assert.Empty(k.Profile.Profile.ListSongFavoriteID);
        Assert.Empty(k.Profile.Store.KeptAside());
    }

    [Fact]
    public void After_a_damaged_profile_the_stand_in_is_saved_on_change_but_not_pushed_even_after_a_restart()
    {
        using var k = new ProfileKit();
        k.WriteStoredBytes(Encoding.UTF8.GetBytes("{\"level\":"));
        k.Cloud.CurrentUser = new CloudUser("u1", "Ann");
        k.Start();
        k.Profile.Coin = 5;
        Assert.Equal(5, k.ReadStored()!.Coin);
        k.Profile.PushUserDataToSever();

        k.Restart();
        // The load now succeeds, so the outcome alone no longer shows where the profile came from.
        // The mark has to come back with the saved data, or the push below would overwrite the
        // cloud record.
        Assert.Equal(ProfileLoadOutcome.Loaded, k.Profile.LastLoad!.Outcome);
        k.Profile.PushUserDataToSever();
        Assert.Empty(k.Cloud.Saved);

        // The player's choice (the account-choice popup) makes the profile a real one again.
        k.Profile.SyncData(new UserDataModel { Level = 30 });
        k.Profile.PushUserDataToSever();
        Assert.Contains("\"level\":30", Assert.Single(k.Cloud.Saved));
        Assert.False(k.Profile.IsProfileFromFailedLoad);
    }

    [Fact]
    public void Two_damaged_loads_in_the_same_second_keep_both_copies()
    {
        using var k = new ProfileKit();
        k.WriteStoredBytes(Encoding.UTF8.GetBytes("first"));
        k.Start();
        k.WriteStoredBytes(Encoding.UTF8.GetBytes("second"));
        // The second load fails just like the first, and its copy must get a name of its own
        // instead of replacing the first.
        k.Restart();
        var aside = k.Profile.Store.KeptAside();
        Assert.Equal(2, aside.Count);
        // Sorted by content, since the order in which KeptAside lists the names is not what is
        // tested.
        Assert.Equal(new[] { "first", "second" }, aside.Select(n => File.ReadAllText(Path.Combine(k.SavesFolder, n))).Order());
    }

    /// <summary>Holds the file open without sharing, so every read of it fails with an I/O error.</summary>
    private static FileStream Lock(string path) => new(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

    [Fact]
    public void A_read_error_keeps_the_game_on_an_in_memory_profile_that_never_overwrites_the_file()
    {
        using var k = new ProfileKit("pw");
        k.Start(initialize: false);
        k.WriteStored(Good);
        var before = File.ReadAllBytes(k.UserDataPath);
        k.Cloud.CurrentUser = new CloudUser("u1", "Ann");
        var waits = 0;
        using (Lock(k.UserDataPath))
        {
            // Counts the waits instead of sleeping, which keeps the test fast and shows how many
            // retries took place.
            k.Profile.Store = new UserDataStore(k.Files, wait: _ => waits++);
            k.Profile.Initialize();
            Assert.Equal(ProfileLoadOutcome.Unreadable, k.Profile.LastLoad!.Outcome);
            Assert.Equal(2, waits); // three reads
            Assert.True(k.Profile.IsSaveBlocked);
            // The game goes on: changes live in memory.
            k.Profile.AddCoin(100);
            // Would normally trigger a save. While saving is blocked the value changes in memory
            // only.
            k.Profile.Level = 2;
            Assert.Equal(100, k.Profile.Coin);
        }
        // Compared after the lock is released, because the lock also keeps the test itself from
        // reading the file.
        Assert.Equal(before, File.ReadAllBytes(k.UserDataPath));
        Assert.Empty(k.Cloud.Saved);
        Assert.Empty(k.Profile.Store.KeptAside());

        // Next launch the file reads again: nothing was lost.
        k.Restart();
        Assert.Equal((12, 3456, 78), (k.Profile.Level, k.Profile.Coin, k.Profile.Diamond));
        Assert.False(k.Profile.IsProfileFromFailedLoad);
    }

    [Fact]
    public void A_read_error_that_clears_on_a_retry_loads_the_profile()
    {
        using var k = new ProfileKit();
        k.Start(initialize: false);
        k.WriteStored(Good);
        var locked = Lock(k.UserDataPath);
        // The wait callback frees the file: the first read fails, the wait disposes the lock, and
        // the second read succeeds.
        k.Profile.Store = new UserDataStore(k.Files, wait: _ => locked.Dispose());
        k.Profile.Initialize();
        Assert.Equal(ProfileLoadOutcome.Loaded, k.Profile.LastLoad!.Outcome);
        Assert.Equal(3456, k.Profile.Coin);
    }

    [Fact]
    public void A_cloud_profile_chosen_after_a_read_error_is_saved_only_once_the_old_file_is_kept_aside()
    {
        using var k = new ProfileKit();
        k.Start(initialize: false);
        k.WriteStored(Good);
        var locked = Lock(k.UserDataPath);
        // Does nothing between attempts, so the lock outlasts them all and the load ends as
        // unreadable.
        k.Profile.Store = new UserDataStore(k.Files, wait: _ => { });
        k.Profile.Initialize();
        Assert.True(k.Profile.IsSaveBlocked);
        // Has to come before SyncData, which can only keep the old file aside once it is free.
        locked.Dispose();
        k.Profile.SyncData(new UserDataModel { Level = 20, Coin = 1 });
        Assert.False(k.Profile.IsSaveBlocked);
        Assert.Equal(20, k.ReadStored()!.Level);
        var aside = Assert.Single(k.Profile.Store.KeptAside());
        // The aside copy holds the old profile in full, so choosing the cloud one destroys
        // nothing.
        Assert.Equal(Good, File.ReadAllText(Path.Combine(k.SavesFolder, aside)));
    }

    [Fact]
    public void A_save_asked_for_during_a_save_is_done_right_after_it()
    {
        using var k = new ProfileKit().Start();
        var saves = k.Profile.SaveCount;
        var inner = 0;
        AtomicFile.BeforeCommit = _ =>
        {
            // The follow-up save runs this hook too. Without the guard each save would ask for
            // another.
            if (inner++ > 0) return;
            k.Profile.Coin = 42;
            // Raised in the middle of a save. It must still be up at the end, or a change made
            // during the save would go unnoticed.
            k.Profile.IsUserDataChanged = true;
        };
        try { k.Profile.Diamond = 9; }
        finally { AtomicFile.BeforeCommit = null; }
        Assert.Equal((42, 9), (k.ReadStored()!.Coin, k.ReadStored()!.Diamond));
        // One save for the diamonds and one for the coins set inside it.
        Assert.Equal(saves + 2, k.Profile.SaveCount);
        Assert.True(k.Profile.IsUserDataChanged);
    }

    [Fact]
    public async Task A_save_from_another_thread_waits_for_the_one_in_progress()
    {
        using var k = new ProfileKit().Start();
        Task? other = null;
        AtomicFile.BeforeCommit = _ =>
        {
            // The second save comes through this hook as well, and by then the task exists, so it
            // passes straight on.
            if (other is not null) return;
            // Changes the data object and then asks for the save itself, so that the request comes
            // from the other thread.
            other = Task.Run(() => { k.Profile.Profile.Diamond = 77; k.Profile.SaveLocalUserData(); });
            // Give the other thread time to reach the lock while this save holds it.
            Thread.Sleep(100);
        };
        try
        {
            k.Profile.Coin = 5;
            // The ten-second limit turns a deadlock into a failed assertion instead of a test run
            // that hangs.
            Assert.Same(other, await Task.WhenAny(other!, Task.Delay(TimeSpan.FromSeconds(10))));
        }
        finally { AtomicFile.BeforeCommit = null; }
        Assert.Equal((5, 77), (k.ReadStored()!.Coin, k.ReadStored()!.Diamond));
    }

    [Fact]
    public void A_failed_store_is_tried_again_without_deleting_the_good_copy()
    {
        using var k = new ProfileKit().Start();
        k.Profile.Coin = 10;
        var failures = 1;
        var sawGoodCopy = new List<bool>();
        AtomicFile.BeforeCommit = _ =>
        {
            // Looks at the disk at each attempt, just before the commit: the file must still hold
            // 10 coins, even on the retry.
            sawGoodCopy.Add(k.ReadStored()?.Coin == 10);
            // With failures at 1, the first call throws and lowers it to 0, and the second call
            // goes through. That is why two entries are expected in sawGoodCopy.
            if (failures-- > 0) throw new IOException("disk full");
        };
        using var log = new LogCapture();
        try { k.Profile.Coin = 20; }
        finally { AtomicFile.BeforeCommit = null; }
        Assert.Equal(new[] { true, true }, sawGoodCopy);
        Assert.Equal(20, k.ReadStored()!.Coin);
        Assert.Contains(log.Lines, l => l.StartsWith("Cant save user_data!!!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_of_failed_saves_is_one_notice_and_a_new_failure_after_a_good_save_is_another()
    {
        using var k = new ProfileKit().Start();
        // Taking the notices also clears them, so each later check sees only what was added since.
        Assert.Empty(k.Profile.TakeNotices());
        AtomicFile.BeforeCommit = _ => throw new IOException("read-only");
        try
        {
            // Three changes fail in a row, but the player should be told once, not at every
            // change.
            k.Profile.Coin = 1;
            k.Profile.Coin = 2;
            k.Profile.Diamond = 3;
        }
        finally { AtomicFile.BeforeCommit = null; }
        var notice = Assert.Single(k.Profile.TakeNotices());
        Assert.Equal(new ProfileNotice(ProfileNoticeKind.SaveFailed, k.Files.Folder), notice);
        Assert.True(k.Profile.IsUnsaved);

        // A good save ends the run of failures, which is what allows the next failure to raise a
        // notice again.
        k.Profile.Coin = 4;
        Assert.False(k.Profile.IsUnsaved);
        Assert.Empty(k.Profile.TakeNotices());
        AtomicFile.BeforeCommit = _ => throw new IOException("read-only");
        try { k.Profile.Coin = 5; }
        finally { AtomicFile.BeforeCommit = null; }
        Assert.Single(k.Profile.TakeNotices());
    }

    [Fact]
    public void A_save_held_back_after_a_read_error_is_not_reported_as_done()
    {
        using var k = new ProfileKit();
        k.Start(initialize: false);
        k.WriteStored(Good);
        using (Lock(k.UserDataPath))
        {
            k.Profile.Store = new UserDataStore(k.Files, wait: _ => { });
            k.Profile.Initialize();
            // A held-back save returns false instead of throwing, since no write was tried. The
            // caller has to look at the result.
            Assert.False(k.Profile.SaveLocalUserData());
            Assert.True(k.Profile.IsUnsaved);
            Assert.Equal(ProfileNoticeKind.Unreadable, Assert.Single(k.Profile.TakeNotices()).Kind);
        }
    }

    [Fact]
    public void When_both_attempts_fail_the_good_copy_stays_and_the_game_goes_on()
    {
        using var k = new ProfileKit().Start();
        k.Profile.Coin = 10;
        AtomicFile.BeforeCommit = _ => throw new IOException("disk full");
        try
        {
            k.Profile.Coin = 20; // a change never throws into the game
            Assert.Equal(20, k.Profile.Coin);
            // Asked for directly, the save passes the error on to its caller, whereas the Coin
            // setter above swallows it.
            Assert.Throws<IOException>(() => k.Profile.SaveLocalUserData());
        }
        finally { AtomicFile.BeforeCommit = null; }
        Assert.Equal(10, k.ReadStored()!.Coin);
        // Both failed attempts must also clear away their temporary files, or they would pile up
        // in the saves folder.
        Assert.Empty(Directory.GetFiles(k.SavesFolder, "*" + AtomicFile.TempMarker + "*"));
        k.Profile.Diamond = 1; // the next change saves everything
        // The save writes the whole profile, so the 20 coins that failed earlier reach the disk
        // along with the diamond.
        Assert.Equal((20, 1), (k.ReadStored()!.Coin, k.ReadStored()!.Diamond));
    }
}
