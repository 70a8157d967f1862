/*
 * Drives the leaderboard, home panels and friends popup of a real game instance against a real
 * server started for the test. RigServer holds the accounts and boards, CloudGame runs the client
 * frame by frame, and OtherPlayer acts for further players over plain HTTP. A test first prepares
 * the server, then signs the game in, opens a screen and steps frames until the answer has
 * arrived, because nothing on screen changes unless frames are stepped. Expected ranks are mostly
 * read back from the server instead of being written into the test.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Server.Tools;
using Keyfall.Services;
using Keyfall.UI;
using Keyfall.UI.Leaderboard;

namespace Keyfall.Cloud.Tests;

/// <summary>Another player on the server, signed in through the identity stand-in and the cloud.</summary>
internal sealed class OtherPlayer
{
    /// <summary>
    /// The two tokens are not interchangeable here: AccessToken goes with the friends calls,
    /// IdToken with writes to the board.
    /// </summary>
    public required string Name { get; init; }
    public required string SocialId { get; init; }
    public required string AccessToken { get; init; }
    public required string IdToken { get; init; }

    /// <summary>
    /// Takes three steps, each needing the one before: create the account, log in by name for an
    /// access token, then trade that at the cloud for an id token. A refused login or trade throws
    /// at once, so a test never goes on with a half signed-in player.
    /// </summary>
    public static async Task<OtherPlayer> SignInAsync(RigServer server, string name)
    {
        var id = await server.NewAccountAsync(name);
        using var http = new HttpClient { BaseAddress = server.Url };
        var login = await http.PostAsJsonAsync("/identity/login", new { name, password = RigServer.Password, permissions = new[] { "public_profile", "user_friends" } });
        login.EnsureSuccessStatusCode();
        var access = (await login.Content.ReadFromJsonAsync<JsonObject>())!["access_token"]!.GetValue<string>();
        var cloud = await http.PostAsJsonAsync("/auth/social", new { access_token = access });
        cloud.EnsureSuccessStatusCode();
        var idToken = (await cloud.Content.ReadFromJsonAsync<JsonObject>())!["id_token"]!.GetValue<string>();
        return new OtherPlayer { Name = name, SocialId = id, AccessToken = access, IdToken = idToken };
    }

    /// <summary>Writes the player's all-time row.</summary>
    public async Task PutRowAsync(RigServer server, int crowns)
    {
        // The row is stored under the player's own SocialId, and that player's id token goes with
        // the request. Star and Level are fixed, as only the crowns differ between tests.
        using var http = new HttpClient { BaseAddress = server.Url };
        using var request = new HttpRequestMessage(HttpMethod.Put, "/db/Leaders/" + SocialId)
        {
            Content = new StringContent(new JsonObject { ["Id"] = SocialId, ["Name"] = Name, ["Crown"] = crowns, ["Star"] = 1, ["Level"] = 2 }.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", IdToken);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    /// <summary>A friends call as this player.</summary>
    public async Task<HttpResponseMessage> FriendsAsync(RigServer server, HttpMethod method, string path, object? body = null)
    {
        // The status is left to the caller to check. The answer stays readable after the client is
        // disposed, because SendAsync by default returns only once the whole body has been
        // buffered.
        using var http = new HttpClient { BaseAddress = server.Url };
        using var request = new HttpRequestMessage(method, "/identity/friends" + path);
        if (body is not null) request.Content = JsonContent.Create(body);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AccessToken);
        return await http.SendAsync(request);
    }
}

public sealed class LeaderboardScreenTests
{
    /// <summary>
    /// Has to be well above the number of rows the board lists, so that a new player with few
    /// crowns stands below them; the pinned-rank test asserts this before relying on it.
    /// </summary>
    private const int Seeded = 120;

    /// <summary>A server whose boards hold seeded players (ids from "0").</summary>
    private static async Task<RigServer> SeededServerAsync(int count = Seeded)
    {
        // The seed tool writes into a fresh folder before the server starts on that same folder,
        // so the rows are there from the first request.
        var folder = Directory.CreateTempSubdirectory("keyfall-cloud-server-").FullName;
        var output = new StringWriter();
        var code = await ToolCommands.RunAsync(["seed", "leaders", "--count", count.ToString(CultureInfo.InvariantCulture), "--data-dir", folder], TextReader.Null, output, new StringWriter());
        Assert.Equal(0, code);
        return await RigServer.StartAsync(folder);
    }

    /// <summary>
    /// Reads a board without signing in and past the game's own client, which gives the tests an
    /// independent answer to compare the screen with.
    /// </summary>
    private static async Task<JsonObject> ServerReadAsync(RigServer server, string query, string node = "Leaders")
    {
        using var http = new HttpClient { BaseAddress = server.Url };
        return (await http.GetFromJsonAsync<JsonObject>("/db/" + node + "?" + query))!;
    }

    private static UILeaderboardController OpenBoard(CloudGame game, LeaderboardServices? services = null)
    {
        // The home menu's own start (its back action) first, as a player's press would come after it.
        game.Host.StepFrames(5);
        var board = UILeaderboardController.Open(services);
        // Both conditions matter: rows must have come in, and the loading cover must be gone
        // before a test presses anything.
        Assert.True(game.StepUntil(() => board.TotalView.UserScoreTop.Count > 0 && !game.Screens.LoadingShown), "the board was not read");
        return board;
    }

    [Fact]
    public async Task The_board_lists_the_best_rows_and_pins_the_players_true_rank_far_below_them()
    {
        // Locals declared with using are disposed in reverse order, so the game, declared later,
        // ends before the server it talks to.
        await using var server = await SeededServerAsync();
        await server.NewAccountAsync("lb.pinned");
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.SignIn("lb.pinned");
        var me = game.Social.UserID!;
        var board = OpenBoard(game);
        var show = GameManager.Instance.GameConfig.MaxLeaderboardShow;

        var best = await ServerReadAsync(server, "orderBy=Crown&last=" + show);
        // The server sends the best rows worst first; reversed, they are in the order the screen
        // shows.
        var expected = best["rows"]!.AsArray().Reverse().Select(r => r!["id"]!.GetValue<string>()).ToList();
        Assert.Equal(expected, board.TotalView.UserScoreTop.Select(r => r.Id));
        Assert.Equal(Enumerable.Range(1, show), board.TotalView.UserScoreTop.Select(r => r.Rank));
        // Asked only after the board has been opened, because before that the new player has no
        // row of their own and so no rank to compare.
        var rank = (await ServerReadAsync(server, "orderBy=Crown&rankOf=" + me))["rank"]!.GetValue<int>();
        Assert.True(rank > show, "the player should stand below the listed rows");
        Assert.Equal(rank.ToString(CultureInfo.InvariantCulture), board.TotalView.Pinned!.TxtRank!.Text);
        Assert.Equal("Me", board.TotalView.Pinned.TxtName!.Text);
        // The friends tab pins the same rank.
        Assert.Equal(rank.ToString(CultureInfo.InvariantCulture), board.FriendsView.Pinned!.TxtRank!.Text);
    }

    [Fact]
    public async Task The_friends_tab_shows_a_friend_far_below_the_listed_rows_and_a_friend_with_no_row_as_blank()
    {
        await using var server = await SeededServerAsync();
        var low = await OtherPlayer.SignInAsync(server, "lb.low");
        var norow = await OtherPlayer.SignInAsync(server, "lb.norow");
        await low.PutRowAsync(server, 1);
        await server.NewAccountAsync("lb.host");
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.SignIn("lb.host");
        // The game's own player, wrapped so that FriendsAsync can be used for them too. Only
        // friends calls are made through it, and those send AccessToken, so IdToken plays no part.
        var me = new OtherPlayer { Name = "lb.host", SocialId = game.Social.UserID!, AccessToken = game.Cloud.Sessions.Current.AccessToken!, IdToken = "" };
        // A friendship takes both sides: the player asks by name, then the friend accepts using
        // the player's id. This is finished before the board opens, so the first read already
        // finds both friends.
        foreach (var friend in new[] { low, norow })
        {
            (await me.FriendsAsync(server, HttpMethod.Post, "", new { name = friend.Name })).EnsureSuccessStatusCode();
            (await friend.FriendsAsync(server, HttpMethod.Post, "/" + me.SocialId + "/accept")).EnsureSuccessStatusCode();
        }

        var board = OpenBoard(game);
        // Three rows: the two friends and the player.
        Assert.True(game.StepUntil(() => board.FriendsView.UserScoreTop.Count == 3), "the friends' rows were not read");
        // Shows that the friend's numbers were not simply picked out of the listed rows: with one
        // crown they are not among them.
        Assert.DoesNotContain(board.TotalView.UserScoreTop, r => r.Id == low.SocialId);
        var rows = board.FriendsView.UserScoreTop.ToDictionary(r => r.Id);
        Assert.Equal((low.Name, 1), (rows[low.SocialId].Name, rows[low.SocialId].First));
        Assert.Equal(("", 0, 0), (rows[norow.SocialId].Name, rows[norow.SocialId].First, rows[norow.SocialId].Level));
        Assert.Contains(me.SocialId, rows.Keys);
        // Most crowns first: the friend with a crown above the two with none.
        Assert.Equal(low.SocialId, board.FriendsView.UserScoreTop[0].Id);
        Assert.Equal(new[] { 1, 2, 3 }, board.FriendsView.UserScoreTop.Select(r => r.Rank));
    }

    [Fact]
    public async Task Each_tab_keeps_its_place_in_the_list_and_the_board_is_read_once_per_opening_of_its_object()
    {
        await using var server = await SeededServerAsync();
        await server.NewAccountAsync("lb.tabs");
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.SignIn("lb.tabs");
        var board = OpenBoard(game);
        var total = board.TotalView.List!;
        // The position is taken after two frames, once the list has settled, and must be far from
        // the top; otherwise keeping it would prove nothing.
        total.ScrollToIndex(20);
        game.Host.StepFrames(2);
        var kept = total.Scroll.Offset;
        Assert.True(kept > 1000f);

        board.ChangeTab(UILeaderboardController.TabFriends, mute: true);
        game.Host.StepFrames(2);
        Assert.False(board.TotalView.GameObject.ActiveSelf);
        // The friends list is still at its top, so the two tabs do not share one scroll position.
        Assert.Equal(0f, board.FriendsView.List!.Scroll.Offset);
        board.ChangeTab(UILeaderboardController.TabTotal, mute: true);
        game.Host.StepFrames(2);
        Assert.Equal(kept, total.Scroll.Offset);

        // Closed and opened again: the rows stay, nothing is read.
        var reads = board.TotalView.UserScoreTop.Count;
        board.ClosePopUp(false);
        game.Host.StepFrames(30);
        // Opening again gives the same object with its rows. No loading cover after five frames is
        // the sign that no new read was started.
        var again = UILeaderboardController.Open();
        game.Host.StepFrames(5);
        Assert.Same(board, again);
        Assert.False(game.Screens.LoadingShown);
        Assert.Equal(reads, again.TotalView.UserScoreTop.Count);
    }

    [Fact]
    public async Task The_board_is_used_with_the_keyboard_alone()
    {
        await using var server = await SeededServerAsync();
        await server.NewAccountAsync("lb.keys");
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.SignIn("lb.keys");
        var board = OpenBoard(game);
        var nav = UINavigator.Instance;
        // This local function hides the Key enum inside the method, which is why the values below
        // are written Engine.Key.
        void Key(Key k)
        {
            game.Host.Key(k);
            game.Host.StepFrames(2);
        }

        Key(Engine.Key.Down);
        Assert.NotNull(nav.FocusedComponent);
        // Steers by where the focus is instead of relying on a fixed path: right from the first
        // tab, down from the close and friends buttons, up from anywhere else. Twelve presses are
        // the limit, so a ring that cannot reach the tab fails at the next assertion and does not
        // hang.
        for (var i = 0; i < 12 && nav.FocusedComponent != board.TabButton(UILeaderboardController.TabFriends); i++)
        {
            var at = nav.FocusedComponent;
            Key(at == board.TabButton(0) ? Engine.Key.Right : at == board.BtnClose || at == board.BtnFriends ? Engine.Key.Down : Engine.Key.Up);
        }
        Assert.Same(board.TabButton(UILeaderboardController.TabFriends), nav.FocusedComponent);
        Key(Engine.Key.Enter);
        Assert.Equal(UILeaderboardController.TabFriends, board.CurrentTab);
        // Left returns the focus to the first tab and Enter selects it; moving the focus is
        // followed by Enter here as it was for the friends tab.
        Key(Engine.Key.Left);
        Key(Engine.Key.Enter);
        Assert.Equal(UILeaderboardController.TabTotal, board.CurrentTab);
        // Down through the rows: the list follows the ring.
        for (var i = 0; i < 12; i++) Key(Engine.Key.Down);
        Assert.True(board.TotalView.List!.Scroll.Offset > 0f, "the list did not follow the focus");
        Key(Engine.Key.Escape);
        game.Host.StepFrames(30);
        Assert.False(board.IsShown);
        Assert.DoesNotContain(UIPopUpManager.Instance.Popups, p => p.IsShown);
    }

    [Fact]
    public async Task A_picture_that_arrives_late_never_lands_on_a_row_that_now_shows_another_player()
    {
        await using var server = await SeededServerAsync();
        await server.NewAccountAsync("lb.pictures");
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.SignIn("lb.pictures");
        // One gate per player id, holding back that player's picture until the test lets it
        // through. Gate makes it on first use, whether the fetch or the test comes first, and both
        // then share the same one.
        var gates = new ConcurrentDictionary<string, TaskCompletionSource<byte[]?>>(StringComparer.Ordinal);
        // The id is written after a fixed header, so different players' pictures have different
        // bytes and a wrong one on a row can be told by comparing.
        static byte[] Png(string id) => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. Encoding.ASCII.GetBytes(id)];
        // With RunContinuationsAsynchronously the code waiting for a picture does not run inside
        // TrySetResult on the test's thread, but arrives from elsewhere as a real download would.
        TaskCompletionSource<byte[]?> Gate(string id) => gates.GetOrAdd(id, _ => new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously));
        // The record is copied with only the picture fetch replaced; the rest is what the game
        // itself uses.
        var services = LeaderboardServices.FromGame() with { FetchPicture = id => Gate(id).Task };
        var board = OpenBoard(game, services);
        game.Host.StepFrames(3);
        var list = board.TotalView.List!;
        var firstIds = board.TotalView.UserScoreTop.Take(5).Select(r => r.Id).ToList();
        // Needed for the test to mean anything: if these rows had not asked, no late picture could
        // land on a reused row.
        Assert.All(firstIds, id => Assert.True(gates.ContainsKey(id), "no picture asked for " + id));

        // Far down: the rows that asked are reused for other players; then the first pictures arrive.
        list.ScrollToIndex(40);
        game.Host.StepFrames(3);
        foreach (var id in firstIds) Gate(id).TrySetResult(Png(id));
        // A wrong picture would need time to show up, so frames go on for a while instead of
        // stopping at the first good state.
        game.StepFor(TimeSpan.FromMilliseconds(300));
        // Row objects of other lists and hidden ones are found as well; only active rows that
        // belong to this list are kept.
        var rows = game.Host.Engine.FindObjectsOfType<UILeaderboardUser>().Where(r => r.GameObject.ActiveInHierarchy && list.IndexOf(r.GetComponent<UIRect>()!) >= 0).ToList();
        // Assert.All passes on an empty collection, so the checks below need at least one row.
        Assert.NotEmpty(rows);
        // A row may still be empty at this point, but a picture it does show must be that of the
        // player it is waiting for.
        Assert.All(rows, r => Assert.True(r.ShownPicture is null || r.ShownPicture.SequenceEqual(Png(r.WaitingFor)), "a row shows another player's picture"));
        Assert.All(rows, r => Assert.DoesNotContain(r.WaitingFor, firstIds));

        // Their own pictures arrive: each row shows its own.
        foreach (var r in rows) Gate(r.WaitingFor).TrySetResult(Png(r.WaitingFor));
        Assert.True(game.StepUntil(() => rows.All(r => r.ShownPicture is not null)), "the rows' own pictures did not show");
        Assert.All(rows, r => Assert.Equal(Png(r.WaitingFor), r.ShownPicture));
        Assert.All(rows, r => Assert.NotNull(r.ShownFile));
    }

    [Fact]
    public async Task The_home_panels_show_the_players_neighbourhood_and_a_signed_out_player_the_sign_in_block()
    {
        await using var server = await SeededServerAsync();
        using var game = new CloudGame(server.Url).WaitForCloud();
        var canvas = UIBuilder.Canvas("PanelCanvas");
        var panel = UIHomeLeaderboard.Build(canvas);
        game.Host.StepFrames(2);
        // Built while signed out, the panel offers the sign-in and hides its rows.
        Assert.True(panel.LoginBlock!.GameObject.ActiveSelf);
        Assert.False(panel.RowsBlock!.GameObject.ActiveSelf);

        await server.NewAccountAsync("lb.home");
        game.SignIn("lb.home");
        // A new panel is built after the sign-in and takes the place of the old one in the
        // variables, so the checks below are about a panel that started signed in.
        canvas = UIBuilder.Canvas("PanelCanvas");
        panel = UIHomeLeaderboard.Build(canvas);
        var me = game.Social.UserID!;
        // The player has no row yet: alone, rank "?".
        Assert.True(game.StepUntil(() => panel.Shown.Any()), "the panel did not fill");
        Assert.Equal(new[] { ("?", me) }, panel.Shown);

        // Opening the board is what gives the player a row, and with it a rank; the popup itself
        // is not needed further.
        OpenBoard(game).ClosePopUp(false);
        var around = await ServerReadAsync(server, "orderBy=Crown&around=" + me + "&span=2");
        var rank = around["rank"]!.GetValue<int>();
        var total = around["total"]!.GetValue<int>();
        // The server's rank counts from 1 and Neighbourhood from 0, hence the minus one going in
        // and the plus one coming out. With 121 rows, rank 50 is position 49, its neighbourhood is
        // 48 to 50, and the panel should show 49, 50, 51.
        var expected = Leaderboards.Neighbourhood(total, rank - 1).Select(p => (p + 1).ToString(CultureInfo.InvariantCulture)).ToList();
        // The panel filled itself before the row existed, so it is told to read again.
        panel.Show();
        // Never the first or the last entry as a neighbour.
        Assert.True(game.StepUntil(() => panel.Shown.Count() == expected.Count && panel.Shown.Any(s => s.Id == me)), "the neighbourhood did not show");
        Assert.Equal(expected, panel.Shown.Select(s => s.Rank));
        Assert.Contains(rank.ToString(CultureInfo.InvariantCulture), expected);

        // The battle panel: alone with "?" before the player has a battle row, the neighbourhood after.
        var battle = UIHomeLeaderboardOnlineController.Build(canvas);
        Assert.True(game.StepUntil(() => battle.Shown.Any()), "the battle panel did not fill");
        Assert.Equal(new[] { ("?", me) }, battle.Shown);
        var online = UIPopupLeaderboardOnline.Open();
        Assert.True(game.StepUntil(() => online.View!.UserScoreTop.Count > 0 && !game.Screens.LoadingShown), "the battle board was not read");
        // The pinned rank has moved on from its waiting text, so the text compared below is an
        // answer.
        Assert.NotEqual("...", online.View!.Pinned!.TxtRank!.Text);
        online.ClosePopUp(false);
        // The battle board is a separate node ordered by Win, so its rank and total have to be
        // read on their own.
        var aroundOnline = await ServerReadAsync(server, "orderBy=Win&around=" + me + "&span=2", "LeadersOnline");
        var onlineRank = aroundOnline["rank"]!.GetValue<int>();
        Assert.Equal(onlineRank.ToString(CultureInfo.InvariantCulture), online.View.Pinned.TxtRank.Text);
        var expectedOnline = Leaderboards.Neighbourhood(aroundOnline["total"]!.GetValue<int>(), onlineRank - 1).Select(p => (p + 1).ToString(CultureInfo.InvariantCulture)).ToList();
        // Same reason as for the home panel: the first fill came before the player had a battle
        // row.
        battle.Fill();
        Assert.True(game.StepUntil(() => battle.Shown.Count() == expectedOnline.Count && battle.Shown.Any(s => s.Id == me)), "the battle neighbourhood did not show");
        Assert.Equal(expectedOnline, battle.Shown.Select(s => s.Rank));
        // Rows not in use stay in the list but inactive, and their text is not checked.
        Assert.All(battle.Rows.Where(r => r!.GameObject.ActiveSelf), r => Assert.StartsWith(Localization.Get("WIN") + ": ", r!.TxtFirst!.Text));
    }
}

public sealed class FriendsPopupTests
{
    private static UIPopUpFriends Open(CloudGame game)
    {
        game.Host.StepFrames(5);
        var popup = UIPopUpFriends.Open();
        // IsBusy drops when the lists have been read, and also at once if there is nothing to
        // read, so this works for a signed-out player too.
        Assert.True(game.StepUntil(() => !popup.IsBusy), "the lists were not read");
        return popup;
    }

    /// <summary>
    /// To be called after every action that asks the server; the lists and the notice are only up
    /// to date once the popup is no longer busy.
    /// </summary>
    private static void Wait(CloudGame game, UIPopUpFriends popup) => Assert.True(game.StepUntil(() => !popup.IsBusy), "no answer");

    /// <summary>
    /// The text of the last notice still shown, or null when there is none, which a test can use to
    /// check that an action passed without one.
    /// </summary>
    private static string? Notice()
    {
        var shown = UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().Where(p => p.IsShown).ToList();
        return shown.Count == 0 ? null : shown[^1].Description!.Text;
    }

    /// <summary>
    /// Clears the notices between steps, so that the next Notice cannot return an old text. The
    /// shown ones are copied to a list first, since closing a popup may change the collection being
    /// read.
    /// </summary>
    private static void CloseNotice(CloudGame game)
    {
        foreach (var n in UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().Where(p => p.IsShown).ToList()) n.ClosePopUp(false);
        game.Host.StepFrames(30);
    }

    [Fact]
    public async Task A_player_asks_answers_and_removes_friends_and_each_refusal_is_told_in_a_notice()
    {
        await using var server = await RigServer.StartAsync();
        await server.NewAccountAsync("fr.me");
        var ann = await OtherPlayer.SignInAsync(server, "fr.ann");
        var bob = await OtherPlayer.SignInAsync(server, "fr.bob");
        var cat = await OtherPlayer.SignInAsync(server, "fr.cat");
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.SignIn("fr.me");
        var me = game.Social.UserID!;
        (await bob.FriendsAsync(server, HttpMethod.Post, "", new { name = "fr.me" })).EnsureSuccessStatusCode();
        (await cat.FriendsAsync(server, HttpMethod.Post, "", new { name = "fr.me" })).EnsureSuccessStatusCode();

        // Both requests were sent before this, because opening the popup is what reads the lists.
        var popup = Open(game);
        Assert.True(popup.Content!.GameObject.ActiveSelf);
        Assert.Equal(new[] { bob.SocialId, cat.SocialId }.Order(), popup.Lists.Incoming.Select(e => e.UserId).Order());
        Assert.Equal(UIPopUpFriends.KindIncoming, popup.Entries[1].Kind);

        // Asking by name: an open request of the player's.
        popup.FieldName!.Text = "fr.ann";
        popup.OnButtonAdd();
        Wait(game, popup);
        Assert.Equal(new[] { ann.SocialId }, popup.Lists.Outgoing.Select(e => e.UserId));
        // The name field is emptied when the request is taken; after a refusal the name stays, as
        // is checked further down.
        Assert.Equal("", popup.FieldName.Text);
        Assert.Equal(Localization.Get("FRIEND_REQUESTED"), Notice());
        CloseNotice(game);

        // Accepting through the row's own button; declining the other.
        game.Host.StepFrames(2);
        // Finds bob's row by its entry and not by its place, then presses its own button, so the
        // link from the button to the right player is tested too.
        var bobRow = game.Host.Engine.FindObjectsOfType<UIFriendRow>().Single(r => r.GameObject.ActiveInHierarchy && r.Entry?.UserId == bob.SocialId);
        bobRow.Button1!.OnClick!();
        Wait(game, popup);
        Assert.Equal(new[] { bob.SocialId }, popup.Lists.Friends.Select(e => e.UserId));
        popup.Decline(popup.Lists.Incoming.Single(e => e.UserId == cat.SocialId));
        Wait(game, popup);
        Assert.Empty(popup.Lists.Incoming);
        // Accepting and declining end without a notice; the earlier one was closed, so anything
        // here would come from these two steps.
        Assert.Null(Notice());

        // The other side sees it: bob counts the player a friend.
        var bobs = await (await bob.FriendsAsync(server, HttpMethod.Get, "")).Content.ReadFromJsonAsync<JsonObject>();
        Assert.Contains(bobs!["friends"]!.AsArray(), e => e!["user_id"]!.GetValue<string>() == me);

        // Refusals, each told: an unknown name, a name that is no name, the player's own name.
        foreach (var (name, term) in new[] { ("fr.nobody", FriendsClient.NotFoundTerm), ("", FriendsClient.BadNameTerm), ("fr.me", FriendsClient.BadNameTerm) })
        {
            popup.FieldName.Text = name;
            popup.OnButtonAdd();
            Wait(game, popup);
            Assert.Equal(Localization.Get(term), Notice());
            CloseNotice(game);
        }
        Assert.Equal("fr.me", popup.FieldName.Text);

        // Removing a friend; removing one already gone is refused and told.
        var bobEntry = popup.Lists.Friends.Single();
        popup.Remove(bobEntry);
        Wait(game, popup);
        Assert.Empty(popup.Lists.Friends);
        popup.Remove(bobEntry);
        Wait(game, popup);
        Assert.Equal(Localization.Get(FriendsClient.NotFoundTerm), Notice());
        CloseNotice(game);

        // No server: told, not taken for done.
        await server.StopAsync();
        popup.FieldName.Text = "fr.cat";
        popup.OnButtonAdd();
        Wait(game, popup);
        Assert.Equal(Localization.Get(FriendsClient.NoConnectionTerm), Notice());
        // The failed request left the lists as they were: ann's is still the only open one, and
        // cat was not added.
        Assert.Equal(new[] { ann.SocialId }, popup.Lists.Outgoing.Select(e => e.UserId));
        await server.RestartAsync();
    }

    [Fact]
    public async Task A_friend_accepted_in_the_popup_is_on_the_friends_tab_once_the_popup_closes()
    {
        await using var server = await RigServer.StartAsync();
        await server.NewAccountAsync("fr.host");
        var dan = await OtherPlayer.SignInAsync(server, "fr.dan");
        // The 7 crowns are far enough above the new host's count to put dan first once the friends
        // tab has been read again.
        await dan.PutRowAsync(server, 7);
        using var game = new CloudGame(server.Url).WaitForCloud();
        game.SignIn("fr.host");
        (await dan.FriendsAsync(server, HttpMethod.Post, "", new { name = "fr.host" })).EnsureSuccessStatusCode();
        game.Host.StepFrames(5);
        var board = UILeaderboardController.Open();
        // Only the player's own row is there, as dan has asked but has not been accepted yet.
        Assert.True(game.StepUntil(() => !game.Screens.LoadingShown && board.FriendsView.UserScoreTop.Count == 1), "the board was not read");

        board.OnButtonFriends();
        var popup = UIPopUpManager.Instance.Popups.OfType<UIPopUpFriends>().Single(p => p.IsShown);
        Assert.True(game.StepUntil(() => !popup.IsBusy && popup.Lists.Incoming.Count == 1), "the request was not listed");
        popup.Accept(popup.Lists.Incoming[0]);
        Assert.True(game.StepUntil(() => !popup.IsBusy), "no answer");
        // The popup remembers that a friendship changed. The tab is expected to be read again
        // after the closing, so the wait for dan's row comes after ClosePopUp.
        Assert.True(popup.Changed);
        popup.ClosePopUp(false);
        Assert.True(game.StepUntil(() => board.FriendsView.UserScoreTop.Any(r => r.Id == dan.SocialId)), "the friends tab was not read again");
        Assert.Equal(7, board.FriendsView.UserScoreTop[0].First);
    }

    [Fact]
    public async Task A_signed_out_player_is_offered_the_sign_in_and_nothing_is_asked()
    {
        await using var server = await RigServer.StartAsync();
        using var game = new CloudGame(server.Url).WaitForCloud();
        // No account is created or signed in here, so the popup must settle without a player: the
        // sign-in block shown, the lists hidden and empty, and no notice about a failure.
        var popup = Open(game);
        Assert.True(popup.LoginBlock!.GameObject.ActiveSelf);
        Assert.False(popup.Content!.GameObject.ActiveSelf);
        Assert.Null(Notice());
        Assert.Empty(popup.Entries);
    }
}
