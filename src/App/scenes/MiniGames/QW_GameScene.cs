using System.Globalization;
using System.Xml;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Games.Common;
using Quillwick.Popups;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.Scenes;

/// <summary>
/// The base of a mini-game scene. The derived game gives <see cref="_gameXML"/> its element of the configuration
/// document before the start runs, calls <see cref="InitGame"/> when play begins, <see cref="ShowDifficultySelect"/>
/// for the level picker and <see cref="GameOver"/> when a level is finished. The scene keeps the current profile's play
/// record of the game (sessions, seconds, reached level) and saves it when the scene ends; it answers the top bar's menu,
/// pause and grown-ups buttons and the pause, help, quit and gate popups. Every record access is guarded: a profile
/// without a record for the game (or no profile at all) plays on with nothing counted.
/// </summary>
public class QW_GameScene : QW_BaseScene
{
    /// <summary>The state a finished game enters.</summary>
    public const string STATE_GAME_OVER = "stateGameOver";

    /// <summary>The template path of the kit's level picker.</summary>
    public const string DIFFICULTY_SELECT_PREFAB = "Prefabs/DifficultySelect_Prefab";

    /// <summary>The bag key under which a finished game tells the end screen its id.</summary>
    public const string GAME_ID_KEY = "gameId";

    /// <summary>Where the game elements of the configuration stand.</summary>
    public const string GAMES_NODE = "config/games/game";

    /// <summary>The level chosen in the picker, 0 for "level1_btn" up to 9 for "level10_btn".</summary>
    protected int _skillLevel;

    /// <summary>The game's score, kept for the derived game.</summary>
    protected int _gameScore;

    /// <summary>The record the help popup shows; set by the derived game.</summary>
    protected QW_PopupVO? _gameHelpPopupVO;

    /// <summary>The level picker's object, or null.</summary>
    protected SceneObject? _difficultySelect;

    /// <summary>The level picker, or null.</summary>
    protected DifficultySelect? _difficultySelectScript;

    /// <summary>The scene object "btn_skip", or null.</summary>
    protected SceneObject? _skipButtonObject;

    /// <summary>The top-bar buttons the scene shows.</summary>
    protected List<string> _uiButtons = [QW_UIControls.BTN_MENU, QW_UIControls.BTN_PAUSE];

    /// <summary>The game's element of the configuration document.</summary>
    protected XmlNode? _gameXML;

    /// <summary>The game's id.</summary>
    protected int _gameId = -1;

    /// <summary>The game's name.</summary>
    protected string _gameName = "";

    /// <summary>Levels above the reached one are locked in the picker.</summary>
    protected bool _levelslocked;

    /// <summary>The stickers the game awards, in award order.</summary>
    protected int[] _stickerIDs = [];

    /// <summary>The current profile's record of this game, or null.</summary>
    protected GameDataVO? _gameDataVO;

    /// <summary>Seconds of the current play session.</summary>
    protected float _gameTimePlayed;

    /// <summary>True on the end screen, where no session is counted or saved.</summary>
    protected bool _isGameEndScreen;

    /// <summary>Seconds to the next idle voice.</summary>
    protected float _idleCount = 10f;

    /// <summary>The idle count's restart value.</summary>
    protected float _maxIdle = 10f;

    /// <summary>The idle-voice step the derived game picks its voice by.</summary>
    protected int _voiceIdleCount;

    /// <summary>The idle-voice step's bound.</summary>
    protected int _maxVoiceIdleCount;

    /// <summary>The game's id.</summary>
    public int GameId => _gameId;

    /// <summary>The game's name.</summary>
    public string GameName => _gameName;

    /// <summary>Whether the picker locks levels.</summary>
    public bool LevelsLocked => _levelslocked;

    /// <summary>The stickers the game awards.</summary>
    public IReadOnlyList<int> StickerIDs => _stickerIDs;

    /// <summary>The level chosen in the picker.</summary>
    public int SkillLevel => _skillLevel;

    /// <summary>The profile's record of this game, or null.</summary>
    public GameDataVO? GameData => _gameDataVO;

    /// <summary>The level picker while it is shown, or null.</summary>
    public DifficultySelect? DifficultySelectView => _difficultySelectScript;

    /// <summary>Seconds of the current play session.</summary>
    public float GameTimePlayed => _gameTimePlayed;

    /// <summary>The idle-voice step.</summary>
    public int VoiceIdleCount => _voiceIdleCount;

    /// <summary>The record the help popup shows.</summary>
    public virtual QW_PopupVO? GameHelpPopupVO => _gameHelpPopupVO;

