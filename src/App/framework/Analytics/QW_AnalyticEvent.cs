namespace Quillwick.Analytics;

/// <summary>One analytics event: an insertion-ordered map of short form fields, posted as one HTML form.</summary>
public class QW_AnalyticEvent
{
    /// <summary>Field: event type.</summary>
    public const string KEY_EVENT_TYPE = "evt";

    /// <summary>Field: application id.</summary>
    public const string KEY_APP_ID = "aid";

    /// <summary>Field: store platform code.</summary>
    public const string KEY_PLATFORM = "plt";

    /// <summary>Field: scene id.</summary>
    public const string KEY_SCENE_ID = "sid";

    /// <summary>Field: scene event name.</summary>
    public const string KEY_SCENE_EVENT = "sevt";

    /// <summary>Field: game id.</summary>
    public const string KEY_GAME_ID = "gid";

    /// <summary>Field: game event name.</summary>
    public const string KEY_GAME_EVENT = "gevt";

    /// <summary>Field: seconds.</summary>
    public const string KEY_SESSION_TIME = "stm";

    /// <summary>Field: session event name.</summary>
    public const string KEY_SESSION_EVENT = "ssvt";

    /// <summary>Field: device model.</summary>
    public const string KEY_DEVICE = "dev";

    /// <summary>Field: system language.</summary>
    public const string KEY_LANGUAGE = "lan";

    /// <summary>Field: promotion id.</summary>
    public const string KEY_PROMO_ID = "pid";

    /// <summary>Field: "1" for a banner, "0" otherwise.</summary>
    public const string KEY_PROMO_BANNER_FLAG = "pbf";

    /// <summary>Type: handshake.</summary>
    public const string VALUE_EVENT_TYPE_INIT = "init";

    /// <summary>Type: device report.</summary>
    public const string VALUE_EVENT_TYPE_DEVICE = "dev";

    /// <summary>Type: session event.</summary>
    public const string VALUE_EVENT_TYPE_SESSION_EVENT = "ssvt";

    /// <summary>Type: session length.</summary>
    public const string VALUE_EVENT_TYPE_SESSION_LENGTH = "sess";

    /// <summary>Type: scene view.</summary>
    public const string VALUE_EVENT_TYPE_SCENE_VIEW = "scn";

    /// <summary>Type: scene event.</summary>
    public const string VALUE_EVENT_TYPE_SCENE_EVENT = "sevt";

    /// <summary>Type: game event.</summary>
    public const string VALUE_EVENT_TYPE_GAME_EVENT = "game";

    /// <summary>Type: promotion click.</summary>
    public const string VALUE_EVENT_TYPE_PROMO = "prm";

    /// <summary>Session event name: start.</summary>
    public const string SESSION_START = "SessionStart";

    /// <summary>Session event name: pause.</summary>
    public const string SESSION_PAUSE = "SessionPause";

    /// <summary>Session event name: resume.</summary>
    public const string SESSION_RESUME = "SessionResume";

    /// <summary>Session event name: end.</summary>
    public const string SESSION_END = "SessionEnd";

    /// <summary>The form fields in insertion order.</summary>
    public OrderedDictionary<string, string> eventData = new(StringComparer.Ordinal);

    /// <summary>Adds "evt", then "aid" and "plt" unless they are "".</summary>
    public QW_AnalyticEvent(string evtType, string appid, string platform)
    {
        eventData.Add(KEY_EVENT_TYPE, evtType ?? "");
        if (!string.IsNullOrEmpty(appid))
        {
            eventData.Add(KEY_APP_ID, appid);
        }

        if (!string.IsNullOrEmpty(platform))
        {
            eventData.Add(KEY_PLATFORM, platform);
        }
    }

    /// <summary>The event type ("evt").</summary>
    public string EventType => eventData[KEY_EVENT_TYPE];

    /// <summary>Adds one more field; a key already present keeps its first value.</summary>
    public void AddEventParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        eventData.TryAdd(key, value ?? "");
    }

    /// <summary>The fields as "key=value" pairs joined by "&amp;" (debug text, not encoded).</summary>
    public override string ToString() => string.Join("&", eventData.Select(p => p.Key + "=" + p.Value));
}

