using Quillwick.Sound;

namespace Quillwick.Colouring.Tools;

/// <summary>What the tools need of the sound manager.</summary>
public interface IToolSoundPlayer
{
    /// <summary>Plays a sound id at a volume on an effects channel (−1: the first idle one).</summary>
    void PlaySound(string id, float volume, int chan);

    /// <summary>True when effects channel <paramref name="channelId"/> is playing.</summary>
    bool IsChannelPlaying(int channelId);
}

/// <summary>Tool sounds through the app's sound manager; silent while there is none.</summary>
public sealed class SoundManagerToolSounds : IToolSoundPlayer
{
    /// <summary>The shared instance.</summary>
    public static readonly SoundManagerToolSounds Instance = new();

    /// <inheritdoc/>
    public void PlaySound(string id, float volume, int chan)
    {
        if (QW_SoundManager.HasInstance)
        {
            QW_SoundManager.instance.PlaySound(id, volume, chan);
        }
    }

    /// <inheritdoc/>
    public bool IsChannelPlaying(int channelId) =>
        QW_SoundManager.HasInstance && QW_SoundManager.instance.GetSoundChannel(channelId)?.IsPlaying == true;
}
