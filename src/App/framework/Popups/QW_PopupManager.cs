using Engine.Diagnostics;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Utils;

namespace Quillwick.Popups;

/// <summary>
/// Shows the popups of one scene: makes each from its template as a root object, shows one at a time, keeps one further
/// request waiting (the latest wins), passes every popup event on through <see cref="OnPopupEvent"/> and destroys a
/// popup when it reports "popupClosed". The scene creates one at its start and calls <see cref="Release"/> at its end.
/// A request that cannot be shown (a kind that needs a record and has none, a missing template, a template without a
/// popup) is refused with an error line and changes nothing; <see cref="ShowPopup"/> then returns false.
/// </summary>
public class QW_PopupManager
{
    /// <summary>Template of the adult gates (kinds 0 and 1).</summary>
    public const string PREFAB_GATING_POPUP = "Prefabs/QW_GatingPopup_Prefab";

    /// <summary>Template of the game-paused popup (kind 3).</summary>
    public const string PREFAB_GAME_PAUSED_POPUP = "Prefabs/QW_GamePausedPopup_Prefab";

    /// <summary>Template of the profile-deletion confirmation (kind 2), made by the profile scenes.</summary>
    public const string PREFAB_CONFIRM_DELETE_PROFILE_POPUP = "Prefabs/QW_ConfirmDeleteProfilePopup_Prefab";

    /// <summary>Template of the quit confirmation (kind 6).</summary>
    public const string PREFAB_GAME_QUIT_POPUP = "Prefabs/QW_GameQuitPopup_Prefab";

    /// <summary>Template of the camera popup (kind 7).</summary>
    public const string PREFAB_CAMERA_POPUP = "Prefabs/QW_CameraPopup_Prefab";

    /// <summary>Template of the alert (kind 8).</summary>
    public const string PREFAB_ALERT_POPUP = "Prefabs/QW_AlertPopup_Prefab";

    /// <summary>Template of the colouring help card.</summary>
    public const string PREFAB_HELP_POPUP = "Prefabs/QW_HelpPopup_Prefab";

    /// <summary>Template of the continue-drawing choice (kind 9).</summary>
    public const string PREFAB_CONTINUE_DRAWING_POPUP = "Prefabs/QW_ContinueDrawingPopup_Prefab";

    private SceneObject? _popupObject;
    private QW_BasePopup? _popupScript;
    private QW_PopupVO? _popupVO;
    private int _nextPopupType = -1;
    private QW_PopupVO? _nextPopupVO;

    /// <summary>Listener of the passed-on popup events.</summary>
    public delegate void PopupEventDelegate(QW_BasePopup popup, string eventType);

    /// <summary>Every event of the popup on screen, after the manager has acted on it.</summary>
    public event PopupEventDelegate? OnPopupEvent;

    /// <summary>The popup's object, or null.</summary>
    public SceneObject? CurrentPopupObject => _popupObject ? _popupObject : null;

    /// <summary>The popup's component, or null.</summary>
    public QW_BasePopup? CurrentPopupScript => _popupScript ? _popupScript : null;

    /// <summary>The kind of the popup on screen; −1 without a record.</summary>
    public int CurrentPopupType => _popupVO?.popupType ?? -1;

    /// <summary>The kind of the waiting request (its record's kind when it has one); −1 when none waits.</summary>
    public int NextPopupType => _nextPopupVO?.popupType ?? _nextPopupType;

    /// <summary>True while a popup object exists or a request waits.</summary>
    public bool PopupIsShowing => (bool)_popupObject || _nextPopupType >= 0;

    /// <summary>The default template of a kind shown without a record; null for kinds that need a record.</summary>
    public static string? DefaultTemplate(int popupType) => popupType switch
    {
        QW_PopupTypes.GATING_POPUP or QW_PopupTypes.GATING_POPUP_DELETE_PROFILE => PREFAB_GATING_POPUP,
        QW_PopupTypes.CONFIRM_DELETE_PROFILE_POPUP => PREFAB_CONFIRM_DELETE_PROFILE_POPUP,
        QW_PopupTypes.GAME_PAUSED_POPUP => PREFAB_GAME_PAUSED_POPUP,
        QW_PopupTypes.GAME_QUIT_POPUP => PREFAB_GAME_QUIT_POPUP,
        QW_PopupTypes.CAMERA_POPUP => PREFAB_CAMERA_POPUP,
        QW_PopupTypes.ALERT_POPUP => PREFAB_ALERT_POPUP,
        _ => null,
    };

