namespace Tools.ContentServer;

/// <summary>Switches that delay or break the server's answers so the app's failure paths can be exercised; safe to change while serving.</summary>
public sealed class TestSwitches
{
    private volatile int _delayMs;
    private volatile int _failDownloadStatus;
    private volatile int _truncateDownloadBytes = -1;
    private volatile int _abortDownloadAfterBytes = -1;
    private volatile int _trickleDownloadBytesPerSecond;
    private volatile string _analyticsInitReply = DefaultAnalyticsInitReply;

    /// <summary>The handshake reply when none is set: a session time-out of ten minutes.</summary>
    public const string DefaultAnalyticsInitReply = "600";

    /// <summary>Milliseconds every content, download and analytics answer waits before it is made; 0 answers at once.</summary>
    public int DelayMs { get => _delayMs; set => _delayMs = Math.Max(0, value); }

    /// <summary>Status code with which every pack download fails (with a short text body); 0 serves downloads.</summary>
    public int FailDownloadStatus { get => _failDownloadStatus; set => _failDownloadStatus = value; }

    /// <summary>When 0 or more, downloads answer only this many leading bytes of the archive as a complete, short body; -1 is off.</summary>
    public int TruncateDownloadBytes { get => _truncateDownloadBytes; set => _truncateDownloadBytes = value; }

    /// <summary>When 0 or more, downloads announce the whole archive, send this many bytes and drop the connection; -1 is off.</summary>
    public int AbortDownloadAfterBytes { get => _abortDownloadAfterBytes; set => _abortDownloadAfterBytes = value; }

    /// <summary>When above 0, whole downloads are sent at about this many bytes a second (in twentieths of a second); 0 sends at once.</summary>
    public int TrickleDownloadBytesPerSecond { get => _trickleDownloadBytesPerSecond; set => _trickleDownloadBytesPerSecond = Math.Max(0, value); }

    /// <summary>Body of the reply to an analytics handshake ("evt" = "init"): a positive number accepts the session.</summary>
    public string AnalyticsInitReply { get => _analyticsInitReply; set => _analyticsInitReply = value ?? ""; }

    /// <summary>Turns every switch back to normal service.</summary>
    public void Reset()
    {
        DelayMs = 0;
        FailDownloadStatus = 0;
        TruncateDownloadBytes = -1;
        AbortDownloadAfterBytes = -1;
        TrickleDownloadBytesPerSecond = 0;
        AnalyticsInitReply = DefaultAnalyticsInitReply;
    }
}
