using System.Diagnostics.CodeAnalysis;

namespace Engine.Scene;

/// <summary>Scenes and object templates, each a C# factory registered by name; scenes also by build index.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);
    private readonly List<string> _buildOrder = [];
    private readonly Dictionary<string, Func<World, SceneObject>> _templates = new(StringComparer.Ordinal);

    /// <summary>Registers a scene factory; a non-negative index places it in the build order.</summary>
    public void RegisterScene(string name, Action<World> factory, int buildIndex = -1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(factory);
        _scenes[name] = factory;
        if (buildIndex >= 0)
        {
            while (_buildOrder.Count <= buildIndex)
            {
                _buildOrder.Add("");
            }

            _buildOrder[buildIndex] = name;
        }
    }

    /// <summary>Registers a template factory under a resource path such as "Prefabs/QW_AlertPopup_Prefab".</summary>
    public void RegisterTemplate(string path, Func<World, SceneObject> factory)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(factory);
        _templates[path] = factory;
    }

    /// <summary>Every registered template path, sorted ordinal.</summary>
    public IReadOnlyList<string> TemplatePaths => [.. _templates.Keys.Order(StringComparer.Ordinal)];

    /// <summary>True when a scene of that name is registered.</summary>
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>True when a template of that path is registered.</summary>
    public bool HasTemplate(string path) => _templates.ContainsKey(path);

    /// <summary>Looks up a scene factory.</summary>
    public bool TryGetScene(string name, [NotNullWhen(true)] out Action<World>? factory) => _scenes.TryGetValue(name, out factory);

    /// <summary>Looks up a template factory.</summary>
    public bool TryGetTemplate(string path, [NotNullWhen(true)] out Func<World, SceneObject>? factory) => _templates.TryGetValue(path, out factory);

    /// <summary>The scene name at a build index, or null.</summary>
    public string? SceneNameAt(int index) =>
        index >= 0 && index < _buildOrder.Count && _buildOrder[index].Length > 0 ? _buildOrder[index] : null;

    /// <summary>The build index of a scene, or −1.</summary>
    public int SceneIndexOf(string name) => _buildOrder.IndexOf(name);
}
