namespace Engine.Animation;

/// <summary>What an animation track drives.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position x.</summary>
    PositionX,
    /// <summary>Local position y.</summary>
    PositionY,
    /// <summary>Local scale x.</summary>
    ScaleX,
    /// <summary>Local scale y.</summary>
    ScaleY,
    /// <summary>Local scale x and y together.</summary>
    Scale,
    /// <summary>Local rotation in degrees.</summary>
    Rotation,
    /// <summary>Red channel of the renderer's colour.</summary>
    ColorR,
    /// <summary>Green channel of the renderer's colour.</summary>
    ColorG,
    /// <summary>Blue channel of the renderer's colour.</summary>
    ColorB,
    /// <summary>Alpha of the renderer's colour.</summary>
    Alpha,
    /// <summary>The object's active flag (value above 0.5 is active).</summary>
    Active,
    /// <summary>The sprite frame shown, by name (a step track).</summary>
    SpriteFrame,
}

/// <summary>One key of a track: a time in seconds and a number (or a frame name for sprite-frame tracks).</summary>
public readonly record struct Keyframe(float Time, float Value, string? Frame = null);

/// <summary>Keys of one property of one object below the animator ("" is the animator's own object).</summary>
public sealed class AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
{
    /// <summary>Child path from the animator's object.</summary>
    public string Path { get; } = path;

    /// <summary>The property driven.</summary>
    public AnimatedProperty Property { get; } = property;

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys { get; } = [.. keys.OrderBy(k => k.Time)];

    /// <summary>True for tracks that jump from key to key instead of blending.</summary>
    public bool IsStep => Property is AnimatedProperty.Active or AnimatedProperty.SpriteFrame;

    /// <summary>The key in force at a time (the last key at or before it; the first before the first).</summary>
    public Keyframe KeyAt(float time)
    {
        Keyframe k = Keys[0];
        foreach (Keyframe x in Keys)
        {
            if (x.Time <= time)
            {
                k = x;
            }
        }

        return k;
    }

    /// <summary>The value at a time, linearly blended between keys for number tracks.</summary>
    public float Evaluate(float time)
    {
        if (Keys.Count == 0)
        {
            return 0f;
        }

        if (IsStep || time <= Keys[0].Time)
        {
            return KeyAt(time).Value;
        }

        for (int i = 1; i < Keys.Count; i++)
        {
            Keyframe a = Keys[i - 1], b = Keys[i];
            if (time <= b.Time)
            {
                float span = b.Time - a.Time;
                float t = span <= 0 ? 1f : (time - a.Time) / span;
                return a.Value + ((b.Value - a.Value) * t);
            }
        }

        return Keys[^1].Value;
    }
}

/// <summary>A clip event: at <paramref name="Time"/> the animator calls the handler registered as <paramref name="Handler"/>.</summary>
public readonly record struct AnimationEvent(float Time, string Handler, string Argument = "");

/// <summary>A named clip: tracks, events, a length and whether it loops.</summary>
public sealed class AnimationClip(string name, float length, bool loop = false)
{
    /// <summary>The clip's name.</summary>
    public string Name { get; } = name;

    /// <summary>Length in seconds.</summary>
    public float Length { get; } = length;

    /// <summary>When true the clip starts over at its end.</summary>
    public bool Loop { get; } = loop;

    /// <summary>The tracks.</summary>
    public List<AnimationTrack> Tracks { get; } = [];

    /// <summary>The events in time order.</summary>
    public List<AnimationEvent> Events { get; } = [];

    /// <summary>Adds a track and returns the clip (for building in one expression).</summary>
    public AnimationClip With(AnimationTrack track)
    {
        Tracks.Add(track);
        return this;
    }

    /// <summary>Adds an event and returns the clip.</summary>
    public AnimationClip WithEvent(float time, string handler, string argument = "")
    {
        Events.Add(new AnimationEvent(time, handler, argument));
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}

/// <summary>A state machine: named states, each playing a clip, and the state entered first.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);

    /// <summary>The state played when the animator starts; null for none.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The state names.</summary>
    public IEnumerable<string> StateNames => _states.Keys;

    /// <summary>Adds (or replaces) a state playing a clip; returns the controller.</summary>
    public AnimatorController AddState(string name, AnimationClip clip)
    {
        _states[name] = clip;
        DefaultState ??= name;
        return this;
    }

    /// <summary>True when a state of that name exists (exact match).</summary>
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>The clip of a state, or null.</summary>
    public AnimationClip? ClipOf(string name) => _states.GetValueOrDefault(name);
}
