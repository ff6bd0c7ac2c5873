using Engine.Audio;
using Engine.Headless;
using Engine.IO;
using Quillwick;
using TestSupport;

namespace App.Tests.Framework;

/// <summary>A headless world with the framework templates, a silent audio device and fresh data and preferences; restores on dispose.</summary>
internal sealed class AudioScope : IDisposable
{
    private readonly IAudioDevice _savedDevice = AudioDevice.Current;
    private readonly TestEnvironment _env = new();

    public AudioScope()
    {
        AudioDevice.Current = Device;
        FrameworkTemplates.Register(Host.World.Registry);
    }

    public HeadlessHost Host { get; } = new();

    public SilentAudioDevice Device { get; } = new();

    public IPreferenceStore Prefs => Preferences.Current;

    public void Dispose()
    {
        AudioDevice.Current = _savedDevice;
        _env.Dispose();
    }
}