    /// <summary>The configuration node of a kind's default title and body; null when the kind has none.</summary>
    public static string? DefaultCopyNode(int popupType) => popupType switch
    {
        QW_PopupTypes.GATING_POPUP => "config/copy/gating_popup/parents/text",
        QW_PopupTypes.GATING_POPUP_DELETE_PROFILE => "config/copy/gating_popup/profile_delete/text",
        QW_PopupTypes.CONFIRM_DELETE_PROFILE_POPUP => "config/copy/confirm_profile_delete_popup/text",
        QW_PopupTypes.GAME_PAUSED_POPUP => "config/copy/game_paused_popup/text",
        QW_PopupTypes.GAME_QUIT_POPUP => "config/copy/game_quit_popup/text",
        _ => null,
    };

    /// <summary>True when a request could be shown now or later: it has a record or a default, and its template is registered.</summary>
    public bool CanShowPopup(int popupType, QW_PopupVO? popupVO) => Refusal(popupType, popupVO) is null;

    /// <summary>
    /// Shows the popup, or, while one shows, lets it wait in the single slot (replacing a waiting one). True when shown or
    /// waiting; false (with an error line, nothing changed) when the request cannot be shown: the caller then resumes.
    /// </summary>
    public bool ShowPopup(int popupType, QW_PopupVO? popupVO)
    {
        if (Refusal(popupType, popupVO) is { } why)
        {
            error("ShowPopup() refused popupType " + popupType + ": " + why);
            return false;
        }

        if (_popupObject)
        {
            _nextPopupType = popupType;
            _nextPopupVO = popupVO;
            return true;
        }

        QW_PopupVO record = popupVO ?? DefaultRecord(popupType);
        SceneObject? o = World.Current.Instantiate(record.prefabType);
        QW_BasePopup? popup = o is null ? null : TakePopup(o, popupType);
        if (o is null || popup is null)
        {
            error("ShowPopup() template \"" + record.prefabType + "\" carries no popup; nothing shown");
            o?.Destroy();
            return false;
        }

        _popupVO = record;
        _popupObject = o;
        _popupScript = popup;
        popup.vo = record;
        AddDelegates();
        return true;
    }

    /// <summary>Subscribes <see cref="OnPopupHandler"/> to the current popup's events (and the gate's two).</summary>
    public virtual void AddDelegates()
    {
        if (_popupScript is null)
        {
            return;
        }

        _popupScript.OnPopupStarted += OnPopupHandler;
        _popupScript.OnPopupOpen += OnPopupHandler;
        _popupScript.OnPopupClosed += OnPopupHandler;
        _popupScript.OnOptionChosen += OnPopupHandler;
        if (_popupScript is QW_GatingPopup gate)
        {
            gate.OnGatingSuccess += OnPopupHandler;
            gate.OnGatingFailed += OnPopupHandler;
        }
    }

    /// <summary>Unsubscribes what <see cref="AddDelegates"/> subscribed.</summary>
    public virtual void RemoveDelegates()
    {
        if (_popupScript is null)
        {
            return;
        }

        _popupScript.OnPopupStarted -= OnPopupHandler;
        _popupScript.OnPopupOpen -= OnPopupHandler;
        _popupScript.OnPopupClosed -= OnPopupHandler;
        _popupScript.OnOptionChosen -= OnPopupHandler;
        if (_popupScript is QW_GatingPopup gate)
        {
            gate.OnGatingSuccess -= OnPopupHandler;
            gate.OnGatingFailed -= OnPopupHandler;
        }
    }

