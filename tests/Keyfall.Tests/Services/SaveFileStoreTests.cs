/*
 * Exercises SaveFileStore, which keeps named text entries as files in a folder, enciphered or
 * plain, and the static SaveFiles facade in front of it. Tests work in their own TempFolder and
 * often reopen it with a second store, so what is read back must come from disk rather than from
 * the first object's memory. Bad content is answered with null, bad names with ArgumentException,
 * and a failed write with the IOException itself. The AtomicFile.BeforeCommit hook is static, so
 * the test that sets it must clear it again.
 */
using Keyfall.Engine;
using Keyfall.Services;

using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Services;

public class SaveFileStoreTests
{
    private const string Password = "test-password-1";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Text_round_trips(bool encrypt)
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, Password);
        // The accents and the note sign are outside ASCII, so the text survives only if saving and
        // loading agree on the encoding.
        const string text = "{\"level\": 3, \"name\": \"Ünïcode ♪\"}";
        store.Save("user_data", text, encrypt);
        Assert.True(store.Exists("user_data"));
        Assert.Equal(text, store.Load("user_data"));
        // A new store knows just the folder and the password, so whatever else decryption needs
        // must be in the file.
        Assert.Equal(text, new SaveFileStore(dir.Path, Password).Load("user_data"));
    }

    [Fact]
    public async Task A_write_key_prepared_ahead_serves_saves_and_reads_beside_it()
    {
        using var dir = new TempFolder();
        new SaveFileStore(dir.Path, Password).Save("old", "from the last launch", encrypt: true);
        var store = new SaveFileStore(dir.Path, Password);
        store.PrepareWriteKey();
        // A read of the last launch's entry (its own salt) and saves (the prepared key) at once.
        var reads = Enumerable.Range(0, 4).Select(_ => Task.Run(() => store.Load("old"))).ToArray();
        var saves = Enumerable.Range(0, 4).Select(i => Task.Run(() => store.Save("new" + i, "text " + i, encrypt: true))).ToArray();
        // The time limit turns a deadlock between key preparation, reads and saves into a
        // TimeoutException instead of a hung test run.
        await Task.WhenAll(saves).WaitAsync(TimeSpan.FromSeconds(60));
        foreach (var text in await Task.WhenAll(reads).WaitAsync(TimeSpan.FromSeconds(60))) Assert.Equal("from the last launch", text);
        // This store has no prepared key and must work the key out from the password and the saved
        // entries.
        var fresh = new SaveFileStore(dir.Path, Password);
        for (var i = 0; i < 4; i++) Assert.Equal("text " + i, fresh.Load("new" + i));
        // Without a password there is nothing to prepare, and plain entries still work.
        var plain = new SaveFileStore(dir.Path, null);
        plain.PrepareWriteKey();
        plain.Save("plain", "p", encrypt: false);
        Assert.Equal("p", plain.Load("plain"));
    }

    [Fact]
    public void Enciphered_entries_do_not_hold_the_text_and_plain_ones_do()
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, Password);
        store.Save("secret", "diamonds=999", encrypt: true);
        store.Save("plain", "diamonds=999", encrypt: false);
        // Decoding arbitrary cipher bytes as UTF-8 does not throw; bad sequences become
        // replacement characters, so the search runs on whatever is left.
        Assert.DoesNotContain("diamonds", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(dir.File("secret"))));
        Assert.Equal("diamonds=999", File.ReadAllText(dir.File("plain")));
    }

    [Fact]
    public void Wrong_password_or_damaged_cipher_gives_null()
    {
        using var dir = new TempFolder();
        new SaveFileStore(dir.Path, Password).Save("user_data", "profile", true);
        using var log = new LogCapture();
        Assert.Null(new SaveFileStore(dir.Path, "another").Load("user_data"));
        // A store with no password must also report an enciphered entry as null, not hand back its
        // raw content as text.
        Assert.Null(new SaveFileStore(dir.Path, null).Load("user_data"));

        var bytes = File.ReadAllBytes(dir.File("user_data"));
        // Flipping one bit of the last byte keeps the length the same, so a length check could not
        // notice it; Load has to detect the changed content.
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(dir.File("user_data"), bytes);
        Assert.Null(new SaveFileStore(dir.Path, Password).Load("user_data"));
        // The three failed loads may log, but the right password must not appear in those lines.
        Assert.DoesNotContain(log.Lines, l => l.Contains(Password));
    }

    [Fact]
    public void Missing_entries_and_delete()
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, Password);
        Assert.False(store.Exists("nothing"));
        Assert.Null(store.Load("nothing"));
        // Deleting an entry that is not there must pass without an exception.
        store.Delete("nothing");
        store.Save("x", "1", true);
        store.Delete("x");
        Assert.False(store.Exists("x"));
    }

    [Fact]
    public void Relative_names_of_plain_parts_make_folders()
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, Password);
        // The slash splits the name into a folder and a file, and Save has to create Music2 itself
        // because the temp folder starts without it.
        store.Save("Music2/song one.json", "[1]", true);
        Assert.True(File.Exists(Path.Combine(dir.Path, "Music2", "song one.json")));
        Assert.Equal("[1]", store.Load("Music2/song one.json"));
    }

    /// <summary>
    /// Names are judged by their parts as written, not by where the path ends up: "a/./b" and
    /// "a//b" would resolve to a place inside the folder and are still refused.
    /// "Music2/../../outside" goes down one level and up two, so it would end beside the folder.
    /// The four operations must agree, or a name refused by Save could still reach a file through
    /// Load or Delete.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("Music2/../../outside")]
    [InlineData("a/./b")]
    [InlineData("a//b")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("x.tmp-123")]
    public void Names_that_could_leave_the_folder_are_refused(string name)
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, Password);
        Assert.Throws<ArgumentException>(() => store.Save(name, "x", false));
        Assert.Throws<ArgumentException>(() => store.Load(name));
        Assert.Throws<ArgumentException>(() => store.Exists(name));
        Assert.Throws<ArgumentException>(() => store.Delete(name));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_entry_whole()
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, Password);
        store.Save("user_data", "old profile", true);
        // The hook throws after Save has begun but before the new content replaces the entry, much
        // like a crash at that point.
        AtomicFile.BeforeCommit = _ => throw new IOException("power cut");
        try
        {
            Assert.Throws<IOException>(() => store.Save("user_data", "new profile", true));
        }
        finally
        {
            // The hook is static, so left in place it would make later atomic writes in this test
            // process fail too.
            AtomicFile.BeforeCommit = null;
        }
        Assert.Equal("old profile", store.Load("user_data"));
        // The one file left is the old entry, so the failed write also removed its temp file.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_stray_temp_file_does_not_count_as_the_entry()
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, Password);
        // Imitates a write that was cut off: the entry name, the temp marker and a random-looking
        // ending.
        File.WriteAllText(dir.File("user_data" + AtomicFile.TempMarker + "abc"), "half");
        Assert.False(store.Exists("user_data"));
        store.Save("user_data", "whole", false);
        Assert.Equal("whole", store.Load("user_data"));
    }

    [Fact]
    public void Without_a_password_enciphered_saves_still_keep_the_data()
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, null);
        // Asking for encryption without a password must neither throw nor lose the text, and the
        // same store must read it back.
        store.Save("user_data", "profile", true);
        Assert.Equal("profile", store.Load("user_data"));
    }

    [Fact]
    public void Facade_needs_a_store_and_forwards_to_it()
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, Password);
        SaveFiles.Store = store;
        SaveFiles.Save("a", "b", true);
        Assert.True(SaveFiles.Exists("a"));
        Assert.Equal("b", SaveFiles.Load("a"));
        SaveFiles.Delete("a");
        // Asks the store directly, which proves that the facade's Delete reached it.
        Assert.False(store.Exists("a"));
    }
}
