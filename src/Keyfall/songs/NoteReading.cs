namespace Keyfall.Songs;

/// <summary>Instrument of one score; chart files name it by text.</summary>
public enum InstrumentType
{
    Piano = 0,
    Guitar = 1,
    Bass = 2,
    Bass2 = 3,
    Drum = 4,
}

/// <summary>The reading of one note text: its slots (one id each here) and its length.</summary>
public sealed class InfoANote
{
    public List<List<int>> ids;
    private readonly float height;
    public bool isMute;
    public bool isContinuous;

    public InfoANote(List<List<int>> ids, float height)
    {
        this.ids = ids;
        this.height = height;
    }

    /// <summary>Length in units, already multiplied by the chapter's length factor.</summary>
    public float GetHeight() => height;
}
