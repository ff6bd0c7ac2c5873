/*
 * Checks that playback keeps time on a silent device, which the constructor puts into the static
 * AudioDevice.Current and Dispose takes out again so that other tests get the saved one.
 */
using Engine.Audio;
using Engine.Headless;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly IAudioDevice _saved = AudioDevice.Current;
    private readonly SilentAudioDevice _silent = new();

    public AudioSourceTests() => AudioDevice.Current = _silent;

    public void Dispose() => AudioDevice.Current = _saved;

    [Theory]
    [InlineData(false, 20, true)]
    [InlineData(false, 40, false)]
    [InlineData(true, 40, true)]
    public void Without_a_sound_device_a_clip_keeps_time_and_a_one_shot_ends(bool loop, int frames, bool playing)
    {
        var host = new HeadlessHost();
        // The clip lasts half a second, which falls between 20 and 40 host steps; only looping
        // keeps it playing at 40.
        _silent.KnownClips["Audio/Music/Theme"] = 0.5f;
        AudioSource source = host.World.CreateObject("music").AddComponent<AudioSource>();
        source.Clip = _silent.Load("Audio/Music/Theme", stream: true);
        source.Loop = loop;
        host.Step();

        source.Play();
        host.Step(frames);
        AudioSource.UpdateAll();

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(["Audio/Music/Theme"], _silent.Played);
    }
}
