using System.Collections.Concurrent;

namespace Keyfall.Engine;

/// <summary>
/// Work finished on a worker thread is queued here and run on the main loop once per frame,
/// before it touches game state.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> m_queue = new();

    public void Enqueue(Action action) => m_queue.Enqueue(action);

    public int Pending => m_queue.Count;

    /// <summary>Runs what was queued before this call; work queued while draining waits a frame.</summary>
    public void Drain()
    {
        var n = m_queue.Count;
        for (var i = 0; i < n && m_queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "MainThreadDispatcher"); }
        }
    }
}
