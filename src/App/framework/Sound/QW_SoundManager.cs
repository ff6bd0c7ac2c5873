using System.Collections;
using Engine.Audio;
using Engine.IO;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;

namespace Quillwick.Sound;

/// <summary>Called with the new state of the mute switch.</summary>
public delegate void MuteDelegate(bool val);

/// <summary>
/// The app's one audio service: a music channel, a voice channel with a first-in, first-out queue and numbered effect
/// channels, all taken from the audio-channel template, which lives for the whole run. One mute switch, kept in the
/// preferences under "SoundMuted", mutes every channel without touching its volume, so no later play unmutes it.
/// </summary>
public class QW_SoundManager : QW_Base
{
    /// <summary>The resource path of the audio-channel template.</summary>
    public const string resourceName = "Prefabs/QW_AudioChannels_Prefab";

    /// <summary>The preferences key of the mute switch (1 muted, 0 not).</summary>
    public const string PREFS_SOUND_MUTED = "SoundMuted";

    /// <summary>The tag of the template's channel objects.</summary>
    public const string AUDIO_TAG = "Audio";

    private static QW_SoundManager? _instance;

    private readonly List<AudioSource> _soundFxChannels = [];
    private readonly List<string> _voQueue = [];
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private AudioSource? _musicChan;
    private AudioSource? _voiceChan;
    private bool _muted;
    private string _currentMusic = "";
    private string _lastVOPlayed = "";

    /// <summary>Raised with the new state whenever the switch is set.</summary>
    public event MuteDelegate? OnMuted;

    /// <summary>Called with the resource path of each voice line that starts.</summary>
    public Action<string>? OnVoiceChanged;

