/*
 * Plays clips through raylib, with the native state hung on the Handle of clips and voices. Load
 * gives a clip either MusicData, a single stream, or SoundData, the samples in memory. Play then
 * puts on the voice the same MusicData, or a VoiceSound alias made for that voice, and Stop,
 * SetPaused, SetVolume and Update act on whichever the voice holds. Update has to run regularly
 * while anything plays: it feeds the streams, restarts looping sounds and clears IsPlaying on
 * voices that have ended.
 */
using System.Diagnostics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.IO;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound through raylib's audio: streamed clips (music) are decoded while playing and fed once a frame; other clips are
/// held in memory and every voice plays its own alias of them, so one clip can sound several times at once.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    // An empty extension first: a path that already names its file is taken as it is.
    private static readonly string[] _extensions = ["", ".ogg", ".wav", ".mp3"];

    /// <summary>Opens the sound device; a silent device when none opens.</summary>
    public static IAudioDevice Open()
    {
        // Readiness can be asked only after initialisation; the outcome decides which
        // implementation the caller gets for good.
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady())
        {
            return new RaylibAudioDevice();
        }

        Log.Warn("no sound device: audio is silent");
        return new SilentAudioDevice();
    }

    /// <inheritdoc/>
    public bool IsAudible => true;

    /// <inheritdoc/>
    public AudioClip? Load(string resourcePath, bool stream)
    {
        string? path = Storage.ResolveResource(resourcePath, _extensions);
        if (path is null)
        {
            Log.Warn("no sound file for " + resourcePath);
            return null;
        }

        if (stream)
        {
            Music music = RL.LoadMusicStream(path);
            if (!RL.IsMusicValid(music))
            {
                Log.Warn("sound file unreadable: " + path);
                return null;
            }

            // Streamed clips get no Samples or SampleRate here, since their data is decoded only
            // during playback.
            return new AudioClip(resourcePath, RL.GetMusicTimeLength(music), true) { Handle = new MusicData(music) };
        }

        Wave wave = RL.LoadWave(path);
        if (!RL.IsWaveValid(wave))
        {
            Log.Warn("sound file unreadable: " + path);
            return null;
        }

        // The samples and their rate are taken while the wave is still loaded, as UnloadWave below
        // frees its data.
        float[] samples = MonoSamples(wave);
        int sampleRate = (int)wave.SampleRate;
        Sound sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound))
        {
            Log.Warn("sound file unreadable: " + path);
            return null;
        }

        // Length uses the loaded sound's own rate, because raylib may resample to the device's
        // format: 96000 frames at 48000 give 2 s. Samples stay at the file's rate, which is why
        // SampleRate is kept separately.
        int rate = (int)sound.Stream.SampleRate;
        float length = rate > 0 ? (float)sound.FrameCount / rate : 0f;
        return new AudioClip(resourcePath, length) { Handle = new SoundData(sound), Samples = samples, SampleRate = sampleRate };
    }

    /// <inheritdoc/>
    public void Play(AudioVoice voice)
    {
        switch (voice.Clip?.Handle)
        {
            case MusicData music:
                // The voice may still hold an alias from an earlier clip, which must be freed
                // before Handle is overwritten.
                ReleaseAlias(voice);
                voice.Handle = music;
                music.Music.Looping = voice.Loop;
                // Stopping first rewinds the stream, so Play starts from the beginning even when
                // the music was already running or paused.
                RL.StopMusicStream(music.Music);
                RL.PlayMusicStream(music.Music);
                break;
            case SoundData sound:
                RL.PlaySound(AliasFor(voice, sound).Sound);
                break;
            // A voice without a clip, or with an unloaded one, has no handle to play and must not
            // be marked as started.
            default:
                return;
        }

        voice.MarkStarted(Now());
        voice.IsPlaying = true;
        voice.IsPaused = false;
    }

    /// <inheritdoc/>
    public void Stop(AudioVoice voice)
    {
        switch (voice.Handle)
        {
            case MusicData music:
                RL.StopMusicStream(music.Music);
                break;
            case VoiceSound alias:
                RL.StopSound(alias.Sound);
                break;
        }

        voice.IsPlaying = false;
        voice.IsPaused = false;
    }

    /// <inheritdoc/>
    public void SetPaused(AudioVoice voice, bool paused)
    {
        // Only real changes pass, so MarkPaused is told of each pause and each resume once and the
        // voice's clock stays consistent.
        if (!voice.IsPlaying || voice.IsPaused == paused)
        {
            return;
        }

        switch (voice.Handle)
        {
            case MusicData music when paused:
                RL.PauseMusicStream(music.Music);
                break;
            case MusicData music:
                RL.ResumeMusicStream(music.Music);
                break;
            case VoiceSound alias when paused:
                RL.PauseSound(alias.Sound);
                break;
            case VoiceSound alias:
                RL.ResumeSound(alias.Sound);
                break;
        }

        voice.MarkPaused(paused, Now());
        voice.IsPaused = paused;
    }

    /// <inheritdoc/>
    public void SetVolume(AudioVoice voice, float volume)
    {
        switch (voice.Handle)
        {
            case MusicData music:
                RL.SetMusicVolume(music.Music, volume);
                break;
            case VoiceSound alias:
                RL.SetSoundVolume(alias.Sound, volume);
                break;
        }
    }

    /// <inheritdoc/>
    public void Update(IReadOnlyList<AudioVoice> voices)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            AudioVoice v = voices[i];
            // Paused voices must be skipped: raylib reports a paused sound as not playing, and the
            // code below would end or restart it.
            if (!v.IsPlaying || v.IsPaused)
            {
                continue;
            }

            switch (v.Handle)
            {
                case MusicData music:
                    // Copied on each update, so a change to the voice's Loop takes effect while
                    // the music is running.
                    music.Music.Looping = v.Loop;
                    RL.UpdateMusicStream(music.Music);
                    if (!RL.IsMusicStreamPlaying(music.Music))
                    {
                        v.IsPlaying = false;
                    }

                    break;
                case VoiceSound alias when !RL.IsSoundPlaying(alias.Sound):
                    if (v.Loop)
                    {
                        // Aliases do not loop by themselves; the restart happens at the first
                        // update after the end, and the new start mark sets the position back to
                        // zero.
                        RL.PlaySound(alias.Sound);
                        v.MarkStarted(Now());
                    }
                    else
                    {
                        v.IsPlaying = false;
                    }

                    break;
            }
        }
    }

    /// <inheritdoc/>
    public void Unload(AudioClip clip)
    {
        switch (clip.Handle)
        {
            case MusicData music:
                RL.UnloadMusicStream(music.Music);
                break;
            case SoundData sound:
                // Aliases share the clip's samples: they go first.
                foreach (VoiceSound alias in sound.Aliases)
                {
                    RL.UnloadSoundAlias(alias.Sound);
                    // Voices may still hold this alias; the flag keeps AliasFor from reusing it
                    // and ReleaseAlias from freeing it twice.
                    alias.Unloaded = true;
                }

                RL.UnloadSound(sound.Sound);
                break;
        }

        clip.Handle = null;
    }

    /// <inheritdoc/>
    public double PlayPosition(AudioVoice voice) => voice.Handle is MusicData music && voice.IsPlaying
        ? RL.GetMusicTimePlayed(music.Music)
        : voice.PositionAt(Now());

    /// <summary>
    /// Seconds on a monotonic clock, unaffected by changes to the system time; only differences
    /// between two readings mean anything.
    /// </summary>
    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // The wave's samples with its channels averaged, for reading levels while it plays.
    private static unsafe float[] MonoSamples(Wave wave)
    {
        int channels = (int)Math.Max(1u, wave.Channels);
        var mono = new float[wave.SampleCount];
        float* all = RL.LoadWaveSamples(wave);
        for (int f = 0; f < mono.Length; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                // Channels are interleaved: in stereo, frame 3 is the mean of all[6] and all[7].
                sum += all[(f * channels) + c];
            }

            mono[f] = sum / channels;
        }

        RL.UnloadWaveSamples(all);
        return mono;
    }

    /// <summary>
    /// Gives the voice its own alias of the sound. The one it holds is reused when it belongs to
    /// the same loaded sound, so replaying on one voice restarts it, while a second voice gets
    /// another alias and overlaps.
    /// </summary>
    private static VoiceSound AliasFor(AudioVoice voice, SoundData sound)
    {
        if (voice.Handle is VoiceSound alias && ReferenceEquals(alias.Source, sound) && !alias.Unloaded)
        {
            return alias;
        }

        ReleaseAlias(voice);
        alias = new VoiceSound(sound, RL.LoadSoundAlias(sound.Sound));
        sound.Aliases.Add(alias);
        voice.Handle = alias;
        return alias;
    }

    /// <summary>
    /// Leaves the voice without a handle. An alias is stopped and freed unless Unload has already
    /// done so, then dropped from its source's list so that Unload will not free it again.
    /// </summary>
    private static void ReleaseAlias(AudioVoice voice)
    {
        if (voice.Handle is VoiceSound alias)
        {
            if (!alias.Unloaded)
            {
                RL.StopSound(alias.Sound);
                RL.UnloadSoundAlias(alias.Sound);
                alias.Unloaded = true;
            }

            alias.Source.Aliases.Remove(alias);
        }

        voice.Handle = null;
    }

    private sealed class MusicData(Music music)
    {
        /// <summary>
        /// A field rather than a property, because Music is a struct and Looping is set on it in
        /// place.
        /// </summary>
        public Music Music = music;
    }

    private sealed class SoundData(Sound sound)
    {
        public Sound Sound { get; } = sound;

        /// <summary>
        /// The aliases now alive on this sound; AliasFor adds to the list, ReleaseAlias removes,
        /// and Unload walks it before freeing the samples.
        /// </summary>
        public List<VoiceSound> Aliases { get; } = [];
    }

    private sealed class VoiceSound(SoundData source, Sound sound)
    {
        public SoundData Source { get; } = source;

        public Sound Sound { get; } = sound;

        public bool Unloaded { get; set; }
    }
}
