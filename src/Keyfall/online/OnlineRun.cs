using Keyfall.Gameplay;
using Keyfall.Rules;

namespace Keyfall.Online;

/// <summary>
/// The battle side of a run: in a real room the run's score goes out as "player_score" (at most ten a second) and
/// its end as "player_lose" at once; in a bot battle each of the player's points steps the bots.
/// </summary>
public sealed class OnlineRun : IOnlineRun
{
    private readonly OnlineBattle _battle;
    private readonly Func<int> _playerScore;

    public OnlineRun(OnlineBattle battle, Func<int> playerScore)
    {
        _battle = battle;
        _playerScore = playerScore;
        foreach (var bot in battle.BotList) bot.PlayerScore = _playerScore;
    }

    /// <summary>Where the real room's properties go (the room service), with the run whose inputs prove the score; null in a bot battle.</summary>
    public Action<int, bool, RunState?>? Publish { get; set; }

    /// <summary>The run being played (its inputs go with each score).</summary>
    public Func<RunState?>? CurrentRun { get; set; }

    public bool IsFakeBot => _battle.IsFakeBot;

    public int CountdownSeconds => 3;

    public void PublishLocalPlayer(int score, bool lose)
    {
        _battle.UserHashtable[NetworkHelper.PlayerScore] = score;
        if (lose) _battle.UserHashtable[NetworkHelper.PlayerLost] = true;
        if (!_battle.IsFakeBot) Publish?.Invoke(score, lose, CurrentRun?.Invoke());
    }

    public int BotCount => _battle.BotList.Count;

    public void AddBotScore(int botIndex, int amount)
    {
        if (botIndex < 0 || botIndex >= _battle.BotList.Count) return;
        var bot = _battle.BotList[botIndex];
        bot.Score += amount;
    }

    /// <summary>The board's seed: the room's, so every player of a real room has the same layout.</summary>
    public ulong? Seed => _battle.Seed is int s ? (uint)s : null;
}
