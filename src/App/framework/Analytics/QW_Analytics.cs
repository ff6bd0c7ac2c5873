using System.Collections;
using System.Globalization;
using Engine.Device;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Net;
using Engine.Platform;
using Engine.Scene;
using Engine.Time;

namespace Quillwick.Analytics;

/// <summary>
/// Reports app use to the statistics endpoint: one HTML form POST per event. Each session begins with a handshake
/// whose reply (a positive number of seconds) enables the session and sets the background timeout; events logged
/// before the reply wait in a queue of at most ten. Session and timed-event lengths are foreground seconds measured
/// on a monotonic clock. It follows the app's pause and resume through the engine's lifecycle events; a quit reaches it
/// through <see cref="OnApplicationQuit"/>. With no endpoint address nothing is posted.
/// </summary>
public class QW_Analytics : Component
{
    /// <summary>Most events waiting for the handshake's reply.</summary>
    public const int MAX_QUEUE_LENGTH = 10;

    /// <summary>The path of the statistics handler on the maker's server.</summary>
    public const string ANALYTIC_HANDLER_PATH = "/clients/kelvar/analytics/qwstats_stathandler.php";

    /// <summary>The preferences key that marks a run after the first.</summary>
    public const string PREFS_INSTALL_KEY = "Installed";

    private static QW_Analytics? _instance;

    /// <summary>The statistics endpoint's full address (from <see cref="QW_Globals.ANALYTICS_URL"/>); empty posts nothing.</summary>
    public string ANALYTIC_PATH = QW_Globals.ANALYTICS_URL;

    /// <summary>The application id; "" until <see cref="Setup"/>.</summary>
    public string ANALYTIC_APP_ID = "";

    /// <summary>The platform code sent as "plt"; "0" until <see cref="Setup"/>.</summary>
    public string ANALYTIC_APP_PLATFORM = "0";

    /// <summary>Events waiting for the handshake's reply, oldest first.</summary>
    public List<QW_AnalyticEvent> eventQueue = [];

    /// <summary>Seconds in the background after which a resume starts a new session; the handshake's reply replaces it.</summary>
    public int SESSION_TIMEOUT = 600;

    private readonly QW_AnalyticTimedEventController _timedEvents = new();
    private bool _analyticsInitialised;
    private bool _analyticsEnabled;
    private string _currentScene = "";
    private double _sessionStartTime;
    private double _sessionEndTime;
    private int _sessionLength;
    private bool _inForeground = true;
    private int _sessionGeneration;
    private bool _reportedNoEndpoint;

    /// <summary>The monotonic clock in seconds that session and timed-event lengths use; tests replace it.</summary>
    public static Func<double> Clock { get; set; } = static () => GameTime.RealtimeSinceStartup;

