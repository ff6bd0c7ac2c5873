using System.Numerics;
using Engine.Audio;
using Engine.Device;
using Engine.Headless;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Net;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Colouring;
using Quillwick.Colouring.Menus;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Scenes;
using Quillwick.UI;
using TestSupport;

namespace App.Tests.Colouring.Scene;

/// <summary>The colouring scene with what it records of its start, and the scenes it leaves for.</summary>
internal sealed class SceneProbe : ColouringScene
{
    public List<(string Name, Dictionary<string, string>? Parameters)> Events { get; } = [];

    protected override void LogSceneEvent(string eventName, Dictionary<string, string>? parameters, bool isTimed) => Events.Add((eventName, parameters));
}

/// <summary>A menu scene stand-in that keeps the bag it was opened with.</summary>
internal sealed class MenuStandIn : QW_BaseScene
{
    public static readonly List<(string Scene, KeyValueObject? Bag)> Opened = [];

    protected override void CreateUIControls()
    {
    }

    protected override void ViewStart()
    {
        Opened.Add((LoadedSceneName, SCENE_CONFIG_OBJECT));
        base.ViewStart();
    }
}

/// <summary>
/// The whole colouring scene over a temporary data folder. The page "pack1/pg.png" is 40 × 40 pixels split by a line down
/// column 20 into a left and a right region; it is shown at the "1x" scale and fitted into the scene's page rectangle.
/// </summary>
internal sealed class SceneStage : IDisposable
{
    public const int Size = 40;
    public const int LineColumn = 20;
    public const string ImageFile = "pack1/pg.png";
    public const string ImageId = "pg";
    public const string Below = "ColouringMenuDrawings";

    private readonly IAudioDevice _savedAudio = AudioDevice.Current;
    private readonly IDeviceServices _savedDevice = Device.Current;
    private readonly INetworkReachability _savedNet = Reachability.Current;
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;
    private readonly TestEnvironment _env = new();

    public SceneStage(int width = Size, int height = Size)
    {
        AudioDevice.Current = new SilentAudioDevice();
        Device.Current = DeviceFake;
        Reachability.Current = new FixedReachability(true);
        QW_SpriteResolution.Current = QW_SpriteResolution.SET_1X;
        QW_SceneHistory.instance.Reset();
        QW_BaseScene.SCENE_CONFIG_OBJECT = null;
        MenuStandIn.Opened.Clear();
        // The help panel pauses the page on a first start; tests that want it clear the marker.
        Engine.IO.Preferences.SetInt(ColouringScene.HAS_DISPLAYED_HELP_KEY, 1);
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        profiles.CurrentProfile = profiles.GetProfileVO(1);
        QW_Globals.CONFIG_XML = QW_MainApp.ParseConfiguration(File.ReadAllText(Path.Combine(RepositoryRoot.Path, "assets", "config.xml")));
        Width = width;
        Height = height;
        SceneRegistry r = Host.World.Registry;
        FrameworkTemplates.Register(r);
        UITemplates.Register(r);
        ColouringMenuTemplates.Register(r);
        PopupTemplates.Register(r);
        r.RegisterTemplate(QW_UIControls.resourceName, QW_UIControlsTemplate.Build);
        r.RegisterScene(QW_Globals.SCENE_EMPTY_LOADER, w => w.CreateObject("EmptyLoader").AddComponent<QW_EmptyLoader>());
        r.RegisterScene(QW_Globals.SCENE_COLOURING_GAME, w => ColouringSceneTemplates.Build(w, Scene = new SceneProbe()));
        foreach (string name in new[] { Below, QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS, QW_Globals.SCENE_COLOURING_MENU_PACKS, "Somewhere" })
        {
            r.RegisterScene(name, w => w.CreateObject(name).AddComponent<MenuStandIn>());
        }

        var rows = new string[height];
        Array.Fill(rows, new string('.', LineColumn) + "#" + new string('.', width - LineColumn - 1));
        PixelImage lines = PageFixtures.Lines(rows);
        Directory.CreateDirectory(Path.Combine(_env.DataFolder, "assets", "pack1"));
        File.WriteAllBytes(Path.Combine(_env.DataFolder, "assets", "pack1", "pg_lines.png"), ImageCodec.EncodePng(lines.Pixels, width, height));
    }

    public HeadlessHost Host { get; } = new();

    public RecordingDevice DeviceFake { get; } = new();

    public SceneProbe? Scene { get; private set; }

