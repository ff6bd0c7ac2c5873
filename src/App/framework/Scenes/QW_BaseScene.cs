using System.Collections;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Time;
using Quillwick.Analytics;
using Quillwick.Base;
using Quillwick.Cam;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.UI;

namespace Quillwick.Scenes;

/// <summary>
/// The root component of every scene: a view with its own scene loader and popup manager, the shared top bar, its history
/// entry and analytics scene view, popups shown one at a time over the paused scene, and scene changes either at once
/// (after 0.2 seconds) or after the outro, handing a configuration bag to the next scene through <see cref="SCENE_CONFIG_OBJECT"/>.
/// A subclass that overrides <see cref="ViewStart"/> runs its own steps and then calls the base.
/// </summary>
public class QW_BaseScene : QW_BaseView
{
    /// <summary>The scene's extra state while the next scene is being loaded.</summary>
    public const string STATE_LOADING_NEXT_SCENE = "stateLoadingNextScene";

    /// <summary>The bag key under which the menu and colouring scenes pass the current pack id.</summary>
    public const string MENU_ITEMS_PACK_ID_KEY = "MenuItemsPackId";

    /// <summary>Seconds an immediate load waits before it asks the loader.</summary>
    public const float LOAD_DELAY = 0.2f;

    /// <summary>The configuration bag handed to the scene being loaded; set by the loader at every change, kept until the next.</summary>
    public static KeyValueObject? SCENE_CONFIG_OBJECT;

    /// <summary>Made at start-up; owned by the scene.</summary>
    protected QW_SceneLoader? _loader;

    /// <summary>The target recorded by <see cref="LoadScene"/>.</summary>
    protected string _nextSceneToLoad = "";

    /// <summary>The bag recorded by <see cref="LoadScene"/> for the target.</summary>
    protected KeyValueObject? _nextSceneConfig;

    /// <summary>Made at start-up; owned by the scene.</summary>
    protected QW_PopupManager? _popupManager;

    /// <summary>The top bar, taken by <see cref="CreateUIControls"/>; not owned.</summary>
    protected QW_UIControls? _uiControls;

    /// <summary>Set by <see cref="ShowPausePopup"/>; subclasses read and clear it.</summary>
    protected bool _userPausedGame;

    /// <summary>Cleared by a subclass before the scene start-up to leave the scene out of the history.</summary>
    protected bool _addSceneToHistory = true;

    /// <summary>The pack id that the menu and colouring scenes keep and pass on under <see cref="MENU_ITEMS_PACK_ID_KEY"/>.</summary>
    protected string _menuItemsPackId = "";

    /// <summary>The popup showing, or null (also before start-up and after destruction).</summary>
    public QW_BasePopup? CurrentPopup => _popupManager?.CurrentPopupScript;

    /// <summary>The scene's loader (null before start-up and after destruction).</summary>
    public QW_SceneLoader? Loader => _loader;

    /// <summary>The scene's popup manager (null before start-up and after destruction).</summary>
    public QW_PopupManager? PopupManager => _popupManager;

    /// <summary>The top bar the scene took, or null.</summary>
    public QW_UIControls? UIControls => _uiControls;

    /// <summary>The target recorded by the last <see cref="LoadScene"/>.</summary>
    public string NextSceneToLoad => _nextSceneToLoad;

    /// <summary>The bag recorded for the scene to load next, or null.</summary>
    public KeyValueObject? NextSceneConfig => _nextSceneConfig;

    /// <summary>The name of the loaded scene.</summary>
    protected string LoadedSceneName => World.ActiveSceneName;

    /// <summary>The window is asked to close: a scene with work to keep keeps it first; this one quits at once.</summary>
    public virtual void LeaveForClose() => World.Quit();

    /// <summary>Hands the window's close to the world's active scene, or quits when none is there.</summary>
    public static void WindowClosing(Engine.Scene.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        QW_BaseScene? scene = world.AllComponents.OfType<QW_BaseScene>().FirstOrDefault(s => !s.IsDestroyed && s.Owner.ActiveInHierarchy);
        if (scene is null)
        {
            world.Quit();
            return;
        }

        scene.LeaveForClose();
    }

