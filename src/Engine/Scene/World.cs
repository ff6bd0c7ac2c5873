using Engine.Diagnostics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Threading;
using Engine.Time;

namespace Engine.Scene;

/// <summary>
/// The runtime: the live object tree, the frame loop's order of hooks, templates and scenes, and the pointer dispatcher.
/// One frame (<see cref="Step"/>): clock, input, main-thread work, start-ups, pointer messages, frame hooks, tasks,
/// late frame hooks, drawing and GUI, end-of-frame tasks, destruction, then a requested scene load.
/// </summary>
public sealed class World
{
    private const int MaxTextureChanges = 16;
    private static World? _current;
    private List<TextureChange> _textureChanges = [];
    private List<TextureChange> _drawnTextureChanges = [];
    private bool _wholePictureChanged = true;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingCreate = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<Component> _pass = [];
    private readonly List<Renderer> _drawList = [];
    private int _buildDepth;
    private long _order;
    private SceneRequest? _pendingScene;
    private bool _changedThisStep;
    private readonly FrameInput _frameInput;

    /// <summary>Creates a world; it becomes <see cref="Current"/>.</summary>
    public World(IInputSource? input = null)
    {
        _frameInput = new FrameInput(input ?? new ScriptedInput());
        Pointer = new PointerDispatcher(this);
        _current = this;
    }

    /// <summary>The world that static helpers (templates, scene loads) act on.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no world has been created");

    /// <summary>True when a world exists.</summary>
    public static bool HasCurrent => _current is not null;

    /// <summary>Where polled input comes from.</summary>
    public IInputSource InputSource
    {
        get => _frameInput.Source;
        set => _frameInput.Source = value;
    }

    /// <summary>This frame's input as every reader sees it (a quick tap's release comes a frame after its press).</summary>
    public IInputSource FrameSource => _frameInput;

    /// <summary>True when a quick tap's release is held for the next step, which should then come at once.</summary>
    public bool ReleaseDue => _frameInput.ReleaseDue;

    /// <summary>The pointer-to-collider dispatcher.</summary>
    public PointerDispatcher Pointer { get; }

    /// <summary>Scene and template factories.</summary>
    public SceneRegistry Registry { get; } = new();

    /// <summary>The name of the scene last loaded.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>The build index of the scene last loaded (−1 when it has none).</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Called during the draw phase with the renderers in draw order; the desktop host draws them.</summary>
    public Action<IReadOnlyList<Renderer>>? DrawHook { get; set; }

    /// <summary>Raised once a frame after drawing, before end-of-frame tasks (screen grabs happen here).</summary>
    public event Action? FrameDrawn;

    /// <summary>
    /// When true the draw phase runs only while something on screen changed (<see cref="PictureChanged"/>); the desktop
    /// host sets it so that a still picture is not drawn again. Off by default: the draw hook runs every frame.
    /// </summary>
    public bool DrawOnlyWhenChanged { get; set; }

    /// <summary>True when something that shows on screen changed since the picture was last drawn.</summary>
    public bool PictureChanged { get; private set; } = true;

    /// <summary>What first marked the picture as changed since it was last drawn (for the log), or null.</summary>
    public object? ChangedBy { get; private set; }

    /// <summary>What had marked the picture drawn last (for the log).</summary>
    public object? DrawnFor { get; private set; }

    /// <summary>True when the last <see cref="Step"/> drew the picture.</summary>
    public bool LastStepDrew { get; private set; }

    /// <summary>True when anything marked the picture during the last <see cref="Step"/>, drawn in it or not.</summary>
    public bool LastStepChanged { get; private set; }

    /// <summary>
    /// The parts of textures that changed behind the picture last drawn, when nothing else did (so a host may draw again only
    /// where those textures show); null when the whole picture has to be drawn.
    /// </summary>
    public IReadOnlyList<TextureChange>? DrawnTextureChanges { get; private set; }

