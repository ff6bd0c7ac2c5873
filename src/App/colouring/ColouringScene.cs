using System.Collections;
using System.Numerics;
using System.Xml;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Mathematics;
using Engine.Net;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Analytics;
using Quillwick.Base;
using Quillwick.Colouring.Controller;
using Quillwick.Colouring.Menus;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Loading;
using Quillwick.Scenes;
using Quillwick.Sound;
using Quillwick.Utils;
using EngineInput = Engine.Input.Input;

namespace Quillwick.Colouring;

/// <summary>
/// The scene "ColouringGame": one page coloured with taps and freehand tools, the tool bar and its panels, the palette and
/// the recent colours, saving through the drawing store, and the end view with the share bar, the album and the tick.
/// The page and its options come in the bag the menus hand over.
/// </summary>
public partial class ColouringScene : QW_BaseScene
{
    /// <summary>Preferences key of the help-shown marker.</summary>
    public const string HAS_DISPLAYED_HELP_KEY = "hasDisplayedHelp";

    /// <summary>Preferences key of the grown-ups' sharing switch.</summary>
    public const string SHARING_ENABLED_KEY = "SharingEnabled";

    /// <summary>Scene state: colouring.</summary>
    public const int STATE_GAME = 0;

    /// <summary>Scene state: the end view.</summary>
    public const int STATE_END = 1;

    /// <summary>Scene state: the picture goes to the album.</summary>
    public const int STATE_SAVE_IMAGE = 2;

    /// <summary>Scene state: the load pause.</summary>
    public const int STATE_LOAD = 10;

    /// <summary>After the pause: leave for the menus.</summary>
    public const int AFTER_LOAD_MENU = 0;

    /// <summary>After the pause: the end view.</summary>
    public const int AFTER_LOAD_SHARE = 1;

    /// <summary>After the pause: the album.</summary>
    public const int AFTER_LOAD_GALLERY = 2;

    /// <summary>Seconds of the load pause that lets the loader be drawn before a save.</summary>
    public const float LOAD_PAUSE = 0.2f;

    /// <summary>Bag key of the page record.</summary>
    public const string KEY_GAME_DATA = "colouringGameData";

    /// <summary>Bag flag: start the creation again.</summary>
    public const string KEY_RESET = "resetDrawing";

    /// <summary>Bag flag: colour a copy under a new creation id.</summary>
    public const string KEY_DUPLICATE = "createDuplicateDrawing";

    /// <summary>Bag flag: the page is an inspiration picture.</summary>
    public const string KEY_INSPIRATION = "isEditingInspirationImage";

    /// <summary>Bag key of the pack's page record.</summary>
    public const string KEY_PACK_ASSET = "packAsset";

    /// <summary>Bag key of the page's fact.</summary>
    public const string KEY_FACT = "fact";

    /// <summary>The timed analytics event of a colouring session.</summary>
    public const string TIMED_EVENT = "ColouringTime";

    /// <summary>The page shown when the scene is opened on its own.</summary>
    public const string DEFAULT_IMAGE_ID = "pack1_lionhead";

    /// <summary>The default page's image file.</summary>
    public const string DEFAULT_IMAGE_FILE = "pack1/pack1_lionhead.png";

    /// <summary>Sound of the palette button.</summary>
    public const string PALETTE_SOUND = "Audio/SFX/UI/SndPlace";

    /// <summary>Effect channel of the palette button's sound.</summary>
    public const int PALETTE_SOUND_CHANNEL = 6;

    /// <summary>Text id of the notice that the album picture went to the pictures folder.</summary>
    public const string SAVED_TO_FOLDER_TEXT = "saved_to_folder";

    /// <summary>Text id of the notice that, without a share sheet, the picture was put in the pictures folder.</summary>
    public const string SHARED_TO_FOLDER_TEXT = "shared_to_folder";

