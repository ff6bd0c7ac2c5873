namespace Engine.Time;

/// <summary>Something a frame-stepped task can wait on; polled once per frame until it reports done.</summary>
public interface IWaitCondition
{
    /// <summary>True when the task may go on.</summary>
    bool IsDone { get; }
}

/// <summary>Wait a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>The time to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; the wait carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait until a predicate holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : IWaitCondition
{
    /// <inheritdoc/>
    public bool IsDone => predicate();
}