    /// <summary>
    /// The scene start-up: a full collection, the top bar (not in "MainApp"), the scene view, the loader and popup manager,
    /// the history entry, then the view start-up; the camera blur is switched off last.
    /// </summary>
    protected override void ViewStart()
    {
        GC.Collect();
        Popups.QW_AdultGate.SceneStarted(LoadedSceneName);
        if (LoadedSceneName != QW_Globals.SCENE_MAIN_APP)
        {
            CreateUIControls();
        }

        LogSceneStartedEvent();
        _animationStates = ["Intro", "Outro"];
        _loader = new QW_SceneLoader();
        _popupManager = new QW_PopupManager();
        if (_addSceneToHistory)
        {
            AddSceneToHistory();
        }
        else
        {
            _ = QW_SceneHistory.instance.ToString();
        }

        base.ViewStart();
        QW_GameCamera.ApplyBlur(false);
    }

    /// <summary>Takes the top bar, hides its buttons and makes this scene its current one; scenes without a bar override it with nothing.</summary>
    protected virtual void CreateUIControls()
    {
        if (!QW_UIControls.CanCreate)
        {
            Log.Error("no top bar: the template " + QW_UIControls.resourceName + " is not registered");
            return;
        }

        _uiControls = QW_UIControls.instance;
        if (_uiControls is null)
        {
            return;
        }

        _uiControls.HideButtons();
        _uiControls.currentScene = this;
    }

    /// <summary>The name posted as the scene view: the loaded scene's.</summary>
    protected virtual string GetSceneTrackingName() => LoadedSceneName;

    /// <summary>A map holding "SceneName" → the tracking name.</summary>
    protected Dictionary<string, string> GetSceneTrackingParams() => new(StringComparer.Ordinal) { ["SceneName"] = GetSceneTrackingName() };

    /// <summary>Hook for scene events; posts nothing in the base.</summary>
    protected virtual void LogSceneEvent(string eventName, Dictionary<string, string>? parameters, bool isTimed)
    {
    }

    /// <summary>Hook for the end of a timed scene event; posts nothing in the base.</summary>
    protected virtual void LogSceneEndTimedEvent(string eventName, Dictionary<string, string>? parameters)
    {
    }

    /// <summary>Hook for button presses; posts nothing in the base.</summary>
    protected virtual void LogButtonEvent(string btnName, Dictionary<string, string>? parameters, bool isTimed)
    {
    }

    /// <summary>Reports a button press through <see cref="LogButtonEvent"/> with no map.</summary>
    protected virtual void DoLogButtonEvent(string btnName) => LogButtonEvent(btnName, null, false);

    /// <summary>Posts the scene view of this scene.</summary>
    protected void LogSceneStartedEvent() => QW_Analytics.instance.SceneView(GetSceneTrackingName());

    /// <summary>Records the loaded scene in the history.</summary>
    protected void AddSceneToHistory() => QW_SceneHistory.instance.AddScene(LoadedSceneName);

    /// <summary>The view's wiring, then the top bar's button events, the loader's and the popup manager's.</summary>
    protected override void AddDelegates()
    {
        base.AddDelegates();
        if (_uiControls is not null)
        {
            _uiControls.OnUIControl += OnBtnHandler;
        }

        if (_loader is not null)
        {
            _loader.OnLoadingProgress += HandleOnLoading;
            _loader.OnLoadingComplete += HandleOnLoading;
        }

        if (_popupManager is not null)
        {
            _popupManager.OnPopupEvent += HandleOnPopupEvent;
        }
    }

    /// <summary>Undoes <see cref="AddDelegates"/> for every source that still exists.</summary>
    protected override void RemoveDelegates()
    {
        base.RemoveDelegates();
        if (_uiControls is not null)
        {
            _uiControls.OnUIControl -= OnBtnHandler;
        }

        if (_loader is not null)
        {
            _loader.OnLoadingProgress -= HandleOnLoading;
            _loader.OnLoadingComplete -= HandleOnLoading;
        }

        if (_popupManager is not null)
        {
            _popupManager.OnPopupEvent -= HandleOnPopupEvent;
        }
    }

