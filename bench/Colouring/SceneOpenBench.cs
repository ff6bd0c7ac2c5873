using BenchmarkDotNet.Attributes;
using Engine.Headless;
using Engine.Imaging;
using Engine.IO;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Colouring;
using Quillwick.Colouring.Menus;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Scenes;
using Quillwick.UI;

namespace Bench.Colouring;

/// <summary>
/// Opening a page: from loading the scene "ColouringGame" to its first frame with input on, for a 1536 × 2048 page at the
/// "2x" set (decoding, labelling and the texture uploads; headless, so an upload is a copy into the null device).
/// </summary>
[MemoryDiagnoser]
public class SceneOpenBench
{
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("quillwick-open-").FullName;
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Quillwick.slnx")) && Directory.GetParent(root) is { } up)
        {
            root = up.FullName;
        }

        Storage.Configure(_data, Path.Combine(root, "assets"));
        PixelImage page = BenchPages.Real();
        Directory.CreateDirectory(Path.Combine(_data, "assets", "pack1"));
        File.WriteAllBytes(Path.Combine(_data, "assets", "pack1", "bench_lines.png"), ImageCodec.EncodePng(page.Pixels, page.Width, page.Height));
        QW_Globals.CONFIG_XML = QW_MainApp.ParseConfiguration(File.ReadAllText(Path.Combine(root, "assets", "config.xml")));
        QW_SpriteResolution.Current = QW_SpriteResolution.SET_2X;
        Preferences.SetInt(ColouringScene.HAS_DISPLAYED_HELP_KEY, 1);
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        profiles.CurrentProfile = profiles.GetProfileVO(1);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, true);

    [Benchmark]
    public bool OpenToInteractive()
    {
        var host = new HeadlessHost();
        SceneRegistry r = host.World.Registry;
        FrameworkTemplates.Register(r);
        UITemplates.Register(r);
        ColouringMenuTemplates.Register(r);
        ColouringSceneTemplates.Register(r);
        QW_SceneHistory.instance.Reset();
        QW_SceneHistory.instance.AddScene("Menu");
        QW_BaseScene.SCENE_CONFIG_OBJECT = ColouringScene.PageBag("pack1/bench.png");
        host.World.LoadSceneNow(QW_Globals.SCENE_COLOURING_GAME);
        ColouringScene? scene = null;
        for (int i = 0; i < 100000; i++)
        {
            host.Step();
            scene ??= host.World.Roots.FirstOrDefault(o => o.Name == QW_Globals.SCENE_COLOURING_GAME)?.GetComponent<ColouringScene>();
            if (scene?.Page is { IsLoaded: true })
            {
                host.Step();
                return true;
            }

            Thread.Yield();
        }

        return false;
    }
}
