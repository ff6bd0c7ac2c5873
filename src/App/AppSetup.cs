using System.Numerics;
using Engine.IO;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.AppScenes;
using Quillwick.BuildSettings;
using Quillwick.Colouring;
using Quillwick.Colouring.Menus;
using Quillwick.Data.Packs;
using Quillwick.Loading;
using Quillwick.Menus.Scenes;
using Quillwick.Menus.Shop;
using Quillwick.Menus.Tiles;
using Quillwick.MiniGames;
using Quillwick.Profiles;
using Quillwick.Tutorial;
using Quillwick.UI;
using Quillwick.WebView;

namespace Quillwick;

/// <summary>
/// The app's entry: registers every scene and object template on the world and names the first scene. The build's scene
/// list is "Start" (index 0, the permission step), "MainApp" (index 1, the start-up), then the scenes loaded by name.
/// </summary>
public static class AppSetup
{
    /// <summary>The scene the program loads first (build index 0).</summary>
    public const string FIRST_SCENE = "Start";

    /// <summary>Package path of the configuration document.</summary>
    public const string CONFIG_FILE = "config.xml";

    /// <summary>Registers the scenes and templates; the host then loads <see cref="FIRST_SCENE"/>.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneRegistry r = world.Registry;
        FrameworkTemplates.Register(r);
        PopupTemplates.SpriteLookup = AppSprites.Find;
        PopupTemplates.Register(r);
        UITemplates.Register(r);
        KeyboardTemplates.Register(r);
        CarouselTemplates.Register(r);
        PackTemplates.Register(r);
        QWWebViewTemplate.Register(r);
        ColouringMenuTemplates.Register(r);
        TileTemplates.Register(r);
        ShopTemplates.Register(r);
        OlderShopTemplates.Register(r);
        TutorialTemplates.Register(r);
        r.RegisterTemplate(QW_UIControls.resourceName, QW_UIControlsTemplate.Build);
        r.RegisterScene(FIRST_SCENE, BuildStart, 0);
        r.RegisterScene(QW_Globals.SCENE_MAIN_APP, BuildMainApp, 1);
        r.RegisterScene(QW_Globals.SCENE_EMPTY_LOADER, BuildEmptyLoader);
        TitleTemplates.Register(r);
        ParentsAreaTemplates.Register(r);
        ColouringSceneTemplates.Register(r);
        MenuSceneTemplates.Register(r);
        ProfileTemplates.Register(r);
        MiniGameTemplates.Register(r);
    }

    /// <summary>
    /// The sprite collections of the first frames: the logos' (shown while the start-up runs), the buttons' and, when the
    /// program starts at the splash, the slides'.
    /// </summary>
    public static IReadOnlyList<string> StartSprites(bool splashFirst) =>
        splashFirst ? [AppSprites.TITLE, AppSprites.UI, TitleTemplates.SPLASH_SPRITES] : [AppSprites.TITLE, AppSprites.UI];

    /// <summary>Adds the child "Logos" (the logo lettering at the screen's centre) to a scene root, shown or hidden.</summary>
    public static SceneObject AddLogos(SceneObject root, bool shown)
    {
        ArgumentNullException.ThrowIfNull(root);
        SceneObject logos = root.CreateChild(QW_MainApp.LOGOS_NAME);
        logos.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, Camera.DesignSize.Y / 2f, 0f);
        logos.AddComponent<SpriteRenderer>().Sprite = SpriteCollection.GetSprite(AppSprites.TITLE, AppSprites.LOGO_FRAME);
        logos.SetActive(shown);
        return logos;
    }

    private static void BuildStart(World world) => world.CreateObject(FIRST_SCENE).AddComponent<AndroidLoader>();

    private static void BuildEmptyLoader(World world) => world.CreateObject(QW_Globals.SCENE_EMPTY_LOADER).AddComponent<QW_EmptyLoader>();

    private static void BuildMainApp(World world)
    {
        if (Camera.Main is { } cam)
        {
            cam.BackgroundColor = TitleTemplates.BACKGROUND.ToColor();
        }

        SceneObject root = world.CreateObject(QW_Globals.SCENE_MAIN_APP);
        AddLogos(root, false);
        // the store build is settled before the start-up starts statistics, which read the platform once
        root.AddComponent<QW_BuildSettings>();
        QW_MainApp app = root.AddComponent<QW_MainApp>();
        app.configXmlFile = Storage.ReadPackageText(CONFIG_FILE);
    }
}
