using Engine.Collision;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.Sound;

namespace Quillwick.UI;

/// <summary>
/// The strip of standard controls along the top of the screen: sound, grown-ups, pause, back and menu. One bar per scene,
/// made from its template through <see cref="instance"/>. It handles back and sound itself, passes every button event on
/// through <see cref="OnUIControl"/>, and turns the device back key (Escape on the desktop) into closing a popup,
/// quitting on "Title", pausing or going back.
/// </summary>
public class QW_UIControls : QW_BaseView
{
    /// <summary>Key of the sound button.</summary>
    public const string BTN_SOUND = "QW_SoundToggleControls";

    /// <summary>Key and object name of the grown-ups button.</summary>
    public const string BTN_PARENTS = "ui_parents_area_btn";

    /// <summary>Key and object name of the pause button.</summary>
    public const string BTN_PAUSE = "ui_pause_btn";

    /// <summary>Key and object name of the back button.</summary>
    public const string BTN_BACK = "ui_back_btn";

    /// <summary>Key and object name of the menu button.</summary>
    public const string BTN_MENU = "ui_menu_btn";

    /// <summary>Object name of the sound button.</summary>
    public const string BTN_SOUND_TOGGLE = "ui_btn_sound_toggle";

    /// <summary>Resource path of the bar's template.</summary>
    public const string resourceName = "Prefabs/QW_UIControls_Prefab";

    /// <summary>Name of the background child.</summary>
    public const string TOP_NAME = "Top";

    /// <summary>Name of the development-build marker child.</summary>
    public const string DEV_MODE_INDICATOR_NAME = "DevModeIndicator";

    private static QW_UIControls? _instance;

    /// <summary>Every event of the bar's buttons, passed on to the current scene.</summary>
    public delegate void UIControlDelegate(QW_Button btn, string eventType);

    /// <summary>The child "ui_parents_area_btn".</summary>
    protected SceneObject? _parentsAreaBtnObject;

    /// <summary>The child "ui_pause_btn".</summary>
    protected SceneObject? _pauseBtnObject;

    /// <summary>The child "ui_back_btn".</summary>
    protected SceneObject? _backBtnObject;

    /// <summary>The child "ui_menu_btn".</summary>
    protected SceneObject? _menuBtnObject;

    /// <summary>The child "ui_btn_sound_toggle".</summary>
    protected SceneObject? _soundToggleBtnObject;

    /// <summary>The child "Top", the bar's background.</summary>
    protected SceneObject? _topBar;

    private QW_BaseScene? _currentScene;
    private bool _initDone;
    private bool _btnsEnabled;
    private bool _mouseDown;
    private bool _backEnabled = true;

    /// <summary>Every event of the bar's buttons, after the bar's own handling of back and sound.</summary>
    public event UIControlDelegate? OnUIControl;

