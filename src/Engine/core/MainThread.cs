using System.Collections.Concurrent;

namespace Tavro.Engine;

/// <summary>
/// Work finished on other threads (HTTP, vision) is posted here and run by the frame loop,
/// so game state is only ever touched on the main thread.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues <paramref name="action"/> to run at the start of the next frame. Any thread.</summary>
    public static void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Number of actions waiting.</summary>
    public static int Pending => _queue.Count;

    /// <summary>Runs everything queued so far. Called once per frame by the host; actions posted
    /// while draining wait for the next frame, so a self-reposting action cannot stall a frame.</summary>
    public static void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Main-thread action failed: {e}"); }
        }
    }
}
