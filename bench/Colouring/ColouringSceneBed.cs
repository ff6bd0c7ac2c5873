using Engine.Headless;
using Engine.Imaging;
using Engine.IO;
using Engine.Scene;
using Quillwick;
using Quillwick.Colouring;
using Quillwick.Colouring.Menus;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Scenes;
using Quillwick.UI;

namespace Bench.Colouring;

/// <summary>The colouring scene on a headless host with the real page, as the scene's benchmarks set it up.</summary>
internal static class ColouringSceneBed
{
    /// <summary>The page's name in the data folder's pack.</summary>
    public const string PAGE = "pack1/bench.png";

    /// <summary>
    /// A fresh data folder holding the real page as <see cref="PAGE"/>, with the app's configuration, the "2x" set, the
    /// help already seen and the first profile chosen.
    /// </summary>
    public static string PrepareData(string prefix)
    {
        string data = Directory.CreateTempSubdirectory(prefix).FullName;
        string root = BenchPaths.RepoRoot();
        Storage.Configure(data, Path.Combine(root, "assets"));
        PixelImage page = BenchPages.Real();
        Directory.CreateDirectory(Path.Combine(data, "assets", "pack1"));
        File.WriteAllBytes(Path.Combine(data, "assets", "pack1", "bench_lines.png"), ImageCodec.EncodePng(page.Pixels, page.Width, page.Height));
        QW_Globals.CONFIG_XML = QW_MainApp.ParseConfiguration(File.ReadAllText(Path.Combine(root, "assets", "config.xml")));
        QW_SpriteResolution.Current = QW_SpriteResolution.SET_2X;
        Preferences.SetInt(ColouringScene.HAS_DISPLAYED_HELP_KEY, 1);
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        profiles.CurrentProfile = profiles.GetProfileVO(1);
        return data;
    }

    /// <summary>Registers what the scene needs on the host and opens the page: the scene once its page has loaded, else null.</summary>
    public static ColouringScene? OpenPage(HeadlessHost host)
    {
        SceneRegistry r = host.World.Registry;
        FrameworkTemplates.Register(r);
        UITemplates.Register(r);
        ColouringMenuTemplates.Register(r);
        ColouringSceneTemplates.Register(r);
        QW_SceneHistory.instance.Reset();
        QW_SceneHistory.instance.AddScene("Menu");
        QW_BaseScene.SCENE_CONFIG_OBJECT = ColouringScene.PageBag(PAGE);
        host.World.LoadSceneNow(QW_Globals.SCENE_COLOURING_GAME);
        ColouringScene? scene = null;
        for (int i = 0; i < 100000; i++)
        {
            host.Step();
            scene ??= host.World.Roots.FirstOrDefault(o => o.Name == QW_Globals.SCENE_COLOURING_GAME)?.GetComponent<ColouringScene>();
            if (scene?.Page is { IsLoaded: true })
            {
                return scene;
            }

            Thread.Yield();
        }

        return null;
    }
}
