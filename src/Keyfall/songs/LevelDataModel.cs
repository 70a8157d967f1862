/*
 * Carries a run's song through LevelLoader, which replaces the initial SongData only once a chart
 * has loaded.
 */
namespace Keyfall.Songs;

/// <summary>What a run plays.</summary>
public sealed class LevelDataModel
{
    public SongDataModel? SongInfor;
    public SongData SongData = new();
    public float Bpm;
    public float BaseBeat;

    public LevelDataModel()
    {
    }

    public LevelDataModel(SongDataModel songInfor)
    {
        this.SongInfor = songInfor;
    }
}
