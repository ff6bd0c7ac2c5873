/*
 * Drives QW_SoundManager through an AudioScope that supplies a silent device, a preference store
 * and a headless host. xUnit builds a new instance of the class for each test, so the scope is
 * fresh every time and Dispose ends it. The constructor leaves the manager alone: a test first
 * fills the device's clip tables or the stored mute switch, and only then reads
 * QW_SoundManager.instance. Playback is moved on by stepping the host, after which channel state,
 * played names and levels are compared. A second class checks the framework's sound names against
 * the asset folder.
 */
using Engine.Audio;
using Engine.Headless;
using Engine.IO;
using Quillwick;
using Quillwick.Sound;
using Xunit;

namespace App.Tests.Framework;

public sealed class SoundManagerTests : IDisposable
{
    private readonly AudioScope _scope = new();
    private readonly SilentAudioDevice _device;
    private readonly IPreferenceStore _prefs;
    private readonly HeadlessHost _host;

    public SoundManagerTests()
    {
        _device = _scope.Device;
        _prefs = _scope.Prefs;
        _host = _scope.Host;
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_template_gives_music_voice_and_eight_effect_channels_that_survive_scene_loads()
    {
        QW_SoundManager m = QW_SoundManager.instance;
        Assert.Same(m, QW_SoundManager.instance);
        Assert.NotNull(m.MusicChan());
        Assert.Equal(FrameworkTemplates.EFFECT_CHANNELS, m.SoundFxChannels.Count);
        Assert.True(m.Owner.Persistent);
        // Started before the scene change so that the last assertion shows playback itself
        // carrying over, not just the manager object.
        m.PlayNewMusic("Audio/Music/SndBack", 0.5f);
        _host.World.Registry.RegisterScene("Next", _ => { });
        _host.World.LoadSceneNow("Next");
        Assert.Same(m, QW_SoundManager.instance);
        Assert.True(m.MusicChan()!.IsPlaying);
    }

    [Fact]
    public void Mute_is_kept_apart_from_volume_so_playing_never_unmutes()
    {
        QW_SoundManager m = QW_SoundManager.instance;
        var raised = new List<bool>();
        m.OnMuted += raised.Add;

        // Set before any clip starts: each play call below must leave its source muted while still
        // recording the volume it was given.
        m.muted = true;
        AudioSource fx = m.PlaySound(QW_Globals.MAIN_BUTTON_SOUND, QW_Globals.MAIN_BUTTON_VOLUME, QW_Globals.MAIN_BUTTON_SOUND_CHANNEL)!;
        m.PlayMusic("Audio/Music/SndBack", 0.4f, true);
        m.PlayVoice("Audio/VO/Hello", 0.9f);
        Assert.True(fx.Mute);
        Assert.Equal(0.7f, fx.Volume, 3);
        Assert.True(m.MusicChan()!.Mute);
        Assert.Equal(0.4f, m.MusicChan()!.Volume, 3);
        Assert.Equal(1, _prefs.GetInt("SoundMuted", -1));

        // Assigning the value it already has still raises OnMuted, which is why three assignments
        // give true, true, false.
        m.muted = true;
        m.muted = false;
        Assert.False(fx.Mute);
        Assert.False(m.MusicChan()!.Mute);
        Assert.All(m.SoundFxChannels, c => Assert.False(c.Mute));
        Assert.Equal(0, _prefs.GetInt("SoundMuted", -1));
        Assert.Equal([true, true, false], raised);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(null, false)]
    public void The_stored_switch_applies_before_any_sound(int? stored, bool muted)
    {
        // Null stands for a switch that was never stored and must read as unmuted. The value is
        // written before instance is first read, because the manager must already have applied it
        // to its channels when the test gets hold of it.
        if (stored is { } v)
        {
            _prefs.SetInt("SoundMuted", v);
        }

        QW_SoundManager m = QW_SoundManager.instance;
        Assert.Equal(muted, m.muted);
        Assert.All(m.SoundFxChannels, c => Assert.Equal(muted, c.Mute));
        Assert.Equal(muted, m.MusicChan()!.Mute);
    }

    [Fact]
    public void Music_restarts_only_for_a_new_path()
    {
        QW_SoundManager m = QW_SoundManager.instance;
        m.PlayNewMusic("Audio/Music/SndBack", 0.5f);
        // The path is already current, so the whole call is ignored, its volume included: the
        // channel stays at 0.5 and the device sees no second play.
        m.PlayNewMusic("Audio/Music/SndBack", 0.9f);
        Assert.Equal(0.5f, m.MusicChan()!.Volume, 3);
        Assert.True(m.MusicChan()!.Loop);
        Assert.Single(_device.Played, "Audio/Music/SndBack");
        // Stopping empties CurrentMusic, so the same path counts as new again and the play count
        // rises from one to two.
        m.StopMusic();
        Assert.Equal("", m.CurrentMusic);
        m.PlayNewMusic("Audio/Music/SndBack", 0.5f);
        Assert.Equal(2, _device.Played.Count(p => p == "Audio/Music/SndBack"));
    }

    [Fact]
    public void Channel_choice_cuts_channel_0_when_all_are_busy_and_wraps_numbers_past_the_end()
    {
        QW_SoundManager m = QW_SoundManager.instance;
        for (int i = 0; i < m.SoundFxChannels.Count; i++)
        {
            // Channel -1 asks the manager to choose. No time passes between the calls, so earlier
            // channels are still busy and each call gets the next one in index order.
            Assert.Same(m.SoundFxChannels[i], m.PlaySound("Audio/SFX/UI/SndPickup", 1f, -1));
        }

        Assert.Same(m.SoundFxChannels[0], m.PlaySound("Audio/SFX/UI/SndPlace", 1f, -1));
        Assert.Equal("Audio/SFX/UI/SndPlace", m.SoundFxChannels[0].Clip!.Name);
        // A number past the end goes to channel 0 and is not reduced by remainder: with eight
        // channels, 99 would otherwise land on 3. A negative number passed to GetSoundChannel
        // gives null instead.
        Assert.Same(m.SoundFxChannels[0], m.PlaySound("Audio/SFX/UI/SndPlace", 1f, 99));
        Assert.Null(m.GetSoundChannel(-3));
    }

    [Fact]
    public void A_missing_effect_clip_silences_its_channel_and_a_missing_voice_leaves_the_voice_alone()
    {
        // With unknown names refused, only the entries in KnownClips load, which makes the other
        // two paths count as missing.
        _device.LoadUnknown = false;
        _device.KnownClips["Audio/SFX/UI/SndButton1"] = 1f;
        _device.KnownClips["Audio/VO/Hello"] = 1f;
        QW_SoundManager m = QW_SoundManager.instance;
        AudioSource ch = m.PlaySound("Audio/SFX/UI/SndButton1", 1f, 3)!;
        Assert.True(ch.IsPlaying);
        m.PlaySound("Audio/SFX/UI/Nothing", 1f, 3);
        Assert.False(ch.IsPlaying);
        Assert.Null(ch.Clip);

        m.PlayVoice("Audio/VO/Hello", 1f);
        m.PlayVoice("Audio/VO/Missing", 1f);
        // The missing path is recorded as the last voice line even though the earlier line keeps
        // playing, so LastVOPlayed does not prove that something was heard.
        Assert.Equal("Audio/VO/Missing", m.LastVOPlayed);
        Assert.True(m.VoicePlaying());
    }

    [Fact]
    public void Queued_voice_lines_play_in_order_at_volume_one_each_after_the_previous_ends()
    {
        foreach (string line in (string[])["vo/a", "vo/b", "vo/c", "vo/d"])
        {
            _device.KnownClips[line] = 0.5f;
        }

        QW_SoundManager m = QW_SoundManager.instance;
        var started = new List<string>();
        m.OnVoiceChanged = started.Add;
        m.PlayVoice("vo/a", 0.3f);
        m.PlayVoiceQueued("vo/b", 0.2f);
        m.PlayVoiceQueued("vo/c", 0.2f);
        m.PlayVoiceQueued("vo/d", 0.2f);
        Assert.True(m.VoicePlayingOrQueued());
        Assert.Equal(3, m.VoiceQueueLength);

        // Each line lasts 0.5 seconds, so at 0.6 the first has ended and the second is about 0.1
        // seconds in, with two still queued.
        _host.StepSeconds(0.6f);
        Assert.Equal(["vo/a", "vo/b"], started);
        // The queued call passed 0.2, yet the voice source is at 1. That source is reached through
        // the parent it shares with the music channel.
        Assert.Equal(1f, m.MusicChan()!.Owner.Parent!.Find("Voice")!.GetComponent<AudioSource>()!.Volume);

        // The second line is still sounding here, so clearing has to end it as well as drop the
        // two waiting. The two seconds that follow would be enough for both to start if they had
        // stayed queued.
        m.ClearVOQueue();
        Assert.False(m.VoicePlayingOrQueued());
        _host.StepSeconds(2f);
        Assert.Equal(["vo/a", "vo/b"], started);
    }

    [Fact]
    public void Pausing_effects_spares_the_named_channel_and_channels_without_a_clip()
    {
        _device.KnownClips["fx/long"] = 60f;
        QW_SoundManager m = QW_SoundManager.instance;
        // Sixty seconds keeps both channels busy throughout, so a channel that is not playing can
        // only have been paused.
        m.PlaySound("fx/long", 1f, 6);
        m.PlaySound("fx/long", 1f, 7);
        m.PauseSoundFX(true, 7);
        Assert.True(m.SoundFxChannels[6].IsPaused);
        Assert.False(m.SoundFxChannels[7].IsPaused);
        m.PauseSoundFX(false, 7);
        Assert.False(m.SoundFxChannels[6].IsPaused);
        Assert.True(m.SoundFxChannels[6].IsPlaying);
    }

    [Fact]
    public void Delayed_sounds_start_after_their_delay()
    {
        _device.KnownClips["fx/later"] = 5f;
        QW_SoundManager m = QW_SoundManager.instance;
        _host.Step();
        // The second argument is the delay and the third the volume: after 0.6 seconds the sound
        // is on, which a delay of 1 would not allow. The channel is returned at once, before it
        // plays.
        AudioSource ch = m.PlaySoundDelayed("fx/later", 0.5f, 1f, 2)!;
        Assert.False(ch.IsPlaying);
        _host.StepSeconds(0.6f);
        Assert.True(ch.IsPlaying);
    }

    [Fact]
    public void Root_mean_square_level_ignores_the_reference_value()
    {
        QW_SoundManager m = QW_SoundManager.instance;
        // Every square is 0.25, so the mean is 0.25 and its root 0.5. The 0.1 reference leaves the
        // result unscaled, and no decibel conversion takes place.
        Assert.Equal(0.5f, m.GetDBFromSamples([0.5f, -0.5f, 0.5f, -0.5f], 0.1f), 5);
        Assert.Equal(0f, m.SoundChannelData(64));
    }

    [Fact]
    public void The_level_follows_the_playing_sound_at_its_play_position_and_its_volume()
    {
        // Half a second of silence, then half a second of a tone of amplitude 0.5.
        const int rate = 8000;
        float[] samples = new float[rate];
        for (int i = rate / 2; i < rate; i++)
        {
            samples[i] = 0.5f * MathF.Sin(i * 2f * MathF.PI * 440f / rate);
        }

        _device.SampledClips["fx/tone"] = (samples, rate);
        QW_SoundManager m = QW_SoundManager.instance;
        _host.Step();
        AudioSource ch = m.PlaySound("fx/tone", 1f, 0)!;
        // A quarter of a second in, the play position is still inside the silent half.
        _host.StepSeconds(0.25f);
        Assert.Equal(0f, m.SoundChannelData(256), 3);

        _host.StepSeconds(0.5f);
        // At 0.75 seconds the window lies in the tone. A sine of amplitude 0.5 has a root mean
        // square of 0.5/√2, about 0.354. The 256 samples cover about 14.08 periods, not a whole
        // number, hence the loose two-digit comparison. Halving the source volume halves the level
        // to about 0.177.
        Assert.Equal(0.5f / MathF.Sqrt(2f), m.SoundChannelData(256), 2);
        ch.Volume = 0.5f;
        Assert.Equal(0.25f / MathF.Sqrt(2f), m.SoundChannelData(256), 2);

        ch.Pause();
        Assert.Equal(0f, m.SoundChannelData(256));
        ch.UnPause();
        // Resuming from 0.75 seconds, another half second runs past the end of the one-second
        // clip, so the level drops to zero because the source has stopped.
        _host.StepSeconds(0.5f);
        Assert.False(ch.IsPlaying);
        Assert.Equal(0f, m.SoundChannelData(256));
    }
}

public sealed class SoundResourceTests
{
    [Fact]
    public void The_framework_sounds_are_safe_resource_paths_and_resolve_once_the_art_is_in()
    {
        string root = Path.Combine(ConfigLookupTests.RepoRoot(), "assets", "resources");
        foreach (string name in QW_SoundResources.All)
        {
            Assert.True(Engine.IO.SafePath.TryCombine(root, name, out _, out string error), error);
        }

        // Without the audio folder the test ends here and passes, having checked only that the
        // names combine with the root.
        if (!Directory.Exists(Path.Combine(root, "Audio")))
        {
            return;
        }

        foreach (string name in QW_SoundResources.All)
        {
            // Names carry no extension, so one existing file with any listed extension is enough.
            Assert.Contains(QW_SoundResources.EXTENSIONS, ext => File.Exists(Path.Combine(root, name + ext)));
        }
    }
}