/// <summary>A named span of foreground time; its length is sent as "eln" when it completes.</summary>
public class QW_AnalyticTimedEvent : QW_AnalyticEvent
{
    /// <summary>Type: timed event.</summary>
    public const string VALUE_EVENT_TYPE_TIMED = "tev";

    /// <summary>Field: timed event id.</summary>
    public const string KEY_TIMED_EVENT_ID = "tid";

    /// <summary>Field: timed event length in seconds.</summary>
    public const string KEY_EVENT_LENGTH = "eln";

    private readonly string _eventId;
    private readonly Func<double> _clock;
    private double _eventStartTime;
    private double _eventEndTime;
    private int _eventLength;
    private bool _running = true;

    /// <summary>A timed event "tev" with "tid" = the id, length 0, started now on the given monotonic clock (seconds).</summary>
    public QW_AnalyticTimedEvent(string evtid, string appid, string platform, Func<double> clock)
        : base(VALUE_EVENT_TYPE_TIMED, appid, platform)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _eventId = evtid ?? "";
        _clock = clock;
        AddEventParameter(KEY_TIMED_EVENT_ID, _eventId);
        _eventStartTime = clock();
        _eventEndTime = _eventStartTime;
    }

    /// <summary>The timed event's id.</summary>
    public string eventId => _eventId;

    /// <summary>Whole seconds of foreground time accumulated so far.</summary>
    public int eventLength => _eventLength;

    /// <summary>Adds the running span to the length; a second pause adds nothing.</summary>
    public void PauseEvent()
    {
        double now = _clock();
        if (_running)
        {
            _eventLength += QW_Analytics.GetTimeDifference(_eventStartTime, now);
            _running = false;
        }

        _eventEndTime = now;
    }

    /// <summary>Starts a new running span now.</summary>
    public void ResumeEvent()
    {
        _eventStartTime = _clock();
        _eventEndTime = _eventStartTime;
        _running = true;
    }

    /// <summary>Adds the running span and writes "eln" when the length is not negative.</summary>
    public void CompleteEvent()
    {
        PauseEvent();
        if (_eventLength >= 0)
        {
            AddEventParameter(KEY_EVENT_LENGTH, _eventLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>The live timed events in start order, at most <see cref="MAX_QUEUE_LENGTH"/>.</summary>
public class QW_AnalyticTimedEventController
{
    /// <summary>Most timed events alive at once; starting one more drops the oldest.</summary>
    public const int MAX_QUEUE_LENGTH = 10;

    private readonly List<QW_AnalyticTimedEvent> _eventQueue = [];

    /// <summary>The live events in start order.</summary>
    public IReadOnlyList<QW_AnalyticTimedEvent> Events => _eventQueue;

    /// <summary>Replaces a live event of the same id with a new one started now; drops the oldest past ten.</summary>
    public void StartTimedEvent(string appid, string platform, string eventid, Func<double> clock)
    {
        CancelTimedEvent(eventid);
        _eventQueue.Add(new QW_AnalyticTimedEvent(eventid, appid, platform, clock));
        while (_eventQueue.Count > MAX_QUEUE_LENGTH)
        {
            _eventQueue.RemoveAt(0);
        }
    }

    /// <summary>Removes the first live event with the id; nothing is sent.</summary>
    public void CancelTimedEvent(string eventid)
    {
        int i = FindTimedEvent(eventid);
        if (i >= 0)
        {
            _eventQueue.RemoveAt(i);
        }
    }

    /// <summary>Completes and removes the first live event with the id; null when there is none.</summary>
    public QW_AnalyticTimedEvent? CompleteTimedEvent(string eventid)
    {
        int i = FindTimedEvent(eventid);
        if (i < 0)
        {
            return null;
        }

        QW_AnalyticTimedEvent e = _eventQueue[i];
        e.CompleteEvent();
        _eventQueue.RemoveAt(i);
        return e;
    }

    /// <summary>Pauses every live event.</summary>
    public void PauseEvents()
    {
        foreach (QW_AnalyticTimedEvent e in _eventQueue)
        {
            e.PauseEvent();
        }
    }

    /// <summary>Resumes every live event.</summary>
    public void ResumeEvents()
    {
        foreach (QW_AnalyticTimedEvent e in _eventQueue)
        {
            e.ResumeEvent();
        }
    }

    /// <summary>Drops every live event.</summary>
    public void ClearEventQueue() => _eventQueue.Clear();

    /// <summary>The index of the first live event with the id, or −1.</summary>
    public int FindTimedEvent(string eventId)
    {
        for (int i = 0; i < _eventQueue.Count; i++)
        {
            if (_eventQueue[i].eventId == eventId)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>Event names that callers pass to analytics.</summary>
public static class QW_AnalyticEventList
{
    /// <summary>The colouring game's id.</summary>
    public const string MAIN_GAME = "ColouringGame";

    /// <summary>Timed event: time spent colouring a page.</summary>
    public const string COLOURING_TIME = "ColouringTime";

    /// <summary>Game event: snapshot saved.</summary>
    public const string COLOURING_SNAPSHOT = "Snapshot";

    /// <summary>Game event: fact file opened.</summary>
    public const string FACTS_BTN = "FactsBtn";

    /// <summary>Prefix of the pack-selection event (followed by "_" and the pack id).</summary>
    public const string PACK_SELECT = "PackSelect";

    /// <summary>Shared by e-mail.</summary>
    public const string SHARING_EMAIL = "SharingEmail";

    /// <summary>Shared to the first social network.</summary>
    public const string SHARING_FACEBOOK = "SharingFacebook";

    /// <summary>Shared to the second social network.</summary>
    public const string SHARING_TWITTER = "SharingTwitter";

    /// <summary>Shared to the photo network.</summary>
    public const string SHARING_INSTAGRAM = "SharingInstagram";

    /// <summary>Shared to the messenger.</summary>
    public const string SHARING_WHATSAPP = "SharingWhatsapp";

    /// <summary>Shared to the pin board.</summary>
    public const string SHARING_PINTEREST = "SharingPinterest";

    /// <summary>Shared to the call app.</summary>
    public const string SHARING_SKYPE = "SharingSkype";

    /// <summary>Shared another way.</summary>
    public const string SHARING_OTHER = "SharingOther";

    /// <summary>Profile selection shown.</summary>
    public const string PROFILE_SCREEN = "ProfileSelect";

    /// <summary>Profile created.</summary>
    public const string PROFILE_CREATE = "ProfileCreate";

    /// <summary>Profile deleted.</summary>
    public const string PROFILE_DELETE = "ProfileDelete";

    /// <summary>Pause screen shown.</summary>
    public const string PAUSE_SCREEN = "PauseScreen";

    /// <summary>More-games button.</summary>
    public const string MORE_GAMES_BTN = "MoreGamesBtn";

    /// <summary>Terms button.</summary>
    public const string TERMS_BTN = "TermsBtn";

    /// <summary>Privacy button.</summary>
    public const string PRIVACY_BTN = "PrivacyBtn";

    /// <summary>Contact button.</summary>
    public const string CONTACT_BTN = "ContactBtn";

    /// <summary>Permissions button.</summary>
    public const string PERMISSIONS_BTN = "PermissionBtn";

    /// <summary>Reset button.</summary>
    public const string RESET_BTN = "ResetBtn";

    /// <summary>Rate button.</summary>
    public const string RATE_BTN = "RateBtn";

    /// <summary>Information button.</summary>
    public const string INFO_BTN = "InfoBtn";

    /// <summary>Help button.</summary>
    public const string HELP_BTN = "HelpBtn";

    /// <summary>Grown-ups button.</summary>
    public const string PARENTS_BTN = "ParentBtn";

    /// <summary>Exit button.</summary>
    public const string EXIT_BTN = "ExitBtn";

    /// <summary>Credits button.</summary>
    public const string CREDITS_BTN = "CreditsBtn";

    /// <summary>Game started.</summary>
    public const string GAME_START = "GameStart";

    /// <summary>Game ended.</summary>
    public const string GAME_END = "GameEnd";

    /// <summary>Game intro shown.</summary>
    public const string GAME_INTRO = "GameIntro";

    /// <summary>Game replayed.</summary>
    public const string GAME_REPLAY = "GameReplay";

    /// <summary>Next game chosen.</summary>
    public const string GAME_NEXT = "NextGame";

    /// <summary>Difficulty chosen.</summary>
    public const string GAME_DIFFICULTY = "Difficulty";
}