    /// <summary>
    /// Acts on a popup event, then passes it on: "popupClosed" destroys the popup and shows the waiting request;
    /// "gatingSuccess" plays the gate's outro.
    /// </summary>
    public virtual void OnPopupHandler(QW_BasePopup popup, string eventType)
    {
        if (eventType == QW_BasePopup.POPUP_CLOSED)
        {
            _popupObject?.Destroy();
            RemoveDelegates();
            _popupScript = null;
            _popupVO = null;
            _popupObject = null;
            if (_nextPopupType >= 0)
            {
                int type = _nextPopupType;
                QW_PopupVO? record = _nextPopupVO;
                _nextPopupType = -1;
                _nextPopupVO = null;
                ShowPopup(type, record);
            }

            GC.Collect();
        }
        else if (eventType == QW_GatingPopup.GATING_SUCCESS)
        {
            _popupScript?.PlayOutro("Outro");
        }

        OnPopupEvent?.Invoke(popup, eventType);
    }

    /// <summary>Unhooks and destroys the popup on screen and drops the records and every listener.</summary>
    public virtual void Release()
    {
        RemoveDelegates();
        _popupObject?.Destroy();
        _popupObject = null;
        _popupScript = null;
        _popupVO = null;
        _nextPopupType = -1;
        _nextPopupVO = null;
        OnPopupEvent = null;
    }

    /// <summary>Writes an information line tagged with the manager's type.</summary>
    protected virtual void log(object msg) => Log.Info("[QW_PopupManager] " + msg);

    /// <summary>Writes a warning line tagged with the manager's type.</summary>
    protected virtual void warn(object msg) => Log.Warn("[QW_PopupManager] " + msg);

    /// <summary>Writes an error line tagged with the manager's type.</summary>
    protected virtual void error(object msg) => Log.Error("[QW_PopupManager] " + msg);

    private static QW_PopupVO DefaultRecord(int popupType)
    {
        string template = DefaultTemplate(popupType)!;
        if (DefaultCopyNode(popupType) is { } node)
        {
            // The default gate of kind 0 carries the grown-ups' texts, so it must also say where it leads.
            return new QW_PopupVO(
                popupType,
                template,
                QW_Utils.GetNodeValueFromConfigXML(node, "title", "id"),
                QW_Utils.GetNodeValueFromConfigXML(node, "body", "id"),
                popupType == QW_PopupTypes.GATING_POPUP ? QW_GatingPopup.PARENTS_AREA_DATA : null);
        }

        return new QW_PopupVO(popupType, template, "", "", null);
    }

    private static string? Refusal(int popupType, QW_PopupVO? popupVO)
    {
        string? template = popupVO?.prefabType ?? DefaultTemplate(popupType);
        if (template is null)
        {
            return "this kind needs a record and none was given";
        }

        if (!World.HasCurrent || !World.Current.Registry.HasTemplate(template))
        {
            return "no template registered as \"" + template + "\"";
        }

        return null;
    }

    private QW_BasePopup? TakePopup(SceneObject o, int popupType)
    {
        QW_BasePopup? expected = popupType switch
        {
            QW_PopupTypes.GATING_POPUP or QW_PopupTypes.GATING_POPUP_DELETE_PROFILE => o.GetComponent<QW_GatingPopup>(),
            QW_PopupTypes.GAME_PAUSED_POPUP => o.GetComponent<QW_GamePausedPopup>(),
            QW_PopupTypes.GAME_QUIT_POPUP => o.GetComponent<QW_GameQuitPopup>(),
            QW_PopupTypes.CONTINUE_DRAWING => o.GetComponent<QW_ContinueDrawingPopup>(),
            QW_PopupTypes.ALERT_POPUP => o.GetComponent<QW_AlertPopup>(),
            QW_PopupTypes.CONFIRM_DELETE_PROFILE_POPUP or QW_PopupTypes.GAME_HELP_POPUP => o.GetComponent<QW_BasePopup>(),
            _ => null,
        };
        if (expected is not null)
        {
            return expected;
        }

        QW_BasePopup? any = o.GetComponent<QW_BasePopup>();
        if (any is not null)
        {
            warn("ShowPopup() Unexpected popupType: " + popupType);
        }

        return any;
    }
}
