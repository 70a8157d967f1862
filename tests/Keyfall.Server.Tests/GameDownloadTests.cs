using Keyfall.Core;
using Keyfall.Services;

namespace Keyfall.Server.Tests;

/// <summary>The game's own download service fetching a new song's track from the server's content.</summary>
public class GameDownloadTests
{
    [Fact]
    public async Task The_games_storage_manager_downloads_a_new_songs_track_and_events()
    {
        await using var server = await TestServer.StartAsync();
        var dataFolder = Directory.CreateTempSubdirectory("keyfall-game-").FullName;
        try
        {
            using var http = new HttpClientService(action => action());
            var storage = new StorageManager(dataFolder, http, new SaveFileStore(dataFolder, null), (_, _) => { }, () => true, () => { });
            // A dead first address, as when the packaged settings name one nobody serves: the server is the backup.
            storage.SetUp(new List<string> { "http://127.0.0.1:9/content", new Uri(server.Url, "content").ToString() });
            foreach (var file in new[] { "Music2/300007.ogg", "Music2/300007.json" })
            {
                var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                storage.DownloadFile(file, false, () => done.TrySetResult(true), () => done.TrySetResult(false), null, true);
                Assert.True(await done.Task.WaitAsync(TimeSpan.FromSeconds(30)), file);
                Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(TestServer.RepoContent, file)),
                    await File.ReadAllBytesAsync(Path.Combine(dataFolder, file)));
            }
        }
        finally
        {
            Directory.Delete(dataFolder, true);
        }
    }
}
