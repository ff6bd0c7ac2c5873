using System.Numerics;
using App.Tests.Data.Packs;
using Engine.Audio;
using Engine.Device;
using Engine.Headless;
using Engine.IO;
using Engine.Net;
using Engine.Scene;
using Quillwick;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Loading;
using Quillwick.Menus.Scenes;
using Quillwick.Menus.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;
using TestSupport;

namespace App.Tests.Menus.Scenes;

/// <summary>A menu scene whose popup answers and load requests a test can drive and read.</summary>
internal interface IMenuProbe
{
    List<string> SceneEvents { get; }
}

internal sealed class DrawingsProbe : ColouringMenuDrawingsScene, IMenuProbe
{
    public List<string> SceneEvents { get; } = [];

    public void Answer(string option) => HandleOnPopupEvent(CurrentPopup!, option);

    protected override void LogSceneEvent(string eventName, Dictionary<string, string>? parameters, bool isTimed) =>
        SceneEvents.Add(eventName + (parameters is null ? "" : ":" + string.Join(",", parameters.Values)));
}

internal sealed class CreationsProbe : ColouringMenuMyCreationsScene
{
    public void Answer(string option) => HandleOnPopupEvent(CurrentPopup!, option);
}

internal sealed class PacksProbe : ColouringMenuPacksScene
{
    public void Answer(string option) => HandleOnPopupEvent(CurrentPopup!, option);
}

/// <summary>
/// A headless world with the app's framework, popups, widgets, tiles and menu scenes; stand-ins for "ColouringGame",
/// "ParentsArea" and "ColouringMenuShop" that record the bag they were opened with; the real configuration; profile 1;
/// online, with the day's shop-data refresh already done.
/// </summary>
internal sealed class MenuBed : IDisposable
{
    private readonly string _savedTab = BottomMenu.SELECTED_BTN;
    private readonly SceneBed _bed;

    public MenuBed(string? config = null)
    {
        _bed = new SceneBed(new SceneBedOptions
        {
            Config = new QW_XML_Parser(config ?? RealConfig),
            Network = new FixedReachability(true),
            Profile = 1,
            Prepare = () =>
            {
                ColouringPackManager.ResetInstance();
                ColouringMenuShopSingleton.ResetInstance();
                QW_IAPManager.ResetInstance();
                QW_PackManager.ResetInstance();
                GameConfig.Reset();
                ColouringMenuPacksScene.ResetRun();
                BottomMenu.SELECTED_BTN = "";
            },
            Templates = [PopupTemplates.Register, UITemplates.Register, PackTemplates.Register, TileTemplates.Register, MenuSceneTemplates.Register],
        });
        _bed.StandIns([ColouringMenuBase.COLOURING_GAME, ColouringMenuBase.PARENTS_AREA, QW_Globals.SCENE_COLOURING_MENU_SHOP, QW_Globals.SCENE_TITLE], (w, name) =>
        {
            Opened.Add((name, QW_BaseScene.SCENE_CONFIG_OBJECT));
            w.CreateObject(name);
        });
        ColouringMenuShopController.MarkShopXMLLoaded();
    }

    public static string RealConfig => SceneBed.RepositoryConfig;

    public HeadlessHost Host => _bed.Host;

    public World World => Host.World;

    public QW_UserProfileManager Profiles => QW_UserProfileManager.instance;

    /// <summary>The stand-in scenes opened, with the bag each was given.</summary>
    public List<(string Name, KeyValueObject? Bag)> Opened { get; } = [];

    public KeyValueObject LastBag => Opened[^1].Bag!;

    /// <summary>Loads the pack XMLs of the data folder into the cache.</summary>
    public void LoadPackXmls()
    {
        // The pack manager starts the full load when it is first made, as the title makes it in the app.
        ColouringPackManager.ResetInstance();
        ColouringPackManager packs = ColouringPackManager.instance;
        Host.Step();
        if (!Host.StepUntil(() => packs.XMLsLoaded || QW_LocalPackManager.instance.QueueLength == 0))
        {
            throw new TimeoutException("pack XMLs did not load");
        }
    }

