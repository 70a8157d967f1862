namespace Keyfall.Songs;

/// <summary>What a run plays.</summary>
public sealed class LevelDataModel
{
    public SongDataModel? songInfor;
    public SongData SongData = new();
    public float BPM;
    public float baseBeat;

    public LevelDataModel()
    {
    }

    public LevelDataModel(SongDataModel songInfor)
    {
        this.songInfor = songInfor;
    }
}
