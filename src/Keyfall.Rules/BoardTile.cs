namespace Keyfall.Rules;

public enum TileKind : byte
{
    Normal,
    Long,
    Big,
    /// <summary>A gift box riding beside a tile.</summary>
    Bonus,
}

/// <summary>What a gift box holds.</summary>
public enum BonusType
{
    Gift = 0,
    Diamond = 1,
}

/// <summary>
/// A tile on the board, as the rules keep it. <see cref="Bottom"/> is its height on the board before any
/// scrolling; its height above the screen's bottom is <see cref="Bottom"/> minus the board's travel. Board tiles
/// are reused once they leave: hold on to <see cref="Serial"/>, not to the object.
/// </summary>
public sealed class BoardTile
{
    /// <summary>Counts every tile and gift box of the run from 0.</summary>
    public int Serial { get; internal set; }
    /// <summary>Index in the song's tile list (-1 for a gift box).</summary>
    public int Index { get; internal set; }
    public TileData Data { get; internal set; } = null!;
    public TileKind Kind { get; internal set; }
    public int Column { get; internal set; }
    public double Bottom { get; internal set; }
    /// <summary>Height in board units.</summary>
    public float Height { get; internal set; }
    /// <summary>Song seconds the tile stands for (a long tile's cut to six tiles).</summary>
    public float Seconds { get; internal set; }
    public bool IsFirstOfPass { get; internal set; }
    public bool IsLastOfPass { get; internal set; }
    public bool IsDual => Data.SubType == TileType.Dual;

    public bool Clickable { get; internal set; }
    /// <summary>Has been played (pressed once; a big tile once all its taps are in).</summary>
    public bool Finished { get; internal set; }
    public bool SoundPlayed { get; internal set; }
    public double SpawnTime { get; internal set; }
    public double FinishTime { get; internal set; }

    // A long tile's hold.
    /// <summary>The finger holding it; -1 when none.</summary>
    public int HoldFinger { get; internal set; } = -1;
    /// <summary>The hold grows with the board (a finger is down, or the run listens).</summary>
    public bool HoldGrowing { get; internal set; }
    public bool HoldShown { get; internal set; }
    public bool HoldComplete { get; internal set; }
    internal double _holdBase;
    internal double _holdTravel;
    /// <summary>The hold's height when it stopped growing.</summary>
    internal double _holdFrozen;
    public int DotCount { get; internal set; }
    public int DotsPassed { get; internal set; }

    // A big tile.
    public int Taps { get; internal set; }
    public int TapsNeeded { get; internal set; }
    public bool BigClicked { get; internal set; }
    /// <summary>Seconds the board stands still for this tile.</summary>
    public float Standstill { get; internal set; }
    public bool StandstillOver { get; internal set; }
    /// <summary>The run was continued on this tile.</summary>
    public bool ContinuedOn { get; internal set; }
    internal double _standstillSpent;
    internal double _standstillSince = double.NaN;

    /// <summary>A gift box: the tile it rides beside.</summary>
    public int BesideSerial { get; internal set; } = -1;

    /// <summary>The long tile's dot positions (board units above its bottom).</summary>
    public float DotY(int i) => DotCount > 0 ? Board.DotStart + i * (MathF.Max(0f, Height - Board.LineRoom) / DotCount) : 0f;

    internal void Clear()
    {
        Clickable = Finished = SoundPlayed = false;
        HoldFinger = -1;
        HoldGrowing = HoldShown = HoldComplete = false;
        _holdBase = _holdTravel = _holdFrozen = 0;
        DotCount = DotsPassed = 0;
        Taps = TapsNeeded = 0;
        BigClicked = StandstillOver = ContinuedOn = false;
        Standstill = 0;
        _standstillSpent = 0;
        _standstillSince = double.NaN;
        BesideSerial = -1;
        IsFirstOfPass = IsLastOfPass = false;
    }
}
