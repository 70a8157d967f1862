/*
 * Fixes the behaviour of the event bus: listeners register under an event id, and a post calls
 * them in order with one optional payload. Handlers here append to a shared call list, so each
 * assertion checks both who ran and in what order. The tests cover removal, changes made while a
 * post is running, and exceptions. The last two use the static instance, which can be replaced and
 * is created on demand when it is null.
 */
using Keyfall.Core;
using Keyfall.Engine;

namespace Keyfall.Tests.Core;

public class EventDispatcherTests
{
    private readonly EventDispatcher _bus = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// A null payload adds nothing to the text, so a post without one shows as "first:".
    /// </summary>
    private void First(object? p) => _calls.Add("first:" + p);
    private void Second(object? p) => _calls.Add("second:" + p);

    /// <summary>
    /// The numbers must run from 0 to 32 without gaps. Inserting or removing an id in the middle
    /// shifts those after it, and the single checks show where the shift begins.
    /// </summary>
    [Fact]
    public void Ids_keep_their_numbers()
    {
        Assert.Equal(33, Enum.GetValues<EventID>().Length);
        Assert.Equal(0, (int)EventID.None);
        Assert.Equal(16, (int)EventID.ExpChanged);
        Assert.Equal(22, (int)EventID.OnLoadSongCompleted);
        Assert.Equal(25, (int)EventID.LoadSongSuccess);
        Assert.Equal(32, (int)EventID.ListSongRefresh);
        Assert.Equal(Enumerable.Range(0, 33), Enum.GetValues<EventID>().Select(v => (int)v));
    }

    [Fact]
    public void Post_without_any_listener_only_logs()
    {
        using var log = new LogCapture();
        _bus.PostEvent(EventID.OnGameOver);
        Assert.Equal(1, log.Count(l => l == "No listeners for this event : OnGameOver"));
        Assert.False(_bus.HasKey(EventID.OnGameOver));
    }

    /// <summary>
    /// Removing the last listener leaves the key with an empty chain. The next post finds it empty,
    /// logs that and drops the key; only the post after that reports that there are no listeners.
    /// HasKey therefore does not prove that anyone is listening.
    /// </summary>
    [Fact]
    public void Emptied_chain_is_removed_by_the_next_post_then_reported_missing()
    {
        using var log = new LogCapture();
        _bus.RegisterListener(EventID.CoinChanged, First);
        _bus.RemoveListener(EventID.CoinChanged, First);
        Assert.True(_bus.HasKey(EventID.CoinChanged));

        _bus.PostEvent(EventID.CoinChanged);
        Assert.Equal(1, log.Count(l => l == "PostEvent CoinChanged, but no listener remain, Remove this key"));
        Assert.False(_bus.HasKey(EventID.CoinChanged));

        _bus.PostEvent(EventID.CoinChanged);
        Assert.Equal(1, log.Count(l => l == "No listeners for this event : CoinChanged"));
        Assert.Empty(_calls);
    }

    /// <summary>
    /// Registrations are not merged, so each one needs its own removal.
    /// </summary>
    [Fact]
    public void Same_handler_twice_runs_twice_and_one_removal_leaves_one()
    {
        _bus.RegisterListener(EventID.LifeChanged, First);
        _bus.RegisterListener(EventID.LifeChanged, First);
        _bus.PostEvent(EventID.LifeChanged, 1);
        Assert.Equal(new[] { "first:1", "first:1" }, _calls);

        _calls.Clear();
        // A handler made afresh for the same method and object is equal to the registered one.
        _bus.RemoveListener(EventID.LifeChanged, new Action<object?>(First));
        _bus.PostEvent(EventID.LifeChanged, 2);
        Assert.Equal(new[] { "first:2" }, _calls);
    }

    /// <summary>
    /// From First, Second, First the later First is taken, leaving First, Second. Taking the
    /// earlier one would leave Second, First and change the order of calls.
    /// </summary>
    [Fact]
    public void Removal_takes_the_last_equal_registration()
    {
        _bus.RegisterListener(EventID.OnIncreaseScore, First);
        _bus.RegisterListener(EventID.OnIncreaseScore, Second);
        _bus.RegisterListener(EventID.OnIncreaseScore, First);
        _bus.RemoveListener(EventID.OnIncreaseScore, First);
        _bus.PostEvent(EventID.OnIncreaseScore, 1);
        Assert.Equal(new[] { "first:1", "second:1" }, _calls);
    }

    [Fact]
    public void Handlers_run_in_registration_order()
    {
        _bus.RegisterListener(EventID.OnIncreaseScore, Second);
        _bus.RegisterListener(EventID.OnIncreaseScore, First);
        _bus.PostEvent(EventID.OnIncreaseScore, "x");
        Assert.Equal(new[] { "second:x", "first:x" }, _calls);
    }