    /// <summary>
    /// The live bar; when there is none (the last went with its scene) one is made from <see cref="resourceName"/>. None (with
    /// an error line) when no bar can be made: the template is missing or carries no bar.
    /// </summary>
    public static QW_UIControls? instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed || _instance.World != World.Current)
            {
                _instance = null;
                SceneObject? o = World.Current.Registry.HasTemplate(resourceName) ? World.Current.Instantiate(resourceName) : null;
                _instance = o?.GetComponent<QW_UIControls>();
                if (_instance is null)
                {
                    Log.Error("no top bar: the template " + resourceName + " is missing or carries no QW_UIControls");
                    o?.Destroy();
                }
            }

            return _instance;
        }
    }

    /// <summary>True when a bar is live in the current world or its template is registered.</summary>
    public static bool CanCreate =>
        (_instance is not null && !_instance.IsDestroyed && _instance.World == World.Current) || World.Current.Registry.HasTemplate(resourceName);

    /// <summary>The scene on which back, pause and popups act.</summary>
    public QW_BaseScene? currentScene
    {
        get => _currentScene;
        set => _currentScene = value;
    }

    /// <summary>The last value given to <see cref="ButtonsEnabled"/>.</summary>
    public bool ButtonsAreEnabled => _btnsEnabled;

    /// <summary>True while the on-screen back button goes back by itself (not overridden).</summary>
    public bool BackEnabled => _backEnabled;

    /// <summary>True while the primary pointer button is down.</summary>
    public bool MouseIsDown => _mouseDown;

    /// <summary>Hides every button, shows those named in the list (by key; other names are skipped), switches the colliders on and shows "Top".</summary>
    public void ShowButtons(IEnumerable<string>? buttonsList)
    {
        HideButtons();
        foreach (string name in buttonsList ?? [])
        {
            GetButton(name)?.SetActive(true);
        }

        CollidersEnabled(true);
        _topBar?.SetActive(true);
    }

    /// <summary>Hides the sound, grown-ups, pause, back and menu buttons, then the background "Top".</summary>
    public void HideButtons()
    {
        foreach (SceneObject b in GetAllButtons())
        {
            b.SetActive(false);
        }

        _topBar?.SetActive(false);
    }

    /// <summary>Switches the box colliders of the five buttons on or off.</summary>
    public void CollidersEnabled(bool val)
    {
        foreach (SceneObject b in GetAllButtons())
        {
            if (b.GetComponent<BoxCollider2D>() is { } c)
            {
                c.Enabled = val;
            }
        }
    }

    /// <summary>With true the scene handles the on-screen back button itself; false gives it back.</summary>
    public void OverrideBackButton(bool val) => _backEnabled = !val;

    /// <summary>Remembers the value, then enables or disables every collected button.</summary>
    public override void ButtonsEnabled(bool val)
    {
        _btnsEnabled = val;
        base.ButtonsEnabled(val);
    }

    /// <summary>Does nothing: the pause popup calls it after changing the mute switch, and the bar keeps its own look current.</summary>
    public void UpdateSoundButtons()
    {
    }

    // Shows the sound button's look for the current mute switch: at start, after the bar's own toggle and after the pause popup's.
    private void RefreshSoundLook()
    {
        if (_soundToggleBtnObject?.GetComponent<QW_Button>() is not { } b || !QW_SoundManager.HasInstance)
        {
            return;
        }

        bool muted = QW_SoundManager.instance.muted;
        Sprite? up = SpriteCollection.GetSprite(AppSprites.UI, muted ? "ui_button_audio_off" : "ui_button_audio_on");
        Sprite? pressed = SpriteCollection.GetSprite(AppSprites.UI, muted ? "ui_button_audio_off_pressed" : "ui_button_audio_on_pressed");
        b.up = up;
        b.hover = up;
        b.clicked = pressed;
        if (!b.IsPressed && b.GetComponent<SpriteRenderer>() is { } r && up is not null)
        {
            r.Sprite = up;
        }
    }

    /// <summary>The button object for a key, or null for any other name.</summary>
    public SceneObject? GetButton(string name) => name switch
    {
        BTN_SOUND => _soundToggleBtnObject,
        BTN_PARENTS => _parentsAreaBtnObject,
        BTN_PAUSE => _pauseBtnObject,
        BTN_BACK => _backBtnObject,
        BTN_MENU => _menuBtnObject,
        _ => null,
    };

    /// <summary>The grown-ups, pause, back, menu and sound button objects that exist, in that order.</summary>
    public List<SceneObject> GetAllButtons()
    {
        var list = new List<SceneObject>(5);
        foreach (SceneObject? o in new[] { _parentsAreaBtnObject, _pauseBtnObject, _backBtnObject, _menuBtnObject, _soundToggleBtnObject })
        {
            if (o)
            {
                list.Add(o!);
            }
        }

        return list;
    }

    /// <summary>
    /// The first shown bar button within 25 units of the pointer's world point, while the buttons are enabled; with
    /// <paramref name="forceScriptedInteraction"/> a press or release this frame is passed to that button.
    /// </summary>
    public bool IsTouchingUIButton(bool forceScriptedInteraction)
    {
        if (!_btnsEnabled || Camera.Main is not { } cam)
        {
            return false;
        }

        System.Numerics.Vector2 p = cam.ScreenToWorld(Engine.Input.Input.PointerPosition);
        foreach (SceneObject b in GetAllButtons())
        {
            if (!b.ActiveInHierarchy || MathF.Abs(b.Position.X - p.X) > 25f || MathF.Abs(b.Position.Y - p.Y) > 25f)
            {
                continue;
            }

            if (forceScriptedInteraction && b.GetComponent<QW_Button>() is { } btn)
            {
                if (Engine.Input.Input.PrimaryDown)
                {
                    btn.SetMouseDown();
                }
                else if (Engine.Input.Input.PrimaryUp)
                {
                    btn.SetMouseUp();
                }
            }

            return true;
        }

        return false;
    }

    /// <summary>
    /// The device back key: closes the current scene's popup; on "Title" quits; with the buttons enabled opens the pause
    /// popup where the pause button shows (unless already paused), else goes back at once where the back button shows.
    /// </summary>
    public virtual void HandleBackButton()
    {
        if (_currentScene && _currentScene!.CurrentPopup is { } popup && popup)
        {
            popup.Close();
            return;
        }

        if (World.ActiveSceneName == QW_Globals.SCENE_TITLE)
        {
            // The title polls the key itself: it quits when ready and ignores the key while the default pack unpacks, so a
            // bar left from an earlier scene must not quit behind its back.
            return;
        }

        if (!_btnsEnabled || !_currentScene)
        {
            return;
        }

        if (_pauseBtnObject is { } pause && pause.ActiveSelf)
        {
            if (_currentScene!.State() != STATE_PAUSED)
            {
                _currentScene.ShowPausePopup();
            }

            return;
        }

        if (_backBtnObject is { } back && back.ActiveSelf)
        {
            string name = TakePreviousScene();
            if (name.Length == 0)
            {
                return;
            }

            Log.Info("_______ going back: " + name);
            _currentScene!.LoadScene(name, null, true);
        }
    }

    /// <summary>Finds the children once and shows the development marker when both development switches are on.</summary>
    protected override void OnCreated()
    {
        _objectLayer = Owner.Layer;
        if (_initDone)
        {
            return;
        }

        _initDone = true;
        _parentsAreaBtnObject = Owner.FindChild(BTN_PARENTS);
        _pauseBtnObject = Owner.FindChild(BTN_PAUSE);
        _backBtnObject = Owner.FindChild(BTN_BACK);
        _menuBtnObject = Owner.FindChild(BTN_MENU);
        _soundToggleBtnObject = Owner.FindChild(BTN_SOUND_TOGGLE);
        _topBar = Owner.FindChild(TOP_NAME);
        if (Owner.FindChild(DEV_MODE_INDICATOR_NAME) is { } marker)
        {
            marker.SetActive(false);
            if (QW_Globals.DEVELOPMENT_MODE && QW_Globals.DEVELOPMENT_MODE_INDICATOR)
            {
                marker.SetActive(true);
                if (marker.FindChild("Text")?.GetComponent<TextRenderer>() is { } text)
                {
                    text.Text += " (" + SpriteCollection.CurrentSet + ") " + StoreName(QW_Globals.PLATFORM_ID);
                }
            }
        }
    }

    /// <summary>Becomes the live bar when none is, then runs the view start-up (no animation states, so the intro completes at once).</summary>
    protected override void ViewStart()
    {
        if (_instance is null || _instance.IsDestroyed)
        {
            _instance = this;
        }

        _animationStates = [];
        QW_PopupHooks.UpdateSoundButtons = UpdateLiveSoundButtons;
        base.ViewStart();
        RefreshSoundLook();
    }

    /// <summary>The bar's own frame hook: the back key, then the pointer's down state.</summary>
    protected override void OnFrame()
    {
        if (Engine.Input.Input.BackReleased)
        {
            HandleBackButton();
        }

        if (Engine.Input.Input.PrimaryDown)
        {
            _mouseDown = true;
        }
        else if (Engine.Input.Input.PrimaryUp)
        {
            _mouseDown = false;
        }
    }

    /// <summary>Back goes to the previous scene after the outro (unless overridden or there is none); sound flips the mute; every event is then passed on.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        if (eventType == QW_Button.MOUSE_UP)
        {
            if (btn.Name == BTN_BACK && _backEnabled && _currentScene && QW_SceneHistory.instance.Length >= 2)
            {
                ButtonsEnabled(false);
                _currentScene!.PlayOutroAndLoad(TakePreviousScene(), "Outro", null);
            }
            else if (btn.Name == BTN_SOUND_TOGGLE)
            {
                QW_SoundManager m = QW_SoundManager.instance;
                m.muted = !m.muted;
                RefreshSoundLook();
            }
        }

        OnUIControl?.Invoke(btn, eventType);
        if (eventType == QW_Button.MOUSE_UP && btn.Name == BTN_PARENTS)
        {
            OpenParentsArea();
        }
    }

    // The grown-ups button leads through the adult gate, unless the scene already answered the press with a popup or a load.
    private void OpenParentsArea()
    {
        if (_currentScene && !(_currentScene!.PopupManager?.PopupIsShowing ?? false) && _currentScene.NextSceneToLoad.Length == 0)
        {
            QW_AdultGate.OpenParentsArea(_currentScene);
        }
    }

    /// <summary>Drops the button references, the listeners and the scene, then the view's destruction runs.</summary>
    protected override void OnDestroyed()
    {
        _parentsAreaBtnObject = null;
        _pauseBtnObject = null;
        _backBtnObject = null;
        _menuBtnObject = null;
        OnUIControl = null;
        _currentScene = null;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        base.OnDestroyed();
    }

    private static void UpdateLiveSoundButtons()
    {
        if (_instance is not null && !_instance.IsDestroyed)
        {
            _instance.RefreshSoundLook();
        }
    }

    private static string TakePreviousScene() => QW_SceneHistory.instance.GetPreviousItem(true);

    private static string StoreName(QW_BuildPlatforms platform) => platform switch
    {
        QW_BuildPlatforms.iOS => "iOS",
        QW_BuildPlatforms.GooglePlay => "Google Play",
        QW_BuildPlatforms.Amazon => "Amazon",
        _ => "",
    };
}
