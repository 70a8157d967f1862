namespace Keyfall.Rules;

/// <summary>
/// The board's measures in board units: one column is <see cref="ColumnWidth"/> wide and a tile that lasts the
/// song's tile time is <see cref="TileHeight"/> high. Heights on the board count up from the screen's bottom edge.
/// </summary>
public static class Board
{
    public const int Columns = 4;
    public const float ColumnWidth = 2.7f;
    public const float TileHeight = 4.8f;
    /// <summary>Factor applied to every vertical step between tiles.</summary>
    public const float ScaleNote = 1.0f;
    /// <summary>Tiles kept on the board: each one taken off is replaced by the next.</summary>
    public const int TilesOnBoard = 10;
    /// <summary>Lift of the run's very first tile.</summary>
    public const float FirstGap = 15f;
    /// <summary>Lift of the first tile of every later pass of the song.</summary>
    public const float PassGap = 60f;
    /// <summary>A long tile is at most this many standard tiles high.</summary>
    public const float MaxLongTiles = 6f;
    /// <summary>A hold this close to the long tile's top completes by itself.</summary>
    public const float CompleteMargin = 0.9f;
    /// <summary>An unplayed tile whose bottom is this far below the screen's bottom is missed (half a tile).</summary>
    public const float PassLine = TileHeight / 2f;
    /// <summary>While listening a tile is played once its bottom is this close above the screen's bottom.</summary>
    public const float ListeningPassLine = TileHeight;
    /// <summary>A played tile leaves the board once its top is this far below the screen's bottom.</summary>
    public const float ResetMargin = 1.0f;
    /// <summary>The start tile: its column and bottom height.</summary>
    public const int StartColumn = 1;
    public const float StartBottom = TileHeight;
    /// <summary>After a failure the board slides so the tile to play stands this high.</summary>
    public const float FailRest = TileHeight / 2f;
    /// <summary>A key press lands this far above the bottom of the row to play.</summary>
    public const float KeyPressLift = 0.4f;
    /// <summary>Lowest hold shown when a long tile is pressed.</summary>
    public const float MinHoldShown = 0.5f;
    /// <summary>First dot of a long tile, and the room its line leaves at both ends.</summary>
    public const float DotStart = 2.0f;
    public const float LineRoom = 3.4f;

    /// <summary>The column a board x (0 at the board's centre) lies in; -1 off the board.</summary>
    public static int ColumnAt(float x)
    {
        var c = (int)MathF.Floor(x / ColumnWidth + Columns / 2f);
        return c is >= 0 and < Columns ? c : -1;
    }

    /// <summary>Board x of a column's centre.</summary>
    public static float ColumnCentre(int column) => (column - (Columns - 1) / 2f) * ColumnWidth;
}
