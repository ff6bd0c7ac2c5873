using Engine.Diagnostics;

namespace TestSupport;

/// <summary>Collects the engine's log lines while it lives, so tests can assert that bad input was reported.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private readonly bool _wasEnabled;

    /// <summary>Starts collecting (and turns the log on for the duration).</summary>
    public LogCapture()
    {
        _wasEnabled = Log.Enabled;
        Log.Enabled = true;
        Log.MessageLogged += OnMessage;
    }

    /// <summary>The lines collected, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>True when a warning or error line contains the text.</summary>
    public bool HasProblem(string text) =>
        Lines.Any(l => l.Level != LogLevel.Info && l.Message.Contains(text, StringComparison.OrdinalIgnoreCase));

    /// <summary>True when any line contains the text.</summary>
    public bool Has(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.OrdinalIgnoreCase));

    /// <summary>Stops collecting.</summary>
    public void Dispose()
    {
        Log.MessageLogged -= OnMessage;
        Log.Enabled = _wasEnabled;
    }

    private void OnMessage(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }
}