    /// <summary>True while the user paused the game through the pause popup.</summary>
    public bool UserPaused => _userPausedGame;

    /// <summary>The game element of the configuration document with that id, or null.</summary>
    public static XmlNode? FindGameXML(int gameId)
    {
        foreach (XmlNode node in QW_ConfigNodes.Select(GAMES_NODE))
        {
            if (node.Attributes?["id"]?.Value is { } id && int.TryParse(id.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n == gameId)
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>
    /// The scene after <paramref name="sceneName"/> in <see cref="QW_Globals.GAME_ORDER"/>: the entry after the first one
    /// (up to the last but one) that contains the name's prefix before "Game" (the name without its last character when
    /// it holds no "Game"); the name itself when none does.
    /// </summary>
    public static string GetNextGame(string sceneName)
    {
        sceneName ??= "";
        int at = sceneName.IndexOf("Game", StringComparison.Ordinal);
        string prefix = at >= 0 ? sceneName[..at] : sceneName.Length > 0 ? sceneName[..^1] : "";
        string[] order = QW_Globals.GAME_ORDER;
        for (int i = 0; i < order.Length - 1; i++)
        {
            if (order[i].Contains(prefix, StringComparison.Ordinal))
            {
                return order[i + 1];
            }
        }

        return sceneName;
    }

    /// <summary>The scene to play after this one.</summary>
    public virtual string GetNextGame() => GetNextGame(LoadedSceneName);

    /// <summary>
    /// The scene start, the top bar's buttons, the game element read, the record taken and marked played, and the skip
    /// button found; without a game element the start stops there (logged).
    /// </summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _uiControls?.ShowButtons(_uiButtons);
        AppLifecycle.Paused -= OnAppPaused;
        AppLifecycle.Paused += OnAppPaused;
        if (!ParseGameXML())
        {
            if (_isGameEndScreen)
            {
                Log.Info("end screen shown without a game: nothing of a game is counted or saved");
            }
            else
            {
                Log.Error("QW_GameScene.ParseGameXML() :: Error - game xml is null!");
            }

            return;
        }

        _gameDataVO = GetGameDataVO(-1);
        if (_gameDataVO is null)
        {
            Log.Error("_gameDataVO is null!!!! (game " + _gameId.ToString(CultureInfo.InvariantCulture) + "): nothing of this game is counted or saved");
        }

        _skipButtonObject = FindInScene("btn_skip");
        if (_skipButtonObject?.GetComponent<QW_Button>() is { } skip)
        {
            skip.isActive = true;
            if (!_buttons.Contains(skip))
            {
                _buttons.Add(skip);
                skip.OnPress += OnBtnHandler;
                skip.OnRelease += OnBtnHandler;
                skip.OnOver += OnBtnHandler;
                skip.OnOut += OnBtnHandler;
                skip.OnChanged += OnBtnHandler;
            }
        }
        else
        {
            _skipButtonObject = null;
            Log.Warn("btn_skip not found in this scene!");
        }

        if (_gameDataVO is not null)
        {
            _gameDataVO.hasBeenPlayed = true;
        }
    }

    /// <summary>Reads the game element's id, name, level locking and sticker list; false without an element.</summary>
    public bool ParseGameXML()
    {
        if (_gameXML is null)
        {
            return false;
        }

        string id = Attribute("id");
        if (!int.TryParse(id.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _gameId))
        {
            Log.Warn("game element: the id \"" + id + "\" is not a number; no record is kept");
            _gameId = -1;
        }

        _gameName = Attribute("name");
        _levelslocked = string.Equals(Attribute("levelslocked").Trim(), "true", StringComparison.OrdinalIgnoreCase);
        var ids = new List<int>();
        foreach (string piece in Attribute("stickers").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                ids.Add(n);
            }
            else
            {
                Log.Warn("game element " + _gameName + ": the sticker id \"" + piece + "\" is not a number and is skipped");
            }
        }

        _stickerIDs = [.. ids];
        return true;
    }

    /// <summary>The current profile's first record with the id (−1 means this game's), or null (also without a profile).</summary>
    public GameDataVO? GetGameDataVO(int gameId)
    {
        int id = gameId == -1 ? _gameId : gameId;
        if (QW_UserProfileManager.instance.CurrentProfile is not { } profile)
        {
            return null;
        }

        foreach (GameDataVO? g in profile.gameData)
        {
            if (g is not null && g.id == id)
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>Begins a play session (not on the end screen): the session's seconds from 0 and one more play.</summary>
    public virtual void InitGame()
    {
        if (_isGameEndScreen)
        {
            return;
        }

        _gameTimePlayed = 0f;
        if (_gameDataVO is not null)
        {
            _gameDataVO.sessionSecsPlayed = 0;
            _gameDataVO.numberOfPlays++;
        }
    }

    /// <summary>
    /// Shows the level picker made from <paramref name="resourceName"/>: hooked to the scene, its levels locked above the
    /// reached one when the game locks levels (every level offered when it does not), the owed unlock then cleared, and the
    /// scene's animator plays <paramref name="animationClipName"/>.
    /// </summary>
    public virtual void ShowDifficultySelect(string resourceName, string animationClipName)
    {
        _difficultySelect = CreateTemplateObject(resourceName);
        _difficultySelectScript = _difficultySelect?.GetComponent<DifficultySelect>();
        if (_difficultySelectScript is null)
        {
            Log.Error("ShowDifficultySelect() the template \"" + resourceName + "\" carries no level picker");
            _difficultySelect?.Destroy();
            _difficultySelect = null;
            return;
        }

        AddViewDelegates(_difficultySelectScript);
        if (_levelslocked)
        {
            _difficultySelectScript.LockButtons(_gameDataVO?.skillLevel ?? 0, _gameDataVO?.unlockRequired ?? false);
            if (_gameDataVO is not null)
            {
                _gameDataVO.unlockRequired = false;
            }
        }
        else
        {
            // A game without locked levels offers every level, whatever locks the picker's art carries.
            _difficultySelectScript.LockButtons(DifficultySelect.NUM_LEVELS - 1, false);
        }

        if (!string.IsNullOrEmpty(animationClipName) && GetComponent<Animator>() is { } animator && animator.HasState(animationClipName))
        {
            animator.Play(animationClipName);
        }
    }

    /// <summary>Hooks a view's button events and state changes to the scene.</summary>
    protected void AddViewDelegates(QW_BaseView view)
    {
        view.OnButton += OnViewButton;
        view.OnStateChanged += OnViewStateChanged;
    }

    /// <summary>Unhooks a view; the level picker's references are dropped.</summary>
    protected void RemoveViewDelegates(QW_BaseView view)
    {
        view.OnButton -= OnViewButton;
        view.OnStateChanged -= OnViewStateChanged;
        if (view == _difficultySelectScript)
        {
            OnDifficultyViewDestroyed();
        }
    }

    /// <summary>A release in a hooked view: a level button sets the level; every release records the level as a button event.</summary>
    public virtual void OnViewButton(QW_BaseView view, QW_Button btn, string eventType)
    {
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        if (view == _difficultySelectScript && DifficultySelect.LevelIndex(btn.Name) is int level and >= 0)
        {
            _skillLevel = level;
        }

        LogButtonEvent("skilllevel_" + _skillLevel.ToString(CultureInfo.InvariantCulture), null, false);
    }

    /// <summary>A hooked view whose outro has completed is unhooked and destroyed.</summary>
    public virtual void OnViewStateChanged(QW_BaseView view, string state)
    {
        if (state != STATE_OUTRO_COMPLETE)
        {
            return;
        }

        RemoveViewDelegates(view);
        view.Owner.Destroy();
    }

    /// <summary>The level picker is gone.</summary>
    public virtual void OnDifficultyViewDestroyed()
    {
        _difficultySelect = null;
        _difficultySelectScript = null;
    }

    /// <summary>
    /// The game is over: "stateGameOver"; with locked levels, finishing a level at or above the reached one unlocks the next,
    /// with its padlock to open at the picker's next showing. Saved with the record when the scene ends.
    /// </summary>
    public virtual void GameOver()
    {
        SetState(STATE_GAME_OVER);
        if (_levelslocked && _gameDataVO is not null && _gameDataVO.skillLevel < _skillLevel + 1)
        {
            _gameDataVO.unlockRequired = true;
            _gameDataVO.skillLevel = _skillLevel + 1;
        }
    }

    /// <summary>Unless on the end screen: the session's whole seconds are added to the record and the profile is saved.</summary>
    public virtual void UpdateGameDataVO()
    {
        if (_isGameEndScreen || _gameDataVO is null || QW_UserProfileManager.instance.CurrentProfile is not { } profile)
        {
            return;
        }

        _gameDataVO.totalSecsPlayed += (int)_gameTimePlayed;
        int at = Array.FindIndex(profile.gameData, g => g is not null && g.id == _gameDataVO.id);
        if (at >= 0)
        {
            profile.gameData[at] = _gameDataVO;
        }

        QW_UserProfileManager.instance.SaveProfileData(profile);
    }

    /// <summary>Back to the title at once.</summary>
    public virtual void ReturnToMenu() => LoadScene(QW_Globals.SCENE_TITLE, null, true);

    /// <summary>On to the next game at once.</summary>
    public virtual void MoveToNextGame() => LoadScene(GetNextGame(), null, true);

    /// <summary>Back to the title at once.</summary>
    public virtual void QuitGame() => LoadScene(QW_Globals.SCENE_TITLE, null, true);

    /// <summary>The scene event "Parents", then the grown-ups' area at once.</summary>
    public virtual void LoadParentsArea()
    {
        LogSceneEvent("Parents", null, false);
        LoadScene(QW_Globals.SCENE_PARENTS_AREA, null, true);
    }

    /// <summary>The scene event "Shop", then the older shop at once with the pack being browsed.</summary>
    public virtual void LoadShop()
    {
        LogSceneEvent("Shop", null, false);
        var bag = new KeyValueObject();
        bag.SetKeyValue(MENU_ITEMS_PACK_ID_KEY, _menuItemsPackId);
        LoadScene(QW_Globals.SCENE_SHOP, bag, true);
    }

    /// <summary>The adult gate in front of the older shop.</summary>
    public virtual void ShowShopGating()
    {
        const string node = "config/copy/gating_popup/parents/text";
        var vo = new QW_PopupVO(
            QW_PopupTypes.GATING_POPUP,
            QW_PopupManager.PREFAB_GATING_POPUP,
            QW_Utils.GetNodeValueFromConfigXML(node, "title_shop", "id"),
            QW_Utils.GetNodeValueFromConfigXML(node, "body", "id"),
            QW_Globals.SCENE_SHOP);
        ShowPopup(QW_PopupTypes.GATING_POPUP, vo);
    }

    /// <summary>A new object made from the template at that resource path, or null when none is registered (logged).</summary>
    public virtual SceneObject? CreateTemplateObject(string resourceName)
    {
        SceneObject? o = World.Instantiate(resourceName);
        if (o is null)
        {
            Log.Error("CreateTemplateObject() no template \"" + resourceName + "\"");
        }

        return o;
    }

    /// <summary>True when the scene has a child of that name and it is active itself.</summary>
    public bool ChildObjectIsActive(string name) => Owner.Find(name) is { } o && o.ActiveSelf;

    /// <summary>For the derived game's frame loop: counts down and plays the idle voice when the count runs out.</summary>
    public void UpdateVoiceIdle()
    {
        _idleCount -= GameTime.DeltaTime;
        if (_idleCount <= 0f)
        {
            _idleCount = _maxIdle;
            PlayIdleVO(0);
        }
    }

    /// <summary>
    /// Sets the idle-voice bound (plus one for each active back and next button, which play "Idle") and moves the step on,
    /// back to 0 past the bound.
    /// </summary>
    public virtual void PlayIdleVO(int startFrom)
    {
        _maxVoiceIdleCount = startFrom;
        foreach (string name in (ReadOnlySpan<string>)["btn_back", "btn_next"])
        {
            if (ChildObjectIsActive(name))
            {
                _maxVoiceIdleCount++;
                Owner.Find(name)?.GetComponent<QW_Button>()?.PlayAnimation("Idle", -1);
            }
        }

        _voiceIdleCount = _voiceIdleCount + 1 > _maxVoiceIdleCount ? 0 : _voiceIdleCount + 1;
    }

    /// <summary>The scene's intro completion, then the skip button is hidden.</summary>
    protected override void IntroComplete()
    {
        base.IntroComplete();
        _skipButtonObject?.SetActive(false);
    }

    /// <summary>The scene's handling, then the top bar's and the scene's own buttons on release.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        switch (btn.Name)
        {
            case QW_UIControls.BTN_MENU:
                LogButtonEvent("menu", null, false);
                ShowPopup(QW_PopupTypes.GAME_QUIT_POPUP, null);
                break;
            case QW_UIControls.BTN_PAUSE:
                LogButtonEvent("pause", null, false);
                ShowPausePopup();
                break;
            case QW_UIControls.BTN_PARENTS:
                // The grown-ups' area sits behind the adult gate on every road; "gatingSuccess" leads there.
                ShowPopup(QW_PopupTypes.GATING_POPUP, null);
                break;
            case "btn_skip":
                LogButtonEvent("skipintro", null, false);
                IntroComplete();
                break;
            case "btn_back":
                LogButtonEvent("backpress", null, false);
                ReturnToMenu();
                break;
            case "btn_next":
                LogButtonEvent("nextpress", null, false);
                MoveToNextGame();
                break;
            default:
                break;
        }
    }

    /// <summary>The scene's popup, then the level picker's buttons off.</summary>
    public override void ShowPopup(int popupType, QW_PopupVO? popupVO)
    {
        base.ShowPopup(popupType, popupVO);
        if (_difficultySelectScript && _popupManager is { PopupIsShowing: true })
        {
            _difficultySelectScript!.ButtonsEnabled(false);
        }
    }

    /// <summary>The scene's handling, then the level picker's reachable buttons on when no popup is left.</summary>
    protected override void PopupClosed()
    {
        base.PopupClosed();
        if (_difficultySelectScript && _popupManager is { PopupIsShowing: false })
        {
            _difficultySelectScript!.ButtonsEnabled(true);
        }
    }

    /// <summary>The scene's handling, then the options of the quit, pause, help and gate popups.</summary>
    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        base.HandleOnPopupEvent(popup, eventType);
        QW_PopupVO? shown = popup?.vo;
        int kind = _popupManager?.CurrentPopupType ?? -1;
        switch (eventType)
        {
            case QW_GameQuitPopup.OPTION_OK when kind == QW_PopupTypes.GAME_QUIT_POPUP:
                QuitGame();
                break;
            case QW_BasePopup.OPTION_CLOSE when kind is QW_PopupTypes.GATING_POPUP or QW_PopupTypes.GAME_HELP_POPUP && _userPausedGame:
                ShowPopup(QW_PopupTypes.GAME_PAUSED_POPUP, null);
                break;
            case QW_BasePopup.OPTION_CLOSE when kind == QW_PopupTypes.GAME_PAUSED_POPUP:
                _userPausedGame = false;
                break;
            case QW_GamePausedPopup.OPTION_PARENTS_AREA:
                ShowShopGating();
                break;
            case QW_GamePausedPopup.OPTION_HOW_TO_PLAY:
                if (GameHelpPopupVO is { } help)
                {
                    ShowPopup(QW_PopupTypes.GAME_HELP_POPUP, help);
                }
                else
                {
                    // Nothing to show: the pause ends with the pause popup instead of leaving the game marked paused.
                    Log.Warn("optionHowToPlay: this game has no help record");
                    _userPausedGame = false;
                }

                break;
            case QW_GamePausedPopup.OPTION_MENU:
                PlayOutroAndLoad(QW_Globals.SCENE_TITLE, "Outro", null);
                break;
            case QW_GatingPopup.GATING_SUCCESS:
                if (shown?.data is string data && data == QW_Globals.SCENE_SHOP)
                {
                    LoadShop();
                }
                else
                {
                    LoadParentsArea();
                }

                break;
            default:
                break;
        }
    }

    /// <summary>The scene's frame, then the session's seconds (not on the end screen).</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (_isGameEndScreen)
        {
            return;
        }

        _gameTimePlayed += GameTime.DeltaTime;
        if (_gameDataVO is not null)
        {
            _gameDataVO.sessionSecsPlayed = (int)_gameTimePlayed;
        }
    }