    /// <summary>Raises <see cref="QW_BaseView.OnButton"/> with the scene as the view (top-bar buttons too); a press is logged by name.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        RaiseOnButton(btn, eventType);
        if (eventType == QW_Button.MOUSE_DOWN)
        {
            DoLogButtonEvent(btn.Name);
        }
    }

    /// <summary>
    /// Disables the scene's and the bar's buttons, pauses the scene (before the popup exists, so it keeps animating), then
    /// shows or queues the popup; a request the manager refuses (no record, no template) resumes the scene at once.
    /// </summary>
    public virtual void ShowPopup(int popupType, QW_PopupVO? popupVO)
    {
        ButtonsEnabled(false);
        _uiControls?.ButtonsEnabled(false);
        Pause(true);
        if (_popupManager is null || !_popupManager.ShowPopup(popupType, popupVO))
        {
            PopupClosed();
        }
    }

    /// <summary>Marks the pause as the user's and shows the game-paused popup.</summary>
    public void ShowPausePopup()
    {
        _userPausedGame = true;
        ShowPopup(QW_PopupTypes.GAME_PAUSED_POPUP, null);
    }

    /// <summary>When no popup shows or waits: re-enables the scene's and the bar's buttons and ends the pause.</summary>
    protected virtual void PopupClosed()
    {
        if (_popupManager is not null && _popupManager.PopupIsShowing)
        {
            return;
        }

        ButtonsEnabled(true);
        _uiControls?.ButtonsEnabled(true);
        Pause(false);
    }

    /// <summary>Listener of the loader's events; no effect in the base.</summary>
    protected virtual void HandleOnLoading(QW_SceneLoader loader, string eventType)
    {
    }

    /// <summary>Listener of the popup manager: "popupClosed" resumes the scene when nothing else shows; scenes override it for options.</summary>
    protected virtual void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        if (eventType == QW_BasePopup.POPUP_CLOSED)
        {
            PopupClosed();
        }
    }

    /// <summary>Called every frame while the next scene loads; no effect in the base.</summary>
    protected virtual void UpdateLoadingNextScene()
    {
    }

    /// <summary>Records the target and bag (replacing any earlier record); with <paramref name="immediate"/> starts loading now.</summary>
    public virtual void LoadScene(string nextSceneToLoad, KeyValueObject? nextSceneConfig, bool immediate)
    {
        _nextSceneToLoad = nextSceneToLoad ?? "";
        _nextSceneConfig = nextSceneConfig;
        if (immediate)
        {
            StartLoadingNextScene();
        }
    }

    /// <summary>Records the target and plays the outro; loading starts when the outro completes.</summary>
    public void PlayOutroAndLoad(string nextSceneToLoad, string stateName, KeyValueObject? nextSceneConfig)
    {
        LoadScene(nextSceneToLoad, nextSceneConfig, false);
        PlayOutro(stateName);
    }

    /// <summary>With a target recorded: enters "stateLoadingNextScene" (no event) and starts the 0.2-second wait before the loader is asked.</summary>
    protected virtual void StartLoadingNextScene()
    {
        if (string.IsNullOrEmpty(_nextSceneToLoad))
        {
            return;
        }

        _state = STATE_LOADING_NEXT_SCENE;
        StartTask(WaitThenLoadLevel());
    }

    /// <summary>Waits 0.2 seconds of game time, then hands the target and bag recorded at that moment to the loader.</summary>
    protected IEnumerator WaitThenLoadLevel()
    {
        yield return new WaitForSeconds(LOAD_DELAY);
        _loader?.loadLevel(_nextSceneToLoad, _nextSceneConfig);
    }

    /// <summary>The view's state dispatch, then <see cref="UpdateLoadingNextScene"/> while loading.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (_state == STATE_LOADING_NEXT_SCENE)
        {
            UpdateLoadingNextScene();
        }
    }

    /// <summary>The view's intro completion, then the bar's buttons are enabled.</summary>
    protected override void IntroComplete()
    {
        base.IntroComplete();
        _uiControls?.ButtonsEnabled(true);
    }

    /// <summary>The view's outro completion, then the recorded scene starts loading.</summary>
    protected override void OutroComplete()
    {
        base.OutroComplete();
        StartLoadingNextScene();
    }

    /// <summary>The view's destruction, then the target, the bar, the loader and the popup manager are dropped.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _nextSceneToLoad = "";
        _uiControls = null;
        _loader?.Release();
        _loader = null;
        _popupManager?.Release();
        _popupManager = null;
    }

    /// <summary>
    /// At the end of this frame, writes the screen under a world rectangle to an image file:
    /// PNG when the name ends with ".png", else JPG; rescaled to <paramref name="finalsize"/> when its width is above 0.
    /// </summary>
    public void SaveScreenArea(Rect area, string filename, Vector2 finalsize) => StartTask(ScreenGrab.SaveArea(area, filename, finalsize));

    /// <summary>Waits one fixed step while the user paused the game, else until the end of the frame.</summary>
    protected Engine.Scene.FrameTask _sync() => StartTask(Sync());

    private IEnumerator Sync()
    {
        yield return _userPausedGame ? new WaitForSeconds(1f / 50f) : WaitForEndOfFrame.Instance;
    }
}
