namespace Keyfall.Rules;

/// <summary>
/// One decoded note. Times are chart seconds. Instances are used as dictionary keys
/// by identity (play lists), so the class deliberately keeps reference equality.
/// </summary>
public sealed class NoteData
{
    /// <summary>Rest (silence); never put into a play list.</summary>
    public const int RestId = 200;
    /// <summary>A name the instrument's table does not know; kept as a note.</summary>
    public const int UnknownId = 201;
    /// <summary>Carried by the view notes of a duet.</summary>
    public const int DuetId = 202;

    public float TimeAppear;
    public int NodeID;
    public float Duration;
    public int DurationInTick;
    public int TickAppear;
    public float Volume;
    public int DuetNode;
    public int IndexId;
    public bool IsEndLine;

    public NoteData()
    {
    }

    public NoteData(float timeAppear, int nodeId, float duration, int indexId, float volume)
    {
        this.TimeAppear = timeAppear;
        NodeID = nodeId;
        this.Duration = duration;
        this.IndexId = indexId;
        this.Volume = volume;
    }

    public override string ToString() =>
        FormattableString.Invariant($"Note({NodeID} @{TimeAppear} for {Duration}, idx {IndexId})");
}
