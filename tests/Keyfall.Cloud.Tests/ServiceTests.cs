/*
 * Runs the game against a server hosted in the test process and checks start order, address
 * resolution, token storage, remote configuration and kept reviews. Tests that need a whole game
 * build a CloudGame on a temporary data folder, step it until a condition holds, and then read its
 * state, its files or the server's store. The address tests use no game: they drive
 * EmbeddedGameServer and ServerRelativeHttpClient by hand through a dispatcher that must be
 * drained. Folders are deleted only after the game that used them has been disposed.
 */
using System.Text.Json.Nodes;
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Server;
using Keyfall.Services;
using Microsoft.Extensions.DependencyInjection;

namespace Keyfall.Cloud.Tests;

/// <summary>The server as a service of the game: started after the first home frame, content relative to it, secrets kept to the protected store.</summary>
public sealed class ServiceTests
{
    /// <summary>
    /// Wraps a real KeyfallServerHost in an EmbeddedGameServer whose delegate runs only when the
    /// server is started. The started callback is invoked first in that delegate, so it sees the
    /// game as it is at that moment, before any host exists. The host is returned both for its
    /// address and as the object to dispose.
    /// </summary>
    private static IGameServer Embedded(string folder, Action? started = null) => new EmbeddedGameServer(async ct =>
    {
        started?.Invoke();
        var options = new KeyfallServerOptions { DataFolder = folder, ContentRoot = Path.Combine(RigServer.RepoRoot, "content") };
        options.Configuration["Identity:PasswordIterations"] = "1000";
        var host = await KeyfallServerHost.StartAsync(options, ct);
        return (host.Url, host);
    });

