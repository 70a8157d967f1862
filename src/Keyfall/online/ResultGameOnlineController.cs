using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Online;

/// <summary>One row of the battle's result.</summary>
public sealed class ResultRow
{
    public int ID;
    public string Name = "";
    public int Score;
    public bool IsLost;
    public bool IsSelf;
    /// <summary>"+ pot" or "- stake" once decided; empty before.</summary>
    public string StakeLine = "";
    public int AvatarIndex;
    public string UserId = "";
    public bool IsBot;
    public bool IsMen;
    public int Portrait;
}

/// <summary>What the battle result shows.</summary>
public interface IOnlineResultView
{
    void ShowRows(IReadOnlyList<ResultRow> rows);
    void ShowCup(int place);
    void ShowPot(int pot, bool won);
}

/// <summary>
/// The battle's result: rows of the players (or the player and the bots), refreshed every half second while
/// opponents still play, ranked; decided when all are out, or only the top one is still in. Then the pot is paid:
/// split among the tied winners. Leaving records a win or a loss once (a loss, no pot, when left undecided).
/// </summary>
public sealed class ResultGameOnlineController : Component
{
    public const float TimeToUpdate = 0.5f;

    public IOnlineResultView? View { get; set; }
    public Random Random { get; set; } = new();
    public readonly List<ResultRow> ListItem = new();
    public bool IsEndGame;
    public float TimeCount;

    /// <summary>The local player's run: its score and whether it has ended.</summary>
    public Func<int> RunScore { get; set; } = static () => Gameplay.RunRecords.Current.Last?.Result.Score ?? 0;

    public int Pot { get; private set; }
    public int Place { get; private set; } = -1;
    public int Winners { get; private set; }
    public bool Won { get; private set; }
    public int Paid { get; private set; }

    private OnlineBattle Battle => OnlineBattle.Current;

    protected internal override void Start()
    {
        AdsController.Instance.ShowInterstitialAds(false);
        CreateUser();
        SortPlayer();
        UpdateInformation();
        GameManager.Instance.AddButtonBackAction(OnExitButton);
    }

    public void CreateUser()
    {
        ListItem.Clear();
        var battle = Battle;
        var profile = ProfileManager.Instance;
        if (battle.IsFakeBot)
        {
            ListItem.Add(new ResultRow { ID = 0, Name = "You", Score = RunScore(), IsLost = true, IsSelf = true, AvatarIndex = profile.LocalAvatarID });
            foreach (var bot in battle.BotList)
                ListItem.Add(new ResultRow { ID = bot.ID, Name = bot.Name, Score = bot.Score, IsLost = bot.IsDie, IsBot = true, IsMen = bot.IsMen, Portrait = bot.Portrait });
            return;
        }
        foreach (var p in battle.PlayerSyncList)
        {
            var self = p.ID == battle.SelfId;
            ListItem.Add(new ResultRow
            {
                ID = p.ID,
                Name = self ? "You" : p.Name,
                Score = self ? RunScore() : p.Score,
                IsLost = self || p.IsLost,
                IsSelf = self,
                AvatarIndex = self ? profile.LocalAvatarID : p.DefaultAvatarIndex,
                UserId = p.AvatarURL,
            });
        }
    }

    protected internal override void Update()
    {
        if (IsEndGame) return;
        TimeCount += Time.DeltaTime;
        if (TimeCount < TimeToUpdate) return;
        TimeCount = 0f;
        if (Battle.IsFakeBot)
            foreach (var bot in Battle.BotList)
                if (!bot.IsDie) bot.Score += Random.Next(2, 6);
        UpdateInformation();
        SortPlayer();
        CheckResult();
    }

