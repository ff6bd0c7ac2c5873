using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Games.Common.UI;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;

namespace App.Tests.Scenes.MiniGames;

/// <summary>
/// A tiny mini-game for the tests: takes its element of the configuration by id, shows the level picker shortly after it
/// starts, plays for a few seconds once a level is chosen (a timer of the kit), then ends the game and goes to
/// "GameFinished" with its score and id.
/// </summary>
public class TestGameScene : QW_GameScene
{
    /// <summary>The scene's name.</summary>
    public const string SCENE = "TestGame";

    /// <summary>Where the background art comes from.</summary>
    public const string BACKGROUND = "bg_colouring";

    /// <summary>The game element's id to play.</summary>
    public int PlayGameId { get; init; } = 1;

    /// <summary>Seconds of play after the level is chosen.</summary>
    public float PlaySeconds { get; init; } = 1.5f;

    /// <summary>The score the game ends with.</summary>
    public int FinalScore { get; init; } = 35;

    /// <summary>Whether the picker is shown at start.</summary>
    public bool ShowPicker { get; init; } = true;

    /// <summary>The play timer once started.</summary>
    public QW_Timer? Timer { get; private set; }

    /// <summary>The top-bar buttons; the grown-ups button is there so its road can be tested.</summary>
    public static readonly string[] BarButtons = [QW_UIControls.BTN_MENU, QW_UIControls.BTN_PAUSE, QW_UIControls.BTN_PARENTS];

    /// <summary>Registers the scene under <see cref="SCENE"/>; <paramref name="make"/> sets up each new game component.</summary>
    public static void Register(World world, Func<TestGameScene>? make = null) =>
        world.Registry.RegisterScene(SCENE, w => Build(w, make?.Invoke() ?? new TestGameScene()));

    /// <summary>The scene root with its background and the game component.</summary>
    public static SceneObject Build(World world, TestGameScene game)
    {
        SceneObject root = world.CreateObject(SCENE);
        SceneObject bg = root.CreateChild("Background");
        bg.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, Camera.DesignSize.Y / 2f, 0);
        bg.AddComponent(new SpriteRenderer { Sprite = AppSprites.Find(BACKGROUND) });
        root.AddComponent(game);
        return root;
    }

    /// <summary>The game element and the help record go in before the game scene's start.</summary>
    protected override void ViewStart()
    {
        _gameXML = FindGameXML(PlayGameId);
        _uiButtons = [.. BarButtons];
        _gameHelpPopupVO = new QW_PopupVO(QW_PopupTypes.GAME_HELP_POPUP, QW_PopupManager.PREFAB_HELP_POPUP, "How to play", "Wait for the clock.", null);
        base.ViewStart();
    }

    /// <summary>The picker comes up once the scene is set up.</summary>
    protected override void Init()
    {
        base.Init();
        if (ShowPicker)
        {
            ShowDifficultySelect(DIFFICULTY_SELECT_PREFAB, "");
        }
    }

    /// <summary>The picker has gone: play begins and a timer runs the round.</summary>
    public override void OnDifficultyViewDestroyed()
    {
        base.OnDifficultyViewDestroyed();
        StartRound();
    }

    /// <summary>Begins a round: a play session and the timer.</summary>
    public void StartRound()
    {
        InitGame();
        SceneObject clock = Owner.CreateChild("timer");
        Timer = clock.AddComponent<QW_Timer>();
        Timer.OnClockFinished += (_, _) => EndRound();
        StartTask(StartTimerNextFrame());
    }

    private System.Collections.IEnumerator StartTimerNextFrame()
    {
        // The timer's own start enters its intro state; it is started once that has run.
        yield return null;
        yield return null;
        Timer!.StartTimer(PlaySeconds);
    }

    private void EndRound()
    {
        _gameScore = FinalScore;
        GameOver();
        var bag = new KeyValueObject();
        bag.SetKeyValue(QW_GameFinishedScene.SCORE_KEY, _gameScore);
        bag.SetKeyValue(GAME_ID_KEY, _gameId);
        LoadScene(QW_Globals.SCENE_GAME_FINISHED, bag, true);
    }
}