    [Fact]
    public void The_in_process_server_starts_after_the_first_home_frame_and_content_waits_for_it()
    {
        var folder = Directory.CreateTempSubdirectory("keyfall-embedded-").FullName;
        // Keeps -1 if the start delegate never ran. The delegate writes -2 if it runs while game
        // is still null, that is, before the CloudGame constructor has returned, so neither value
        // can pass for a start in the home menu.
        var startedAtScene = -1;
        CloudGame? game = null;
        var server = Embedded(folder, () => startedAtScene = game?.Scene ?? -2);
        // Names under .invalid never resolve, so a game that used this address instead of the
        // embedded server could not reach the cloud.
        using (game = new CloudGame(new Uri("http://unused.invalid/"), folder, server))
        {
            // The home menu opened with nothing started; the version file asked for at start-up is still waiting.
            Assert.False(server.BaseAddress.IsCompleted);
            // The server starts only as the game is stepped; the scene captured by the callback is
            // then compared with the home menu.
            Assert.True(game.StepUntil(() => server.BaseAddress.IsCompleted));
            Assert.Equal(SceneIDs.MenuHome, startedAtScene);
            game.WaitForCloud();
            Assert.True(game.Cloud.SafeUseCloud);
            // Content addresses are "/content" on the server in use: the newer version file was fetched from it.
            Assert.True(game.StepUntil(() => GameManager.Instance.Config.ConfigVersion.Version >= 2));
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task An_in_process_server_that_cannot_start_fails_its_calls_and_the_game_goes_on()
    {
        var folder = Directory.CreateTempSubdirectory("keyfall-embedded-").FullName;
        // Its database path is taken by a file: the start fails.
        File.WriteAllText(Path.Combine(folder, "server"), "not a folder");
        var server = Embedded(folder);
        using (var game = new CloudGame(new Uri("http://unused.invalid/"), folder, server))
        {
            // The wait also ends when the start has failed; HasGivenUp tells that case from a
            // working cloud.
            game.WaitForCloud();
            Assert.True(game.Cloud.HasGivenUp);
            // The failed start stays in the BaseAddress task, so awaiting it throws
            // KeyfallServerStartException to whoever asks for the address.
            await Assert.ThrowsAsync<KeyfallServerStartException>(() => server.BaseAddress);
            game.Social.SignIn();
            Assert.True(game.StepUntil(() => game.Screens.Notices.Count > 0));
            Assert.Equal("LOGIN_FAILED/NOTICE_LOGIN_FAILED", game.Screens.Notices[0]);
            Assert.Equal(SceneIDs.MenuHome, game.Scene);
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Relative_addresses_wait_for_the_server_and_absolute_ones_go_as_they_stand()
    {
        var dispatcher = new MainThreadDispatcher();
        var inner = new RecordingHttp();
        // Holds the start open until SetResult, so the test decides when the server's address
        // becomes known.
        var start = new TaskCompletionSource<(Uri, IAsyncDisposable)>();
        var server = new EmbeddedGameServer(_ => start.Task);
        // Continuations are handed to the dispatcher's queue and run only when the test calls
        // Drain.
        var http = new ServerRelativeHttpClient(inner, server, dispatcher.Enqueue);

        var backup = http.Get("http://backup.example/content/a.json", TimeSpan.FromSeconds(5));
        var waiting = http.Get("/content/a.json", TimeSpan.FromSeconds(5));
        // The absolute address has gone through unchanged, while the relative one has not reached
        // the inner client because no base address exists yet.
        Assert.Equal(["http://backup.example/content/a.json"], inner.Urls);

        server.Start();
        start.SetResult((new Uri("http://127.0.0.1:5555/"), new Nothing()));
        // Polls for up to 200 rounds of 5 ms, about a second, because the address may arrive on
        // another thread before its follow-up is queued. The loop also ends when time runs out, so
        // the assertion after it decides the result.
        for (var i = 0; i < 200 && inner.Urls.Count < 2; i++)
        {
            dispatcher.Drain();
            Thread.Sleep(5);
        }
        Assert.Equal(["http://backup.example/content/a.json", "http://127.0.0.1:5555/content/a.json"], inner.Urls);
        // RecordingHttp never finishes a request, so the outer request must still be pending:
        // forwarding it does not count as completing it.
        Assert.False(waiting.IsDone);
        _ = backup;
    }

    [Fact]
    public void A_relative_address_fails_when_the_server_did_not_start_so_the_backup_is_tried()
    {
        var dispatcher = new MainThreadDispatcher();
        // The start task is already faulted when it is returned, which stands for a server that
        // could not open its port.
        var server = new EmbeddedGameServer(_ => Task.FromException<(Uri, IAsyncDisposable)>(new IOException("port taken")));
        var http = new ServerRelativeHttpClient(new RecordingHttp(), server, dispatcher.Enqueue);
        var request = http.Get("/content/a.json", TimeSpan.FromSeconds(5));
        server.Start();
        // Allows 400 rounds of 5 ms, about two seconds, for the failure to travel through the
        // dispatcher. The request must end in Error, since one left waiting would never let a
        // caller move on to its backup address.
        for (var i = 0; i < 400 && !request.IsDone; i++)
        {
            dispatcher.Drain();
            Thread.Sleep(5);
        }
        Assert.Equal(HttpRequestState.Error, request.State);
    }

    [Fact]
    public async Task No_token_is_written_anywhere_in_the_data_folder_but_the_protected_store_nor_logged()
    {
        await using var server = await RigServer.StartAsync();
        await server.NewAccountAsync("secret.keeper");
        string[] secrets;
        var folder = Directory.CreateTempSubdirectory("keyfall-secrets-").FullName;
        List<string> lines;
        using (var game = new CloudGame(server.Url, folder).WaitForCloud())
        {
            game.SignIn("secret.keeper");
            game.Profile.Coin = 5;
            var session = game.Cloud.Sessions.Current;
            secrets = [session.AccessToken, session.IdToken, session.RefreshToken];
            // A very short token could turn up in a file by chance, so the searches below mean
            // something only for tokens of a fair length.
            Assert.All(secrets, s => Assert.True(s.Length >= 16));
            lines = game.LogLines.ToList();
            foreach (var secret in secrets) Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
            // Every file of the data folder, the game's log and the server's database among them.
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(folder, file);
                var bytes = await File.ReadAllBytesAsync(file);
                // The bytes are decoded twice. UTF-8 replaces invalid sequences, while Latin-1
                // maps each byte to one character, so an ASCII token inside a binary file is still
                // found.
                var text = System.Text.Encoding.UTF8.GetString(bytes) + System.Text.Encoding.Latin1.GetString(bytes);
                // Files of the protected store may exist but must not show a token as readable
                // text either. Outside Windows they must also be readable and writable by their
                // owner alone.
                if (rel.StartsWith(ProtectedStore.FolderValue + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    foreach (var secret in secrets) Assert.DoesNotContain(secret, text);
                    if (!OperatingSystem.IsWindows())
                        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                    continue;
                }
                foreach (var secret in secrets) Assert.False(text.Contains(secret, StringComparison.Ordinal), $"{rel} holds a token");
            }
            // Confirms that a log was written, so the scan did not pass merely because logging was
            // off.
            Assert.True(File.Exists(Path.Combine(folder, "logs", "keyfall.log")));
        }
        // The session survives a restart, read back from the protected store.
        using (var again = new CloudGame(server.Url, folder).WaitForCloud())
        {
            Assert.NotNull(again.Cloud.CurrentUser);
            Assert.True(again.Social.IsLogged);
        }
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_protected_entry_opens_only_under_its_own_name_and_installation_key()
    {
        var folder = Directory.CreateTempSubdirectory("keyfall-protected-").FullName;
        try
        {
            var store = new ProtectedStore(folder);
            store.Write("session", "the secret text");
            // A second store instance reads the entry, which shows that what is needed to open it
            // is found through the folder and not only held in the first instance.
            Assert.Equal("the secret text", new ProtectedStore(folder).Read("session"));
            // The copy has the same bytes under another name. Reading it must give null, so an
            // entry cannot be moved to a different name.
            File.Copy(Path.Combine(store.Folder, "session.bin"), Path.Combine(store.Folder, "other.bin"));
            Assert.Null(store.Read("other"));
            var bytes = File.ReadAllBytes(Path.Combine(store.Folder, "session.bin"));
            // Flips the lowest bit of the last byte and leaves the length alone. The read must
            // then give null, not slightly altered text.
            bytes[^1] ^= 1;
            File.WriteAllBytes(Path.Combine(store.Folder, "session.bin"), bytes);
            Assert.Null(new ProtectedStore(folder).Read("session"));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(store.Folder));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task Remote_configuration_is_applied_field_by_field_then_marked_complete()
    {
        await using var server = await RigServer.StartAsync();
        // Written after the server has started but before the game exists, so the game's first
        // fetch already finds it.
        File.WriteAllText(Path.Combine(server.Host.ServerFolder, "remote-config.json"),
            "{\"SongIndex\": 0, \"RateMinStar\": 4, \"TimeShowInterstitial\": 12.5, \"IsVersionSongAds\": false, \"ABSegment\": \"b\"}");
        using var game = new CloudGame(server.Url).WaitForCloud();
        Assert.True(game.StepUntil(() => game.Cloud.IsLoadConfigCompleted));
        var remote = GameManager.RemoteConfigData;
        Assert.Equal((4, 12.5f, "b"), (remote.RateMinStar, remote.TimeShowInterstitial, remote.ABSegment));
        // Kept for the next launch.
        Assert.Contains("\"RateMinStar\":4", SaveFiles.Store.Load(GameDataFilePath.RemoteConfigPath));
    }

    /// <summary>
    /// Each row starts from a fresh record, so a refused value shows the field's default: 3 for
    /// RateMinStar, 30 for TimeShowInterstitial. For example, 3000000000 is above the int maximum
    /// of 2147483647 and leaves 3, and 1e300 is beyond what a float can hold and leaves 30.
    /// </summary>
    public static TheoryData<string, string, string> RemoteValues() => new()
    {
        // field, JSON value, what the field holds after
        { "RateMinStar", "7", "7" },
        { "RateMinStar", "3000000000", "3" },
        { "RateMinStar", "\"7\"", "3" },
        { "RateMinStar", "2.5", "3" },
        { "TimeShowInterstitial", "2", "2" },
        { "TimeShowInterstitial", "1e300", "30" },
        { "IsVersionSongAds", "true", "True" },
        { "IsVersionSongAds", "1", "False" },
        { "ABSegment", "\"x\"", "x" },
        { "ABSegment", "null", "" },
        { "MenuHomeScrollHome", "null", "" },
        { "MenuHomeScrollHome", "5", "" },
    };

    [Theory]
    [MemberData(nameof(RemoteValues))]
    public void A_remote_value_of_the_wrong_type_or_range_leaves_its_field_alone(string field, string json, string after)
    {
        var record = new RemoteConfigDataModel();
        // The json column is pasted in raw, so string values must carry their own quotes:
        // RateMinStar with "7" in quotes becomes {"RateMinStar":"7"}, a string where a number is
        // wanted.
        CloudController.ApplyRemoteValues(record, (JsonObject)JsonNode.Parse("{\"" + field + "\":" + json + "}")!);
        // The field column must name a public property of the record exactly, or the lookup yields
        // null and the test throws.
        var value = typeof(RemoteConfigDataModel).GetProperty(field)!.GetValue(record);
        // The invariant culture keeps number text the same on every machine. A null property reads
        // as empty text here, so the rows cannot tell null from an empty string.
        Assert.Equal(after, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
    }

    /// <summary>
    /// Notes the addresses it is asked for, in order, and hands back requests that it never
    /// completes, so a test sees what was forwarded without any network.
    /// </summary>
    private sealed class RecordingHttp : IHttpClient
    {
        public readonly List<string> Urls = new();

        public HttpGetRequest Get(string url, TimeSpan timeout)
        {
            lock (Urls) Urls.Add(url);
            return new HttpGetRequest(url, a => a());
        }
    }

    /// <summary>
    /// Fills the place of the host in the start result when there is nothing to release.
    /// </summary>
    private sealed class Nothing : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

/// <summary>Reviews kept by the rate prompt go to the feedback store once the server answers.</summary>
public sealed class FeedbackTests
{
    [Fact]
    public async Task Kept_reviews_are_sent_under_the_installation_id_and_then_deleted()
    {
        await using var server = await RigServer.StartAsync();
        var folder = Directory.CreateTempSubdirectory("keyfall-feedback-").FullName;
        try
        {
            var kept = Path.Combine(folder, FeedbackOutbox.Folder, FeedbackOutbox.File);
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            // The reviews are on disk before the game is created, as if left by an earlier run.
            File.WriteAllText(kept, "[{\"Star\":2,\"ContentReview\":\"first\",\"DateString\":\"20260301\"},{\"Star\":3,\"ContentReview\":\"second\",\"DateString\":\"20260302\"}]");
            using var game = new CloudGame(server.Url, folder).WaitForCloud();
            // The file's disappearance is the sign that sending is over, so the store is read only
            // after it.
            Assert.True(game.StepUntil(() => !File.Exists(kept)));
            var installId = game.Cloud.InstallId;
            // The id is 32 lowercase hex digits without dashes, and it is also the key under which
            // the review is stored.
            Assert.Matches("^[0-9a-f]{32}$", installId);
            var stored = await server.Host.Services.GetRequiredService<Keyfall.Server.Storage.ValueStore>().GetAsync(CloudPaths.Feedback, installId);
            // One review per installation: the later one is what is kept.
            Assert.Contains("\"second\"", stored!.Value);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_review_the_server_refuses_stays_kept()
    {
        await using var server = await RigServer.StartAsync();
        var folder = Directory.CreateTempSubdirectory("keyfall-feedback-").FullName;
        try
        {
            var kept = Path.Combine(folder, FeedbackOutbox.Folder, FeedbackOutbox.File);
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.WriteAllText(kept, "[{\"Star\":9,\"ContentReview\":\"too many stars\",\"DateString\":\"20260301\"}]");
            using var game = new CloudGame(server.Url, folder).WaitForCloud();
            // That something does not happen cannot be waited for, so the game is given a fixed
            // second in which a wrong deletion would show.
            game.StepFor(TimeSpan.FromSeconds(1));
            Assert.True(File.Exists(kept));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
