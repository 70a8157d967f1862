using System.Collections.Concurrent;
using System.Numerics;
using Keyfall.Cloud;
using Keyfall.Engine;
using Keyfall.UI;
using Keyfall.UI.Scenes;

namespace Keyfall.Tests.UI;

public sealed class BotPortraitTests : IDisposable
{
    /// <summary>
    /// The opening bytes of a JPEG file, enough for a picture to be accepted. Jpeg adds a mark so
    /// that files of different bots differ.
    /// </summary>
    private static readonly byte[] _jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F'];

    private readonly UITestRig _rig = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("keyfall-portraits-").FullName;
    /// <summary>
    /// One pending answer per set and number. A case completes it through Answer, so it decides
    /// when a picture arrives.
    /// </summary>
    private readonly ConcurrentDictionary<(bool, int), TaskCompletionSource<byte[]?>> _fetches = new();
    private int _fetchCount;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each call makes a new BotPortraits over the same folder, fetch table and counter. A second
    /// one therefore acts as a later launch that knows only the kept files.
    /// </summary>
    private BotPortraits Portraits() => new((men, number) =>
    {
        // Counted atomically, as the fetch may run on another thread; Answer waits for it for the
        // same reason.
        Interlocked.Increment(ref _fetchCount);
        // RunContinuationsAsynchronously keeps SetResult from running the waiting code inline on
        // the test's thread.
        return _fetches.GetOrAdd((men, number), _ => new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
    }, _rig.Host.Engine.Dispatcher.Enqueue, _folder);

    private static byte[] Jpeg(byte mark) => [.. _jpeg, mark];

    /// <summary>The fetch answers, and its hand-over runs in the next frame.</summary>
    private void Answer(bool men, int number, byte[]? bytes)
    {
        Assert.True(SpinWait.SpinUntil(() => _fetches.ContainsKey((men, number)), TimeSpan.FromSeconds(10)), "no fetch");
        _fetches[(men, number)].SetResult(bytes);
        // The hand-over is queued from another thread, so stepping before it is pending would run
        // a frame without it. A refused or null answer must queue one too, or this wait fails.
        Assert.True(SpinWait.SpinUntil(() => _rig.Host.Engine.Dispatcher.Pending > 0, TimeSpan.FromSeconds(10)), "nothing handed over");
        _rig.Host.Step();
    }

    private static UIImage Face(UIAvatar avatar) => avatar.Transform.Find("Face")!.GameObject.GetComponent<UIImage>()!;

    private static UIImage Ring(UIAvatar avatar) => avatar.Transform.Find("Ring")!.GameObject.GetComponent<UIImage>()!;

    /// <summary>The avatar of each battle screen that shows bots: a waiting room seat, a run's opponent panel, a result row.</summary>
    private UIAvatar Avatar(string screen) => screen switch
    {
        "seat" => UIPlayerInformationItem.Build(_rig.Root, new Vector2(480, 560), "Seat").Avatar!,
        "panel" => UIPlayerInformationInGame.Build(_rig.Root, 1).Avatar!,
        _ => UIResultOnlineItem.Build(_rig.Root, 1).Avatar!,
    };

    [Theory]
    [InlineData("seat")]
    [InlineData("panel")]
    [InlineData("result")]
    public void The_drawn_portrait_shows_first_and_the_served_one_once_it_arrives(string screen)
    {
        var avatar = Avatar(screen);
        avatar.Portraits = Portraits();
        avatar.ShowPortrait(true, 7, "Ava");
        _rig.Host.Step();
        // Nothing has arrived yet: circle face, circle ring and no texture.
        Assert.Null(avatar.ShownFile);
        Assert.Equal(ShapeKind.Circle, Face(avatar).Shape);
        Assert.Null(Face(avatar).Texture);
        Assert.Equal(ShapeKind.Circle, Ring(avatar).Shape);
        Answer(true, 7, Jpeg(7));
        var file = Path.Combine(_folder, "men-7.jpg");
        Assert.Equal(file, avatar.ShownFile);
        Assert.Equal(ShapeKind.Texture, Face(avatar).Shape);
        Assert.Equal(file, Face(avatar).Texture);
        Assert.Equal(ShapeKind.RoundedRectangle, Ring(avatar).Shape);
        Assert.Equal(Jpeg(7), File.ReadAllBytes(file));
        // Shown for a player next, the avatar is drawn again, frame and all.
        avatar.ShowBuiltIn(1, "Sam");
        Assert.Null(avatar.ShownFile);
        Assert.Equal(ShapeKind.Circle, Face(avatar).Shape);
        Assert.Equal(ShapeKind.Circle, Ring(avatar).Shape);
    }

    /// <summary>
    /// The refused answers are no bytes at all, a PNG opening, HTML text, and a JPEG opening cut
    /// off after two bytes.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1 })]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    [InlineData(new byte[] { 0xFF, 0xD8 })]
    public void A_failed_fetch_keeps_the_drawn_portrait_and_is_not_repeated(byte[]? bytes)
    {
        var portraits = Portraits();
        var avatar = Avatar("seat");
        avatar.Portraits = portraits;
        avatar.ShowPortrait(false, 12, "Mia");
        Answer(false, 12, bytes);
        _rig.Host.StepFrames(5);
        Assert.Null(avatar.ShownFile);
        Assert.Equal(ShapeKind.Circle, Face(avatar).Shape);
        // Subfolders are searched as well, so a half-written leftover would also be found.
        Assert.Empty(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
        // Asking the same BotPortraits again must not fetch again: it has to remember the failure,
        // and the count stays at 1.
        avatar.ShowPortrait(false, 12, "Mia");
        _rig.Host.StepFrames(5);
        Assert.Equal(1, _fetchCount);
        Assert.Null(avatar.ShownFile);
    }

    [Theory]
    [InlineData("another bot")]
    [InlineData("a player")]
    [InlineData("nobody")]
    public void A_seat_reused_before_the_portrait_arrives_never_shows_the_old_bots_picture(string next)
    {
        var seat = UIPlayerInformationItem.Build(_rig.Root, new Vector2(480, 560), "Seat");
        seat.Avatar!.Portraits = Portraits();
        // The first bot's fetch is left open while the seat changes hands below, so its answer
        // comes when the seat no longer wants it.
        seat.Show(3, "Ava", 1, 2, a => a.ShowPortrait(true, 7, "Ava"));
        switch (next)
        {
            case "another bot": seat.Show(4, "Mia", 0, 0, a => a.ShowPortrait(false, 12, "Mia")); break;
            case "a player": seat.Show(5, "Sam", 0, 0, a => a.ShowBuiltIn(2, "Sam")); break;
            default: seat.Clear(); break;
        }
        Answer(true, 7, Jpeg(7));
        Assert.Null(seat.Avatar.ShownFile);
        Assert.Null(Face(seat.Avatar).Texture);
        // Only the second bot has a fetch of its own. For a player or an empty seat, Answer would
        // wait for one that never comes.
        if (next != "another bot") return;
        Answer(false, 12, Jpeg(12));
        Assert.Equal(Path.Combine(_folder, "women-12.jpg"), seat.Avatar.ShownFile);
    }

    [Fact]
    public void A_portrait_already_here_shows_at_once_without_a_fetch()
    {
        var portraits = Portraits();
        var first = Avatar("seat");
        first.Portraits = portraits;
        first.ShowPortrait(true, 7, "Ava");
        Answer(true, 7, Jpeg(7));
        var second = Avatar("panel");
        second.Portraits = portraits;
        second.ShowPortrait(true, 7, "Ava");
        // Checked without stepping a frame: a picture already fetched must show within the
        // ShowPortrait call itself.
        Assert.Equal(Path.Combine(_folder, "men-7.jpg"), second.ShownFile);
        // A later launch finds the kept file.
        var later = Avatar("result");
        // A new BotPortraits has nothing in memory, so the picture must come from the folder. The
        // shared counter still reads 1.
        later.Portraits = Portraits();
        later.ShowPortrait(true, 7, "Ava");
        Assert.Equal(Path.Combine(_folder, "men-7.jpg"), later.ShownFile);
        Assert.Equal(1, _fetchCount);
    }

    /// <summary>
    /// Numbers run from 1 to 95. Just outside, 0 and 96 give no name, and neither does a negative
    /// number.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "men-1.jpg")]
    [InlineData(false, 95, "women-95.jpg")]
    [InlineData(true, 0, null)]
    [InlineData(false, 96, null)]
    [InlineData(true, -3, null)]
    public void The_kept_file_is_named_from_the_set_and_number_only(bool men, int number, string? expected)
    {
        Assert.Equal(expected, BotPortraits.FileName(men, number));
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("men-1")]
    public void A_bots_name_never_reaches_the_file_name(string name)
    {
        var avatar = Avatar("seat");
        avatar.Portraits = Portraits();
        avatar.ShowPortrait(false, 30, name);
        Answer(false, 30, Jpeg(30));
        Assert.Equal(Path.Combine(_folder, "women-30.jpg"), avatar.ShownFile);
        // The folder must hold this one file, so a name taken from the bot would show up here as a
        // second entry.
        Assert.Equal(["women-30.jpg"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_number_outside_the_sets_is_never_fetched()
    {
        var avatar = Avatar("seat");
        avatar.Portraits = Portraits();
        avatar.ShowPortrait(true, 96, "Ava");
        // Answer is not used here, since it would wait for a fetch that must not happen. A few
        // frames give a wrong one time to start.
        _rig.Host.StepFrames(3);
        Assert.Equal(0, _fetchCount);
        Assert.Null(avatar.ShownFile);
    }
}
