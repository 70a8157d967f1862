/*
 * Signs games in to a RigServer and checks which profile wins when device and account differ. Each
 * test sets the local profile, drives a CloudGame through sign-in or a push, and compares three
 * places: the game's profile, its session's revision and the record read straight from the server.
 * The revision ties them together: a write is accepted only over the revision the server holds,
 * and a mismatch with different content opens the choice between device and account. Pushes and
 * sign-ins advance while the game is stepped, so tests step until a condition holds before they
 * assert.
 */
using System.Net.Http.Headers;
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Progress;

namespace Keyfall.Cloud.Tests;

/// <summary>The game's sign-in chain against the real server in this process.</summary>
public sealed class SignInTests
{
    /// <summary>
    /// Reads the record over plain HTTP with the session's id token, past the game's own client, so
    /// the assertions rest on what the server holds. The quotes around the ETag are trimmed to make
    /// it comparable with the session's Revision; without an ETag the revision is null.
    /// </summary>
    private static async Task<(int Status, string Body, string? Revision)> ReadRecordAsync(RigServer server, CloudSession session)
    {
        using var http = new HttpClient { BaseAddress = server.Url };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/db/User/" + session.SocialId);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.IdToken);
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.ETag?.Tag.Trim('"'));
    }

    [Fact]
    public async Task A_first_sign_in_makes_the_devices_profile_the_record_and_reloads_without_asking()
    {
        await using var server = await RigServer.StartAsync();
        var socialId = await server.NewAccountAsync("first.player", "Ann");
        using var game = new CloudGame(server.Url).WaitForCloud();
        // Set before sign-in, so the values found later in the record can only have come from the
        // device.
        game.Profile.Coin = 120;
        game.Profile.Level = 4;

        game.SignIn("first.player");

        Assert.Equal("created", game.Cloud.LastOutcome);
        // With no record on the account there is nothing to choose between, so the player must not
        // be asked.
        Assert.Empty(game.Screens.Choices);
        Assert.Equal(1, game.Reloads);
        Assert.Equal(new CloudUser(game.Cloud.Sessions.Current.Uid, "Ann"), game.Cloud.CurrentUser);
        var (status, body, revision) = await ReadRecordAsync(server, game.Cloud.Sessions.Current);
        Assert.Equal(200, status);
        var record = UserDataModel.FromJson(body, 15)!;
        Assert.Equal((socialId, "Ann", 120, 4), (record.ID, record.Name, record.Coin, record.Level));
        // The device now builds on that record.
        Assert.Equal(revision, game.Cloud.Sessions.Current.Revision);
        // Compares the whole profile as JSON, which also catches differences in fields not named
        // above.
        Assert.Equal(record.ToJson(), game.Profile.Profile.ToJson());
        Assert.True(File.Exists(game.Social.AvatarPath));
    }

    [Fact]
    public async Task A_second_data_folder_gets_the_choice_and_either_side_is_kept_as_chosen()
    {
        await using var server = await RigServer.StartAsync();
        await server.NewAccountAsync("two.devices");
        using (var first = new CloudGame(server.Url).WaitForCloud())
        {
            first.Profile.Coin = 500;
            first.SignIn("two.devices");
            Assert.Equal("created", first.Cloud.LastOutcome);
        }
        // The order matters. Keeping the account leaves 500 coins in the record, while keeping the
        // device replaces them with 7; run the other way round, the later pass would find 7 coins
        // on both sides and fail the (7, 500) check.
        foreach (var keep in new[] { "account", "device" })
        {
            using var second = new CloudGame(server.Url).WaitForCloud();
            second.Profile.Coin = 7;
            second.SignIn("two.devices", keep);
            var choice = Assert.Single(second.Screens.Choices);
            Assert.Equal((7, 500), (choice.Device.Coin, choice.Account.Coin));
            Assert.Equal("chose-" + keep, second.Cloud.LastOutcome);
            var (_, body, revision) = await ReadRecordAsync(server, second.Cloud.Sessions.Current);
            var expected = keep == "account" ? 500 : 7;
            Assert.Equal(expected, second.Profile.Profile.Coin);
            Assert.Equal(expected, UserDataModel.FromJson(body, 15)!.Coin);
            Assert.Equal(revision, second.Cloud.Sessions.Current.Revision);
            // Keeping the device's profile wrote it over the account's (a 500-coin record is left for the next pass).
            if (keep == "device") Assert.Equal(PushOutcome.Written, (await second.Cloud.CloudDB!.LastPush!).Outcome);
        }
    }

    [Fact]
    public async Task An_older_devices_start_up_push_conflicts_and_opens_the_choice_instead_of_overwriting()
    {
        await using var server = await RigServer.StartAsync();
        await server.NewAccountAsync("old.device");
        var oldFolder = Directory.CreateTempSubdirectory("keyfall-old-").FullName;
        try
        {
            // This game is disposed but its folder stays, so the later start finds the old session
            // and the revision it last saw.
            using (var old = new CloudGame(server.Url, oldFolder).WaitForCloud())
            {
                old.Profile.Coin = 10;
                old.SignIn("old.device");
            }
            string newer;
            using (var other = new CloudGame(server.Url).WaitForCloud())
            {
                // Takes the account's 10-coin profile first, so the push of 900 coins builds on
                // the current revision and is accepted.
                other.SignIn("old.device", "account");
                other.Profile.Coin = 900;
                var push = other.Cloud.CloudDB!.PushAsync(other.Profile.CloudPushText()!);
                // Awaiting the push alone would not step the game, so it is stepped to completion
                // before the result is read.
                Assert.True(other.StepUntil(() => push.IsCompleted));
                var pushed = await push;
                Assert.Equal(PushOutcome.Written, pushed.Outcome);
                newer = pushed.Revision!;
            }
            // The old device starts again with its 10 coins and pushes them over the revision it last saw.
            using var again = new CloudGame(server.Url, oldFolder).WaitForCloud();
            // CloudDB and LastPush can still be null while the game starts; comparing with true
            // counts that as not finished yet.
            Assert.True(again.StepUntil(() => again.Cloud.CloudDB?.LastPush?.IsCompleted == true));
            // The conflict result carries the revision the server holds now, not the outdated one
            // the device sent.
            Assert.Equal(new PushResult(PushOutcome.Conflict, newer), await again.Cloud.CloudDB!.LastPush!);
            var choice = Assert.Single(again.Screens.Choices);
            Assert.Equal((10, 900), (choice.Device.Coin, choice.Account.Coin));
            var (_, body, revision) = await ReadRecordAsync(server, again.Cloud.Sessions.Current);
            // The refused push changed nothing: the record still has 900 coins and the revision of
            // the other device's write.
            Assert.Equal((900, newer), (UserDataModel.FromJson(body, 15)!.Coin, revision));

            // The player keeps the account's: the device takes it and builds on its revision.
            choice.TakeAccount();
            Assert.True(again.StepUntil(() => again.Profile.Profile.Coin == 900));
            Assert.Equal(newer, again.Cloud.Sessions.Current.Revision);
        }
        finally
        {
            Directory.Delete(oldFolder, true);
        }
    }

    [Fact]
    public async Task A_push_of_the_content_the_record_already_holds_takes_its_revision()
    {
        await using var server = await RigServer.StartAsync();
        await server.NewAccountAsync("same.content");
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.SignIn("same.content");
        var text = game.Profile.CloudPushText()!;
        var first = game.Cloud.CloudDB!.PushAsync(text);
        Assert.True(game.StepUntil(() => first.IsCompleted));
        // Told of an older revision, the server refuses the write, but holds exactly this profile.
        game.Cloud.Sessions.Update(s => s.Revision = "1");
        var again = game.Cloud.CloudDB.PushAsync(text);
        Assert.True(game.StepUntil(() => again.IsCompleted));
        // The push counts as Written although the server refused it, and its revision equals the
        // first push's, so no second write took place. The session's outdated "1" must not lead to
        // a choice between two equal profiles.
        Assert.Equal(new PushResult(PushOutcome.Written, (await first).Revision), await again);
        Assert.Empty(game.Screens.Choices);
    }

    [Fact]
    public async Task The_first_record_is_create_only_and_one_made_meanwhile_opens_the_choice()
    {
        await using var server = await RigServer.StartAsync();
        await server.NewAccountAsync("race.create");
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.Profile.Coin = 3;
        game.SignIn("race.create");
        Assert.Equal("created", game.Cloud.LastOutcome);
        // Keeps status, body and revision together, so one comparison at the end shows that the
        // refused write left all three as they were.
        var record = await ReadRecordAsync(server, game.Cloud.Sessions.Current);

        // Another device made the record between this device's read and its write: the write is refused.
        game.Profile.Coin = 44;
        // Asking for creation again while the record exists puts the game where the slower of two
        // devices would be. The device has 44 coins and the record 3, and the choice must show
        // both.
        game.Cloud.CloudDB!.CreateUserDatabase();
        Assert.True(game.StepUntil(() => game.Screens.Choices.Count == 1));
        var choice = game.Screens.Choices[0];
        Assert.Equal((44, 3), (choice.Device.Coin, choice.Account.Coin));
        Assert.Equal(record, await ReadRecordAsync(server, game.Cloud.Sessions.Current));
    }

    [Fact]
    public async Task Cancelling_the_wait_drops_a_record_that_arrives_later_and_logs_the_player_out()
    {
        await using var server = await RigServer.StartAsync();
        await server.NewAccountAsync("late.record");
        // Leaves an 800-coin record on the account, so a late answer that was not dropped would
        // differ from the device's 5 coins and be noticed.
        using (var first = new CloudGame(server.Url).WaitForCloud())
        {
            first.Profile.Coin = 800;
            first.SignIn("late.record");
        }
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.Profile.Coin = 5;
        var cancelled = false;
        // The moment the record is asked for, the player presses cancel on the overlay.
        EventDispatcher.Instance.RegisterListener(EventID.CloudSignIn, _ =>
        {
            game.Screens.Cancel();
            cancelled = true;
        });
        game.Screens.Login = ("late.record", RigServer.Password);
        game.Social.SignIn();
        Assert.True(game.StepUntil(() => cancelled && game.Screens.Notices.Count > 0));
        // The record's answer (and the half second before the choice) comes and goes.
        game.StepFor(TimeSpan.FromSeconds(1.5));
        Assert.Empty(game.Screens.Choices);
        Assert.Contains("LOGIN_FAILED/NOTICE_LOGIN_FAILED", game.Screens.Notices);
        Assert.Contains(game.LogLines, l => l.Contains("Timeout, not get this data!"));
        // The profile still has its own 5 coins, not the account's 800, and no reload took place.
        Assert.Equal(5, game.Profile.Profile.Coin);
        Assert.False(game.Social.IsLogged);
        Assert.Null(game.Cloud.CurrentUser);
        Assert.Equal(0, game.Reloads);
    }

    [Fact]
    public async Task A_refused_login_leaves_the_player_signed_out_with_the_reason()
    {
        await using var server = await RigServer.StartAsync();
        await server.NewAccountAsync("right.name");
        using var game = new CloudGame(server.Url).WaitForCloud();
        // The account exists and only the password is wrong, so the refusal comes from the login
        // check and not from a missing server or cloud.
        game.SignIn("right.name", password: "not the password");
        Assert.Equal(LoginOutcome.WrongNameOrPassword, game.Screens.Refused?.Outcome);
        Assert.False(game.Social.IsLogged);
        Assert.Null(game.Cloud.CurrentUser);
        // A busy flag left set would show the refused sign-in as still running.
        Assert.False(game.Social.IsBusy);
    }
}
