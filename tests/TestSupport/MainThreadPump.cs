using Engine.Threading;

namespace TestSupport;

/// <summary>Runs the main-thread queue the way the frame loop does, for tests that wait on a request without a world.</summary>
public static class MainThreadPump
{
    /// <summary>Pumps the main-thread queue until the condition holds; false when the time-out passes first.</summary>
    public static bool Until(Func<bool> condition, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        DateTime end = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            MainThread.Pump();
            if (condition())
            {
                return true;
            }

            if (DateTime.UtcNow > end)
            {
                return false;
            }

            Thread.Sleep(2);
        }
    }
}
