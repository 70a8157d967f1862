using System.Collections.Concurrent;

namespace Keyfall.Engine;

/// <summary>
/// Work finished on a worker thread is queued here and run on the main loop once per frame,
/// before it touches game state.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; work queued while draining waits a frame.</summary>
    public void Drain()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "MainThreadDispatcher"); }
        }
    }
}
