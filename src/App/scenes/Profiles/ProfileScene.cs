using Engine.Scene;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.Sound;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Profiles;

/// <summary>
/// What the three profile scenes share: the back, sound and grown-ups buttons of the top bar, the grown-ups button through
/// the adult gate into "ParentsArea", the scene title from the configuration, and "Loader" shown while the next scene loads.
/// </summary>
public abstract class ProfileScene : QW_BaseScene
{
    /// <summary>Name of the child shown while the next scene loads.</summary>
    public const string LOADER = "Loader";

    /// <summary>Scene path of the title text.</summary>
    public const string TITLE_PATH = "text/title";

    /// <summary>The sound of a profile choice.</summary>
    public const string SND_BUTTON = "Audio/SFX/Games/General/SndButton";

    /// <summary>Popup event of a passed adult gate.</summary>
    public const string GATING_SUCCESS = "gatingSuccess";

    /// <summary>The top-bar buttons of every profile scene.</summary>
    public static readonly string[] BAR_BUTTONS = [QW_UIControls.BTN_BACK, QW_UIControls.BTN_SOUND, QW_UIControls.BTN_PARENTS];

    /// <summary>The title text at "text/title", or null.</summary>
    protected QW_TextField? _titleText;

    // The kind of each popup this scene showed, taken when it starts: a gate may have closed by the time its success arrives.
    private readonly Dictionary<QW_BasePopup, int> _popupKinds = [];

    /// <summary>The kind of the popup on screen (its record's kind), −1 when none.</summary>
    protected int CurrentPopupKind => _popupManager?.CurrentPopupType ?? -1;

    /// <summary>The kind of the popup that sent an event: its kind when it was shown, else the kind on screen.</summary>
    protected int KindOf(QW_BasePopup popup)
    {
        TrackPopup();
        return popup is not null && _popupKinds.TryGetValue(popup, out int kind) ? kind : CurrentPopupKind;
    }

    /// <summary>The base request, then the kind of the popup now on screen is remembered.</summary>
    public override void ShowPopup(int popupType, QW_PopupVO? popupVO)
    {
        base.ShowPopup(popupType, popupVO);
        TrackPopup();
    }

    /// <summary>The base scene start, then the three top-bar buttons and the title field.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _uiControls?.ShowButtons(BAR_BUTTONS);
        _titleText = Owner.Find(TITLE_PATH)?.GetComponent<QW_TextField>();
    }

    /// <summary>Shows the text "title" of the configuration node in the title field.</summary>
    protected void SetTitle(string copyNode)
    {
        if (_titleText is not null)
        {
            _titleText.text = QW_Utils.GetNodeValueFromConfigXML(copyNode, "title", "id");
        }
    }

    /// <summary>The base handling, then a release of the grown-ups button shows the adult gate.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType == QW_Button.MOUSE_UP && btn.Name == QW_UIControls.BTN_PARENTS)
        {
            ShowPopup(QW_PopupTypes.GATING_POPUP, null);
        }
    }

    /// <summary>The base handling, then a passed grown-ups gate (kind 0) loads "ParentsArea" at once.</summary>
    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        TrackPopup();
        int kind = KindOf(popup!);
        base.HandleOnPopupEvent(popup!, eventType);
        if (eventType == GATING_SUCCESS && kind == QW_PopupTypes.GATING_POPUP)
        {
            LoadScene(QW_Globals.SCENE_PARENTS_AREA, null, true);
        }
    }

    // Remembers the kind of the popup on screen (a waiting one is made just before "popupClosed" of the one before it).
    private void TrackPopup()
    {
        if (_popupManager?.CurrentPopupScript is { } shown && !_popupKinds.ContainsKey(shown))
        {
            foreach (QW_BasePopup gone in _popupKinds.Keys.Where(p => p.IsDestroyed).ToList())
            {
                _popupKinds.Remove(gone);
            }

            _popupKinds[shown] = _popupManager.CurrentPopupType;
        }
    }

    /// <summary>Clears the voice queue and plays the choice sound on the first free channel.</summary>
    protected static void PlayChoiceSound(string sound)
    {
        QW_SoundManager.instance.ClearVOQueue();
        QW_SoundManager.instance.PlaySound(sound, 1f, -1);
    }

    /// <summary>Shows "Loader", then the base load.</summary>
    protected override void StartLoadingNextScene()
    {
        Owner.FindChild(LOADER)?.SetActive(true);
        base.StartLoadingNextScene();
    }

    /// <summary>Destroys "Loader" and forgets the title, then the base destruction.</summary>
    protected override void OnDestroyed()
    {
        if (Owner.FindChild(LOADER) is SceneObject loader)
        {
            loader.Destroy();
        }

        _titleText = null;
        _popupKinds.Clear();
        base.OnDestroyed();
    }
}