    /// <summary>
    /// The listener after the one that removes itself must still run in the same post; walking the
    /// live list by index could skip it. The second post shows that the removal did happen.
    /// </summary>
    [Fact]
    public void A_handler_removing_itself_does_not_disturb_the_running_post()
    {
        void Once(object? p)
        {
            _calls.Add("once");
            _bus.RemoveListener(EventID.OnGameOver, Once);
        }
        _bus.RegisterListener(EventID.OnGameOver, Once);
        _bus.RegisterListener(EventID.OnGameOver, First);
        _bus.PostEvent(EventID.OnGameOver);
        Assert.Equal(new[] { "once", "first:" }, _calls);

        _calls.Clear();
        _bus.PostEvent(EventID.OnGameOver);
        Assert.Equal(new[] { "first:" }, _calls);
    }

    /// <summary>
    /// A post works on the listeners as they stood when it began. A handler can therefore be called
    /// once more after its removal, and must be able to cope with that.
    /// </summary>
    [Fact]
    public void Changes_during_a_post_take_effect_from_the_next_post()
    {
        void Adder(object? p)
        {
            _calls.Add("adder");
            _bus.RegisterListener(EventID.PlayerInRoomChanged, Second);
            _bus.RemoveListener(EventID.PlayerInRoomChanged, First);
        }
        _bus.RegisterListener(EventID.PlayerInRoomChanged, Adder);
        _bus.RegisterListener(EventID.PlayerInRoomChanged, First);
        _bus.PostEvent(EventID.PlayerInRoomChanged);
        // First was removed during the post but still receives it; Second was added and does not.
        Assert.Equal(new[] { "adder", "first:" }, _calls);
    }

    /// <summary>
    /// The exception arrives at the caller unwrapped. First has already run by then and Second
    /// never does, so one failing listener cuts off those registered after it.
    /// </summary>
    [Fact]
    public void A_throwing_handler_stops_delivery_and_reaches_the_poster()
    {
        _bus.RegisterListener(EventID.OnLoadSongCompleted, First);
        _bus.RegisterListener(EventID.OnLoadSongCompleted, _ => throw new InvalidOperationException("boom"));
        _bus.RegisterListener(EventID.OnLoadSongCompleted, Second);
        var ex = Assert.Throws<InvalidOperationException>(() => _bus.PostEvent(EventID.OnLoadSongCompleted, 7));
        Assert.Equal("boom", ex.Message);
        Assert.Equal(new[] { "first:7" }, _calls);
    }

    /// <summary>
    /// Taking away something that was never registered neither throws nor creates a key, and leaves
    /// other listeners of that event in place.
    /// </summary>
    [Fact]
    public void Removing_unknown_handlers_or_keys_is_ignored_and_clear_empties_all()
    {
        _bus.RemoveListener(EventID.SocialSignIn, First);
        Assert.False(_bus.HasKey(EventID.SocialSignIn));
        _bus.RegisterListener(EventID.SocialSignIn, First);
        _bus.RemoveListener(EventID.SocialSignIn, Second);
        Assert.Equal(1, _bus.ListenerCount(EventID.SocialSignIn));

        _bus.RegisterListener(EventID.CloudSignIn, Second);
        _bus.ClearAllListener();
        Assert.False(_bus.HasKey(EventID.SocialSignIn));
        Assert.False(_bus.HasKey(EventID.CloudSignIn));
    }

    /// <summary>
    /// The shorthands can be called on any object and act on the static instance, so the test's own
    /// bus is put there first. The call without a payload reaches the handler as null.
    /// </summary>
    [Fact]
    public void Shorthands_forward_to_the_single_bus()
    {
        try
        {
            EventDispatcher.Instance = _bus;
            var component = new object();
            component.RegisterListener(EventID.DiamondChanged, First);
            component.PostEvent(EventID.DiamondChanged, 5);
            component.PostEvent(EventID.DiamondChanged);
            component.RemoveListener(EventID.DiamondChanged, First);
            Assert.Equal(new[] { "first:5", "first:" }, _calls);
            // Shows that the shorthand removal reached the same bus that the registration did.
            Assert.Equal(0, _bus.ListenerCount(EventID.DiamondChanged));
        }
        finally
        {
            // Back to no override: restoring the bus read before would pin it for every later test.
            EventDispatcher.Instance = null!;
        }
    }

    /// <summary>
    /// Setting null clears whatever an earlier test left, so the next read has to create a bus. The
    /// second read must return that same one, or listeners and posters would end up on different
    /// buses.
    /// </summary>
    [Fact]
    public void Instance_is_created_on_first_use()
    {
        EventDispatcher.Instance = null!;
        var bus = EventDispatcher.Instance;
        Assert.NotNull(bus);
        Assert.Same(bus, EventDispatcher.Instance);
    }
}
