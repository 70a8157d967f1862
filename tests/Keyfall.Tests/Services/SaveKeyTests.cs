/*
 * Tests which key enciphers the player profile: a key file made for the data folder, a password
 * from the settings that overrides it, or the old built-in password, which still opens earlier
 * saves. The helpers build paths and stores for a temp data folder, and UserDataStore loads and
 * saves the profile through SaveFileStore. The tests separate two failures: an entry that no known
 * key opens is moved aside and a new profile may follow, while a key that cannot be read for now
 * leaves the entry in place and blocks saving.
 */
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Services;

public class SaveKeyTests
{
    /// <summary>
    /// A profile enciphered under the old built-in password, read from the test output folder.
    /// Tests copy it and leave the file itself unchanged.
    /// </summary>
    private static readonly string _legacyFixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "legacy-save", UserDataStore.Key);

    /// <summary>
    /// Sets no SaveFilePassword, so stores built with it take their key from the key file.
    /// </summary>
    private static readonly AppSettings _noOverride = new();

    private static string SavesOf(TempFolder data) => Path.Combine(data.Path, SaveFileStore.FolderName);

    private static string EntryOf(TempFolder data) => Path.Combine(SavesOf(data), UserDataStore.Key);

    /// <summary>
    /// Asking for the path must not create the key, since other tests check whether the file exists
    /// through this helper.
    /// </summary>
    private static string KeyFileOf(TempFolder data) => new SaveKeyFile(data.Path).FilePath;

    /// <summary>
    /// The clock is fixed and the wait callback does nothing, so results do not depend on the date
    /// and no test really pauses.
    /// </summary>
    private static UserDataStore ProfileStore(TempFolder data) =>
        new(SaveFileStore.ForDataFolder(data.Path, _noOverride), () => new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc), _ => { });

    /// <summary>
    /// Saving is also what creates the key file when the folder has none, so tests can read the key
    /// right after this call.
    /// </summary>
    private static void WriteProfile(TempFolder data, int coin) =>
        ProfileStore(data).Save(new UserDataModel { Coin = coin }.ToJson());

    [Fact]
    public void A_profile_under_the_old_built_in_password_loads_and_is_written_back_under_the_install_key()
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(SavesOf(data));
        File.Copy(_legacyFixture, EntryOf(data));
        // Proves that the fixture opens with the old password beforehand; otherwise the Damaged
        // result further down would say nothing about the rewrite.
        Assert.Equal(SaveEntryState.Loaded, new SaveFileStore(SavesOf(data), SaveFileStore.LegacyDecoderPassword).TryLoad(UserDataStore.Key, out _));

        using var log = new LogCapture();
        var result = ProfileStore(data).Load(() => new UserDataModel(), 15);

        Assert.Equal(ProfileLoadOutcome.Loaded, result.Outcome);
        Assert.Equal((4321, 77, 9), (result.Profile.Coin, result.Profile.Diamond, result.Profile.Level));
        // No Save was called here, so the changed bytes show that Load itself wrote the entry
        // back.
        Assert.False(File.ReadAllBytes(EntryOf(data)).AsSpan().SequenceEqual(File.ReadAllBytes(_legacyFixture)));
        // Now only this installation's key opens it, and the old password no longer does.
        Assert.Equal(SaveEntryState.Damaged, new SaveFileStore(SavesOf(data), SaveFileStore.LegacyDecoderPassword).TryLoad(UserDataStore.Key, out _));
        var installKey = File.ReadAllText(KeyFileOf(data));
        // The text of the key file serves as the password as it stands, without being decoded from
        // base64 first.
        Assert.Equal(4321, UserDataModel.FromJson(new SaveFileStore(SavesOf(data), installKey).Load(UserDataStore.Key), 15)!.Coin);
        Assert.DoesNotContain(log.Lines, l => l.Contains(installKey) || l.Contains(SaveFileStore.LegacyDecoderPassword));
    }

    [Fact]
    public void Each_data_folder_makes_its_own_key_and_entries_do_not_open_in_another()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        WriteProfile(first, 11);
        WriteProfile(second, 22);

        var keys = new[] { File.ReadAllText(KeyFileOf(first)), File.ReadAllText(KeyFileOf(second)) };
        Assert.NotEqual(keys[0], keys[1]);
        // The key is base64 text that decodes to 32 bytes.
        Assert.All(keys, k => Assert.Equal(32, Convert.FromBase64String(k).Length));
        // Owner read and write, with nothing for group or others. The check is skipped on Windows,
        // where Unix file modes are not supported.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFileOf(first)));

        File.Copy(EntryOf(first), EntryOf(second), overwrite: true);
        // Damaged here means that neither the second folder's key nor the old password opens the
        // first folder's entry.
        Assert.Equal(SaveEntryState.Damaged, SaveFileStore.ForDataFolder(second.Path, _noOverride).TryLoad(UserDataStore.Key, out _));
    }

    [Fact]
    public void The_setting_overrides_the_key_file()
    {
        using var data = new TempFolder();
        var settings = new AppSettings { SaveFilePassword = "an override of this install's key" };
        SaveFileStore.ForDataFolder(data.Path, settings).Save(UserDataStore.Key, "{}", encrypt: true);
        // With an override in the settings, a save must not leave an unused key file behind.
        Assert.False(File.Exists(KeyFileOf(data)));
        Assert.Equal("{}", new SaveFileStore(SavesOf(data), settings.SaveFilePassword).Load(UserDataStore.Key));
    }

    /// <summary>
    /// Pairs a label for the failure message with the new text of the key file, where null means
    /// that the file is deleted. The last case is valid base64 but decodes to 16 bytes instead of
    /// 32, so checking the encoding alone would accept it.
    /// </summary>
    public static TheoryData<string, string?> LostKeys => new()
    {
        { "deleted", null },
        { "emptied", "" },
        { "not base64", "not a key at all!" },
        { "too short", Convert.ToBase64String(new byte[16]) },
    };

    [Theory]
    [MemberData(nameof(LostKeys))]
    public void A_lost_key_file_keeps_the_profile_aside_instead_of_writing_over_it(string how, string? keyFileText)
    {
        using var data = new TempFolder();
        WriteProfile(data, 555);
        // The entry and its key are read before the key file is spoiled, because both are needed
        // later to prove that the kept copy can still be opened.
        var written = File.ReadAllBytes(EntryOf(data));
        var oldKey = File.ReadAllText(KeyFileOf(data));
        if (keyFileText is null) File.Delete(KeyFileOf(data));
        else File.WriteAllText(KeyFileOf(data), keyFileText);

        var result = ProfileStore(data).Load(() => new UserDataModel(), 15);
        Assert.True(result.Outcome == ProfileLoadOutcome.Damaged, how);
        Assert.NotNull(result.KeptAsideAs);
        // The new profile is saved under a new key; the kept copy is untouched and opens with the old key.
        WriteProfile(data, 1);
        var kept = Path.Combine(SavesOf(data), result.KeptAsideAs!);
        Assert.Equal(written, File.ReadAllBytes(kept));
        Assert.Equal(555, UserDataModel.FromJson(new SaveFileStore(SavesOf(data), oldKey).Load(result.KeptAsideAs!), 15)!.Coin);
        Assert.NotEqual(oldKey, File.ReadAllText(KeyFileOf(data)));
        // A damaged key file is renamed aside, never deleted.
        var keptKeys = Directory.GetFiles(Path.GetDirectoryName(KeyFileOf(data))!, SaveKeyFile.FileName + SaveKeyFile.DamagedMarker + "*");
        // A deleted key file leaves nothing to rename, so the count is 0; the three spoiled ones
        // leave one renamed file.
        Assert.Equal(keyFileText is null ? 0 : 1, keptKeys.Length);
    }

    /// <summary>
    /// Throws from both methods, as a locked key file would, which is different from finding that
    /// no key exists.
    /// </summary>
    private sealed class UnreachableKey : ISaveKey
    {
        public string? Find() => throw new IOException("locked");
        public string GetOrMake() => throw new IOException("locked");
    }

    [Fact]
    public void A_key_that_cannot_be_read_now_leaves_the_profile_in_place_and_refuses_to_write()
    {
        using var data = new TempFolder();
        WriteProfile(data, 555);
        var written = File.ReadAllBytes(EntryOf(data));
        var store = new UserDataStore(new SaveFileStore(SavesOf(data), new UnreachableKey(), new[] { SaveFileStore.LegacyDecoderPassword }), wait: _ => { });

        var result = store.Load(() => new UserDataModel(), 15);
        Assert.Equal(ProfileLoadOutcome.Unreadable, result.Outcome);
        // Saving must fail as well: writing under some other key would replace a profile that may
        // open again once the key can be read.
        Assert.Throws<IOException>(() => store.Save(new UserDataModel().ToJson()));
        Assert.Equal(written, File.ReadAllBytes(EntryOf(data)));
        // Nothing was renamed, because an unreadable key does not show that the entry is damaged.
        Assert.Empty(store.KeptAside());
    }

    [Fact]
    public void Two_openers_making_the_key_at_once_agree_on_one()
    {
        using var data = new TempFolder();
        // Whether the openers collide depends on timing, so the race is repeated 20 times with the
        // key removed before each round.
        for (var round = 0; round < 20; round++)
        {
            if (File.Exists(KeyFileOf(data))) File.Delete(KeyFileOf(data));
            // Four separate objects, so agreement cannot come from a value or lock held in one
            // instance.
            var files = Enumerable.Range(0, 4).Select(_ => new SaveKeyFile(data.Path)).ToArray();
            var made = new string[files.Length];
            Parallel.For(0, files.Length, i => made[i] = files[i].GetOrMake());
            Assert.Single(made.Distinct());
            // The agreed key must also be the one on disk, or entries saved now would not open at
            // the next launch.
            Assert.Equal(made[0], File.ReadAllText(KeyFileOf(data)));
        }
        // Openers that lost the race must have removed their temp files too.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(KeyFileOf(data))!, "*" + AtomicFile.TempMarker + "*"));
    }
}
