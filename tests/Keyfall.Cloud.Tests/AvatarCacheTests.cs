/*
 * Checks that an avatar row shows only the picture of the id it currently stands for, however late
 * or out of order the fetches answer. The test plays both outside parties: it completes each fetch
 * by hand through Answer, and it runs the actions the cache hands to the main loop. That makes the
 * order of arrivals exact, while the cache may still continue on other threads.
 */
using System.Collections.Concurrent;

namespace Keyfall.Cloud.Tests;

public sealed class AvatarCacheTests
{
    /// <summary>
    /// The eight bytes a PNG file begins with, the part by which these tests tell a picture from
    /// other data.
    /// </summary>
    private static readonly byte[] _pngHead = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The signature and one extra byte, nine in all: enough for the cache to accept, and the mark
    /// tells one id's picture from another's.
    /// </summary>
    private static byte[] Png(byte mark) => [.. _pngHead, mark];

    /// <summary>
    /// One open answer for each id, created when the cache first asks and completed by Answer.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource<byte[]?>> _fetches = new();
    /// <summary>
    /// Stands in for the game's main loop: actions wait here until the test takes and runs them.
    /// </summary>
    private readonly BlockingCollection<Action> _mainLoop = new();
    private int _fetchCount;

    private AvatarCache Cache() => new(id =>
    {
        // Counted on each call, even for an id asked for before, so a needless second fetch shows
        // up. Interlocked because the call may come from another thread.
        Interlocked.Increment(ref _fetchCount);
        // Continuations run asynchronously, so SetResult in Answer does not run the cache's
        // follow-up on the test's own thread.
        return _fetches.GetOrAdd(id, _ => new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
    }, a => _mainLoop.Add(a));

    /// <summary>The fetch of <paramref name="id"/> answers, and its hand-over runs on the main loop (if it makes one).</summary>
    private void Answer(string id, byte[]? bytes, bool handsOver = true)
    {
        // The fetch may start on another thread, so its entry is awaited before it is answered.
        Assert.True(SpinWait.SpinUntil(() => _fetches.ContainsKey(id), TimeSpan.FromSeconds(10)), "no fetch of " + id);
        _fetches[id].SetResult(bytes);
        // For answers that should lead to nothing, the caller checks the empty loop itself.
        if (!handsOver) return;
        Assert.True(_mainLoop.TryTake(out var action, TimeSpan.FromSeconds(10)), "nothing handed over");
        // Only this call lets the picture reach the rows, so each Answer is complete when it
        // returns.
        action();
    }

    [Fact]
    public void A_picture_arriving_for_an_id_the_row_no_longer_shows_never_lands_on_it()
    {
        var cache = Cache();
        var row = new AvatarSlot(cache);
        row.Show("alice");
        Assert.Null(row.Shown);
        // Scrolled: the row now shows bob, whose picture comes first.
        row.Show("bob");
        Answer("bob", Png(2));
        Assert.Equal(Png(2), row.Shown);
        Answer("alice", Png(1));
        Assert.Equal(Png(2), row.Shown);
        // Scrolled again, to carol, whose picture has not come: the default.
        row.Show("carol");
        Assert.Null(row.Shown);
        // The late picture was kept for later use, though no row was showing its id.
        Assert.Equal(Png(1), cache.Cached("alice"));
    }

    /// <summary>
    /// As above, but the row's current picture comes from the cache instead of a fetch, so alice's
    /// answer is the only one to arrive after the change.
    /// </summary>
    [Fact]
    public void A_late_picture_leaves_a_reused_row_on_its_current_ids_cached_picture()
    {
        var cache = Cache();
        var other = new AvatarSlot(cache);
        other.Show("bob");
        Answer("bob", Png(2));
        var row = new AvatarSlot(cache);
        row.Show("alice");
        row.Show("bob");
        Assert.Equal(Png(2), row.Shown);
        Answer("alice", Png(1));
        Assert.Equal(Png(2), row.Shown);
        // One for bob by the other row and one for alice; the second showing of bob needed none.
        Assert.Equal(2, _fetchCount);
    }

    /// <summary>
    /// A failed fetch, a nine-byte text as long as the pictures used here, and a signature cut off
    /// after four bytes: neither length nor a good beginning is enough.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>', 0, 0, 0 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })]
    public void A_failed_fetch_or_not_a_picture_keeps_the_default_avatar(byte[]? bytes)
    {
        var cache = Cache();
        var row = new AvatarSlot(cache);
        row.Show("alice");
        Answer("alice", bytes, handsOver: false);
        // Waits a little, since a wrong hand-over could come late from another thread.
        Assert.False(_mainLoop.TryTake(out _, TimeSpan.FromMilliseconds(200)));
        Assert.Null(row.Shown);
        // Nothing was stored either, so the bad answer cannot be shown by another row later.
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void A_given_picture_is_shown_without_a_fetch_and_a_cached_one_at_once()
    {
        var cache = Cache();
        var row = new AvatarSlot(cache);
        row.Show("me", Png(7));
        Assert.Equal(Png(7), row.Shown);
        Assert.Equal(0, _fetchCount);
        row.Show("bob");
        Answer("bob", Png(2));
        var again = new AvatarSlot(cache);
        again.Show("bob");
        Assert.Equal(Png(2), again.Shown);
        // Only bob's first showing fetched; the given picture and the second row did not.
        Assert.Equal(1, _fetchCount);
    }
}
