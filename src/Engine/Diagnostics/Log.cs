namespace Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>A plain information line.</summary>
    Info,
    /// <summary>Something unexpected that the program copes with.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>The engine log: plain, warning and error lines, an on/off switch and a listener hook.</summary>
public static class Log
{
    private static volatile bool _enabled = true;

    /// <summary>Raised for every line written while the log is enabled (the debug overlay listens here).</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>When false every call returns at once and nothing is written.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>When true lines also go to standard error (the desktop program turns this on).</summary>
    public static bool WriteToConsole { get; set; }

    /// <summary>Writes a plain line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warn(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an exception as an error line.</summary>
    public static void Exception(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Write(LogLevel.Error, e.ToString());
    }

    /// <summary>Writes a line at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        if (!_enabled)
        {
            return;
        }

        if (WriteToConsole)
        {
            string prefix = level switch
            {
                LogLevel.Warning => "warn: ",
                LogLevel.Error => "error: ",
                _ => "info: ",
            };
            Console.Error.WriteLine(prefix + message);
        }

        MessageLogged?.Invoke(level, message);
    }
}
