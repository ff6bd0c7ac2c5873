using Engine.Scene;

namespace Quillwick.Data.Packs;

/// <summary>Registers the content packs' object templates; the app's start-up calls <see cref="Register"/> once.</summary>
public static class PackTemplates
{
    /// <summary>Registers "Prefabs/QW_LocalPackManager_Prefab".</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(QW_LocalPackManager.resourceName, BuildLocalPackManager);
    }

    /// <summary>Builds the local pack manager's object: the component on an otherwise empty object.</summary>
    public static SceneObject BuildLocalPackManager(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("QW_LocalPackManager_Prefab");
        root.AddComponent<QW_LocalPackManager>();
        return root;
    }
}
