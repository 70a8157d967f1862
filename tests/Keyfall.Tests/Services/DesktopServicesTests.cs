/*
 * Checks the desktop versions of three services: reading language and country from locale
 * variables, answering whether the player is in the EU region, and keeping a list of local
 * notifications. Environment and clock are passed in as functions, so results don't depend on the
 * machine. The region check builds on the locale: it looks for a country in the variables and
 * reports through a callback from another thread.
 */
using Keyfall.Engine;
using Keyfall.Services;

using Keyfall.Tests.Engine;

namespace Keyfall.Tests.Services;

public class DesktopServicesTests
{
    /// <summary>
    /// Anything after a dot or an at sign is dropped, and both underscore and hyphen separate
    /// language from country. `C`, `POSIX` and names without letters give neither part, while a
    /// lone language leaves the country null.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de", "DE")]
    [InlineData("fr_FR@euro", "fr", "FR")]
    [InlineData("en_US", "en", "US")]
    [InlineData("pt-BR", "pt", "BR")]
    [InlineData("de", "de", null)]
    [InlineData("C", null, null)]
    [InlineData("POSIX", null, null)]
    [InlineData("C.UTF-8", null, null)]
    [InlineData("", null, null)]
    [InlineData("12_34", null, null)]
    public void Locale_values_are_parsed(string locale, string? language, string? country) =>
        Assert.Equal((language, country), SystemLocale.Parse(locale));

    [Fact]
    public void First_variable_naming_a_country_wins()
    {
        // `LC_ALL` is set but names no country, so the search has to go on past it and past the
        // null entry to `LANG`.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = "C", ["LC_MESSAGES"] = null, ["LANG"] = "it_IT.UTF-8" };
        Assert.Equal("IT", SystemLocale.CountryCode(k => env.GetValueOrDefault(k)));
        Assert.Equal("Italian", SystemLocale.LanguageName(k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// Norway counts as inside the region although it is not an EU member. When no country can be
    /// told, the answer is an error with `isEu` false.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", false, true)]
    [InlineData("nb_NO.UTF-8", false, true)]
    [InlineData("en_US.UTF-8", false, false)]
    [InlineData("ja_JP", false, false)]
    [InlineData("C.UTF-8", true, false)]
    [InlineData(null, true, false)]
    public void Region_check_answers_from_the_locale_on_a_worker_thread(string? lang, bool isError, bool isEu)
    {
        var check = new DesktopRegionCheck(k => k == "LANG" ? lang : null);
        var answered = new ManualResetEventSlim();
        (bool, bool) answer = default;
        // The callback stores its results before `Set`, and the test reads them only after `Wait`,
        // so the event orders the two threads. The 30 s are an upper limit, not a delay.
        var thread = -1;
        check.CheckEuRegion("pub-1", (e, eu) =>
        {
            answer = (e, eu);
            thread = Environment.CurrentManagedThreadId;
            answered.Set();
        });
        Assert.True(answered.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal((isError, isEu), answer);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Notifications_are_recorded_replaced_by_id_and_cancelled()
    {
        var now = new DateTime(2024, 5, 1, 12, 0, 0);
        var n = new DesktopLocalNotifications(() => now);
        // Due in 86,400,000 ms, one day. The next call uses the same id and must replace it,
        // leaving one notification due a second after `now`.
        n.Schedule(1, 86_400_000, "Keyfall", "Play and become the best Pianist!", Color.FromBytes(255, 68, 68), largeIcon: "notify_icon_big");
        n.Schedule(1, 1000, "Keyfall", "again", Color.White);
        var only = Assert.Single(n.Scheduled);
        Assert.Equal("again", only.Text);
        Assert.Equal(now.AddSeconds(1), only.FireAt);
        n.CancelAll();
        Assert.Empty(n.Scheduled);
    }
}
