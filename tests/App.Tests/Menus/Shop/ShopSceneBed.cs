using System.Numerics;
using App.Tests.Data;
using App.Tests.Data.Shop;
using App.Tests.Framework.Scenes;
using Engine.Audio;
using Engine.Device;
using Engine.Net;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Controls;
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
using Xunit;

namespace App.Tests.Menus.Shop;

/// <summary>
/// The real content server (over a copy of the repository's content), a headless world with the app's framework, popup,
/// widget, tile and shop templates, the shop scenes, and probe scenes for where the shop leads ("ColouringMenuMyPacks",
/// "Title", "ParentsArea").
/// </summary>
internal sealed class ShopSceneBed : IAsyncLifetime
{
    private SceneBed? _bed;

    public ShopServerBed Server { get; } = new();

    public Engine.Headless.HeadlessHost Host => Server.Host;

    public World World => Host.World;

    public async Task InitializeAsync()
    {
        await Server.InitializeAsync();
        _bed = new SceneBed(new SceneBedOptions
        {
            Host = Host,
            OwnFolders = false,
            Config = new QW_XML_Parser(DataTestBed.Config.Replace("<config>", "<config>" + ShopFixtures.Texts, StringComparison.Ordinal)),
            SpriteSet = QW_SpriteResolution.SET_1X,
            Prepare = () =>
            {
                ColouringMenuShopSingleton.ResetInstance();
                ColouringMenuShopController.InitDone = false;
                ProbeScene.Started.Clear();
            },
            Templates = [PopupTemplates.Register, UITemplates.Register, PackTemplates.Register, TileTemplates.Register, ShopTemplates.Register, OlderShopTemplates.Register],
        });
        _bed.StandIns([QW_Globals.SCENE_COLOURING_MENU_MY_PACKS, QW_Globals.SCENE_TITLE, QW_Globals.SCENE_PARENTS_AREA, QW_Globals.SCENE_COLOURING_MENU_PACKS], (w, name) => w.CreateObject(name).AddComponent(new ProbeScene()));
    }

    public async Task DisposeAsync()
    {
        ColouringMenuShopSingleton.ResetInstance();
        ColouringMenuShopController.InitDone = false;
        _bed?.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>The shop scene while it is the loaded scene, else null.</summary>
    public ColouringMenuShopScene? Shop => World.ActiveSceneName == QW_Globals.SCENE_COLOURING_MENU_SHOP
        ? World.Roots.FirstOrDefault(o => o.Name == QW_Globals.SCENE_COLOURING_MENU_SHOP && !o.IsDestroyed)?.GetComponent<ColouringMenuShopScene>()
        : null;

    /// <summary>The shop's model.</summary>
    public static ColouringMenuShopModel Model => ColouringMenuShopSingleton.instance.Model;

    /// <summary>The name of the scene loaded now.</summary>
    public string Scene => World.ActiveSceneName;

    /// <summary>Loads the shop with a bag and waits until its list is built (or it has settled without one).</summary>
    public ColouringMenuShopScene OpenShop(KeyValueObject? bag = null, bool waitForList = true)
    {
        QW_BaseScene.SCENE_CONFIG_OBJECT = bag;
        World.LoadSceneNow(QW_Globals.SCENE_COLOURING_MENU_SHOP);
        Host.Step(3);
        ColouringMenuShopScene shop = Shop!;
        if (waitForList)
        {
            Server.StepUntil(() => shop.ShopState is ColouringMenuShopScene.SHOP_STATE_LIST_ITEMS or ColouringMenuShopScene.SHOP_STATE_NO_ITEMS or ColouringMenuShopScene.SHOP_STATE_PRODUCT_DETAILS);
            Host.Step(5);
        }

        return shop;
    }

    /// <summary>Taps an object's centre as a child would, then lets a frame pass.</summary>
    public void Tap(SceneObject obj)
    {
        Vector3 p = obj.Position;
        Host.Tap(new Vector2(p.X, p.Y));
        Host.Step();
    }

    /// <summary>The title of the popup showing in the shop, or null.</summary>
    public string? PopupTitle => Shop?.CurrentPopup?.vo?.title;

    /// <summary>The tile of an entry.</summary>
    public ColouringShopMenuItem TileOf(string sku) => Shop!.ShopTiles.Single(t => t.id == sku);

    /// <summary>Whether the profile lists the pack as installed.</summary>
    public static bool Installed(string packId) => QW_UserProfileManager.instance.CurrentProfile!.installedIAPPacks.ContainsKey(packId);

    /// <summary>Points reachability at a fixed answer.</summary>
    public static void Online(bool reachable) => Reachability.Current = new FixedReachability(reachable);

    /// <summary>Replaces the server's shop data with one holding these "iap" elements (and the repository's pack list).</summary>
    public void WriteCatalogue(params string[] iaps)
    {
        string path = Path.Combine(Server.ShopFolder, "shopdata-google.xml");
        string xml = File.ReadAllText(path);
        int start = xml.IndexOf("<iapList>", StringComparison.Ordinal);
        int end = xml.IndexOf("</iapList>", StringComparison.Ordinal);
        Server.WriteShopFile("shopdata-google.xml", xml[..start] + "<iapList>" + string.Concat(iaps) + xml[end..]);
    }
}
