namespace Keyfall.Progress;

/// <summary>
/// The reward of the level-up popup for the levels just reached: the sums of the rows' coins and
/// diamonds, paid once (by the receive button, or earlier by <see cref="Commit"/>), and once more by
/// a watched advert from level 5. The popup closes only after the reward was taken.
/// </summary>
public sealed class LevelUpReward
{
    /// <summary>The double reward is offered from this level on.</summary>
    public const int MinLevelDouble = 5;

    private readonly ProfileManager _profile;
    private bool _doublePaid;
    private bool _paid;

    public LevelUpReward(ProfileManager profile, IReadOnlyList<int> levels)
    {
        _profile = profile ?? throw new ArgumentNullException(nameof(profile));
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
        return _profile.Level >= MinLevelDouble && rewardedAdvertReady && !_doublePaid;
    }

    /// <summary>
    /// Pays the sums now, once: the level is stored as reached at once, so its reward must be too,
    /// or closing the game before the popup is answered would lose it.
    /// </summary>
    public void Commit()
    {
        if (_paid) return;
        _paid = true;
        Pay();
    }

    /// <summary>After the advert asked for by the double button: pays the sums once more when it was watched.</summary>
    public bool ReceiveDouble(bool advertWatched)
    {
        if (!advertWatched || !IsTaken || _doublePaid) return false;
        _doublePaid = true;
        Pay();
        return true;
    }

    private void Pay()
    {
        _profile.AddDiamond(Diamonds);
        _profile.AddCoin(Coins);
    }
}
