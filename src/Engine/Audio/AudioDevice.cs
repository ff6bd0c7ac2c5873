using Engine.Time;

namespace Engine.Audio;

/// <summary>The sound back end. Without a sound device every call is a silent no-op that still keeps time.</summary>
public interface IAudioDevice
{
    /// <summary>True when sound really plays.</summary>
    bool IsAudible { get; }

    /// <summary>Loads a clip by resource path ("Audio/SFX/UI/SndButton1"); null when no such file exists.</summary>
    AudioClip? Load(string resourcePath, bool stream);

    /// <summary>Starts a voice playing a clip from its start.</summary>
    void Play(AudioVoice voice);

    /// <summary>Stops a voice.</summary>
    void Stop(AudioVoice voice);

    /// <summary>Pauses or resumes a voice.</summary>
    void SetPaused(AudioVoice voice, bool paused);

    /// <summary>Applies a voice's volume (mute counts as 0).</summary>
    void SetVolume(AudioVoice voice, float volume);

    /// <summary>Called once a frame: feeds streams, notices finished voices.</summary>
    void Update(IReadOnlyList<AudioVoice> voices);

    /// <summary>Frees a clip.</summary>
    void Unload(AudioClip clip);

    /// <summary>Seconds into its clip that a voice has played (0 when it does not play).</summary>
    double PlayPosition(AudioVoice voice);
}

/// <summary>One playing sound as the back end sees it.</summary>
public sealed class AudioVoice
{
    /// <summary>The clip.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Start over at the end.</summary>
    public bool Loop { get; set; }

    /// <summary>True while playing (false once a one-shot clip ended or it was stopped).</summary>
    public bool IsPlaying { get; set; }

    /// <summary>True while paused.</summary>
    public bool IsPaused { get; set; }

    // When a pause began, on the same clock as StartedAt; negative while not paused.
    private double _pausedAt = -1;

    /// <summary>The time at which playing started on the device's clock, moved on by the time spent paused.</summary>
    public double StartedAt { get; set; }

    /// <summary>Marks the start of playing at <paramref name="now"/>.</summary>
    public void MarkStarted(double now)
    {
        StartedAt = now;
        _pausedAt = -1;
    }

    /// <summary>Marks a pause beginning or ending at <paramref name="now"/>; the time paused does not count as played.</summary>
    public void MarkPaused(bool paused, double now)
    {
        if (paused && _pausedAt < 0)
        {
            _pausedAt = now;
        }
        else if (!paused && _pausedAt >= 0)
        {
            StartedAt += now - _pausedAt;
            _pausedAt = -1;
        }
    }

    /// <summary>Seconds into the clip at <paramref name="now"/>: wrapped for a loop, 0 when not playing.</summary>
    public double PositionAt(double now)
    {
        if (!IsPlaying || Clip is not { Length: > 0f } clip)
        {
            return 0;
        }

        double t = Math.Max(0, (_pausedAt >= 0 ? _pausedAt : now) - StartedAt);
        return Loop ? t % clip.Length : Math.Min(t, clip.Length);
    }

    /// <summary>Back-end data.</summary>
    public object? Handle { get; set; }
}

/// <summary>Holds the audio device in use.</summary>
public static class AudioDevice
{
    /// <summary>The device every audio source talks to.</summary>
    public static IAudioDevice Current { get; set; } = new SilentAudioDevice();
}

/// <summary>An audio device with no sound: clips load by name from a resolver when given one, playing keeps time only.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>Clip lengths by resource path; unknown paths load as one-second clips when <see cref="LoadUnknown"/> is set.</summary>
    public Dictionary<string, float> KnownClips { get; } = new(StringComparer.Ordinal);

    /// <summary>Clips with samples by resource path (their length follows from the samples); looked up before <see cref="KnownClips"/>.</summary>
    public Dictionary<string, (float[] Samples, int SampleRate)> SampledClips { get; } = new(StringComparer.Ordinal);

    /// <summary>When true any path loads (as a one-second clip).</summary>
    public bool LoadUnknown { get; set; } = true;

    /// <summary>Resource paths played so far, in order.</summary>
    public List<string> Played { get; } = [];

    /// <inheritdoc/>
    public bool IsAudible => false;

    /// <inheritdoc/>
    public AudioClip? Load(string resourcePath, bool stream)
    {
        if (SampledClips.TryGetValue(resourcePath, out (float[] Samples, int SampleRate) sampled) && sampled.SampleRate > 0)
        {
            return new AudioClip(resourcePath, (float)sampled.Samples.Length / sampled.SampleRate, stream)
            {
                Samples = sampled.Samples,
                SampleRate = sampled.SampleRate,
            };
        }

        if (KnownClips.TryGetValue(resourcePath, out float len))
        {
            return new AudioClip(resourcePath, len, stream);
        }

        return LoadUnknown ? new AudioClip(resourcePath, 1f, stream) : null;
    }

    /// <inheritdoc/>
    public void Play(AudioVoice voice)
    {
        voice.IsPlaying = true;
        voice.IsPaused = false;
        voice.MarkStarted(GameTime.Time);
        if (voice.Clip is { } c)
        {
            Played.Add(c.Name);
        }
    }

    /// <inheritdoc/>
    public void Stop(AudioVoice voice) => voice.IsPlaying = false;

    /// <inheritdoc/>
    public void SetPaused(AudioVoice voice, bool paused)
    {
        voice.MarkPaused(paused, GameTime.Time);
        voice.IsPaused = paused;
    }

    /// <inheritdoc/>
    public void SetVolume(AudioVoice voice, float volume)
    {
    }

    /// <inheritdoc/>
    public void Update(IReadOnlyList<AudioVoice> voices)
    {
        ArgumentNullException.ThrowIfNull(voices);
        for (int i = 0; i < voices.Count; i++)
        {
            AudioVoice v = voices[i];
            if (v.IsPlaying && !v.IsPaused && !v.Loop && v.Clip is { } c && GameTime.Time - v.StartedAt >= c.Length)
            {
                v.IsPlaying = false;
            }
        }
    }

    /// <inheritdoc/>
    public void Unload(AudioClip clip)
    {
    }

    /// <inheritdoc/>
    public double PlayPosition(AudioVoice voice) => voice.PositionAt(GameTime.Time);
}