    /// <summary>The singleton, made on first use on a persistent object named "AnalyticContainer".</summary>
    public static QW_Analytics instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed || _instance.World != World.Current)
            {
                SceneObject o = World.Current.CreateObject("AnalyticContainer");
                o.Persistent = true;
                _instance = o.AddComponent<QW_Analytics>();
            }

            return _instance;
        }
    }

    /// <summary>True once the handshake has answered in this session.</summary>
    public bool AnalyticsInitialised => _analyticsInitialised;

    /// <summary>True when the handshake accepted this session.</summary>
    public bool AnalyticsEnabled => _analyticsEnabled;

    /// <summary>The id of the last scene view.</summary>
    public string CurrentScene => _currentScene;

    /// <summary>Whole foreground seconds counted in this session so far (not the running span).</summary>
    public int SessionLengthSoFar => _sessionLength;

    /// <summary>The live timed events.</summary>
    public QW_AnalyticTimedEventController TimedEvents => _timedEvents;

    /// <summary>Does nothing; the start-up calls it before <see cref="Setup"/>.</summary>
    public void Init()
    {
    }

    /// <summary>Stores the id and platform; with an id, starts a session with a handshake and reports the device on the first run.</summary>
    public void Setup(string analyticsAppId)
    {
        ANALYTIC_APP_ID = analyticsAppId ?? "";
        ANALYTIC_APP_PLATFORM = GetPlatform();
        if (ANALYTIC_APP_ID.Length == 0)
        {
            return;
        }

        InitAnalytics();
        if (NewInstall())
        {
            DeviceData();
        }
    }

    /// <summary>Empties the queue, starts a new unanswered session and posts its handshake.</summary>
    public void InitAnalytics()
    {
        eventQueue.Clear();
        _analyticsInitialised = false;
        _analyticsEnabled = false;
        _sessionGeneration++;
        InitSession();
        StartTask(SendInitEvent(_sessionGeneration));
    }

    /// <summary>Logs the device report: model and system language only.</summary>
    public void DeviceData()
    {
        QW_AnalyticEvent e = NewEvent(QW_AnalyticEvent.VALUE_EVENT_TYPE_DEVICE);
        e.AddEventParameter(QW_AnalyticEvent.KEY_DEVICE, Device.Current.DeviceModel);
        e.AddEventParameter(QW_AnalyticEvent.KEY_LANGUAGE, Device.Current.SystemLanguage);
        AddAnalyticEvent(e);
    }

    /// <summary>Remembers the scene as current and logs a scene view.</summary>
    public void SceneView(string sceneid)
    {
        _currentScene = sceneid ?? "";
        QW_AnalyticEvent e = NewEvent(QW_AnalyticEvent.VALUE_EVENT_TYPE_SCENE_VIEW);
        e.AddEventParameter(QW_AnalyticEvent.KEY_SCENE_ID, _currentScene);
        AddAnalyticEvent(e);
    }

    /// <summary>Logs a scene event of the current scene.</summary>
    public void SceneEvent(string sceneevent) => SceneEvent(_currentScene, sceneevent);

    /// <summary>Logs a scene event of an explicit scene; the current scene stays.</summary>
    public void SceneEvent(string sceneid, string sceneevent)
    {
        QW_AnalyticEvent e = NewEvent(QW_AnalyticEvent.VALUE_EVENT_TYPE_SCENE_EVENT);
        e.AddEventParameter(QW_AnalyticEvent.KEY_SCENE_ID, sceneid ?? "");
        e.AddEventParameter(QW_AnalyticEvent.KEY_SCENE_EVENT, sceneevent ?? "");
        AddAnalyticEvent(e);
    }

    /// <summary>Logs a game event.</summary>
    public void GameEvent(string gameid, string gameevent)
    {
        QW_AnalyticEvent e = NewEvent(QW_AnalyticEvent.VALUE_EVENT_TYPE_GAME_EVENT);
        e.AddEventParameter(QW_AnalyticEvent.KEY_GAME_ID, gameid ?? "");
        e.AddEventParameter(QW_AnalyticEvent.KEY_GAME_EVENT, gameevent ?? "");
        AddAnalyticEvent(e);
    }

    /// <summary>Logs a promotion click with the link's "p" (else "id") value; nothing when the link has none.</summary>
    public void PromoEvent(string promourl, bool isBanner)
    {
        string id = PromoIdOf(promourl);
        if (id.Length == 0)
        {
            return;
        }

        QW_AnalyticEvent e = NewEvent(QW_AnalyticEvent.VALUE_EVENT_TYPE_PROMO);
        e.AddEventParameter(QW_AnalyticEvent.KEY_PROMO_ID, id);
        e.AddEventParameter(QW_AnalyticEvent.KEY_PROMO_BANNER_FLAG, isBanner ? "1" : "0");
        AddAnalyticEvent(e);
    }

    /// <summary>The promotion id of a link: URL-decoded, the part after its last "?", then "p" else "id"; the first of a repeated key counts.</summary>
    public static string PromoIdOf(string? promourl)
    {
        string url;
        try
        {
            url = Uri.UnescapeDataString(promourl ?? "");
        }
        catch (UriFormatException)
        {
            url = promourl ?? "";
        }

        if (url.Length == 0)
        {
            return "";
        }

        string[] pieces = url.Split('?');
        string query = pieces[^1];
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string pair in query.Contains('&', StringComparison.Ordinal) ? query.Split('&') : [query])
        {
            string[] kv = pair.Split('=');
            if (kv.Length >= 2)
            {
                map.TryAdd(kv[0], kv[1]);
            }
        }

        return map.TryGetValue("p", out string? p) ? p : map.TryGetValue("id", out string? i) ? i : "";
    }

    /// <summary>Starts a timed event (replacing a live one of the same id).</summary>
    public void StartTimedEvent(string eventid) => _timedEvents.StartTimedEvent(ANALYTIC_APP_ID, ANALYTIC_APP_PLATFORM, eventid, Clock);

    /// <summary>Drops the live timed event of that id, sending nothing.</summary>
    public void CancelTimedEvent(string eventid) => _timedEvents.CancelTimedEvent(eventid);

    /// <summary>Completes the live timed event of that id and logs it; nothing when there is none.</summary>
    public void CompleteTimedEvent(string eventid)
    {
        QW_AnalyticTimedEvent? e = _timedEvents.CompleteTimedEvent(eventid);
        if (e is not null)
        {
            AddAnalyticEvent(e);
        }
    }

    /// <summary>The host's pause (true) and resume (false) notification for the whole app.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            PauseSession();
        }
        else
        {
            RestartSession();
        }
    }

    /// <summary>The host's quit notification: ends the session and logs its length.</summary>
    public void OnApplicationQuit() => CompleteSession();

    /// <summary>Ends the live session, if any, as the program quits; true when its closing events were posted.</summary>
    public static bool NotifyQuit()
    {
        if (_instance is null || _instance.IsDestroyed)
        {
            return false;
        }

        _instance.OnApplicationQuit();
        return _instance.ANALYTIC_PATH.Length > 0;
    }

    /// <summary>Posts one event; the reply and any error are ignored.</summary>
    public IEnumerator SendAnalyticEvent(QW_AnalyticEvent analyticEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticEvent);
        UrlRequest? request = Post(analyticEvent);
        if (request is not null)
        {
            yield return request;
            request.Dispose();
        }
    }

    /// <summary>
    /// A diagnostic form of <see cref="SendAnalyticEvent"/> that nothing calls: writes every field to the error log, posts
    /// the event, then logs "TEST RESULT " and the reply, or "ERROR " and the error.
    /// </summary>
    public IEnumerator SendAnalyticEventTesting(QW_AnalyticEvent analyticEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticEvent);
        foreach (KeyValuePair<string, string> field in analyticEvent.eventData)
        {
            Log.Error(field.Key + ": " + field.Value);
        }

        UrlRequest? request = Post(analyticEvent);
        if (request is null)
        {
            yield break;
        }

        yield return request;
        Log.Error(request.Succeeded ? "TEST RESULT " + request.Text : "ERROR " + request.Error);
        request.Dispose();
    }

    /// <summary>Whole seconds from start to end (monotonic seconds), truncated toward zero.</summary>
    public static int GetTimeDifference(double start, double end)
    {
        double d = end - start;
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    /// <summary>Follows the app going to the background and coming back, so session and timed-event times count the foreground only.</summary>
    protected override void OnCreated()
    {
        AppLifecycle.Paused += OnAppPaused;
        AppLifecycle.Resumed += OnAppResumed;
    }

    /// <summary>Stops following the app's pause and resume and forgets the singleton.</summary>
    protected override void OnDestroyed()
    {
        AppLifecycle.Paused -= OnAppPaused;
        AppLifecycle.Resumed -= OnAppResumed;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    // Only the live singleton keeps session time; a copy left behind by an old world must not post.
    private void OnAppPaused()
    {
        if (ReferenceEquals(_instance, this))
        {
            OnApplicationPause(true);
        }
    }

    private void OnAppResumed()
    {
        if (ReferenceEquals(_instance, this))
        {
            OnApplicationPause(false);
        }
    }

    private static bool NewInstall()
    {
        if (Preferences.GetInt(PREFS_INSTALL_KEY, 0) != 0)
        {
            return false;
        }

        Preferences.SetInt(PREFS_INSTALL_KEY, 1);
        Preferences.Save();
        return true;
    }

    private void InitSession()
    {
        _sessionLength = 0;
        _sessionStartTime = Clock();
        _sessionEndTime = _sessionStartTime;

        // A session that starts while the app is in the background counts nothing until the app comes forward.
        _inForeground = !AppLifecycle.IsPaused;
        SessionEvent(QW_AnalyticEvent.SESSION_START, 0);
        _timedEvents.ClearEventQueue();
    }

    private void SessionEvent(string sessionevent, int sessionTime)
    {
        QW_AnalyticEvent e = NewEvent(QW_AnalyticEvent.VALUE_EVENT_TYPE_SESSION_EVENT);
        e.AddEventParameter(QW_AnalyticEvent.KEY_SESSION_EVENT, sessionevent);
        if (sessionevent == QW_AnalyticEvent.SESSION_PAUSE)
        {
            e.AddEventParameter(QW_AnalyticEvent.KEY_SESSION_TIME, sessionTime.ToString(CultureInfo.InvariantCulture));
        }

        AddAnalyticEvent(e);
    }

    private void SessionLength()
    {
        QW_AnalyticEvent e = NewEvent(QW_AnalyticEvent.VALUE_EVENT_TYPE_SESSION_LENGTH);
        e.AddEventParameter(QW_AnalyticEvent.KEY_SESSION_TIME, _sessionLength.ToString(CultureInfo.InvariantCulture));
        AddAnalyticEvent(e);
    }

    private void PauseSession()
    {
        if (!_inForeground)
        {
            // A second pause without a resume would count the background as foreground.
            return;
        }

        double now = Clock();
        int span = GetTimeDifference(_sessionStartTime, now);
        _sessionEndTime = now;
        _sessionLength += span;
        _inForeground = false;
        SessionEvent(QW_AnalyticEvent.SESSION_PAUSE, span);
        _timedEvents.PauseEvents();
    }

    private void RestartSession()
    {
        if (_inForeground)
        {
            return;
        }

        double now = Clock();
        int away = GetTimeDifference(_sessionEndTime, now);
        if (away > SESSION_TIMEOUT)
        {
            SessionLength();
            InitAnalytics();
        }
        else
        {
            _sessionStartTime = now;
            _sessionEndTime = now;
            _inForeground = true;
            _timedEvents.ResumeEvents();
        }

        SessionEvent(QW_AnalyticEvent.SESSION_RESUME, 0);
    }

    private void CompleteSession()
    {
        _timedEvents.ClearEventQueue();
        SessionEvent(QW_AnalyticEvent.SESSION_END, 0);
        double now = Clock();
        if (_inForeground)
        {
            // After a pause the last span is already counted and the background time is not foreground.
            _sessionLength += GetTimeDifference(_sessionStartTime, now);
            _sessionStartTime = now;
        }

        _sessionEndTime = now;
        SessionLength();
    }

    private void AddAnalyticEvent(QW_AnalyticEvent e)
    {
        if (!_analyticsInitialised)
        {
            eventQueue.Add(e);
            while (eventQueue.Count > MAX_QUEUE_LENGTH)
            {
                eventQueue.RemoveAt(0);
            }
        }
        else if (_analyticsEnabled)
        {
            StartTask(SendAnalyticEvent(e));
        }
    }

    private void SendEventQueue()
    {
        QW_AnalyticEvent[] queued = [.. eventQueue];
        eventQueue.Clear();
        foreach (QW_AnalyticEvent e in queued)
        {
            StartTask(SendAnalyticEvent(e));
        }
    }

    private IEnumerator SendInitEvent(int generation)
    {
        var handshake = new QW_AnalyticEvent(QW_AnalyticEvent.VALUE_EVENT_TYPE_INIT, "", "");
        UrlRequest? request = Post(handshake);
        if (request is null)
        {
            // No endpoint: the session never answers and its events stay queued, unsent.
            yield break;
        }

        yield return request;
        string reply = request.Text.TrimStart('\uFEFF');
        string error = request.Error ?? "";
        bool ok = request.Succeeded;
        request.Dispose();
        if (generation != _sessionGeneration)
        {
            // A newer session posted its own handshake; this reply is stale.
            yield break;
        }

        bool accepted = false;
        if (!ok)
        {
            Log.Error("ERROR " + error);
        }
        else if (int.TryParse(reply, NumberStyles.Integer, CultureInfo.InvariantCulture, out int timeout) && timeout > 0)
        {
            accepted = true;
            SESSION_TIMEOUT = timeout;
        }

        _analyticsInitialised = true;
        if (accepted)
        {
            _analyticsEnabled = true;
            SendEventQueue();
        }
        else
        {
            eventQueue.Clear();
        }
    }

    private UrlRequest? Post(QW_AnalyticEvent e)
    {
        if (string.IsNullOrEmpty(ANALYTIC_PATH))
        {
            if (!_reportedNoEndpoint)
            {
                _reportedNoEndpoint = true;
                Log.Info("analytics: no statistics address set, nothing is posted");
            }

            return null;
        }

        try
        {
            return UrlRequest.PostForm(ANALYTIC_PATH, [.. e.eventData]);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or UriFormatException)
        {
            Log.Error("analytics: cannot post to \"" + ANALYTIC_PATH + "\": " + ex.Message);
            return null;
        }
    }

    private QW_AnalyticEvent NewEvent(string type) => new(type, ANALYTIC_APP_ID, ANALYTIC_APP_PLATFORM);

    private static string GetPlatform() => QW_Globals.PLATFORM_ID switch
    {
        QW_BuildPlatforms.GooglePlay => "1",
        QW_BuildPlatforms.Amazon => "2",
        _ => "0",
    };
}
