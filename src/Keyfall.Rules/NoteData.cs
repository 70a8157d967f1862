namespace Keyfall.Rules;

/// <summary>
/// One decoded note. Times are chart seconds. Instances are used as dictionary keys
/// by identity (play lists), so the class deliberately keeps reference equality.
/// </summary>
public sealed class NoteData
{
    /// <summary>Rest (silence); never put into a play list.</summary>
    public const int REST_ID = 200;
    /// <summary>A name the instrument's table does not know; kept as a note.</summary>
    public const int UNKNOWN_ID = 201;
    /// <summary>Carried by the view notes of a duet.</summary>
    public const int DUET_ID = 202;

    public float timeAppear;
    public int nodeID;
    public float duration;
    public int durationInTick;
    public int tickAppear;
    public float volume;
    public int duetNode;
    public int indexId;
    public bool isEndLine;

    public NoteData()
    {
    }

    public NoteData(float timeAppear, int nodeId, float duration, int indexId, float volume)
    {
        this.timeAppear = timeAppear;
        nodeID = nodeId;
        this.duration = duration;
        this.indexId = indexId;
        this.volume = volume;
    }

    public override string ToString() =>
        FormattableString.Invariant($"Note({nodeID} @{timeAppear} for {duration}, idx {indexId})");
}
