using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// A node of the scene tree: name, active flag, tag, layer, local transform, children and components.
/// A destroyed object compares equal to null.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag every object starts with.</summary>
    public const string Untagged = "Untagged";

    /// <summary>The layer that pointer hit tests skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Order = world.NextOrder();
    }

    /// <summary>The world the object lives in.</summary>
    public World World { get; }

    /// <summary>The object's name; child paths are made of names.</summary>
    public string Name { get; set; }

    /// <summary>A free-form tag; "Untagged" by default.</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>The layer; layer 2 receives no pointer hits.</summary>
    public int Layer { get; set; }

    /// <summary>When true the object survives scene loads (roots only).</summary>
    public bool Persistent { get; set; }

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    internal long Order { get; set; }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent => _parent;

    /// <summary>The children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (_parent is null || _parent.ActiveInHierarchy);

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value != _localPosition)
            {
                _localPosition = value;
                World.MarkChanged(this);
            }
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value != _localScale)
            {
                _localScale = value;
                World.MarkChanged(this);
            }
        }
    }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (value != _localRotation)
            {
                _localRotation = value;
                World.MarkChanged(this);
            }
        }
    }

    /// <summary>The world position (z passes through unchanged by rotation and scale).</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent is null)
            {
                return _localPosition;
            }

            Vector2 p = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), _parent.WorldMatrix);
            return new Vector3(p.X, p.Y, _parent.Position.Z + _localPosition.Z);
        }

        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix3x2.Invert(_parent.WorldMatrix, out Matrix3x2 inv);
            Vector2 p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p.X, p.Y, value.Z - _parent.Position.Z);
        }
    }

    /// <summary>The product of the scales up the tree.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>The rotation in world space, in degrees.</summary>
    public float Rotation => _localRotation + (_parent?.Rotation ?? 0f);

    /// <summary>Local-to-world matrix of the 2D part of the transform.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            Matrix3x2 local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
            return _parent is null ? local : local * _parent.WorldMatrix;
        }
    }

    /// <summary>Turns a point in this object's local space into world space.</summary>
    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>Turns a world point into this object's local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out Matrix3x2 inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>Sets the object's own active flag; components are enabled or disabled accordingly.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        World.MarkChanged(this);
        World.RefreshActive(this);
    }

    /// <summary>Makes <paramref name="parent"/> this object's parent (null: a root), keeping the local transform.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        for (SceneObject? p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("an object cannot become its own descendant");
            }
        }

        if (_parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            World.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        World.MarkChanged(this);
        World.RefreshActive(this);
    }

    /// <summary>Creates a child object.</summary>
    public SceneObject CreateChild(string name)
    {
        SceneObject child = World.CreateObject(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>Finds a descendant by a "/"-separated path of names ("panel/title"); null when absent.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);

        // Animators resolve their tracks' paths every frame: walk the path's parts without splitting it.
        SceneObject? current = this;
        ReadOnlySpan<char> rest = path;
        while (current is not null && rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            if (part.Length > 0)
            {
                current = current.FindChild(part);
            }
        }

        return current;
    }

    /// <summary>The first direct child with the name, or null.</summary>
    public SceneObject? FindChild(string name) => name is null ? null : FindChild(name.AsSpan());

    private SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        foreach (SceneObject c in _children)
        {
            if (!c.IsDestroyed && name.SequenceEqual(c.Name))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Adds a component; it is created at once unless a template or scene is being built, in which case it is created when the build ends.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance (see <see cref="AddComponent{T}()"/>).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Owner is not null)
        {
            throw new InvalidOperationException("component already belongs to an object");
        }

        component.Owner = this;
        _components.Add(component);
        World.ComponentAdded(component);
        return component;
    }

    /// <summary>The first live-or-not (but not destroyed) component that is a T, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Every component that is a T.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first T on this object or a descendant (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (SceneObject o in SelfAndDescendants(includeInactive))
        {
            T? t = o.GetComponent<T>();
            if (t is not null)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and its descendants (depth first, a child before its own descendants).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in SelfAndDescendants(includeInactive))
        {
            list.AddRange(o.GetComponents<T>());
        }

        return list;
    }

    /// <summary>The first T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (SceneObject? o = this; o is not null; o = o._parent)
        {
            T? t = o.GetComponent<T>();
            if (t is not null)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>This object then every descendant, depth first (a child before its own descendants).</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            yield break;
        }

        yield return this;
        foreach (SceneObject d in Descendants(includeInactive))
        {
            yield return d;
        }
    }

    /// <summary>Every descendant, depth first (a child before its own descendants).</summary>
    public IEnumerable<SceneObject> Descendants(bool includeInactive = true)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            SceneObject c = _children[i];
            if (c.IsDestroyed || (!includeInactive && !c._activeSelf))
            {
                continue;
            }

            yield return c;
            foreach (SceneObject d in c.Descendants(includeInactive))
            {
                yield return d;
            }
        }
    }

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy() => World.DestroyObject(this);

    /// <summary>Calls <see cref="IMessageReceiver.ReceiveMessage"/> on every live component that takes messages; true when one handled it.</summary>
    public bool SendMessage(string message, object? argument = null)
    {
        bool handled = false;
        foreach (Component c in _components.ToArray())
        {
            if (c.IsLive && c is IMessageReceiver r)
            {
                handled |= r.ReceiveMessage(message, argument);
            }
        }

        return handled;
    }

    internal void DetachForDestroy()
    {
        if (_parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = null;
    }

    internal List<Component> ComponentList => _components;

    internal List<SceneObject> ChildList => _children;

    /// <summary>True when the reference is null or the object was destroyed.</summary>
    public static bool IsNullOrDestroyed(SceneObject? o) => o is null || o.IsDestroyed;

    /// <summary>A destroyed object equals null.</summary>
    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        bool aNull = IsNullOrDestroyed(a), bNull = IsNullOrDestroyed(b);
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    /// <summary>Negation of ==.</summary>
    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);

    /// <summary>True when the object exists and is not destroyed.</summary>
    public static implicit operator bool(SceneObject? o) => !IsNullOrDestroyed(o);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is SceneObject o ? this == o : obj is null && IsDestroyed;

    /// <inheritdoc/>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>A component that answers messages sent by operation name through an explicit switch (never reflection).</summary>
public interface IMessageReceiver
{
    /// <summary>Handles the named message; true when it knew the name.</summary>
    bool ReceiveMessage(string message, object? argument);
}