    /// <summary>Logged when the album step finds no page record.</summary>
    public const string NO_GAME_DATA_MESSAGE = "*** _colouringGameData is null!!! NOT saving image";

    /// <summary>The end view's picture scale when the page's size is unknown.</summary>
    public const float END_PICTURE_SCALE = 0.5f;

    /// <summary>The box (world units) the end view fits the picture into.</summary>
    public static readonly Vector2 END_PICTURE_SIZE = new(420f, 540f);

    /// <summary>Configuration path of the texts of the alert shown when a picture could not be saved.</summary>
    public const string SAVE_FAILED_COPY = "config/copy/save_failed_popup/text";

    /// <summary>Logged when a save failed and the picture stays on screen.</summary>
    public const string SAVE_FAILED_LOG = "colouring: the picture could not be saved; it stays on screen";

    /// <summary>Path of the page object under the controller.</summary>
    public const string PAGE_PATH = "ZoomArea/DragableArea/ColouringArea";

    private int _gState = STATE_GAME;
    private int _afterLoad;
    private float _loadCount;
    private bool _leaving;
    private ColouringController? _colourController;
    private ColourMenu? _colourMenu;
    private PenMenu? _penMenu;
    private PenSizeMenu? _penSizeMenu;
    private FactFile? _factFile;
    private ColouringHelpMenu? _helpMenu;
    private ColouringBottomMenu? _colouringBottomMenu;
    private SceneObject? _endPictureObject;
    private QW_ShareComponent? _endShareComponent;
    private bool _leaveAfterNotice;
    private RecentColours? _recentColours;
    private Color32 _currentColor = new(0, 0, 0, 255);
    private ColouringGameData? _colouringGameData;
    private bool _isNew;
    private bool _resetDrawing;
    private bool _createDuplicateDrawing;
    private bool _isEditingInspirationImage;
    private XmlDocument? _drawingDataXML;
    private string _genericMessage = "";
    private object? _packAsset;
    private ColouringPackAssetFact? _factData;
    private bool _displayHelp = true;
    private string? _sceneMenuItemsPackId;
    private bool _sharingShown;

    /// <summary>The scene state (0 colouring, 1 end view, 2 album, 10 load pause).</summary>
    public int GameState => _gState;

    /// <summary>The page being coloured.</summary>
    public ColouringGameData? GameData => _colouringGameData;

    /// <summary>The input controller.</summary>
    public ColouringController? Controller => _colourController;

    /// <summary>The page.</summary>
    public ColouringArea? Page => _colourController?.ColouringArea;

    /// <summary>The colour last chosen.</summary>
    public Color32 CurrentColour => _currentColor;

    /// <summary>Whether a creation id was made in this scene.</summary>
    public bool IsNew => _isNew;

    /// <summary>Whether the help panel shows once the page has loaded.</summary>
    public bool DisplayHelp => _displayHelp;

    /// <summary>The saved drawing data, once read.</summary>
    public XmlDocument? DrawingData => _drawingDataXML;

    /// <summary>The bag's "MenuItemsPackId" as text, or null.</summary>
    public string? MenuItemsPackId => _sceneMenuItemsPackId;

    /// <summary>Whether the end view carries the share bar.</summary>
    public bool SharingShown => _sharingShown;

    /// <summary>The page record from the bag, kept.</summary>
    public object? PackAsset => _packAsset;

    /// <summary>The share-sheet message.</summary>
    public string GenericMessage => _genericMessage;

    /// <summary>Shows or hides the busy overlay; the recent colours take no input while it shows.</summary>
    public void ShowLoader(bool val)
    {
        Owner.FindChild("Loader")?.SetActive(val);
        if (val)
        {
            _recentColours?.Disable();
        }
        else
        {
            _recentColours?.Enable();
        }
    }

