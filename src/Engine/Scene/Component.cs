using System.Collections;
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The runtime calls its hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, synchronously inside instantiate (after the whole template is built), or at once when added at run time to an active object;</item>
/// <item><see cref="OnEnabled"/>: each time the component becomes enabled and its object active;</item>
/// <item><see cref="OnStarted"/>: once, before the first frame in which the component is live;</item>
/// <item><see cref="OnFrame"/>, then the component's frame-stepped tasks, then <see cref="OnLateFrame"/>, then <see cref="OnGui"/>: every frame while live;</item>
/// <item><see cref="OnDisabled"/>: when disabled or its object deactivated;</item>
/// <item><see cref="OnDestroyed"/>: at the end of the frame in which it (or its object) was destroyed.</item>
/// </list>
/// A destroyed component compares equal to null.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyRequested;
    internal readonly List<FrameTask> Tasks = [];

    /// <summary>When the component was added, counted across the world (ties in draw order fall back on it).</summary>
    internal long AddOrder;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>True once the component has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Shorthand for the owner's name.</summary>
    public string Name => Owner.Name;

    /// <summary>Whether the component's frame hooks run; changing it raises <see cref="OnEnabled"/>/<see cref="OnDisabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World.RefreshEnabled(this);
        }
    }

    /// <summary>Sets a field that shows on screen, marking the picture as changed when the value differs.</summary>
    protected void SetShown<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Owner?.World.MarkChanged(this);
    }

    /// <summary>True when enabled and the owner is active in the hierarchy.</summary>
    public bool IsLive => !IsDestroyed && _enabled && Owner.ActiveInHierarchy;

    /// <summary>The world this component's object lives in.</summary>
    public World World => Owner.World;

    /// <summary>Called once when the component is created.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Called when the component becomes live.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Called when the component stops being live.</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Called once before the component's first frame.</summary>
    protected internal virtual void OnStarted()
    {
    }

    /// <summary>Called every frame while live.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Called every frame after all frame hooks and tasks.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>The immediate-mode GUI pass; may run more than once in a frame.</summary>
    protected internal virtual void OnGui()
    {
    }

    /// <summary>Called once when the component is destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Starts a frame-stepped task owned by this component; it ends when the component is destroyed or disabled.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, routine);
        Tasks.Add(task);
        task.RunFirst();
        return task;
    }

    /// <summary>Stops one task of this component.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is not null)
        {
            task.Stop();
        }
    }

    /// <summary>Stops every task of this component.</summary>
    public void StopAllTasks()
    {
        foreach (FrameTask t in Tasks)
        {
            t.Stop();
        }
    }

    /// <summary>Gets a component of the owner (the first that is a T).</summary>
    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => World.DestroyComponent(this);

    /// <summary>True when the reference is null or the component was destroyed.</summary>
    public static bool IsNullOrDestroyed(Component? c) => c is null || c.IsDestroyed;

    /// <summary>A destroyed component equals null.</summary>
    public static bool operator ==(Component? a, Component? b)
    {
        bool aNull = IsNullOrDestroyed(a), bNull = IsNullOrDestroyed(b);
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    /// <summary>Negation of ==.</summary>
    public static bool operator !=(Component? a, Component? b) => !(a == b);

    /// <summary>True when the component exists and is not destroyed.</summary>
    public static implicit operator bool(Component? c) => !IsNullOrDestroyed(c);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Component c ? this == c : obj is null && IsDestroyed;

    /// <inheritdoc/>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <inheritdoc/>
    public override string ToString() => GetType().Name + " on " + (Owner?.Name ?? "nothing");

    internal void StepTasks(TaskPhase phase)
    {
        for (int i = 0; i < Tasks.Count; i++)
        {
            FrameTask t = Tasks[i];
            if (!t.IsRunning)
            {
                continue;
            }

            try
            {
                t.Step(phase);
            }
            catch (Exception e)
            {
                Log.Error("task of " + this + " failed: " + e);
                t.Stop();
            }

            if (IsDestroyed || DestroyRequested)
            {
                break;
            }
        }

        Tasks.RemoveAll(t => !t.IsRunning);
    }
}
