using System.Collections.Concurrent;
using Brimvale.Engine.Diagnostics;

namespace Brimvale.Engine.Core;

/// <summary>
/// The one hand-off point from other threads (HTTP, sockets) to the game: posted work runs at the start
/// of the next frame, in the order it was posted.
/// </summary>
public static class MainThread
{
    private static ConcurrentQueue<Action> _queue = new();

    // The queue of the host under which a piece of background work was started flows with that work, so a
    // late reply of a stopped host's request lands in that host's dead queue, never in the next host's.
    private static readonly AsyncLocal<ConcurrentQueue<Action>?> _flowing = new();
    private static int _threadId = -1;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    public static int PendingCount => _queue.Count;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        (_flowing.Value ?? _queue).Enqueue(action);
    }

    internal static void Bind()
    {
        // A fresh queue per host, so work posted to a stopped host never runs in the next one.
        _queue = new ConcurrentQueue<Action>();
        _flowing.Value = _queue;
        _threadId = Environment.CurrentManagedThreadId;
    }

    internal static void Drain()
    {
        // Only what was queued before this frame began; work posted by these actions waits a frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"Posted work failed: {e}");
            }
        }
    }
}