    /// <summary>Writes a pack with pages named a, b, … whose pictures and line art are on the device.</summary>
    public static void WritePack(string id, int pages = 2)
    {
        string[] names = Enumerable.Range(0, pages).Select(i => ((char)('a' + i)).ToString()).ToArray();
        PackFixtures.WritePack(id, names);
        foreach (string n in names)
        {
            PackFixtures.WriteData("assets/" + id + "/" + id + "_" + n + "_lines.png", [1]);
        }
    }

    /// <summary>A saved creation of a page: its folder with "drawing.xml" and a preview, or only the folder.</summary>
    public string WriteCreation(string imageId, string creationId, bool withDrawing = true)
    {
        string folder = Drawings.DrawingsRootFolder + "/" + imageId + "/" + creationId;
        Directory.CreateDirectory(folder);
        if (withDrawing)
        {
            File.WriteAllText(folder + "/drawing.xml", "<drawing/>");
            File.WriteAllBytes(folder + "/" + imageId + ".png", App.Tests.UI.UiTestKit.Png(4, 4));
        }

        return folder;
    }

    public static DrawingManager Drawings => DrawingManager.instance;

    /// <summary>Opens a menu scene with a bag and steps until its taps are wired (or the time-out).</summary>
    public T Open<T>(string scene, KeyValueObject? bag = null)
        where T : ColouringMenuBase
    {
        QW_BaseScene.SCENE_CONFIG_OBJECT = bag;
        World.LoadSceneNow(scene);
        Host.Step(2);
        T menu = World.Roots.Single(o => o.Name == scene).GetComponent<T>()!;
        App.Tests.UI.UiTestKit.StepUntil(Host, () => menu.Menu?.OnReleaseCallback is not null || menu.MessageShowing && menu.MessageText != Loading, 3);
        Host.Step(2);
        return menu;
    }

    /// <summary>Registers a menu scene whose component is made by <paramref name="make"/>.</summary>
    public void Use(string scene, Func<ColouringMenuBase> make, Action<SceneObject>? extras = null) =>
        World.Registry.RegisterScene(scene, w => MenuSceneTemplates.BuildMenuScene(w, scene, make(), extras));

    public string Loading => Quillwick.Utils.QW_Utils.GetNodeValueFromConfigXML("config/copy/menus/text", "loading", "id");

    /// <summary>Steps until a stand-in scene has opened; its bag.</summary>
    public KeyValueObject? WaitForOpened(string name)
    {
        App.Tests.UI.UiTestKit.StepUntil(Host, () => Opened.Any(o => o.Name == name), 3);
        return Opened.LastOrDefault(o => o.Name == name).Bag;
    }

    /// <summary>Steps until the world's active scene is <paramref name="name"/> and its menu component has wired its taps.</summary>
    public T WaitForMenu<T>(string name)
        where T : ColouringMenuBase
    {
        App.Tests.UI.UiTestKit.StepUntil(Host, () => World.ActiveSceneName == name && World.Roots.Any(o => o.Name == name && o.GetComponent<T>()?.Menu?.OnReleaseCallback is not null), 3);
        return World.Roots.Single(o => o.Name == name).GetComponent<T>()!;
    }

    public static Vector2 At(ColouringMenuItem tile) => new(tile.Owner.Position.X, tile.Owner.Position.Y);

    public void Dispose()
    {
        BottomMenu.SELECTED_BTN = _savedTab;
        ColouringPackManager.ResetInstance();
        ColouringMenuShopSingleton.ResetInstance();
        QW_IAPManager.ResetInstance();
        QW_PackManager.ResetInstance();
        GameConfig.Reset();
        _bed.Dispose();
    }
}
