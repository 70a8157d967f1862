/*
 * Tests SettingsStore, a typed key-value store that keeps changes in memory until Save writes them
 * to one JSON file, and the static PlayerPrefs facade over it. IsDirty links the two steps: a real
 * change sets it, a successful save clears it, and a failed save leaves it set so that a later
 * Save tries again. Most disk tests open a second store on the same folder to see what was really
 * written. Static state, the BeforeCommit hook and PlayerPrefs.Store, is put back in finally
 * blocks.
 */
using Keyfall.Engine;
using Keyfall.Services;

using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Services;

public class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_save_and_a_new_store()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path);
        store.SetInt("sound", 0);
        store.SetFloat("Volume", 0.8f);
        store.SetString("ConfigUserAds", "1");
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);

        var again = new SettingsStore(dir.Path);
        // The default of 1 differs from the stored 0, so a lost value would show up here.
        Assert.Equal(0, again.GetInt("sound", 1));
        Assert.Equal(0.8f, again.GetFloat("Volume"));
        Assert.Equal("1", again.GetString("ConfigUserAds"));
        // Filling a store from its file does not count as a change.
        Assert.False(again.IsDirty);
    }

    /// <summary>
    /// Setting a key with another type replaces the old value: after SetString, GetInt on "k" gives
    /// its default of -1 rather than the earlier 5. A getter of the wrong type does not convert or
    /// throw.
    /// </summary>
    [Fact]
    public void A_key_holds_one_type_and_other_getters_give_their_default()
    {
        var store = new SettingsStore();
        store.SetInt("k", 5);
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));
        store.SetString("k", "text");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("text", store.GetString("k"));
    }

    [Fact]
    public void Delete_and_has_key()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        // The deletion is in memory until the next Save, so it has to mark the store dirty or it
        // would be lost.
        store.DeleteKey("a");
        Assert.True(store.IsDirty);
        Assert.False(store.HasKey("a"));
        store.Save();
        Assert.False(new SettingsStore(dir.Path).HasKey("a"));
        Assert.True(new SettingsStore(dir.Path).HasKey("b"));

        store.DeleteAll();
        store.Save();
        Assert.False(new SettingsStore(dir.Path).HasKey("b"));
    }

    [Fact]
    public void Setting_the_same_value_does_not_dirty_and_save_of_a_clean_store_writes_nothing()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path);
        // Nothing has been set yet, so Save must not even create the file.
        store.Save();
        Assert.False(File.Exists(store.FilePath));
        store.SetInt("a", 1);
        store.Save();
        // The value is already 1, so the store stays clean and a following Save would have nothing
        // to write.
        store.SetInt("a", 1);
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// The cases fail in different ways: text that is not JSON, JSON that is an array instead of an
    /// object, an object with a string where an int belongs, and control characters.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Ints\": {\"sound\": \"loud\"}}")]
    [InlineData("\u0000\u0001\u0002binary")]
    public void A_bad_file_gives_empty_settings_and_is_kept_aside(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.DefaultFileName);
        File.WriteAllText(path, content);
        using var log = new LogCapture();

        var store = new SettingsStore(dir.Path);
        Assert.False(store.HasKey("sound"));
        Assert.Contains(log.Lines, l => l.Contains("unreadable"));
        var aside = Directory.GetFiles(dir.Path, SettingsStore.DefaultFileName + ".bad-*");
        // Assert.Single returns the one match, so this line checks both that there is a single
        // kept copy and that its content is unchanged.
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));

        store.SetInt("sound", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(dir.Path).GetInt("sound"));
        // Saving new settings must leave the kept copy alone.
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void Null_maps_in_the_file_are_empty()
    {
        using var dir = new TempFolder();
        // The null map must not throw when it is read, nor cost the values in the map beside it.
        File.WriteAllText(dir.File(SettingsStore.DefaultFileName), "{\"Ints\": null, \"Strings\": {\"a\": \"b\"}}");
        var store = new SettingsStore(dir.Path);
        Assert.Equal("b", store.GetString("a"));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_stays_dirty()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path);
        store.SetInt("level", 3);
        store.Save();
        var before = File.ReadAllBytes(store.FilePath!);

        store.SetInt("level", 4);
        AtomicFile.BeforeCommit = _ => throw new IOException("disk full");
        // Unlike SaveFileStore.Save, this Save does not pass the IOException on; if it did, the
        // test would fail here.
        try { store.Save(); }
        finally { AtomicFile.BeforeCommit = null; }

        Assert.True(store.IsDirty);
        Assert.Equal(before, File.ReadAllBytes(store.FilePath!));
        Assert.Single(Directory.GetFiles(dir.Path));
        // The flag was still set, so this call really writes, and the value 4 reaches the disk
        // without being set again.
        store.Save();
        Assert.Equal(4, new SettingsStore(dir.Path).GetInt("level"));
    }

    [Fact]
    public void Leftovers_of_an_interrupted_write_are_ignored_and_removed()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path);
        store.SetString("name", "kept");
        store.Save();
        var stray = store.FilePath + AtomicFile.TempMarker + "deadbeef";
        // Cut-off JSON under a temp name. Reading it instead of the real file would lose "kept".
        File.WriteAllText(stray, "{\"Strings\": {\"name\": \"half");

        var again = new SettingsStore(dir.Path);
        Assert.Equal("kept", again.GetString("name"));
        Assert.False(File.Exists(stray));
    }

    [Fact]
    public void Facade_forwards_to_the_store_in_use()
    {
        // The store is static and shared, so the previous one is remembered here and put back
        // whatever the assertions do.
        var previous = PlayerPrefs.Store;
        try
        {
            // Built without a folder, so the facade is tested in memory and no file is involved.
            var store = new SettingsStore();
            PlayerPrefs.Store = store;
            PlayerPrefs.SetInt("first_time_join_game", 1);
            PlayerPrefs.SetString("DailyReward", "2024-01-01");
            PlayerPrefs.SetFloat("Volume", 0.5f);
            Assert.Equal(1, store.GetInt("first_time_join_game"));
            Assert.True(PlayerPrefs.HasKey("DailyReward"));
            Assert.Equal(0.5f, PlayerPrefs.GetFloat("Volume"));
            Assert.True(PlayerPrefs.IsDirty);
            PlayerPrefs.DeleteKey("DailyReward");
            Assert.Equal("none", PlayerPrefs.GetString("DailyReward", "none"));
        }
        finally
        {
            PlayerPrefs.Store = previous;
        }
    }
}
