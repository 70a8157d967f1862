using Keyfall.Gameplay;

namespace Keyfall.Online;

/// <summary>
/// The battle side of a run: in a real room the run's score goes out as "player_score" (at most ten a second) and
/// its end as "player_lose" at once; in a bot battle each of the player's points steps the bots.
/// </summary>
public sealed class OnlineRun : IOnlineRun
{
    private readonly OnlineBattle m_battle;
    private readonly Func<int> m_playerScore;

    public OnlineRun(OnlineBattle battle, Func<int> playerScore)
    {
        m_battle = battle;
        m_playerScore = playerScore;
        foreach (var bot in battle.BotList) bot.PlayerScore = m_playerScore;
    }

    /// <summary>Where the real room's properties go (the room service); null in a bot battle.</summary>
    public Action<int, bool>? Publish { get; set; }

    public bool isFakeBot => m_battle.isFakeBot;

    public int CountdownSeconds => 3;

    public void PublishLocalPlayer(int score, bool lose)
    {
        m_battle.UserHastable[NetworkHelper.PLAYER_SCORE] = score;
        if (lose) m_battle.UserHastable[NetworkHelper.PLAYER_LOST] = true;
        if (!m_battle.isFakeBot) Publish?.Invoke(score, lose);
    }

    public int BotCount => m_battle.BotList.Count;

    public void AddBotScore(int botIndex, int amount)
    {
        if (botIndex < 0 || botIndex >= m_battle.BotList.Count) return;
        var bot = m_battle.BotList[botIndex];
        bot.Score += amount;
    }

    /// <summary>The board's seed: the room's, so every player of a real room has the same layout.</summary>
    public ulong? Seed => m_battle.Seed is int s ? (uint)s : null;
}