    /// <summary>Switches the tool bar's input and the back button.</summary>
    public void Enable(bool val)
    {
        _colouringBottomMenu?.Enable(val);
        if (Owner.FindChild("ui_back_btn")?.GetComponent<QW_Button>() is { } back)
        {
            back.isActive = val;
        }
    }

    /// <summary>Starts the 0.2-second load pause; <paramref name="afterload"/> says what follows.</summary>
    public void ShowLoading(int afterload)
    {
        _loadCount = LOAD_PAUSE;
        Enable(false);
        ShowLoader(true);
        _gState = STATE_LOAD;
        _afterLoad = afterload;
    }

    /// <summary>The save button: the pause, then the end view.</summary>
    public void ShowEnd() => ShowLoading(AFTER_LOAD_SHARE);

    /// <summary>The album button: the pause, then the album.</summary>
    public void StartSaveImage() => ShowLoading(AFTER_LOAD_GALLERY);

    /// <summary>Undoes the newest change.</summary>
    public void Undo() => _colourController?.Undo();

    /// <summary>Opens or closes the pen chooser unless a panel shows.</summary>
    public void ShowPenMenu() => TogglePanel(_penMenu);

    /// <summary>Opens or closes the fact panel unless a panel shows.</summary>
    public void ShowFactFile() => TogglePanel(_factFile);

    /// <summary>Opens or closes the help panel unless a panel shows.</summary>
    public void ShowHelp() => TogglePanel(_helpMenu);

    /// <summary>Opens the size chooser with the current size marked, unless a panel shows.</summary>
    public void ShowPenSizeMenu()
    {
        if (_colourController is null || _colourController.Paused || _penSizeMenu is null)
        {
            return;
        }

        _colourController.StopAllInput();
        _penSizeMenu.SetSize(_colourController.toolSize);
        _penSizeMenu.ToggleMenu();
    }

    /// <summary>The eyedropper: the next press samples a colour.</summary>
    public void SetColourPickerState() => _colourController?.SetState(ColouringController.STATE_COLOUR_PICK);

    /// <summary>Sets the colour of taps and tools.</summary>
    public void SetColour(Color32 colour)
    {
        _currentColor = colour;
        _colourController?.SetColouringColour(colour);
    }

    /// <summary>Back: from the end view to colouring; while colouring, the pause, a save when anything changed, then the previous scene.</summary>
    public void HandleBackButton()
    {
        if (_leaving)
        {
            return;
        }

        if (_gState == STATE_END)
        {
            ShowGame();
        }
        else if (_gState == STATE_GAME)
        {
            ShowLoading(AFTER_LOAD_MENU);
        }
    }

    /// <summary>The tick: leaves for the creations, dropping up to three history entries so back does not return here.</summary>
    public void HandleTickPress() => LoadMyDrawingsScene();

    /// <summary>Returns to the previous scene after this frame.</summary>
    public void LoadPreviousScene() => StartLeaving();

    /// <summary>Loads the creations menu, dropping up to three history entries.</summary>
    public void LoadMyDrawingsScene()
    {
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        QW_SceneHistory.instance.GetPreviousItem(true);
        QW_SceneHistory.instance.RemoveLastItem();
        LoadScene(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS, PackBag(), true);
    }

    /// <summary>No top bar in this scene.</summary>
    protected override void CreateUIControls()
    {
    }

