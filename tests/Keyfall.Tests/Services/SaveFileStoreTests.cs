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
        const string text = "{\"level\": 3, \"name\": \"Ünïcode ♪\"}";
        store.Save("user_data", text, encrypt);
        Assert.True(store.Exists("user_data"));
        Assert.Equal(text, store.Load("user_data"));
        Assert.Equal(text, new SaveFileStore(dir.Path, Password).Load("user_data"));
    }

    [Fact]
    public void Enciphered_entries_do_not_hold_the_text_and_plain_ones_do()
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, Password);
        store.Save("secret", "diamonds=999", encrypt: true);
        store.Save("plain", "diamonds=999", encrypt: false);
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
        Assert.Null(new SaveFileStore(dir.Path, null).Load("user_data"));

        var bytes = File.ReadAllBytes(dir.File("user_data"));
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(dir.File("user_data"), bytes);
        Assert.Null(new SaveFileStore(dir.Path, Password).Load("user_data"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Password));
    }

    [Fact]
    public void Missing_entries_and_delete()
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, Password);
        Assert.False(store.Exists("nothing"));
        Assert.Null(store.Load("nothing"));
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
        store.Save("Music2/song one.json", "[1]", true);
        Assert.True(File.Exists(Path.Combine(dir.Path, "Music2", "song one.json")));
        Assert.Equal("[1]", store.Load("Music2/song one.json"));
    }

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
        AtomicFile.BeforeCommit = _ => throw new IOException("power cut");
        try
        {
            Assert.Throws<IOException>(() => store.Save("user_data", "new profile", true));
        }
        finally
        {
            AtomicFile.BeforeCommit = null;
        }
        Assert.Equal("old profile", store.Load("user_data"));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_stray_temp_file_does_not_count_as_the_entry()
    {
        using var dir = new TempFolder();
        var store = new SaveFileStore(dir.Path, Password);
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
        Assert.False(store.Exists("a"));
    }
}