    /// <summary>The record saved first, then the references dropped, the level picker destroyed and the scene's destruction.</summary>
    protected override void OnDestroyed()
    {
        UpdateGameDataVO();
        AppLifecycle.Paused -= OnAppPaused;
        if (_difficultySelectScript)
        {
            _difficultySelectScript!.OnButton -= OnViewButton;
            _difficultySelectScript.OnStateChanged -= OnViewStateChanged;
        }

        _difficultySelect?.Destroy();
        _difficultySelect = null;
        _difficultySelectScript = null;
        _skipButtonObject = null;
        _gameXML = null;
        _gameDataVO = null;
        _gameHelpPopupVO = null;
        base.OnDestroyed();
    }

    /// <summary>Going to the background opens the pause popup unless the scene is paused already.</summary>
    protected virtual void OnAppPaused()
    {
        if (IsLive && _state != STATE_PAUSED)
        {
            ShowPausePopup();
        }
    }

    /// <summary>The first object of that name anywhere in the scene, or null.</summary>
    protected SceneObject? FindInScene(string name)
    {
        foreach (SceneObject root in World.Roots)
        {
            foreach (SceneObject o in root.SelfAndDescendants())
            {
                if (o.Name == name && !o.IsDestroyed)
                {
                    return o;
                }
            }
        }

        return null;
    }

    private string Attribute(string name) => _gameXML?.Attributes?[name]?.Value ?? "";
}
