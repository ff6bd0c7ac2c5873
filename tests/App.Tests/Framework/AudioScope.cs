using Engine.Audio;
using Engine.Headless;
using Quillwick;
using Quillwick.Base;

namespace App.Tests.Framework;

/// <summary>A headless world with the framework templates, a silent audio device and fresh preferences; restores both on dispose.</summary>
internal sealed class AudioScope : IDisposable
{
    private readonly IAudioDevice _savedDevice = AudioDevice.Current;
    private readonly IPreferenceStore _savedPrefs = FrameworkServices.Preferences;

    public AudioScope()
    {
        AudioDevice.Current = Device;
        FrameworkServices.Preferences = Prefs;
        FrameworkTemplates.Register(Host.World.Registry);
    }

    public HeadlessHost Host { get; } = new();

    public SilentAudioDevice Device { get; } = new();

    public MemoryPreferenceStore Prefs { get; } = new();

    public void Dispose()
    {
        AudioDevice.Current = _savedDevice;
        FrameworkServices.Preferences = _savedPrefs;
    }
}
