using System.Collections.Concurrent;

namespace Engine.Threading;

/// <summary>Work handed to the main thread from elsewhere; the frame loop runs it once per frame, before the components' frame hooks.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues an action for the main thread's next pump.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        Posted?.Invoke();
    }

    /// <summary>Called on the posting thread after each post: a host whose loop sleeps until something happens wakes here.</summary>
    public static Action? Posted { get; set; }

    /// <summary>Number of actions waiting.</summary>
    public static int Pending => _queue.Count;

    /// <summary>Runs the actions queued so far; called by the frame loop (and by tests that step it by hand).</summary>
    public static void Pump()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out Action? a))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Exception(e);
            }
        }
    }
}
