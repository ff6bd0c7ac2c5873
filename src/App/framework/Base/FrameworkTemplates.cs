using Engine.Audio;
using Engine.Scene;
using Quillwick.Sound;

namespace Quillwick;

/// <summary>Registers the framework's object templates; the app's start-up calls <see cref="Register"/> once.</summary>
public static class FrameworkTemplates
{
    /// <summary>Number of effect channels in the audio-channel template (callers use 6 and 7 by number).</summary>
    public const int EFFECT_CHANNELS = 8;

    /// <summary>Registers "Prefabs/QW_AudioChannels_Prefab".</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(QW_SoundManager.resourceName, BuildAudioChannels);
    }

    /// <summary>Builds the audio-channel object: the manager, then "Music", "Voice" and the effect channels "Fx0"…"Fx7" in order.</summary>
    public static SceneObject BuildAudioChannels(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("QW_AudioChannels_Prefab");
        AddChannel(root, "Music");
        AddChannel(root, "Voice");
        for (int i = 0; i < EFFECT_CHANNELS; i++)
        {
            AddChannel(root, "Fx" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        root.AddComponent<QW_SoundManager>();
        return root;
    }

    private static void AddChannel(SceneObject root, string name)
    {
        SceneObject o = root.CreateChild(name);
        o.Tag = QW_SoundManager.AUDIO_TAG;
        o.AddComponent<AudioSource>();
    }
}
