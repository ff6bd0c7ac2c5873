using Engine.Audio;
using Engine.Device;
using Engine.Headless;
using Engine.Net;
using Engine.Scene;
using Quillwick;
using Quillwick.BuildSettings;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Scenes;
using Quillwick.UI;

namespace TestSupport;

/// <summary>What a headless scene bed sets up; whatever is left null stays as the process has it.</summary>
public sealed record SceneBedOptions
{
    /// <summary>The configuration; null reads the repository's "assets/config.xml".</summary>
    public QW_XML_Parser? Config { get; init; }

    /// <summary>The device the scenes call (a <see cref="RecordingDevice"/> when null).</summary>
    public IDeviceServices? Device { get; init; }

    /// <summary>The network report; null leaves the current one.</summary>
    public INetworkReachability? Network { get; init; }

    /// <summary>The build platform; null leaves the current one.</summary>
    public QW_BuildPlatforms? Platform { get; init; }

    /// <summary>When true the world carries the build settings object, which sets the platform as the app's start does.</summary>
    public bool BuildSettings { get; init; }

    /// <summary>The sprite set ("1x", "2x"); null leaves the sprite collections to choose.</summary>
    public string? SpriteSet { get; init; }

    /// <summary>The profile slot made the current profile, or null for none.</summary>
    public int? Profile { get; init; }

    /// <summary>The world to use (a bed over a running server brings its own); null makes a new one.</summary>
    public HeadlessHost? Host { get; init; }

    /// <summary>When true (the default) the bed points the storage roots at fresh temporary folders of its own.</summary>
    public bool OwnFolders { get; init; } = true;

    /// <summary>Runs after the switches are set and before any template is registered: the bed's own resets.</summary>
    public Action? Prepare { get; init; }

    /// <summary>The template sets to register after the framework's, in order (for example PopupTemplates.Register).</summary>
    public IReadOnlyList<Action<SceneRegistry>> Templates { get; init; } = [];
}

/// <summary>
/// One headless world for a scene's tests: silent audio, a device, the network, platform, sprite set and configuration a
/// bed asks for, a fresh scene history, the framework's templates, the top bar and the loader scene, then the bed's own
/// templates and profile. Every process-wide switch it touches is put back on dispose.
/// </summary>
public sealed class SceneBed : IDisposable
{
    private readonly IAudioDevice _savedAudio = AudioDevice.Current;
    private readonly IDeviceServices _savedDevice = Device.Current;
    private readonly INetworkReachability _savedNetwork = Reachability.Current;
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;
    private readonly QW_BuildPlatforms _savedPlatform = QW_Globals.PLATFORM_ID;
    private readonly TestEnvironment? _env;
    private readonly bool _setSprites;

    public SceneBed(SceneBedOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _env = options.OwnFolders ? new TestEnvironment() : null;
        Host = options.Host ?? new HeadlessHost();
        AudioDevice.Current = new SilentAudioDevice();
        Device.Current = options.Device ?? new RecordingDevice();
        if (options.Network is { } network)
        {
            Reachability.Current = network;
        }

        if (options.Platform is { } platform)
        {
            QW_Globals.PLATFORM_ID = platform;
        }

        if (options.BuildSettings)
        {
            Host.World.CreateObject("BuildSettings").AddComponent<QW_BuildSettings>();
        }

        if (options.SpriteSet is { } set)
        {
            QW_SpriteResolution.Current = set;
            _setSprites = true;
        }

        QW_Globals.CONFIG_XML = options.Config ?? new QW_XML_Parser(RepositoryConfig);
        QW_SceneHistory.instance.Reset();
        QW_BaseScene.SCENE_CONFIG_OBJECT = null;
        options.Prepare?.Invoke();
        SceneRegistry r = Host.World.Registry;
        FrameworkTemplates.Register(r);
        foreach (Action<SceneRegistry> register in options.Templates)
        {
            register(r);
        }

        r.RegisterTemplate(QW_UIControls.resourceName, QW_UIControlsTemplate.Build);
        r.RegisterScene(QW_Globals.SCENE_EMPTY_LOADER, w => w.CreateObject("EmptyLoader").AddComponent<QW_EmptyLoader>());
        if (options.Profile is { } id)
        {
            QW_UserProfileManager.instance.CurrentProfile = QW_UserProfileManager.instance.GetProfileVO(id);
        }
    }

    /// <summary>The text of the repository's configuration, "assets/config.xml".</summary>
    public static string RepositoryConfig => File.ReadAllText(Path.Combine(RepositoryRoot.Path, "assets", "config.xml"));

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public SceneRegistry Registry => Host.World.Registry;

    /// <summary>The bed's own folders (null when the bed uses someone else's).</summary>
    public TestEnvironment? Folders => _env;

    /// <summary>Registers stand-in scenes: each name gets a scene made by <paramref name="build"/>.</summary>
    public void StandIns(IEnumerable<string> names, Action<World, string> build)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (string name in names)
        {
            Registry.RegisterScene(name, w => build(w, name));
        }
    }

    public void Dispose()
    {
        QW_UserProfileManager.instance.CurrentProfile = null;
        QW_BaseScene.SCENE_CONFIG_OBJECT = null;
        QW_Globals.CONFIG_XML = _savedConfig;
        QW_Globals.PLATFORM_ID = _savedPlatform;
        if (_setSprites)
        {
            QW_SpriteResolution.Current = null;
        }

        AudioDevice.Current = _savedAudio;
        Device.Current = _savedDevice;
        Reachability.Current = _savedNetwork;
        _env?.Dispose();
    }
}
