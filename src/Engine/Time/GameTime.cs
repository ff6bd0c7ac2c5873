using System.Diagnostics;

namespace Engine.Time;

/// <summary>The game clock: frame time, frame count and time scale. The runtime advances it once per frame; tests drive it by hand.</summary>
public static class GameTime
{
    private static readonly Stopwatch _realtime = Stopwatch.StartNew();

    /// <summary>The longest frame step; longer stalls are clamped so animations do not jump.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>Seconds of game time since the clock was reset.</summary>
    public static double Time { get; private set; }

    /// <summary>Game seconds of the current frame (scaled by <see cref="TimeScale"/>).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, not scaled.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames stepped since the clock was reset.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Multiplies game time; 0 freezes it.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>The frame rate the loop aims for.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Monotonic seconds since the process started (not the wall clock).</summary>
    public static double RealtimeSinceStartup => _realtime.Elapsed.TotalSeconds;

    /// <summary>Starts a new frame of <paramref name="realDelta"/> seconds.</summary>
    public static void Advance(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, MaxDeltaTime);
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }

    /// <summary>Resets the clock to zero (a new run or a new test).</summary>
    public static void Reset()
    {
        Time = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
        TargetFrameRate = 60;
    }
}
