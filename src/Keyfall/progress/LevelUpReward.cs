namespace Keyfall.Progress;

/// <summary>
/// The reward of the level-up popup for the levels just reached: the sums of the rows' coins and
/// diamonds, paid once (by the receive button, or earlier by <see cref="Commit"/>), and once more by
/// a watched advert from level 5. The popup closes only after the reward was taken.
/// </summary>
public sealed class LevelUpReward
{
    /// <summary>The double reward is offered from this level on.</summary>
    public const int MIN_LEVEL_DOUBLE = 5;

    private readonly ProfileManager m_profile;
    private bool m_doublePaid;
    private bool m_paid;

    public LevelUpReward(ProfileManager profile, IReadOnlyList<int> levels)
    {
        m_profile = profile ?? throw new ArgumentNullException(nameof(profile));
        Levels = levels?.ToArray() ?? Array.Empty<int>();
        foreach (var level in Levels)
        {
            var row = profile.GetLevelRow(level);
            Coins += row.RewardCoin;
            Diamonds += row.RewardDiamond;
        }
    }

    public IReadOnlyList<int> Levels { get; }
    public int Coins { get; }
    public int Diamonds { get; }
    public bool IsEmpty => Levels.Count == 0;
    public bool IsTaken { get; private set; }

    /// <summary>The popup may close (every close request before this is ignored).</summary>
    public bool CanClose => IsTaken;

    /// <summary>
    /// The receive button (and the back button): pays the sums once. True when the double offer
    /// should be shown (level 5 or more and a rewarded advert ready); false when the popup closes.
    /// </summary>
    public bool Receive(bool rewardedAdvertReady)
    {
        if (!IsTaken)
        {
            IsTaken = true;
            Commit();
        }
        return m_profile.Level >= MIN_LEVEL_DOUBLE && rewardedAdvertReady && !m_doublePaid;
    }

    /// <summary>
    /// Pays the sums now, once: the level is stored as reached at once, so its reward must be too,
    /// or closing the game before the popup is answered would lose it.
    /// </summary>
    public void Commit()
    {
        if (m_paid) return;
        m_paid = true;
        Pay();
    }

    /// <summary>After the advert asked for by the double button: pays the sums once more when it was watched.</summary>
    public bool ReceiveDouble(bool advertWatched)
    {
        if (!advertWatched || !IsTaken || m_doublePaid) return false;
        m_doublePaid = true;
        Pay();
        return true;
    }

    private void Pay()
    {
        m_profile.AddDiamond(Diamonds);
        m_profile.AddCoin(Coins);
    }
}
