namespace Engine.Audio;

/// <summary>A loaded sound: its resource path, length and the back end's data.</summary>
public sealed class AudioClip
{
    /// <summary>Creates a clip record; back ends fill <see cref="Handle"/>.</summary>
    public AudioClip(string name, float length, bool streamed = false)
    {
        Name = name;
        Length = length;
        Streamed = streamed;
    }

    /// <summary>The resource path the clip was loaded by.</summary>
    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>True for music streamed from its file instead of held in memory.</summary>
    public bool Streamed { get; }

    /// <summary>The clip's samples mixed to one channel (from -1 to 1) for reading its level; null when not kept (streams).</summary>
    public float[]? Samples { get; init; }

    /// <summary>Samples per second of <see cref="Samples"/>.</summary>
    public int SampleRate { get; init; }

    /// <summary>Back-end data (a loaded sound or stream); null for a silent device.</summary>
    public object? Handle { get; set; }
}
