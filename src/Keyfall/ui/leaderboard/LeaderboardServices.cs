using System.Globalization;
using Keyfall.Cloud;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;

namespace Keyfall.UI.Leaderboard;

/// <summary>One row as a board shows it: rank (0 or less is unknown), user id, name, the two numbers, level.</summary>
public readonly record struct LeaderboardRow(int Rank, string Id, string Name, int First, int Second, int Level)
{
    public static LeaderboardRow Of(UserScore s, int rank) => new(rank, s.Id ?? "", s.Name ?? "", s.Crown, s.Star, s.Level);

    public static LeaderboardRow Of(UserLeaderboardOnlineDataModel s, int rank) => new(rank, s.UserID ?? "", s.Name ?? "", s.Win, s.Lose, s.Level);

    /// <summary>The rank as shown: the number, or "..." when unknown.</summary>
    public static string RankText(int rank) => rank <= 0 ? "..." : rank.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// What the leaderboard screens need from the game: the leaderboard and friends clients, whether the
/// player is signed in, the reads to ask for, the loading screen, pictures. Made from the running game
/// by <see cref="FromGame"/>; a test hands in its own.
/// </summary>
public sealed record LeaderboardServices
{
    public Leaderboards? Boards { get; init; }
    public FriendsClient? Friends { get; init; }
    public Func<bool> IsLoggedIn { get; init; } = () => false;
    public Func<string> PlayerId { get; init; } = () => "";
    public Func<int> MaxShow { get; init; } = () => 50;
    public Func<UserScore> Own { get; init; } = () => new UserScore();
    public Func<UserLeaderboardOnlineDataModel> OwnOnline { get; init; } = () => new UserLeaderboardOnlineDataModel();

    /// <summary>The player's own picture file, none for the default.</summary>
    public Func<string?> OwnAvatar { get; init; } = () => null;

    /// <summary>Asks the all-time board (and the friends who play); the answer comes as events.</summary>
    public Action RequestTotal { get; init; } = () => { };
    public Action RequestOnline { get; init; } = () => { };
    public Action ShowLoading { get; init; } = () => { };
    public Action HideLoading { get; init; } = () => { };
    public Action StartLogin { get; init; } = () => { };

    /// <summary>Asks the friends who play again (after the friends changed); the answer comes as an event.</summary>
    public Action RefreshFriends { get; init; } = () => { };

    /// <summary>A player's picture by user id, on a worker thread; none when it failed.</summary>
    public Func<string, Task<byte[]?>> FetchPicture { get; init; } = _ => Task.FromResult<byte[]?>(null);

    /// <summary>Where a picture that arrived is handed over.</summary>
    public Action<Action> MainLoop { get; init; } = a => a();

    /// <summary>Makes a picture drawable: its file, or none.</summary>
    public Func<string, byte[], string?> PictureFile { get; init; } = (_, _) => null;

    /// <summary>Notices (a refusal's reason): title term, text term.</summary>
    public Action<string, string> Notify { get; init; } = (title, text) => UIPopUpManager.Instance.ShowNotification(title, text);

    public AvatarCache NewAvatarCache() => new(FetchPicture, MainLoop);

    /// <summary>The services of the running game.</summary>
    public static LeaderboardServices FromGame()
    {
        var engine = GameEngine.Require;
        var cloud = CloudController.HasInstance ? CloudController.Instance : null;
        var social = SocialController.HasInstance ? SocialController.Instance : null;
        var api = cloud?.Api;
        var avatars = Path.Combine(engine.DataPath, "cache", "avatars");
        return new LeaderboardServices
        {
            Boards = cloud?.Leaderboards,
            Friends = api is null || cloud is null ? null : new FriendsClient(api, () => cloud.Sessions.Current is { HasSocial: true } s ? s.AccessToken : null),
            IsLoggedIn = () => social?.IsLogged == true,
            PlayerId = () => social?.UserID ?? "",
            MaxShow = () => GameManager.HasInstance && GameManager.Instance.IsInitialized ? GameManager.Instance.GameConfig.MaxLeaderboardShow : 50,
            Own = () => new UserScore
            {
                Id = social?.UserID ?? "",
                Name = "Me",
                Crown = Gameplay.HighScoreManager.GetTotalCrown(),
                Star = Gameplay.HighScoreManager.GetTotalStar(),
                Level = ProfileManager.HasInstance ? ProfileManager.Instance.Level : 1,
            },
            OwnOnline = () => new UserLeaderboardOnlineDataModel
            {
                UserID = social?.UserID ?? "",
                Name = "Me",
                Win = ProfileManager.HasInstance ? ProfileManager.Instance.WinCount : 0,
                Lose = ProfileManager.HasInstance ? ProfileManager.Instance.LoseCount : 0,
                Level = ProfileManager.HasInstance ? ProfileManager.Instance.Level : 1,
            },
            OwnAvatar = () => social?.UserAvatar,
            RequestTotal = () => cloud?.GetLeaderboard(),
            RequestOnline = () => cloud?.GetLeaderboardOnline(),
            ShowLoading = () => cloud?.Screens.ShowLoading(false),
            HideLoading = () => cloud?.Screens.HideLoading(),
            StartLogin = () => social?.SignIn(),
            RefreshFriends = () => social?.GetFriendsPlayingThisGame(),
            FetchPicture = id => api is null || !CloudApi.IsPlainPart(id)
                ? Task.FromResult<byte[]?>(null)
                : api.GraphBytesAsync(id + "/picture?type=large", cloud!.Sessions.Current.AccessToken ?? ""),
            MainLoop = engine.Dispatcher.Enqueue,
            PictureFile = (id, bytes) => WritePicture(avatars, id, bytes),
        };
    }

    /// <summary>A picture into the avatar folder under its (plain) user id; none when it cannot be kept.</summary>
    public static string? WritePicture(string folder, string id, byte[] bytes)
    {
        if (!CloudApi.IsPlainPart(id)) return null;
        var path = Path.Combine(folder, id + ".png");
        try
        {
            Directory.CreateDirectory(folder);
            if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length) Services.AtomicFile.WriteAllBytes(path, bytes);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Picture not kept: " + ex.GetType().Name);
            return null;
        }
    }
}