    public int Width { get; }

    public int Height { get; }

    public World World => Host.World;

    public string DrawingsRoot => DrawingManager.instance.DrawingsRootFolder;

    public ColouringArea Page => Scene!.Page!;

    /// <summary>A bag for the page; null values leave a key out.</summary>
    public static KeyValueObject Bag(ColouringGameData? data = null, params (string Key, object? Value)[] extra)
    {
        var bag = new KeyValueObject();
        bag.SetKeyValue(ColouringScene.KEY_GAME_DATA, data ?? NewPage());
        foreach ((string key, object? value) in extra)
        {
            bag.SetKeyValue(key, value);
        }

        return bag;
    }

    public static ColouringGameData NewPage() => new() { ImageID = ImageId, ImageFileName = ImageFile };

    /// <summary>Opens the scene over the menu stand-in with the bag, and waits until the page has loaded (unless told not to).</summary>
    public SceneProbe Open(KeyValueObject? bag, bool waitForPage = true)
    {
        QW_SceneHistory.instance.AddScene(Below);
        QW_BaseScene.SCENE_CONFIG_OBJECT = bag;
        World.LoadSceneNow(QW_Globals.SCENE_COLOURING_GAME);
        Host.Step();
        if (waitForPage && !StepUntil(() => Scene!.Page is { IsLoaded: true } && Scene.Controller!.ColouringArea is not null))
        {
            throw new InvalidOperationException("the page did not load");
        }

        Host.Step(3);
        return Scene!;
    }

    /// <summary>Steps frames, waiting in real time too, since file reads and labelling finish on worker threads.</summary>
    public bool StepUntil(Func<bool> condition, float seconds = 5f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !condition() && (i < seconds * 60 || clock.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            Host.Step();
            if (i >= seconds * 60)
            {
                Thread.Sleep(2);
            }
        }

        return condition();
    }

    /// <summary>The world point at the centre of page pixel (x, y).</summary>
    public Vector2 PixelWorld(int x, int y)
    {
        float s = Scene!.Controller!.MinScale;
        Vector2 centre = ColouringSceneTemplates.PageBounds.Center;
        return centre + (new Vector2(x - (Width / 2) + 0.5f, y - (Height / 2) + 0.5f) * s);
    }

    /// <summary>A quick press and release on page pixel (x, y).</summary>
    public void TapPixel(int x, int y) => TapWorld(PixelWorld(x, y));

    public void TapWorld(Vector2 world)
    {
        Host.Input.Press(Host.ToScreen(world));
        Host.Step();
        Host.Input.Release();
        Host.Step(2);
    }

    /// <summary>Presses a button object and releases it after <paramref name="holdSeconds"/>.</summary>
    public void Click(SceneObject button, float holdSeconds = 0.05f)
    {
        Vector2 p = new(button.Position.X, button.Position.Y);
        Host.Input.Press(Host.ToScreen(p));
        Host.Step();
        Host.StepSeconds(holdSeconds);
        Host.Input.Release();
        Host.Step(2);
    }

    public SceneObject Find(string path) => Scene!.Owner.Find(path) ?? throw new InvalidOperationException("no " + path);

    public Color32 Pixel(int x, int y) => Page.drawingTextureColours[x + (y * Width)];

    /// <summary>Back while colouring, then the pause and the leave.</summary>
    public void Back()
    {
        Host.Input.TapKey(Engine.Input.Key.Back);
        Host.Step();
        StepUntil(() => World.ActiveSceneName is not QW_Globals.SCENE_COLOURING_GAME and not QW_Globals.SCENE_EMPTY_LOADER, 3f);
        Host.Step(2);
    }

    /// <summary>The save button: the pause, the save and the end view.</summary>
    public void Save()
    {
        Scene!.ShowEnd();
        StepUntil(() => Scene.GameState == ColouringScene.STATE_END && Find("End").ActiveSelf, 2f);
        Host.Step(3);
    }

    public string CreationFolder(string creationId) => DrawingsRoot + "/" + ImageId + "/" + creationId;

    public void Dispose()
    {
        AudioDevice.Current = _savedAudio;
        Device.Current = _savedDevice;
        Reachability.Current = _savedNet;
        QW_Globals.CONFIG_XML = _savedConfig;
        QW_SpriteResolution.Current = null;
        QW_BaseScene.SCENE_CONFIG_OBJECT = null;
        QW_SceneHistory.instance.Reset();
        _env.Dispose();
    }
}
