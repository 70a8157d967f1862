using Keyfall.Rules;

namespace Keyfall.Rules.Charts;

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
    public List<List<int>> Ids;
    private readonly float _height;
    public bool IsMute;
    public bool IsContinuous;

    public InfoANote(List<List<int>> ids, float height)
    {
        this.Ids = ids;
        this._height = height;
    }

    /// <summary>Length in units, already multiplied by the chapter's length factor.</summary>
    public float GetHeight() => _height;
}
