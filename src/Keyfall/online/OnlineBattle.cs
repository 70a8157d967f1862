using Keyfall.Engine;

namespace Keyfall.Online;

public enum OnlineRoomState
{
    Idle = 0,
    CreatedRoom = 1,
    WaitingToStart = 2,
    PlayGane = 3,
}

/// <summary>One player of a real room.</summary>
public sealed class PlayerSync
{
    public string Name = "";
    public int ID;
    public int Win;
    public int Lose;
    public int Score;
    public bool IsLost;
    /// <summary>The player's social user id (its picture), or empty.</summary>
    public string AvatarURL = "";
    public int DefaultAvatarIndex;

    /// <summary>Reads the score and the loss from the player's properties.</summary>
    public void UpdateStatus(IReadOnlyDictionary<string, object> props)
    {
        Score = Services.RoomValues.Int(props, NetworkHelper.PlayerScore);
        IsLost = Services.RoomValues.Bool(props, NetworkHelper.PlayerLost);
    }
}

/// <summary>
/// What a battle keeps from the room scene through the run to its result: the mode, bots or players, the stake,
/// the seed of the room's board and the local player's property table. One per game.
/// </summary>
public sealed class OnlineBattle
{
    private static readonly GameLocal<OnlineBattle> _current = new(static () => new OnlineBattle());

    public static OnlineBattle Current => _current.Value;

    /// <summary>Random matching (true) or custom rooms (false); chosen on the battle board.</summary>
    public bool IsAutoFindMatch;
    /// <summary>The battle is against bots.</summary>
    public bool IsFakeBot;
    /// <summary>The room's stake (its "diamond").</summary>
    public int CurrentDiamond = 2;
    /// <summary>The diamonds this battle took when its run started (the pot's share of the local player).</summary>
    public int StakeTaken;
    public bool RunStarted;
    public Dictionary<string, object> UserHashtable = new(StringComparer.Ordinal);
    public readonly List<PlayerSync> PlayerSyncList = new();
    public readonly List<OnlineBot> BotList = new();
    /// <summary>The seed of the room's board: every player of a real room gets the same layout.</summary>
    public int? Seed;
    /// <summary>The local player's number in the room (0 in a bot battle).</summary>
    public int SelfId;
    /// <summary>Players of the real room when the run started (those who left count in the pot).</summary>
    public int PlayersAtStart;
    /// <summary>The room's name (its number) when one was joined.</summary>
    public string? RoomName;
    /// <summary>Where the result was recorded (once per battle).</summary>
    public bool Recorded;

    /// <summary>A battle left before its result: a loss, no pot (once).</summary>
    public void RecordLeftUndecided()
    {
        if (!RunStarted || Recorded) return;
        Recorded = true;
        var profile = Progress.ProfileManager.Instance;
        profile.LoseCount++;
        profile.SaveLocalUserData();
    }

    public void ResetForScene()
    {
        IsFakeBot = false;
        BotList.Clear();
        PlayerSyncList.Clear();
        StakeTaken = 0;
        RunStarted = false;
        Seed = null;
        SelfId = 0;
        PlayersAtStart = 0;
        Recorded = false;
        RoomName = null;
    }
}

/// <summary>A generated opponent of a bot battle.</summary>
public sealed class OnlineBot
{
    private int _score;

    public OnlineBot(string name, bool isMen, Random random)
    {
        Name = name;
        IsMen = isMen;
        var b = random.Next(0, 500);
        Win = Math.Abs(b + random.Next(-50, 50));
        Lose = Math.Abs(b + random.Next(-50, 50));
    }

    public int ID;
    public string Name;
    public int Win;
    public int Lose;
    public bool IsMen;
    public string AvatarURL = "";
    /// <summary>The portrait's number (1 to 95) of its sex's set.</summary>
    public int Portrait;
    public int TargetScore;
    public bool IsDie;
    /// <summary>The pacer: no target; out as soon as it passes the player.</summary>
    public bool IsWinner;

    /// <summary>The player's score now, which the pacer must stay at or below.</summary>
    public Func<int> PlayerScore = static () => 0;

    public int Score
    {
        get => _score;
        set
        {
            if (IsDie) return;
            _score = value;
            if (IsWinner) { if (PlayerScore() < value) IsDie = true; }
            else if (value >= TargetScore) IsDie = true;
        }
    }
}
