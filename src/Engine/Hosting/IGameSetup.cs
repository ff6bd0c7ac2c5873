using Engine.Scene;

namespace Engine.Hosting;

/// <summary>What a program gives its host: the window title, its scenes and templates, and the scene to start with.</summary>
public interface IGameSetup
{
    /// <summary>The window title.</summary>
    string Title { get; }

    /// <summary>Registers scenes and templates on the world (and any start-up work); runs once, after the window exists.</summary>
    void Register(World world, HostOptions options);

    /// <summary>The scene loaded first, once <see cref="Register"/> has run.</summary>
    string FirstScene { get; }

    /// <summary>
    /// The sprite collections the first scenes show: the host has them read and decoded on workers while the window
    /// opens (none unless the program names them).
    /// </summary>
    IEnumerable<string> EarlySprites(HostOptions options) => [];
}