    /// <summary>Finds the share bar, which shows only when sharing is on and the network reachable.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        _endShareComponent = Owner.Find("End/Share")?.GetComponent<QW_ShareComponent>();
        _sharingShown = Preferences.GetInt(SHARING_ENABLED_KEY, 1) != 0 && Reachability.IsReachable;
        _endShareComponent?.Owner.SetActive(_sharingShown);
        if (!_sharingShown && Owner.Find("End/PictureHolder") is { } holder)
        {
            // Without the share bar the picture sits in the middle of the end view.
            holder.LocalPosition = new Vector3(holder.LocalPosition.X, Camera.DesignSize.Y / 2f, holder.LocalPosition.Z);
        }
    }

    /// <summary>The start step: a current profile made sure of, analytics, the scene start, then the controller, the menus and the loader.</summary>
    protected override void ViewStart()
    {
        QW_UserProfileManager.instance.EnsureCurrentProfile();
        QW_Analytics.instance.StartTimedEvent(TIMED_EVENT);
        QW_Analytics.instance.GameEvent(QW_Globals.SCENE_COLOURING_GAME, "GameStart");
        base.ViewStart();
        _colourController = Owner.Find("Game/ColouringController")?.GetComponent<ColouringController>();
        if (_colourController is not null && _colourController.ColouringArea is null)
        {
            _colourController.ColouringArea = _colourController.Owner.Find(PAGE_PATH)?.GetComponent<ColouringArea>();
        }

        _colourMenu = Owner.Find("ColourMenu")?.GetComponent<ColourMenu>();
        _penMenu = Owner.Find("PenMenu")?.GetComponent<PenMenu>();
        _penSizeMenu = Owner.Find("PenSizeMenu")?.GetComponent<PenSizeMenu>();
        _factFile = Owner.Find("FactFiles")?.GetComponent<FactFile>();
        _helpMenu = Owner.Find("Help")?.GetComponent<ColouringHelpMenu>();
        _recentColours = Owner.Find("RecentColours")?.GetComponent<RecentColours>();
        _colouringBottomMenu = Owner.Find("ColouringBottomMenu")?.GetComponent<ColouringBottomMenu>();
        if (_colouringBottomMenu is not null)
        {
            _colouringBottomMenu.ColouringScene = this;
        }

        ShowLoader(true);
    }

    /// <summary>Reads the bag, prepares the creation and asks the controller to load the page.</summary>
    protected override void Init()
    {
        if (_colouringBottomMenu is not null)
        {
            _penMenu?.SetBounds(_colouringBottomMenu.MinX, _colouringBottomMenu.MaxX);
            _penSizeMenu?.SetBounds(_colouringBottomMenu.MinX, _colouringBottomMenu.MaxX);
        }

        ShowGame();
        AddListeners();
        SetColour(FirstPaletteColour());

        if (QW_SceneHistory.instance.Length <= 1)
        {
            _colouringGameData = new ColouringGameData
            {
                CreationID = DrawingManager.GenerateUniqueName(),
                ImageID = DEFAULT_IMAGE_ID,
                ImageFileName = DEFAULT_IMAGE_FILE,
            };
        }

        ReadBag(SCENE_CONFIG_OBJECT);
        _colouringGameData ??= new ColouringGameData();
        ColouringGameData data = _colouringGameData;
        if (!CheckIds(data))
        {
            return;
        }

        if (data.CreationID.Length == 0)
        {
            data.CreationID = DrawingManager.GenerateUniqueName();
            _isNew = true;
        }

        _displayHelp = Preferences.GetInt(HAS_DISPLAYED_HELP_KEY, 0) == 0;
        if (_displayHelp)
        {
            // Kept at once: after a crash or a kill the help must not show again.
            Preferences.SetInt(HAS_DISPLAYED_HELP_KEY, 1);
            Preferences.Save();
        }

        if (_createDuplicateDrawing)
        {
            Duplicate(data);
        }

        if (data.ImageFileName.Length == 0)
        {
            error("UNEXPECTED COLOURING IMAGE FILENAME: " + data.ImageFileName);
            Log.Warn("UNEXPECTED COLOURING IMAGE FILENAME: " + data.ImageFileName);
        }
        else
        {
            _colourController?.LoadImage(data.CreationFolder, data.ImageFileName, _resetDrawing);
        }

        if (!_resetDrawing && DrawingManager.instance.GetDrawingXML(data.CreationFolder) is { } xml)
        {
            StartTask(LoadDrawingDataXML(xml.FullName));
        }

        _helpMenu?.SetupHelp();
        SetLabel("End/title/label", QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML("config/copy/menus/my_creations/text", "title", "id")));
        SetLabel("End/Share/Title/label", QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML("config/copy/menus/my_creations/text", "share_title", "id")));
        _genericMessage = QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML("config/copy/sharing/text", "generic_message", "id"));

        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_isNew)
        {
            parameters["IsNew"] = "True";
        }

        if (_resetDrawing)
        {
            parameters["IsReset"] = "True";
        }

        if (_createDuplicateDrawing)
        {
            parameters["IsDuplicate"] = "True";
        }

        if (_isEditingInspirationImage)
        {
            parameters["IsEditingInspirationImage"] = "True";
        }

        parameters["ImageID"] = data.ImageID + (_isEditingInspirationImage ? "_inspiration" : "");
        LogSceneEvent("ColouringInit", parameters, false);
    }

    /// <summary>The load pause, the base step while nothing pauses the scene, and the back key whatever the state.</summary>
    protected override void OnFrame()
    {
        if (_gState == STATE_LOAD)
        {
            _loadCount -= GameTime.DeltaTime;
            if (_loadCount <= 0f)
            {
                LoadStarted();
            }
        }

        if (!_userPausedGame && CurrentPopup is null)
        {
            base.OnFrame();
        }

        if (EngineInput.BackReleased)
        {
            HandleBackButton();
        }
    }

    /// <summary>The scene's own buttons: the palette button, back and share.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (_userPausedGame || CurrentPopup is not null || eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        switch (btn.Name)
        {
            case "ColourMenuBtn":
                QW_SoundManager.instance.PlaySound(PALETTE_SOUND, QW_Globals.MAIN_BUTTON_VOLUME, PALETTE_SOUND_CHANNEL);
                if (_colourController is { Paused: false })
                {
                    _colourMenu?.ToggleMenu(_currentColor);
                }

                break;
            case "ui_back_btn":
                PlayButtonPressSound();
                HandleBackButton();
                break;
            case QW_ShareComponent.BTN_OTHERS:
                PlayButtonPressSound();
                Share();
                break;
            default:
                // The tool bar and the panels handle their own buttons.
                break;
        }
    }

    /// <summary>After a popup closes, the strip and the page take input again.</summary>
    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        if (eventType == QW_BasePopup.POPUP_CLOSED)
        {
            _recentColours?.Enable();
            if (_colourController is not null)
            {
                _colourController.Paused = false;
            }
        }

        base.HandleOnPopupEvent(popup, eventType);
        if (eventType == QW_BasePopup.POPUP_CLOSED && _leaveAfterNotice)
        {
            _leaveAfterNotice = false;
            ScreenshotSaved();
        }
    }

    /// <summary>Drops every callback it set, then the base clean-up.</summary>
    protected override void OnDestroyed()
    {
        RemoveListeners();
        _recentColours = null;
        _colourMenu = null;
        _penMenu = null;
        _penSizeMenu = null;
        _factFile = null;
        _helpMenu = null;
        _colouringBottomMenu = null;
        _colourController = null;
        base.OnDestroyed();
    }

    private void AddListeners()
    {
        RemoveListeners();
        if (_colourController is not null)
        {
            _colourController.OnColourPicked += HandleColourChanged;
            _colourController.OnPictureLoaded += HandlePictureLoaded;
        }

        if (_colourMenu is not null)
        {
            _colourMenu.OnColourChange = HandleColourChanged;
            _colourMenu.OnMenuShowing = HandleMenuShowing;
        }

        foreach (ColouringBaseMenu? m in new ColouringBaseMenu?[] { _penMenu, _penSizeMenu, _factFile, _helpMenu })
        {
            if (m is not null)
            {
                m.OnMenuShowing = HandleMenuShowing;
            }
        }

        if (_penMenu is not null)
        {
            _penMenu.OnPenSelect = HandlePenSelect;
            _penMenu.OnPickerSelect = HandlePickerSelect;
        }

        if (_penSizeMenu is not null)
        {
            _penSizeMenu.OnPenSizeSelect = HandlePenSizeSelect;
        }

        if (_recentColours is not null)
        {
            _recentColours.OnReleaseCallback = HandleOnRecentColoursReleased;
        }
    }

    private void RemoveListeners()
    {
        if (_colourController)
        {
            _colourController!.OnColourPicked -= HandleColourChanged;
            _colourController.OnPictureLoaded -= HandlePictureLoaded;
        }

        if (_colourMenu)
        {
            _colourMenu!.OnColourChange = null;
            _colourMenu.OnMenuShowing = null;
        }

        foreach (ColouringBaseMenu? m in new ColouringBaseMenu?[] { _penMenu, _penSizeMenu, _factFile, _helpMenu })
        {
            if (m)
            {
                m!.OnMenuShowing = null;
            }
        }

        if (_penMenu)
        {
            _penMenu!.OnPenSelect = null;
            _penMenu.OnPickerSelect = null;
        }

        if (_penSizeMenu)
        {
            _penSizeMenu!.OnPenSizeSelect = null;
        }

        if (_recentColours)
        {
            _recentColours!.OnReleaseCallback = null;
        }
    }

    private void HandleColourChanged(Color32 colour)
    {
        SetColour(colour);
        if (_recentColours?.Add(colour) is { } tile)
        {
            tile.Selected = true;
        }
    }

    private void HandleMenuShowing(bool showing)
    {
        if (_colourController is not null)
        {
            _colourController.Paused = showing;
        }
    }

    private void HandlePenSelect(QW_Button btn)
    {
        PenButtonTool? pen = btn.GetComponent<PenButtonTool>();
        if (pen?.Tool is not { } tool || _colourController is null)
        {
            return;
        }

        _colourController.SetSelectedTool(tool);
        _colouringBottomMenu?.SetPen(pen.ToolNum);
        _penMenu?.SetPen(pen.ToolNum);
        _colourController.SetState(ColouringController.STATE_DRAWING);
    }

    private void HandlePickerSelect(QW_Button btn)
    {
        int num = btn.GetComponent<PenButtonTool>()?.ToolNum ?? 0;
        _colouringBottomMenu?.SetPen(num);
        _penMenu?.SetPen(num);
        _colourController?.SetState(ColouringController.STATE_COLOUR_PICK);
    }

    private void HandlePenSizeSelect(int index)
    {
        if (_colourController is not null)
        {
            _colourController.toolSize = index;
        }

        _penSizeMenu?.SetSize(index);
    }

    private void HandleOnRecentColoursReleased(RecentColoursMenuItem tile) => SetColour(tile.Colour);

    private void TogglePanel(ColouringBaseMenu? panel)
    {
        if (_colourController is null || _colourController.Paused || panel is null)
        {
            return;
        }

        _colourController.StopAllInput();
        panel.ToggleMenu();
    }

    private void StartLeaving()
    {
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        StartTask(LoadSceneAfterFrame());
    }

    private IEnumerator LoadSceneAfterFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        string previous = QW_SceneHistory.instance.GetPreviousItem(true);
        if (previous.Length == 0)
        {
            // Opened on its own: the packs menu is where colouring starts from.
            previous = QW_Globals.SCENE_COLOURING_MENU_PACKS;
        }
        else if (previous == QW_Globals.SCENE_MAIN_APP)
        {
            // Opened straight from the start (a page named on the command line): the start would open it again.
            previous = QW_Globals.SCENE_TITLE;
        }

        LoadScene(previous, PackBag(), true);
    }

    private void SetLabel(string path, string text)
    {
        if (Owner.Find(path)?.GetComponent<TextRenderer>() is { } t)
        {
            t.Text = text;
        }
    }
}