    /// <summary>Marks the picture as changed, so the next draw phase draws it; <paramref name="by"/> names what changed it.</summary>
    public void MarkChanged(object by)
    {
        _wholePictureChanged = true;
        _textureChanges.Clear();
        Mark(by);
    }

    /// <summary>
    /// Marks the picture as changed where <paramref name="texture"/> shows its pixels in <paramref name="texels"/>: nothing
    /// else on screen needs drawing again for it.
    /// </summary>
    public void MarkTextureChanged(Texture2D texture, RectInt texels)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Mark(texture);

        // Parts are kept only for a host that draws on change; and past a few textures the whole picture is simpler.
        if (_wholePictureChanged || texels.IsEmpty || DrawHook is null || !DrawOnlyWhenChanged)
        {
            return;
        }

        for (int i = 0; i < _textureChanges.Count; i++)
        {
            if (ReferenceEquals(_textureChanges[i].Texture, texture))
            {
                _textureChanges[i] = new TextureChange(texture, _textureChanges[i].Texels.Union(texels));
                return;
            }
        }

        if (_textureChanges.Count == MaxTextureChanges)
        {
            _wholePictureChanged = true;
            _textureChanges.Clear();
            return;
        }

        _textureChanges.Add(new TextureChange(texture, texels));
    }

    /// <summary>Marks the current world's picture as changed, when there is a world (textures and captures have none of their own).</summary>
    public static void MarkCurrentChanged(object by) => _current?.MarkChanged(by);

    /// <summary>Marks part of a texture as changed in the current world's picture, when there is a world.</summary>
    public static void MarkCurrentTextureChanged(Texture2D texture, RectInt texels) => _current?.MarkTextureChanged(texture, texels);

    private void Mark(object by)
    {
        _changedThisStep = true;
        if (!PictureChanged)
        {
            PictureChanged = true;
            ChangedBy = by;
        }
    }

    /// <summary>Set when the app asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The root objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every component added and not yet destroyed, in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>True while a template or scene factory is running.</summary>
    public bool IsBuilding => _buildDepth > 0;

    /// <summary>Creates an empty root object.</summary>
    public SceneObject CreateObject(string name)
    {
        var o = new SceneObject(this, name);
        _roots.Add(o);
        return o;
    }

    /// <summary>Runs <paramref name="build"/> as one build: components added inside it are created (in the order added) when it returns.</summary>
    public T Build<T>(Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _buildDepth++;
        T result;
        try
        {
            result = build();
        }
        finally
        {
            _buildDepth--;
        }

        if (_buildDepth == 0)
        {
            FlushCreations();
        }

        return result;
    }

    /// <summary>Makes an object from the template registered under <paramref name="path"/> ("Prefabs/…"); null (with an error line) when none is registered.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        if (!Registry.TryGetTemplate(path, out Func<World, SceneObject>? factory))
        {
            Log.Error("no template registered as \"" + path + "\"");
            return null;
        }

        return Build(() =>
        {
            SceneObject o = factory(this);
            if (parent is not null)
            {
                o.SetParent(parent);
            }

            return o;
        });
    }

    /// <summary>Asks for a scene by name; it is built at the end of this frame (every non-persistent object is destroyed first).</summary>
    public void LoadScene(string name)
    {
        if (!Registry.HasScene(name))
        {
            Log.Error("no scene registered as \"" + name + "\"");
            return;
        }

        _pendingScene = new SceneRequest(name, -1);
    }

    /// <summary>Asks for a scene by build index (see <see cref="LoadScene(string)"/>).</summary>
    public void LoadScene(int index)
    {
        string? name = Registry.SceneNameAt(index);
        if (name is null)
        {
            Log.Error("no scene at build index " + index);
            return;
        }

        _pendingScene = new SceneRequest(name, index);
    }

    /// <summary>True when a scene load waits for the end of the frame.</summary>
    public bool SceneLoadPending => _pendingScene is not null;

    /// <summary>Loads a scene at once (used to start the program and by tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!Registry.HasScene(name))
        {
            Log.Error("no scene registered as \"" + name + "\"");
            return;
        }

        _pendingScene = new SceneRequest(name, Registry.SceneIndexOf(name));
        RunPendingSceneLoad();
    }

    /// <summary>Frees what no scene uses any more, then runs a full garbage collection.</summary>
    public static void UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        _current = this;
        _changedThisStep = false;
        LastStepDrew = false;
        GameTime.Advance(deltaSeconds);
        _frameInput.BeginFrame();
        Input.Input.Attach(_frameInput);
        MainThread.Pump();
        RunStarts();
        Pointer.Dispatch();

        ForEachLive(static c => c.OnFrame());
        ForEachLive(static c => c.StepTasks(TaskPhase.Frame));
        ForEachLive(static c => c.OnLateFrame());

        if (ScreenCapture.PendingCount > 0)
        {
            MarkChanged(typeof(ScreenCapture));
        }

        if (DrawHook is { } draw && (PictureChanged || !DrawOnlyWhenChanged))
        {
            // Changes made from here on belong to the next picture.
            bool whole = _wholePictureChanged || !PictureChanged;
            (_drawnTextureChanges, _textureChanges) = (_textureChanges, _drawnTextureChanges);
            _textureChanges.Clear();
            DrawnTextureChanges = whole ? null : _drawnTextureChanges;
            _wholePictureChanged = false;
            PictureChanged = false;
            DrawnFor = ChangedBy;
            ChangedBy = null;
            LastStepDrew = true;
            CollectRenderers(_drawList);
            draw(_drawList);
        }

        ForEachLive(static c => c.OnGui());
        FrameDrawn?.Invoke();
        ForEachLive(static c => c.StepTasks(TaskPhase.EndOfFrame));

        RunDestroys();
        RunPendingSceneLoad();
        LastStepChanged = _changedThisStep;
    }

    /// <summary>
    /// The game time at which a frame task next wants a step: now (<see cref="GameTime.Time"/>) when one waits for the next
    /// frame or on a condition, the earliest end of a timed wait otherwise, and +∞ when no task runs.
    /// </summary>
    public double NextTaskTime()
    {
        double next = double.PositiveInfinity;
        foreach (Component c in _components)
        {
            if (c.Tasks.Count == 0 || !c.IsLive || c.DestroyRequested)
            {
                continue;
            }

            foreach (FrameTask t in c.Tasks)
            {
                next = Math.Min(next, t.WakeTime);
            }
        }

        return next;
    }

    /// <summary>Every live renderer in draw order (sorting layer, then order in layer, then creation order).</summary>
    public List<Renderer> CollectRenderers()
    {
        var list = new List<Renderer>();
        CollectRenderers(list);
        return list;
    }

    private void CollectRenderers(List<Renderer> list)
    {
        list.Clear();
        foreach (Component c in _components)
        {
            if (c is Renderer r && r.IsLive && r.Visible)
            {
                list.Add(r);
            }
        }

        list.Sort(Renderer.DrawOrder);
    }

    internal long NextOrder() => ++_order;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o))
        {
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void ComponentAdded(Component c)
    {
        c.AddOrder = NextOrder();
        _components.Add(c);
        MarkIfSeen(c);
        if (_buildDepth > 0)
        {
            _pendingCreate.Add(c);
            return;
        }

        TryCreate(c);
    }

    private void FlushCreations()
    {
        // Creation hooks may add components of their own; those are created after the ones already queued.
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            TryCreate(_pendingCreate[i]);
        }

        _pendingCreate.Clear();
    }

    private void TryCreate(Component c)
    {
        if (c.Created || c.IsDestroyed || !c.Owner.ActiveInHierarchy)
        {
            return;
        }

        c.Created = true;
        Guard(c, static x => x.OnCreated());
        RefreshEnabled(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.Created || c.IsDestroyed)
        {
            return;
        }

        bool live = c.IsLive;
        if (live != c.EnabledCalled)
        {
            MarkIfSeen(c);
        }

        if (live && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c, static x => x.OnEnabled());
        }
        else if (!live && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.StopAllTasks();
            Guard(c, static x => x.OnDisabled());
        }
    }

    internal void RefreshActive(SceneObject o)
    {
        if (_buildDepth > 0)
        {
            return;
        }

        foreach (SceneObject x in o.SelfAndDescendants())
        {
            foreach (Component c in x.ComponentList.ToArray())
            {
                if (!c.Created)
                {
                    TryCreate(c);
                }
                else
                {
                    RefreshEnabled(c);
                }
            }
        }
    }

    internal void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyRequested)
        {
            return;
        }

        o.DestroyRequested = true;
        _destroyQueue.Add(o);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.DestroyRequested)
        {
            return;
        }

        c.DestroyRequested = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys queued objects now (the frame loop calls this at the end of each frame).</summary>
    public void RunDestroys()
    {
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0)
        {
            return;
        }

        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            SceneObject[] objects = [.. _destroyQueue];
            _destroyQueue.Clear();
            foreach (SceneObject o in objects)
            {
                DestroyNow(o);
            }

            Component[] comps = [.. _componentDestroyQueue];
            _componentDestroyQueue.Clear();
            foreach (Component c in comps)
            {
                DestroyComponentNow(c);
            }
        }

        // One sweep for the whole batch: removing each component on its own costs a scan of the list apiece.
        _components.RemoveAll(static c => c.IsDestroyed);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        // Children first, so a parent's destruction hook still sees a consistent tree above it.
        foreach (SceneObject child in o.ChildList.ToArray())
        {
            DestroyNow(child);
        }

        foreach (Component c in o.ComponentList.ToArray())
        {
            DestroyComponentNow(c);
        }

        o.DetachForDestroy();
        o.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.StopAllTasks();
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, static x => x.OnDisabled());
        }

        if (c.Created)
        {
            Guard(c, static x => x.OnDestroyed());
        }

        c.IsDestroyed = true;
        MarkIfSeen(c);
        c.Owner.ComponentList.Remove(c);
        Pointer.Forget(c);
    }

    private void RunStarts()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (!c.Started && c.Created && c.IsLive && !c.DestroyRequested)
            {
                c.Started = true;
                Guard(c, static x => x.OnStarted());
            }
        }
    }

    private void ForEachLive(Action<Component> hook)
    {
        // Components added during the pass join from the next frame; destroyed ones drop out at once.
        // The copy is kept from pass to pass so that a frame allocates nothing here.
        _pass.AddRange(_components);
        try
        {
            for (int i = 0; i < _pass.Count; i++)
            {
                Component c = _pass[i];
                if (c.Started && c.IsLive && !c.DestroyRequested)
                {
                    Guard(c, hook);
                }
            }
        }
        finally
        {
            _pass.Clear();
        }
    }

    private static void Guard(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Error("exception in " + c + ": " + e);
        }
    }

    private void RunPendingSceneLoad()
    {
        if (_pendingScene is not { } request)
        {
            return;
        }

        _pendingScene = null;
        foreach (SceneObject root in _roots.ToArray())
        {
            if (!root.Persistent)
            {
                DestroyObject(root);
            }
        }

        RunDestroys();
        ActiveSceneName = request.Name;
        ActiveSceneIndex = request.Index >= 0 ? request.Index : Registry.SceneIndexOf(request.Name);
        if (Registry.TryGetScene(request.Name, out Action<World>? factory))
        {
            Build(() =>
            {
                factory(this);
                return 0;
            });
        }

        MarkChanged(request.Name);
        SceneLoaded?.Invoke(request.Name);
    }

    // Only what draws or looks changes the picture by coming and going.
    private void MarkIfSeen(Component c)
    {
        if (c is Renderer or Camera)
        {
            MarkChanged(c);
        }
    }

    private readonly record struct SceneRequest(string Name, int Index);
}
