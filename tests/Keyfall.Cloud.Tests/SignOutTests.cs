/*
 * Runs a CloudGame against a RigServer started afresh for each test and checks what SignOut leaves
 * behind when the server answers, when it has stopped, and when no cloud user exists. Each test
 * sets a coin count, calls SignOut and steps the game until the social side is no longer busy. The
 * result is then read from LastSignOut, the profile and Reloads, whose growth marks a device
 * reset.
 */
using Keyfall.Cloud;
using Keyfall.Progress;

namespace Keyfall.Cloud.Tests;

/// <summary>Signing out uploads first; only an acknowledged upload leaves the device with a fresh profile.</summary>
public sealed class SignOutTests
{
    [Fact]
    public async Task Sign_out_uploads_the_profile_then_resets_the_device()
    {
        await using var server = await RigServer.StartAsync();
        await server.NewAccountAsync("leaving");
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.SignIn("leaving");
        game.Profile.Coin = 321;
        // Read after signing in, so only a later reload, the one signing out causes, can end the
        // wait below.
        var reloads = game.Reloads;

        game.Social.SignOut();
        Assert.True(game.StepUntil(() => game.Reloads > reloads && !game.Social.IsBusy));

        Assert.Equal((true, true), game.Social.LastSignOut);
        Assert.Equal(0, game.Profile.Profile.Coin);
        Assert.Null(game.Cloud.CurrentUser);
        Assert.False(game.Social.IsLogged);
        Assert.False(File.Exists(game.Social.AvatarPath));
        // The upload is in the account: signing in again brings it back through the choice.
        game.SignIn("leaving", "account");
        Assert.Equal(321, game.Profile.Profile.Coin);
    }

    [Fact]
    public async Task Sign_out_with_the_server_stopped_keeps_the_profile_and_the_sign_in_and_says_so()
    {
        await using var server = await RigServer.StartAsync();
        await server.NewAccountAsync("offline.leaver");
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.SignIn("offline.leaver");
        game.Profile.Coin = 654;
        var reloads = game.Reloads;
        // Stopped only after the sign-in and the coin change, so there is a signed-in user with
        // something to upload when SignOut runs.
        await server.StopAsync();

        game.Social.SignOut();
        Assert.True(game.StepUntil(() => !game.Social.IsBusy && game.Social.LastSignOut is not null));
        // Steps on past the answer, so a reset that came late would still be caught by the checks
        // below.
        game.StepFor(TimeSpan.FromSeconds(1.2));

        Assert.Equal((false, false), game.Social.LastSignOut);
        Assert.Contains("SIGN_OUT_FAILED/NOTICE_SIGN_OUT_NOT_SAVED", game.Screens.Notices);
        Assert.Equal(654, game.Profile.Profile.Coin);
        // A new store reads the save files again, which proves that 654 is on disk and not only in
        // the running game's memory.
        Assert.Equal(654, new UserDataStore(SaveFilesOf(game)).Load(() => new UserDataModel(), 15).Profile.Coin);
        Assert.NotNull(game.Cloud.CurrentUser);
        Assert.True(game.Social.IsLogged);
        Assert.Equal(reloads, game.Reloads);
        await server.RestartAsync();
    }

    [Fact]
    public async Task Sign_out_with_nobody_signed_in_to_the_cloud_resets_nothing()
    {
        await using var server = await RigServer.StartAsync();
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.Profile.Coin = 77;
        // Logged in to the social network only (its cloud sign-in never happened).
        game.Cloud.Sessions.Update(s =>
        {
            s.SocialId = "1234";
            s.AccessToken = "x";
        });
        game.Social.SignOut();
        Assert.True(game.StepUntil(() => !game.Social.IsBusy && game.Social.LastSignOut is not null));
        game.StepFor(TimeSpan.FromSeconds(0.5));
        // The same pair as for a stopped server, yet here the social login does end: IsLogged is
        // false below while the coins stay.
        Assert.Equal((false, false), game.Social.LastSignOut);
        Assert.Equal(77, game.Profile.Profile.Coin);
        // Compared with zero, not with an earlier count, because this test never calls SignIn.
        Assert.Equal(0, game.Reloads);
        Assert.False(game.Social.IsLogged);
    }

    private static Keyfall.Services.SaveFileStore SaveFilesOf(CloudGame game) =>
        Keyfall.Services.SaveFileStore.ForDataFolder(game.DataFolder, Keyfall.Services.AppSettings.Load(game.DataFolder));
}