    /// <summary>The singleton; made from the template (and set up) on first use.</summary>
    public static QW_SoundManager instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed || _instance.World != World.Current)
            {
                World world = World.Current;
                SceneObject? o = world.Instantiate(resourceName);
                QW_SoundManager? m = o?.GetComponent<QW_SoundManager>();
                if (m is null)
                {
                    // Without the template the app stays silent rather than failing every caller.
                    o ??= world.CreateObject("QW_AudioChannels");
                    m = o.AddComponent<QW_SoundManager>();
                }

                _instance = m;
                m.Init();
            }

            return _instance;
        }
    }

    /// <summary>True when a live singleton exists in the current world (nothing is created).</summary>
    public static bool HasInstance => _instance is not null && !_instance.IsDestroyed && World.HasCurrent && _instance.World == World.Current;

    /// <summary>The mute switch; setting it mutes or unmutes everything (also when unchanged).</summary>
    public bool muted
    {
        get => _muted;
        set
        {
            if (value)
            {
                MuteAllSounds();
            }
            else
            {
                UnmuteAllSounds();
            }
        }
    }

    /// <summary>The path of the music last started; "" after <see cref="StopMusic"/>.</summary>
    public string CurrentMusic => _currentMusic;

    /// <summary>The last voice line asked for.</summary>
    public string LastVOPlayed => _lastVOPlayed;

    /// <summary>The effect channels, numbered from 0.</summary>
    public IReadOnlyList<AudioSource> SoundFxChannels => _soundFxChannels;

    /// <summary>Adopts the channels tagged "Audio" ("Music", "Voice", the rest effects) and applies the stored mute state.</summary>
    public void Init()
    {
        _soundFxChannels.Clear();
        _musicChan = null;
        _voiceChan = null;
        foreach (SceneObject root in World.Roots.ToArray())
        {
            foreach (SceneObject o in root.SelfAndDescendants())
            {
                if (o.Tag != AUDIO_TAG || o.GetComponent<AudioSource>() is not { } src)
                {
                    continue;
                }

                if (o.Name == "Music")
                {
                    _musicChan = src;
                }
                else if (o.Name == "Voice")
                {
                    _voiceChan = src;
                }
                else
                {
                    _soundFxChannels.Add(src);
                }

                RootOf(o).Persistent = true;
            }
        }

        if (Preferences.HasKey(PREFS_SOUND_MUTED) && Preferences.GetInt(PREFS_SOUND_MUTED) == 1)
        {
            MuteAllSounds();
        }
    }

    /// <summary>Stores "SoundMuted" = 1, mutes every channel and raises <see cref="OnMuted"/>(true).</summary>
    public void MuteAllSounds() => SetMuted(true);

    /// <summary>Stores "SoundMuted" = 0, unmutes every channel and raises <see cref="OnMuted"/>(false).</summary>
    public void UnmuteAllSounds() => SetMuted(false);

    /// <summary>Plays the clip at <paramref name="id"/> on the music channel (silence when none), then sets looping; records it as current.</summary>
    public void PlayMusic(string id, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (_musicChan is not null)
        {
            _musicChan.Stop();
            _musicChan.Clip = AudioDevice.Current.Load(id, true);
            _musicChan.Volume = volume;
            _musicChan.Play();
            _musicChan.Loop = loop;
        }

        _currentMusic = id;
    }

    /// <summary>Plays the music looped unless it is already the current music (then nothing changes).</summary>
    public void PlayNewMusic(string id, float volume)
    {
        if (id != _currentMusic)
        {
            PlayMusic(id, volume, true);
        }
    }

    /// <summary>Stops the music channel and clears the current music.</summary>
    public void StopMusic()
    {
        _musicChan?.Stop();
        _currentMusic = "";
    }

    /// <summary>Mutes the music channel alone.</summary>
    public void MuteMusic() => SetChannelMute(_musicChan, true);

    /// <summary>Unmutes the music channel alone.</summary>
    public void UnmuteMusic() => SetChannelMute(_musicChan, false);

    /// <summary>The music channel.</summary>
    public AudioSource? MusicChan() => _musicChan;

    /// <summary>Plays a voice line once (recording it as the last asked for); a missing clip is reported and the channel left as it was.</summary>
    public AudioSource? PlayVoice(string id, float volume)
    {
        ArgumentNullException.ThrowIfNull(id);
        _lastVOPlayed = id;
        AudioClip? clip = LoadClip(id);
        if (clip is null || _voiceChan is null)
        {
            error("ERROR @ PlayVoice() id: " + id);
            Engine.Diagnostics.Log.Warn("no voice clip at \"" + id + "\"");
            return _voiceChan;
        }

        _voiceChan.Stop();
        _voiceChan.Clip = clip;
        _voiceChan.Volume = volume;
        _voiceChan.Loop = false;
        _voiceChan.Play();
        OnVoiceChanged?.Invoke(id);
        return _voiceChan;
    }

    /// <summary>Queues the line while a voice plays (its volume is not kept; queued lines play at 1), else plays it now.</summary>
    public void PlayVoiceQueued(string id, float volume)
    {
        if (VoicePlaying())
        {
            _voQueue.Add(id);
        }
        else
        {
            PlayVoice(id, volume);
        }
    }

    /// <summary>Plays the line only when no voice is playing.</summary>
    public void PlayVoiceIfNotPlaying(string id, float volume)
    {
        if (!VoicePlaying())
        {
            PlayVoice(id, volume);
        }
    }

    /// <summary>Stops the voice channel and empties the queue.</summary>
    public void ClearVOQueue()
    {
        _voiceChan?.Stop();
        _voQueue.Clear();
    }

    /// <summary>Whether the voice channel is playing.</summary>
    public bool VoicePlaying() => _voiceChan is not null && _voiceChan.IsPlaying;

    /// <summary>Whether a voice plays or at least one line waits.</summary>
    public bool VoicePlayingOrQueued() => VoicePlaying() || _voQueue.Count > 0;

    /// <summary>The number of queued voice lines.</summary>
    public int VoiceQueueLength => _voQueue.Count;

    /// <summary>Stops the voice channel; the queue stays.</summary>
    public void StopAllVO() => _voiceChan?.Stop();

    /// <summary>Mutes the voice channel and every effect channel.</summary>
    public void MuteVoice() => SetVoiceAndFxMute(true);

    /// <summary>Unmutes the voice channel and every effect channel.</summary>
    public void UnmuteVoice() => SetVoiceAndFxMute(false);

    /// <summary>Plays the clip at <paramref name="id"/> once on an effect channel (−1: the first idle one) at the volume; returns the channel.</summary>
    public AudioSource? PlaySound(string id, float volume, int chan) => PlaySoundClip(LoadClip(id), volume, chan);

    /// <summary>Plays a clip once on an effect channel (−1: the first idle one) at the volume; a busy channel is cut off.</summary>
    public AudioSource? PlaySoundClip(AudioClip? clip, float volume, int chan)
    {
        AudioSource? src = PickChannel(chan);
        if (src is null)
        {
            return null;
        }

        src.Stop();
        src.Clip = clip;
        src.Volume = volume;
        src.Loop = false;
        src.Play();
        return src;
    }

    /// <summary>Like <see cref="PlaySound"/>, but the channel starts after <paramref name="delay"/> seconds.</summary>
    public AudioSource? PlaySoundDelayed(string id, float delay, float volume, int chan)
    {
        AudioSource? src = PickChannel(chan);
        if (src is null)
        {
            return null;
        }

        src.Stop();
        src.Clip = LoadClip(id);
        src.Volume = volume;
        src.Loop = false;
        StartTask(PlayAfter(src, delay));
        return src;
    }

    /// <summary>Plays <paramref name="id"/> followed by a number drawn from 1 to <paramref name="max"/>.</summary>
    public AudioSource? PlaySoundInRange(string id, int max, float volume, int chan) =>
        PlaySound(id + DrawNumber(max), volume, chan);

    /// <summary>Like <see cref="PlaySoundInRange"/>, delayed by <paramref name="delay"/> seconds.</summary>
    public AudioSource? PlaySoundInRangeDelayed(string id, int max, float delay, float volume, int chan) =>
        PlaySoundDelayed(id + DrawNumber(max), delay, volume, chan);

    /// <summary>Effect channel <paramref name="channelId"/>; channel 0 past the last; null when negative or there are none.</summary>
    public AudioSource? GetSoundChannel(int channelId)
    {
        if (channelId < 0 || _soundFxChannels.Count == 0)
        {
            return null;
        }

        return channelId >= _soundFxChannels.Count ? _soundFxChannels[0] : _soundFxChannels[channelId];
    }

    /// <summary>The first idle effect channel; channel 0 when all play (null when there are none).</summary>
    public AudioSource? GetNextAvailableSoundChannel()
    {
        foreach (AudioSource s in _soundFxChannels)
        {
            if (!s.IsPlaying)
            {
                return s;
            }
        }

        return _soundFxChannels.Count > 0 ? _soundFxChannels[0] : null;
    }

    /// <summary>Pauses (true) or resumes (false) every effect channel holding a clip, except channel <paramref name="exceptChan"/>.</summary>
    public void PauseSoundFX(bool val, int exceptChan)
    {
        for (int i = 0; i < _soundFxChannels.Count; i++)
        {
            AudioSource s = _soundFxChannels[i];
            if (i == exceptChan || s.Clip is null)
            {
                continue;
            }

            if (val)
            {
                s.Pause();
            }
            else
            {
                s.UnPause();
            }
        }
    }

    /// <summary>Stops the music, the voice and every effect channel.</summary>
    public void StopAllSounds()
    {
        _musicChan?.Stop();
        _voiceChan?.Stop();
        StopAllFX(false);
    }

    /// <summary>Stops every effect channel, removing its clip when asked.</summary>
    public void StopAllFX(bool nullifyClip)
    {
        foreach (AudioSource s in _soundFxChannels)
        {
            s.Stop();
            if (nullifyClip)
            {
                s.Clip = null;
            }
        }
    }

    /// <summary>The level (root mean square) of the last playing effect channel's latest samples; 0 when none plays.</summary>
    public float SoundChannelData(int size)
    {
        float level = 0f;
        foreach (AudioSource s in _soundFxChannels)
        {
            if (s.IsPlaying)
            {
                var samples = new float[Math.Max(size, 1)];
                s.GetOutputData(samples);
                level = GetDBFromSamples(samples, 0.1f);
            }
        }

        return level;
    }

    /// <summary>The root mean square of the samples; <paramref name="refValue"/> does not change it.</summary>
    public float GetDBFromSamples(float[] samples, float refValue)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0)
        {
            return 0f;
        }

        float sum = 0f;
        foreach (float v in samples)
        {
            sum += v * v;
        }

        return MathF.Sqrt(sum / samples.Length);
    }

    /// <summary>Marks the manager's object to survive scene loads (its own creation hook: no layer bookkeeping).</summary>
    protected override void OnCreated() => RootOf(Owner).Persistent = true;

    /// <summary>A manager placed in a scene becomes the singleton when there is none yet.</summary>
    protected override void OnStarted()
    {
        _startupDone = true;
        if (!HasInstance)
        {
            _instance = this;
            Init();
        }
    }

    /// <summary>Starts the oldest queued voice line on the first frame the voice channel is idle.</summary>
    protected override void OnFrame()
    {
        if (_voiceChan is not null && !_voiceChan.IsPlaying && _voQueue.Count > 0)
        {
            string line = _voQueue[0];
            _voQueue.RemoveAt(0);
            PlayVoice(line, 1f);
        }
    }

    /// <summary>Forgets the singleton when it is destroyed (a new world in tests).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void SetMuted(bool value)
    {
        Preferences.SetInt(PREFS_SOUND_MUTED, value ? 1 : 0);
        _muted = value;
        SetChannelMute(_musicChan, value);
        SetVoiceAndFxMute(value);
        OnMuted?.Invoke(value);
    }

    private void SetVoiceAndFxMute(bool value)
    {
        SetChannelMute(_voiceChan, value);
        foreach (AudioSource s in _soundFxChannels)
        {
            s.Mute = value;
        }
    }

    private static void SetChannelMute(AudioSource? src, bool value)
    {
        if (src is not null)
        {
            src.Mute = value;
        }
    }

    private AudioSource? PickChannel(int chan) => chan < 0 ? GetNextAvailableSoundChannel() : GetSoundChannel(chan);

    private AudioClip? LoadClip(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (_clips.TryGetValue(id, out AudioClip? clip))
        {
            return clip;
        }

        clip = AudioDevice.Current.Load(id, false);
        if (clip is not null)
        {
            _clips[id] = clip;
        }

        return clip;
    }

    private static int DrawNumber(int max) => Random.Shared.Next(1, Math.Max(max, 1) + 1);

    private static IEnumerator PlayAfter(AudioSource src, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (src)
        {
            src.Play();
        }
    }

    private static SceneObject RootOf(SceneObject o)
    {
        while (o.Parent is not null)
        {
            o = o.Parent;
        }

        return o;
    }
}
