using System.Numerics;
using Engine.Audio;
using Engine.Device;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Data;
using Quillwick.Games.Common;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.Scenes;
using TestSupport;

namespace App.Tests.Scenes.MiniGames;

/// <summary>
/// A headless world with the whole app registered, the test game, a configuration of three games and five stickers,
/// the mini-game sprites in the package folder and profile 1 current; everything put back on dispose.
/// </summary>
internal sealed class GameTestBed : IDisposable
{
    /// <summary>Game 1 locks levels and awards 4, 7 and 9 (7 is disabled); game 2 does not lock; game 3 has no sticker list.</summary>
    public const string Config = """
        <config>
          <copy>
            <gating_popup><parents>
              <text id="title">Grown-ups only</text><text id="title_shop">Ask a grown-up</text><text id="body">Answer the sum</text>
            </parents></gating_popup>
          </copy>
          <games>
            <game id="1" name="TestGame" levelslocked="TRUE" stickers="4, 7,9" />
            <game id="2" name="TestGame" levelslocked="false" stickers="" />
            <game id="3" name="TestGame" />
          </games>
          <stickers>
            <sticker id="4" type="1" collected="false" enabled="true">star</sticker>
            <sticker id="7" type="1" collected="false" enabled="false">heart</sticker>
            <sticker id="9" type="1" collected="false" enabled="true">bubble</sticker>
          </stickers>
        </config>
        """;

    private readonly IAudioDevice _savedAudio = AudioDevice.Current;
    private readonly IDeviceServices _savedDevice = Device.Current;
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;
    private readonly string[] _savedOrder = QW_Globals.GAME_ORDER;
    private readonly TestEnvironment _env = new();

    public GameTestBed(string config = Config, bool withProfile = true)
    {
        AudioDevice.Current = new SilentAudioDevice();
        Device.Current = new RecordingDevice();
        foreach (string f in (string[])["games.json", "games.png", "panels.json", "panels.png"])
        {
            _env.AddPackageFile("sprites/1x/" + f, File.ReadAllBytes(Path.Combine(RepositoryRoot.Path, "assets", "sprites", "1x", f)));
        }

        SpriteCollection.ClearCache();
        SpriteCollection.CurrentSet = SpriteCollection.Set1x;
        QW_Globals.CONFIG_XML = new QW_XML_Parser(config);
        QW_Globals.GAME_ORDER = ["TestGame", "OtherGame"];
        StickerManager.instance.Reset();
        QW_UserProfileManager.instance.CurrentProfile = withProfile ? QW_UserProfileManager.instance.GetProfileVO(1) : null;
        QW_SceneHistory.instance.Reset();
        QW_BaseScene.SCENE_CONFIG_OBJECT = null;
        AppSetup.Register(World);
        TestGameScene.Register(World, () => Make());
    }

    public HeadlessHost Host { get; } = new();

    public World World => Host.World;

    /// <summary>Makes the game component of the next load of the test game.</summary>
    public Func<TestGameScene> Make { get; set; } = () => new TestGameScene();

    public QW_ProfileVO? Profile => QW_UserProfileManager.instance.CurrentProfile;

    public GameDataVO Record(int id = 1) => Array.Find(Profile!.gameData, g => g is not null && g.id == id)!;

    /// <summary>Loads a scene and steps until its root component is ready (its intro done).</summary>
    public T Open<T>(string scene, KeyValueObject? bag = null)
        where T : QW_BaseScene
    {
        QW_BaseScene.SCENE_CONFIG_OBJECT = bag;
        World.LoadSceneNow(scene);
        return WaitFor<T>(scene);
    }

    /// <summary>Steps until the named scene's component is ready (at most ten seconds of frames).</summary>
    public T WaitFor<T>(string scene)
        where T : QW_BaseScene
    {
        for (int i = 0; i < 600; i++)
        {
            // A view reads "stateReady" before its start too; a started scene has its popup manager.
            if (World.ActiveSceneName == scene && Scene<T>() is { PopupManager: not null } s && s.State() is QW_BaseView.STATE_READY or QW_GameFinishedScene.STATE_SCORE_COUNT)
            {
                return s;
            }

            Host.Step();
        }

        throw new InvalidOperationException("scene " + scene + " did not come up; now in " + World.ActiveSceneName);
    }

    public T? Scene<T>()
        where T : Component =>
        World.Roots.Select(r => r.GetComponent<T>()).FirstOrDefault(c => c is not null && !c.IsDestroyed);

    /// <summary>Steps until the picker's intro is over.</summary>
    public DifficultySelect Picker(QW_GameScene game)
    {
        for (int i = 0; i < 120 && !(game.DifficultySelectView is { } p && p.State() == QW_BaseView.STATE_READY && p.Buttons.Any(b => b.isActive)); i++)
        {
            Host.Step();
        }

        return game.DifficultySelectView ?? throw new InvalidOperationException("no picker");
    }

    /// <summary>Taps an object's centre as a child would.</summary>
    public void Tap(SceneObject o)
    {
        Vector3 p = o.Position;
        Host.Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>Steps until the popup on screen has finished its intro; null when none shows.</summary>
    public QW_BasePopup? PopupReady(QW_BaseScene scene)
    {
        for (int i = 0; i < 120; i++)
        {
            if (scene.CurrentPopup is { } p && p.State() == QW_BaseView.STATE_READY && p.Buttons.Any(b => b.isActive))
            {
                return p;
            }

            Host.Step();
        }

        return scene.CurrentPopup;
    }

    /// <summary>Taps a button of the popup on screen once it is ready, then lets it close for <paramref name="settle"/> seconds.</summary>
    public void TapPopup(QW_BaseScene scene, string path, float settle = 0.5f)
    {
        QW_BasePopup popup = PopupReady(scene) ?? throw new InvalidOperationException("no popup to tap " + path);
        Tap(popup.Owner.Find(path) ?? throw new InvalidOperationException("popup has no " + path));
        Host.StepSeconds(settle);
    }

    public void Dispose()
    {
        AudioDevice.Current = _savedAudio;
        Device.Current = _savedDevice;
        QW_Globals.CONFIG_XML = _savedConfig;
        QW_Globals.GAME_ORDER = _savedOrder;
        QW_UserProfileManager.instance.CurrentProfile = null;
        QW_BaseScene.SCENE_CONFIG_OBJECT = null;
        StickerManager.instance.Reset();
        SpriteCollection.ClearCache();
        _env.Dispose();
    }
}
