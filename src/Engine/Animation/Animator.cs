using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Engine.Animation;

/// <summary>A component that shows frames by name (sprite toolkit sprites); sprite-frame tracks drive it.</summary>
public interface ISpriteFrameTarget
{
    /// <summary>Shows the frame of that name.</summary>
    void SetSpriteFrame(string name);
}

/// <summary>
/// Plays the named states of an <see cref="AnimatorController"/> at a speed. Clip events call handlers registered by name
/// in <see cref="RegisterEvent"/> (never by reflection). Speed 0 freezes the animation.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Action<AnimationEvent>> _handlers = new(StringComparer.Ordinal);
    private AnimationClip? _clip;
    private float _time;
    private bool _finishedRaised;
    private bool _startedDefault;

    /// <summary>The state machine; null means the animator has none.</summary>
    public AnimatorController? Controller { get; set; }

    /// <summary>Playback speed; 0 freezes, 1 is normal.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing, or null.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float StateTime => _time;

    /// <summary>Time through the current clip as a fraction of its length (past 1 when a one-shot clip has ended).</summary>
    public float NormalizedTime => _clip is null || _clip.Length <= 0 ? 1f : _time / _clip.Length;

    /// <summary>True when a one-shot clip has reached its end.</summary>
    public bool IsFinished => _clip is not null && !_clip.Loop && _time >= _clip.Length;

    /// <summary>Raised once when a one-shot clip reaches its end, with the state name.</summary>
    public event Action<Animator, string>? StateFinished;

    /// <summary>True when a state machine is assigned.</summary>
    public bool HasController => Controller is not null;

    /// <summary>True when the state machine has that state.</summary>
    public bool HasState(string name) => Controller?.HasState(name) ?? false;

    /// <summary>Registers the handler that clip events naming <paramref name="name"/> call.</summary>
    public void RegisterEvent(string name, Action<AnimationEvent> handler) => _handlers[name] = handler;

    /// <summary>Removes a clip event handler.</summary>
    public void UnregisterEvent(string name) => _handlers.Remove(name);

    /// <summary>Plays a state from its start; a missing state leaves the current one and writes a warning.</summary>
    public void Play(string state)
    {
        AnimationClip? clip = Controller?.ClipOf(state);
        if (clip is null)
        {
            Log.Warn("Animator on " + Owner.Name + ": no state named \"" + state + "\"");
            return;
        }

        _startedDefault = true;
        CurrentState = state;
        _clip = clip;
        _time = 0;
        _finishedRaised = false;
        Apply(0f);
        FireEvents(-1f, 0f);
    }

    /// <summary>Advances the animation by <paramref name="delta"/> seconds (scaled by <see cref="Speed"/>); the runtime calls it each frame.</summary>
    public void Advance(float delta)
    {
        if (_clip is null || Speed == 0f)
        {
            return;
        }

        float before = _time;
        _time += delta * Speed;
        if (_clip.Loop && _clip.Length > 0 && _time >= _clip.Length)
        {
            FireEvents(before, _clip.Length);
            _time %= _clip.Length;
            FireEvents(-1f, _time);
        }
        else
        {
            FireEvents(before, Math.Min(_time, _clip.Length));
        }

        Apply(_clip.Loop ? _time : Math.Min(_time, _clip.Length));
        if (IsFinished && !_finishedRaised && CurrentState is { } s)
        {
            _finishedRaised = true;
            StateFinished?.Invoke(this, s);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnStarted()
    {
        if (!_startedDefault && Controller?.DefaultState is { } d)
        {
            Play(d);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnLateFrame() => Advance(GameTime.DeltaTime);

    private void FireEvents(float after, float upTo)
    {
        if (_clip is null)
        {
            return;
        }

        foreach (AnimationEvent e in _clip.Events)
        {
            if (e.Time > after && e.Time <= upTo)
            {
                if (_handlers.TryGetValue(e.Handler, out Action<AnimationEvent>? h))
                {
                    h(e);
                }
                else
                {
                    Log.Warn("Animator on " + Owner.Name + ": no handler for clip event \"" + e.Handler + "\"");
                }
            }
        }
    }

    private void Apply(float time)
    {
        if (_clip is null)
        {
            return;
        }

        foreach (AnimationTrack track in _clip.Tracks)
        {
            if (track.Keys.Count == 0)
            {
                continue;
            }

            SceneObject? target = track.Path.Length == 0 ? Owner : Owner.Find(track.Path);
            if (target is null)
            {
                continue;
            }

            float v = track.Evaluate(time);
            Vector3 p = target.LocalPosition, s = target.LocalScale;
            switch (track.Property)
            {
                case AnimatedProperty.PositionX: target.LocalPosition = p with { X = v }; break;
                case AnimatedProperty.PositionY: target.LocalPosition = p with { Y = v }; break;
                case AnimatedProperty.ScaleX: target.LocalScale = s with { X = v }; break;
                case AnimatedProperty.ScaleY: target.LocalScale = s with { Y = v }; break;
                case AnimatedProperty.Scale: target.LocalScale = new Vector3(v, v, s.Z); break;
                case AnimatedProperty.Rotation: target.LocalRotation = v; break;
                case AnimatedProperty.Active: target.SetActive(v > 0.5f); break;
                case AnimatedProperty.SpriteFrame:
                    if (track.KeyAt(time).Frame is { } frame)
                    {
                        List<Component> parts = target.ComponentList;
                        for (int i = 0; i < parts.Count; i++)
                        {
                            if (parts[i] is ISpriteFrameTarget t && !parts[i].IsDestroyed)
                            {
                                t.SetSpriteFrame(frame);
                            }
                        }
                    }

                    break;
                default:
                    List<Component> drawn = target.ComponentList;
                    for (int i = 0; i < drawn.Count; i++)
                    {
                        if (drawn[i] is not Renderer r || r.IsDestroyed)
                        {
                            continue;
                        }

                        ColorF c = r.Color;
                        r.Color = track.Property switch
                        {
                            AnimatedProperty.ColorR => c with { R = v },
                            AnimatedProperty.ColorG => c with { G = v },
                            AnimatedProperty.ColorB => c with { B = v },
                            _ => c with { A = v },
                        };
                    }

                    break;
            }
        }
    }
}
