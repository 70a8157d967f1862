/*
 * Drives songs that cannot be played through GameManager.PlaySong and checks which message the
 * player gets. A song that loads but cannot be made into tiles is reported by a notification once
 * MainGame is reached, while a file that fails to load is reported on the failure panel of
 * LoadingScene. Both tests start from GameFixture.AtHome and break the song or its loader before
 * PlaySong is called.
 */
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.Tests.Core;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

/// <summary>A song that cannot be played says why: a damaged file of its own, or a file that could not be fetched.</summary>
public class SongFailureTests
{
    public enum Broken { EventFile, MissingChart }

    [Theory]
    [InlineData(Broken.EventFile)]
    [InlineData(Broken.MissingChart)]
    public void A_song_whose_own_file_cannot_be_made_into_tiles_is_reported_damaged(Broken broken)
    {
        using var f = GameFixture.AtHome();
        SongDataModel song;
        if (broken == Broken.MissingChart)
        {
            song = new SongDataModel { ID = 123456, Name = "No chart", Price = new ItemPrice(PriceType.Level, 1), TilePerSecond = [2, 2, 2, 2, 2, 2, 2] };
            GameManager.Instance.StoreData.ListSongLevel.Add(song);
        }
        else
        {
            song = new SongDataModel { ID = 654321, Name = "Bad events", IsMP3 = true, TilePerSecond = [2, 2, 2, 2, 2, 2, 2] };
            // The track loader hands over an event file whose tile length is not a length.
            GameManager.Instance.LoadSongStreaming = () =>
            {
                GameManager.Instance.CurrentSongMusicData = new SongMusicDataModel { DurationNote = 0f, EventList = new() };
                EventDispatcher.Instance.PostEvent(EventID.LoadSongSuccess);
            };
        }
        GameManager.Instance.PlaySong(song);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        f.Host.StepFrames(2);
        // Single also fails when two notifications are up, so the player must be told just once.
        var notice = UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().Single(p => p.IsShown);
        Assert.Equal(Localization.Get("SONG_FILE_DAMAGED"), notice.Description!.Text);
        // Fails if both terms ever come to hold the same text, which would make the two causes
        // look alike.
        Assert.NotEqual(Localization.Get("LOAD_SONG_FAILED"), notice.Description.Text);
    }

    [Theory]
    [InlineData(true, "SONG_FILE_DAMAGED")]
    [InlineData(false, "LOAD_SONG_FAILED")]
    public void The_loading_scene_tells_a_damaged_packaged_file_from_one_that_could_not_be_fetched(bool packagedButDamaged, string term)
    {
        using var f = GameFixture.AtHome();
        var uploader = SongUploader.Instance;
        // Both loaders are kept and put back in the finally block, so a failed assertion does not
        // leave a replaced one on the uploader.
        var text = uploader.LoadPackagedText;
        var bytes = uploader.LoadPackagedBytes;
        try
        {
            // Packaged: the event file is there but is no event list. Not packaged: the download fails.
            uploader.LoadPackagedText = path => packagedButDamaged ? "{ \"eventList\": [ {" : null;
            // With text and bytes both null, nothing can be read from the package. In the damaged
            // case the bytes loader stays as it was.
            if (!packagedButDamaged) uploader.LoadPackagedBytes = _ => null;
            var song = GameManager.Instance.StoreData.GetSongData(300006)!;
            song.IsInAPK = true;
            GameManager.Instance.PlaySong(song);
            Assert.True(f.RunUntilScene(SceneIDs.LoadingScene, 5));
            var loading = LoadingSceneController.Current!;
            // The panel has up to 600 steps to appear.
            Assert.True(f.Host.StepUntil(() => loading.FailurePanel!.ActiveSelf, 60 * 10));
            Assert.Equal(Localization.Get(term), loading.FailureText!.Text);
        }
        finally
        {
            uploader.LoadPackagedText = text;
            uploader.LoadPackagedBytes = bytes;
        }
    }
}