    public void UpdateInformation()
    {
        var battle = Battle;
        if (battle.IsFakeBot)
        {
            foreach (var row in ListItem)
            {
                if (row.IsSelf) { row.Score = RunScore(); row.IsLost = true; continue; }
                var bot = battle.BotList.Find(b => b.ID == row.ID);
                if (bot is null) continue;
                row.Score = bot.Score;
                row.IsLost |= bot.IsDie;
            }
        }
        else
        {
            var room = NetworkHelper.HasInstance ? NetworkHelper.Instance.Room : null;
            foreach (var p in battle.PlayerSyncList)
            {
                if (p.ID == battle.SelfId) continue;
                if (room is not null && room.Players.TryGetValue(p.ID, out var present)) p.UpdateStatus(present.Props);
                else p.IsLost = true;
            }
            foreach (var row in ListItem)
            {
                if (row.IsSelf) { row.Score = RunScore(); row.IsLost = true; continue; }
                var p = battle.PlayerSyncList.Find(s => s.ID == row.ID);
                if (p is null) continue;
                row.Score = Math.Max(row.Score, p.Score);
                row.IsLost |= p.IsLost;
            }
        }
        View?.ShowRows(ListItem);
    }

    public void SortPlayer()
    {
        var sorted = ListItem.OrderByDescending(r => r.Score).ToList();
        ListItem.Clear();
        ListItem.AddRange(sorted);
        View?.ShowRows(ListItem);
    }

    public void CheckResult()
    {
        var n = ListItem.Count;
        if (n == 0) return;
        var k = ListItem.Count(r => r.IsLost);
        if (!(k == n || k == n - 1 && !ListItem[0].IsLost)) return;
        IsEndGame = true;
        var battle = Battle;
        Pot = PotNow();
        var top = ListItem[0].Score;
        Winners = ListItem.Count(r => r.Score == top);
        Place = ListItem.FindIndex(r => r.IsSelf);
        if (Place >= 0) View?.ShowCup(Place);
        var self = Place >= 0 ? ListItem[Place] : null;
        Won = self is not null && self.Score == top;
        // Tied winners share the pot.
        var share = Winners > 0 ? Pot / Winners : 0;
        if (Won && share > 0)
        {
            ProfileManager.Instance.AddDiamond(share);
            Paid = share;
        }
        foreach (var row in ListItem)
            row.StakeLine = row.Score == top ? "+ " + share : "- " + battle.StakeTaken;
        View?.ShowRows(ListItem);
        View?.ShowPot(Pot, Won);
        // One line a window's log can be read by (the window tests compare two players' screens).
        Log.Info(FormattableString.Invariant($"Battle result: place {Place + 1} of {n}, pot {Pot}, {(battle.IsFakeBot ? "bots" : "room " + battle.RoomName)}"));
        if (NetworkHelper.HasInstance) NetworkHelper.Instance.LeaveRoom();
    }

    /// <summary>Every player's stake: the bots' and the player's, or every player of the room at the start (those who left too).</summary>
    public int PotNow()
    {
        var battle = Battle;
        return battle.IsFakeBot ? battle.StakeTaken * (battle.BotList.Count + 1) : Math.Max(battle.PlayersAtStart, battle.PlayerSyncList.Count) * battle.StakeTaken;
    }

    /// <summary>A win when decided and on top (ties too); a loss when lost or left undecided. Once per battle.</summary>
    public void RecordScore()
    {
        var battle = Battle;
        if (battle.Recorded) return;
        battle.Recorded = true;
        var profile = ProfileManager.Instance;
        if (IsEndGame && Won) profile.WinCount++;
        else profile.LoseCount++;
        profile.SaveLocalUserData();
    }

    public string Recorded => IsEndGame && Won ? "win" : "loss";

    public void OnExitButton()
    {
        RecordScore();
        if (NetworkHelper.HasInstance) NetworkHelper.Instance.Disconnect();
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome);
    }

    public void OnContinueButton()
    {
        RecordScore();
        if (NetworkHelper.HasInstance) NetworkHelper.Instance.Disconnect();
        SceneHelper.Instance.LoadScene(SceneIDs.OnlineScene);
    }
}
