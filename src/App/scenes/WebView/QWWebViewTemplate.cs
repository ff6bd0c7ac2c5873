using Engine.Scene;

namespace Quillwick.WebView;

/// <summary>The template of the web-page object its hosts look for: an object named and tagged "WebView" holding the panel.</summary>
public static class QWWebViewTemplate
{
    /// <summary>Template path of the web-page object.</summary>
    public const string PATH = "Prefabs/WebView/WebView";

    /// <summary>Name and tag of the web-page object.</summary>
    public const string TAG = "WebView";

    /// <summary>Registers the template on a scene registry.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(PATH, Build);
    }

    /// <summary>Makes the object, tagged "WebView", with a panel that has not been set up (its host calls <see cref="QWWebView.Setup"/>).</summary>
    public static SceneObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject o = world.CreateObject(TAG);
        o.Tag = TAG;
        o.AddComponent<QWWebView>();
        return o;
    }
}
