using Engine.Scene;

namespace Engine.Audio;

/// <summary>A component that plays one clip at a time: music, voice or an effect channel.</summary>
public sealed class AudioSource : Component
{
    // The voices of created, not yet destroyed sources: the device walks this list once a frame.
    private static readonly List<AudioVoice> _live = [];
    private readonly AudioVoice _voice = new();
    private readonly AudioVoice[] _ownVoice;
    private float _volume = 1f;
    private bool _mute;

    /// <summary>Creates a source with no clip.</summary>
    public AudioSource() => _ownVoice = [_voice];

    /// <summary>The clip to play.</summary>
    public AudioClip? Clip
    {
        get => _voice.Clip;
        set => _voice.Clip = value;
    }

    /// <summary>Start over at the end.</summary>
    public bool Loop
    {
        get => _voice.Loop;
        set => _voice.Loop = value;
    }

    /// <summary>Volume from 0 to 1, kept apart from <see cref="Mute"/>.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>When true nothing is heard; the volume is kept.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>True while the clip plays (paused counts as playing).</summary>
    public bool IsPlaying => _voice.IsPlaying;

    /// <summary>True while paused.</summary>
    public bool IsPaused => _voice.IsPaused;

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (_voice.Clip is null)
        {
            return;
        }

        AudioDevice.Current.Play(_voice);
        ApplyVolume();
    }

    /// <summary>Stops playing.</summary>
    public void Stop()
    {
        if (_voice.IsPlaying)
        {
            AudioDevice.Current.Stop(_voice);
        }
    }

    /// <summary>Pauses playing.</summary>
    public void Pause() => AudioDevice.Current.SetPaused(_voice, true);

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public void UnPause() => AudioDevice.Current.SetPaused(_voice, false);

    /// <summary>
    /// Fills <paramref name="samples"/> with the clip's samples that led up to its play position, at the source's volume;
    /// zeros where nothing plays (stopped, paused, before the start, or a clip whose samples are not kept).
    /// </summary>
    public void GetOutputData(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Array.Clear(samples);
        if (!_voice.IsPlaying || _voice.IsPaused || _mute || _voice.Clip is not { Samples: { Length: > 0 } data, SampleRate: > 0 } clip)
        {
            return;
        }

        long end = Math.Min(data.Length, (long)(AudioDevice.Current.PlayPosition(_voice) * clip.SampleRate));
        for (int i = samples.Length - 1; i >= 0; i--)
        {
            long at = end - samples.Length + i;
            if (at < 0)
            {
                if (!_voice.Loop)
                {
                    break;
                }

                at += data.Length;
            }

            samples[i] = at >= 0 ? data[at] * _volume : 0f;
        }
    }

    /// <summary>Updates every live source with the device (the frame loop calls this once a frame).</summary>
    public static void UpdateAll() => AudioDevice.Current.Update(_live);

    /// <summary>True while any source plays (its stream wants updating every frame).</summary>
    public static bool AnyPlaying
    {
        get
        {
            foreach (AudioVoice v in _live)
            {
                if (v.IsPlaying && !v.IsPaused)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCreated() => _live.Add(_voice);

    /// <inheritdoc/>
    protected internal override void OnFrame()
    {
        // The silent device keeps time per source; real devices are updated by the host once a frame.
        if (AudioDevice.Current is SilentAudioDevice)
        {
            AudioDevice.Current.Update(_ownVoice);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDestroyed()
    {
        Stop();
        _live.Remove(_voice);
    }

    private void ApplyVolume() => AudioDevice.Current.SetVolume(_voice, _mute ? 0f : _volume);
}
