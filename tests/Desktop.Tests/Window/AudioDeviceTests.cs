/*
 * Plays a short generated tone through the real sound device and checks how clips load, how voices
 * start, pause, loop and end, and what play position they report. The constructor writes the tone
 * into a temporary package folder, points the static `Storage` folders at it and opens the device;
 * `Dispose` undoes this after each test. Voices need the device's `Update` while they play, so the
 * tests wait through `Until` and `Pump`, which call it about every 10 ms. Tests are skipped where
 * `SoundFactAttribute` finds no output.
 */
using System.Diagnostics;
using Engine.Audio;
using Engine.IO;
using Engine.Raylib;
using Xunit;

namespace Desktop.Tests.Window;

/// <summary>A fact that needs a sound output: a sound card, or ALSA pointed at a null device (as CI does).</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        // Either condition alone lets the tests run: the variable only has to be set, and the file
        // it names is not looked at here.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")) && !File.Exists("/dev/snd/pcmC0D0p"))
        {
            Skip = "no sound output: set ALSA_CONFIG_PATH to a file holding pcm.!default { type null }";
        }
    }
}

/// <summary>The raylib sound device over a null ALSA output: clips by resource path, aliases per voice, loops, streams.</summary>
[Collection("Window")]
public sealed class AudioDeviceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-audio-").FullName;
    private readonly IAudioDevice _device;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folders as they were
    /// before `Storage.Configure` replaces them.
    /// </summary>
    private readonly (string Data, string Package) _savedStorage = (Storage.DataFolder, Storage.PackageFolder);

    public AudioDeviceTests()
    {
        string package = Path.Combine(_folder, "assets");
        // The tests load this as "Audio/Beep", so the file has to lie under "resources" in the
        // package folder.
        WriteTone(Path.Combine(package, "resources", "Audio", "Beep.wav"), 0.2);
        Storage.Configure(Path.Combine(_folder, "data"), package);
        _device = RaylibAudioDevice.Open();
    }

    public void Dispose()
    {
        // `Open` is typed as the interface, so raylib's audio is closed only when its own device
        // was really opened.
        if (_device is RaylibAudioDevice)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
        }

        Storage.Configure(_savedStorage.Data, _savedStorage.Package);
        Directory.Delete(_folder, true);
    }

    [SoundFact]
    public void Clips_load_by_resource_path_and_voices_play_side_by_side_until_they_end()
    {
        Assert.IsType<RaylibAudioDevice>(_device);
        Assert.Null(_device.Load("Audio/Missing", false));
        Assert.Null(_device.Load("../outside", false));
        AudioClip clip = Assert.IsType<AudioClip>(_device.Load("Audio/Beep", false));
        Assert.InRange(clip.Length, 0.19f, 0.21f);

        AudioVoice a = new() { Clip = clip }, b = new() { Clip = clip }, looped = new() { Clip = clip, Loop = true };
        _device.Play(a);
        _device.Play(b);
        _device.Play(looped);
        _device.SetVolume(a, 0.5f);
        Assert.True(a.IsPlaying && b.IsPlaying && looped.IsPlaying);

        Assert.True(Until(() => !a.IsPlaying && !b.IsPlaying, [a, b, looped], WindowDriver.Patience), "one-shot voices never ended");
        // 0.3 s is longer than the 0.2 s tone, so a voice that did not loop would have ended by
        // now.
        Pump([looped], 0.3);
        Assert.True(looped.IsPlaying);

        _device.Stop(looped);
        Assert.False(looped.IsPlaying);
        _device.Unload(clip);
    }

    [SoundFact]
    public void A_held_clip_keeps_its_samples_and_its_play_position_holds_while_paused()
    {
        Assert.IsType<RaylibAudioDevice>(_device);
        AudioClip clip = Assert.IsType<AudioClip>(_device.Load("Audio/Beep", false));
        Assert.Equal(22050, clip.SampleRate);
        float[] samples = Assert.IsType<float[]>(clip.Samples);
        Assert.Equal(4410, samples.Length);
        float rms = MathF.Sqrt(samples.Sum(v => v * v) / samples.Length);
        // The tone has 440 × 0.2 = 88 whole cycles, so its RMS is the peak over √2: 8000 / 32768 /
        // 1.414 ≈ 0.173, compared to two decimals.
        Assert.Equal(8000f / 32768f / MathF.Sqrt(2f), rms, 2);

        var voice = new AudioVoice { Clip = clip };
        Assert.Equal(0, _device.PlayPosition(voice));
        _device.Play(voice);
        _device.SetPaused(voice, true);
        double pausedAt = _device.PlayPosition(voice);
        Pump([voice], 0.05);
        Assert.True(voice.IsPlaying);
        Assert.Equal(pausedAt, _device.PlayPosition(voice), 3);
        Assert.InRange(pausedAt, 0, 0.02);

        _device.SetPaused(voice, false);
        var seen = new List<double>();
        // The position is noted on each poll, the last one included, where the voice has ended.
        Assert.True(Until(() => { seen.Add(_device.PlayPosition(voice)); return !voice.IsPlaying; }, [voice], 3), "the voice never ended");
        Assert.All(seen, p => Assert.InRange(p, 0, 0.2));
        Assert.Equal(0, _device.PlayPosition(voice));
        _device.Unload(clip);
    }

    [SoundFact]
    public void A_streamed_clip_plays_pauses_and_ends()
    {
        Assert.IsType<RaylibAudioDevice>(_device);
        AudioClip clip = Assert.IsType<AudioClip>(_device.Load("Audio/Beep.wav", true));
        Assert.True(clip.Streamed);
        var voice = new AudioVoice { Clip = clip };
        _device.Play(voice);
        _device.SetPaused(voice, true);
        // Twice the clip's length: a stream that ran on despite the pause would be over.
        Pump([voice], 0.4);
        Assert.True(voice.IsPlaying && voice.IsPaused);

        _device.SetPaused(voice, false);
        Assert.True(Until(() => !voice.IsPlaying, [voice], WindowDriver.Patience), "the stream never ended");
        _device.Unload(clip);
    }

    private void Pump(AudioVoice[] voices, double seconds) => Until(() => false, voices, seconds);

    private bool Until(Func<bool> done, AudioVoice[] voices, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            _device.Update(voices);
            if (done())
            {
                return true;
            }

            Thread.Sleep(10);
        }

        // One last check, so a condition met during the final sleep still counts.
        return done();
    }

    // A mono 16-bit sine tone as a WAV file.
    private static void WriteTone(string path, double seconds)
    {
        const int rate = 22050;
        int n = (int)(rate * seconds);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals are written as raw bytes; a string would get a length prefix and spoil
        // the header.
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4410 samples give 36 + 8820 = 8856.
        w.Write(36 + (n * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        for (int i = 0; i < n; i++)
        {
            w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        }
    }
}
