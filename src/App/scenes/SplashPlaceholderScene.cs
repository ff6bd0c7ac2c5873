using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Scenes;

namespace Quillwick.AppScenes;

/// <summary>The "Splash" scene until the real splash is built: the logo lettering in the middle of a plain background.</summary>
public class SplashPlaceholderScene : QW_BaseScene
{
    /// <summary>The background colour behind the logo.</summary>
    public static readonly Color32 BACKGROUND = new(255, 244, 214, 255);

    /// <summary>Builds the scene: its root with the scene component and the child "Logos" showing the logo.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Camera.Main is { } cam)
        {
            cam.BackgroundColor = BACKGROUND.ToColor();
        }

        SceneObject root = world.CreateObject(QW_Globals.SCENE_SPLASH);
        AppSetup.AddLogos(root, true);
        root.AddComponent<SplashPlaceholderScene>();
    }
}
