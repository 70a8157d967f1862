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
    public int score;
    public bool isLost;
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
    public const float timeToUpdate = 0.5f;

    public IOnlineResultView? View { get; set; }
    public Random Random { get; set; } = new();
    public readonly List<ResultRow> listItem = new();
    public bool isEndGame;
    public float timeCount;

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
        listItem.Clear();
        var battle = Battle;
        var profile = ProfileManager.Instance;
        if (battle.isFakeBot)
        {
            listItem.Add(new ResultRow { ID = 0, Name = "You", score = RunScore(), isLost = true, IsSelf = true, AvatarIndex = profile.LocalAvatarID });
            foreach (var bot in battle.BotList)
                listItem.Add(new ResultRow { ID = bot.ID, Name = bot.Name, score = bot.Score, isLost = bot.IsDie, IsBot = true, IsMen = bot.IsMen, Portrait = bot.Portrait });
            return;
        }
        foreach (var p in battle.playerSyncList)
        {
            var self = p.ID == battle.SelfId;
            listItem.Add(new ResultRow
            {
                ID = p.ID,
                Name = self ? "You" : p.Name,
                score = self ? RunScore() : p.Score,
                isLost = self || p.IsLost,
                IsSelf = self,
                AvatarIndex = self ? profile.LocalAvatarID : p.DefaultAvatarIndex,
                UserId = p.AvatarURL,
            });
        }
    }

    protected internal override void Update()
    {
        if (isEndGame) return;
        timeCount += Time.deltaTime;
        if (timeCount < timeToUpdate) return;
        timeCount = 0f;
        if (Battle.isFakeBot)
            foreach (var bot in Battle.BotList)
                if (!bot.IsDie) bot.Score += Random.Next(2, 6);
        UpdateInformation();
        SortPlayer();
        CheckResult();
    }

    public void UpdateInformation()
    {
        var battle = Battle;
        if (battle.isFakeBot)
        {
            foreach (var row in listItem)
            {
                if (row.IsSelf) { row.score = RunScore(); row.isLost = true; continue; }
                var bot = battle.BotList.Find(b => b.ID == row.ID);
                if (bot is null) continue;
                row.score = bot.Score;
                row.isLost |= bot.IsDie;
            }
        }
        else
        {
            var room = NetworkHelper.HasInstance ? NetworkHelper.Instance.Room : null;
            foreach (var p in battle.playerSyncList)
            {
                if (p.ID == battle.SelfId) continue;
                if (room is not null && room.Players.TryGetValue(p.ID, out var present)) p.UpdateStatus(present.Props);
                else p.IsLost = true;
            }
            foreach (var row in listItem)
            {
                if (row.IsSelf) { row.score = RunScore(); row.isLost = true; continue; }
                var p = battle.playerSyncList.Find(s => s.ID == row.ID);
                if (p is null) continue;
                row.score = Math.Max(row.score, p.Score);
                row.isLost |= p.IsLost;
            }
        }
        View?.ShowRows(listItem);
    }

    public void SortPlayer()
    {
        var sorted = listItem.OrderByDescending(r => r.score).ToList();
        listItem.Clear();
        listItem.AddRange(sorted);
        View?.ShowRows(listItem);
    }

    public void CheckResult()
    {
        var n = listItem.Count;
        if (n == 0) return;
        var k = listItem.Count(r => r.isLost);
        if (!(k == n || k == n - 1 && !listItem[0].isLost)) return;
        isEndGame = true;
        var battle = Battle;
        Pot = PotNow();
        var top = listItem[0].score;
        Winners = listItem.Count(r => r.score == top);
        Place = listItem.FindIndex(r => r.IsSelf);
        if (Place >= 0) View?.ShowCup(Place);
        var self = Place >= 0 ? listItem[Place] : null;
        Won = self is not null && self.score == top;
        // Tied winners share the pot.
        var share = Winners > 0 ? Pot / Winners : 0;
        if (Won && share > 0)
        {
            ProfileManager.Instance.AddDiamond(share);
            Paid = share;
        }
        foreach (var row in listItem)
            row.StakeLine = row.score == top ? "+ " + share : "- " + battle.StakeTaken;
        View?.ShowRows(listItem);
        View?.ShowPot(Pot, Won);
        if (NetworkHelper.HasInstance) NetworkHelper.Instance.LeaveRoom();
    }

    /// <summary>Every player's stake: the bots' and the player's, or every player of the room at the start (those who left too).</summary>
    public int PotNow()
    {
        var battle = Battle;
        return battle.isFakeBot ? battle.StakeTaken * (battle.BotList.Count + 1) : Math.Max(battle.PlayersAtStart, battle.playerSyncList.Count) * battle.StakeTaken;
    }

    /// <summary>A win when decided and on top (ties too); a loss when lost or left undecided. Once per battle.</summary>
    public void RecordScore()
    {
        var battle = Battle;
        if (battle.Recorded) return;
        battle.Recorded = true;
        var profile = ProfileManager.Instance;
        if (isEndGame && Won) profile.WinCount++;
        else profile.LoseCount++;
        profile.SaveLocalUserData();
    }

    public string Recorded => isEndGame && Won ? "win" : "loss";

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
