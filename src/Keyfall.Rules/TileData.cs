namespace Keyfall.Rules;

/// <summary>Kind of a tile (<see cref="TileData.Type"/> and <see cref="TileData.SubType"/>).</summary>
public enum TileType
{
    Empty = 0,
    Normal = 1,
    Tapped = 2,
    Bonus = 3,
    Heart = 4,
    Error = 5,
    LongNoteHead = 6,
    LongNote = 7,
    LongNoteTapped = 8,
    Dual = 9,
    Big = 10,
}

/// <summary>One tile of a run.</summary>
public sealed class TileData
{
    /// <summary>What sounds when the tile is hit; for a big tile, placeholders counting its taps.</summary>
    public List<NoteData> Notes = new();
    public TileType Type = TileType.Empty;
    public TileType SubType = TileType.Normal;
    public float SoundDelay;
    /// <summary>Chart seconds (audio seconds for audio songs).</summary>
    public float StartTime;
    public float Duration;
    public int Score;
    public int DuetNode;
}
