/*
 * Checks how `AppSettings.Load` combines a packaged settings text with an optional `settings.json`
 * in a user folder. The first argument is that folder, or null for none; the second is a function
 * that returns packaged text by name, which lets most tests supply their own. User values win key
 * by key, and text that can't be used is skipped with a log line instead of an exception. The last
 * test leaves out the function and so checks the file that ships.
 */
using Keyfall.Engine;
using Keyfall.Services;

using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Services;

public class AppSettingsTests
{
    /// <summary>
    /// The list holds a blank entry, and `ContentBaseUrl` repeats its first address. The tests
    /// expect a single address from all this. `GameConfigPath` differs from the built-in default,
    /// so a packaged value can be told from a fallback.
    /// </summary>
    private const string Packaged = """
        {
          "SaveFilePassword": "packaged-pw",
          "AdPublisherId": "pub-1",
          "PrivacyPolicyUrl": "https://a.example/p",
          "TermsOfServiceUrl": "https://a.example/t",
          "GameConfigPath": "GeneralConfig",
          "ContentBaseUrls": ["http://127.0.0.1:1/a", ""],
          "ContentBaseUrl": "http://127.0.0.1:1/a",
          "RemoteServerAddress": "127.0.0.1:2"
        }
        """;

    [Fact]
    public void Packaged_file_gives_the_values()
    {
        // Answers only to the name `settings`, so asking for the packaged text under another name
        // would make the test fail.
        var s = AppSettings.Load(null, name => name == "settings" ? Packaged : null);
        Assert.Equal("packaged-pw", s.SaveFilePassword);
        Assert.Equal("pub-1", s.AdPublisherId);
        Assert.Equal("GeneralConfig", s.GameConfigPath);
        Assert.Equal(new[] { "http://127.0.0.1:1/a" }, s.ContentBaseUrls);
        Assert.Equal("127.0.0.1:2", s.RemoteServerAddress);
    }

    [Fact]
    public void User_file_overrides_key_by_key()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), "{ \"RemoteServerAddress\": \"127.0.0.1:9\" }");
        var s = AppSettings.Load(dir.Path, _ => Packaged);
        Assert.Equal("127.0.0.1:9", s.RemoteServerAddress);
        Assert.Equal("packaged-pw", s.SaveFilePassword);
    }

    /// <summary>
    /// The packaged text doesn't mention this key, so the first row shows the built-in value.
    /// </summary>
    [Theory]
    [InlineData("{ }", false)]
    [InlineData("{ \"WindowMultisampling\": true }", true)]
    [InlineData("{ \"WindowMultisampling\": false }", false)]
    public void Window_multisampling_is_off_unless_the_user_file_turns_it_on(string user, bool expected)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), user);
        Assert.Equal(expected, AppSettings.Load(dir.Path, _ => Packaged).WindowMultisampling);
    }

    /// <summary>
    /// The first is broken JSON, the second is valid JSON but not an object, and the third has a
    /// wrong type under one key. In each case the packaged values must stand.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[]")]
    [InlineData("{ \"ContentBaseUrls\": 5 }")]
    public void A_bad_user_file_is_ignored_with_a_log_line(string user)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), user);
        using var log = new LogCapture();
        var s = AppSettings.Load(dir.Path, _ => Packaged);
        Assert.Equal("packaged-pw", s.SaveFilePassword);
        Assert.Equal(new[] { "http://127.0.0.1:1/a" }, s.ContentBaseUrls);
        Assert.Contains(log.Lines, l => l.StartsWith("AppSettings:"));
    }

    [Fact]
    public void Nothing_readable_gives_defaults()
    {
        // Capturing starts before `Load`, as the log line is written during that call.
        using var log = new LogCapture();
        var s = AppSettings.Load(null, _ => "not json");
        Assert.Equal("GameConfigGeneral", s.GameConfigPath);
        Assert.Equal("", s.SaveFilePassword);
        Assert.Empty(s.ContentBaseUrls);
        Assert.Contains(log.Lines, l => l.StartsWith("AppSettings:"));
    }

    [Fact]
    public void The_packaged_settings_file_is_complete()
    {
        var s = AppSettings.Load(null);
        // Each installation makes its own save key; the package carries none.
        Assert.Equal("", s.SaveFilePassword);
        Assert.NotEmpty(s.AdPublisherId);
        Assert.StartsWith("https://", s.PrivacyPolicyUrl);
        Assert.StartsWith("https://", s.TermsOfServiceUrl);
        // The path is only a name until it is looked up; this proves that the configuration it
        // points to is packaged too.
        Assert.NotNull(Resources.LoadText(s.GameConfigPath));
        Assert.NotEmpty(s.ContentBaseUrls);
    }
}
