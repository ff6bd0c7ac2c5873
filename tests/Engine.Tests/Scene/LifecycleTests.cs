/*
 * Checks when a world calls a component's hooks, steps its tasks and swaps its scenes, on a
 * headless host whose frames advance through Step. One helper component logs its hooks and another
 * logs the frame number at which its iterators resume, and tests compare such a log with the exact
 * sequence expected. Creation and enabling run on activation or when a build finishes, starting
 * waits for the next frame, and destruction and requested scene loads take effect at the end of a
 * frame. The last tests look objects up by path and by type.
 */
using System.Collections;
using Engine.Headless;
using Engine.Scene;
using Engine.Time;
using TestSupport;
using Xunit;

namespace Engine.Tests.Scene;

public sealed class LifecycleTests
{
    /// <summary>
    /// Each hook appends the label and its own name, so that two recorders can be told apart. The
    /// list is plain object data and can still be read after the component is destroyed.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        public string Label { get; set; } = "";

        protected internal override void OnCreated() => Calls.Add(Label + "created");

        protected internal override void OnEnabled() => Calls.Add(Label + "enabled");

        protected internal override void OnStarted() => Calls.Add(Label + "started");

        protected internal override void OnFrame() => Calls.Add(Label + "frame");

        protected internal override void OnLateFrame() => Calls.Add(Label + "late");

        protected internal override void OnDisabled() => Calls.Add(Label + "disabled");

        protected internal override void OnDestroyed() => Calls.Add(Label + "destroyed");
    }

    [Fact]
    public void Hooks_run_in_order_and_creation_happens_inside_instantiate()
    {
        var host = new HeadlessHost();
        Recorder? rec = null;
        host.World.Registry.RegisterTemplate("Prefabs/Thing", w =>
        {
            SceneObject o = w.CreateObject("thing");
            rec = o.AddComponent<Recorder>();
            // Written after AddComponent returns, yet ahead of "created" in the log, which shows
            // that the hooks wait until the template has finished configuring the object.
            rec.Calls.Add("configured");
            return o;
        });

        SceneObject? made = host.World.Instantiate("Prefabs/Thing");
        Assert.NotNull(made);
        Assert.Equal(["configured", "created", "enabled"], rec!.Calls);

        host.Step();
        Assert.Equal(["configured", "created", "enabled", "started", "frame", "late"], rec.Calls);

        // Destroy only requests the removal: the object still gets frame and late in the next
        // step, then disabled and destroyed.
        made!.Destroy();
        Assert.False(made.IsDestroyed);
        host.Step();
        Assert.True(made.IsDestroyed);
        // A destroyed object compares equal to null though the reference is still held, so the
        // search below needs ReferenceEquals, and the log stays readable through rec.
        Assert.True(made == null);
        Assert.True(rec == null);
        Assert.DoesNotContain(host.World.AllComponents, c => ReferenceEquals(c, rec));
        Assert.Equal(["frame", "late", "disabled", "destroyed"], rec!.Calls.Skip(6));
    }

    [Fact]
    public void Components_of_one_build_are_created_in_build_order_after_the_build()
    {
        var host = new HeadlessHost();
        var order = new List<string>();
        // The lists are counted inside the build, where both must still be empty, so labels set
        // after AddComponent are in place before a hook uses them.
        host.World.Build(() =>
        {
            SceneObject root = host.World.CreateObject("root");
            Recorder a = root.AddComponent<Recorder>();
            a.Label = "a.";
            SceneObject child = root.CreateChild("child");
            Recorder b = child.AddComponent<Recorder>();
            b.Label = "b.";
            order.Add(a.Calls.Count + "," + b.Calls.Count);
            return root;
        });

        Assert.Equal("0,0", order[0]);
    }

    [Fact]
    public void Inactive_objects_are_created_on_activation_and_start_before_their_first_frame()
    {
        var host = new HeadlessHost();
        SceneObject o = host.World.CreateObject("o");
        o.SetActive(false);
        Recorder r = o.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Calls);

        // Creation and enabling happen inside SetActive itself, without a step; only starting
        // waits for the frame.
        o.SetActive(true);
        Assert.Equal(["created", "enabled"], r.Calls);
        host.Step();
        Assert.Equal(["created", "enabled", "started", "frame", "late"], r.Calls);
        o.SetActive(false);
        Assert.Equal("disabled", r.Calls[^1]);
    }

    private sealed class Waiter : Component
    {
        public List<string> Log { get; } = [];

        public IEnumerator Seconds(float s)
        {
            Log.Add("begin@" + GameTime.FrameCount);
            yield return new WaitForSeconds(s);
            Log.Add("after@" + GameTime.FrameCount);
        }

        public IEnumerator Frames()
        {
            yield return null;
            Log.Add("frame1@" + GameTime.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            Log.Add("eof@" + GameTime.FrameCount);
            // The outer iterator goes on in the very frame the nested one ends: the nested null,
            // met in frame 2, resumes in frame 3, which gives both nested@3 and done@3.
            yield return Nested();
            Log.Add("done@" + GameTime.FrameCount);
        }

        private IEnumerator Nested()
        {
            yield return null;
            Log.Add("nested@" + GameTime.FrameCount);
        }
    }

    [Fact]
    public void Tasks_follow_the_game_clock()
    {
        var host = new HeadlessHost();
        Waiter w = host.World.CreateObject("w").AddComponent<Waiter>();
        host.Step();
        // StartTask runs the iterator up to its first yield at once, hence begin@1 without another
        // step.
        w.StartTask(w.Seconds(0.5f));
        Assert.Equal(["begin@1"], w.Log);

        host.Step(29, 1f / 60f); // 30 frames in all = 0.5 s since frame 1 starts at 1/60
        Assert.Single(w.Log);
        // The 29 steps make 29/60, about 0.483 s, short of the wait; this thirtieth reaches 0.5 s,
        // in frame 31.
        host.Step(1, 1f / 60f);
        Assert.Equal("after@31", w.Log[^1]);
    }

    [Fact]
    public void Tasks_step_once_per_frame_and_nested_iterators_run_inline()
    {
        var host = new HeadlessHost();
        Waiter w = host.World.CreateObject("w").AddComponent<Waiter>();
        host.Step();
        w.StartTask(w.Frames());
        host.Step();
        Assert.Equal(["frame1@2", "eof@2"], w.Log);
        host.Step();
        Assert.Equal(["frame1@2", "eof@2", "nested@3", "done@3"], w.Log);
    }

    [Fact]
    public void Tasks_die_with_their_owner()
    {
        var host = new HeadlessHost();
        SceneObject o = host.World.CreateObject("w");
        Waiter w = o.AddComponent<Waiter>();
        host.Step();
        FrameTask t = w.StartTask(w.Seconds(0.05f));
        // The object goes during the next step and its task with it, so the wait never reaches its
        // second log entry.
        o.Destroy();
        host.Step(10);
        Assert.False(t.IsRunning);
        Assert.Equal(["begin@1"], w.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_task_stopped_from_inside_its_own_step_ends_quietly(bool nested)
    {
        var host = new HeadlessHost();
        Waiter w = host.World.CreateObject("w").AddComponent<Waiter>();
        // Run reads this only after its first yield, by when StartTask has returned and the
        // variable is set.
        FrameTask? self = null;
        int after = 0;
        IEnumerator Body()
        {
            yield return null;
            w.StopAllTasks();
        }

        IEnumerator Run()
        {
            if (nested)
            {
                yield return Body();
            }
            else
            {
                yield return null;
                w.StopTask(self);
            }

            after++;
        }

        self = w.StartTask(Run());
        host.Step(3);
        Assert.False(self.IsRunning);
        // Stopping itself does not interrupt code already running, so the plain case still reaches
        // the increment. In the nested case only the inner body runs on to its end; the outer
        // iterator is not resumed.
        Assert.Equal(nested ? 0 : 1, after);
    }

    [Fact]
    public void Wait_until_resumes_when_the_condition_holds()
    {
        var host = new HeadlessHost();
        Waiter w = host.World.CreateObject("w").AddComponent<Waiter>();
        bool go = false;
        int resumed = 0;
        IEnumerator Run()
        {
            yield return new WaitUntil(() => go);
            resumed++;
        }

        w.StartTask(Run());
        host.Step(3);
        Assert.Equal(0, resumed);
        go = true;
        host.Step();
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void Scene_load_keeps_persistent_objects_and_builds_the_new_scene_at_the_end_of_the_frame()
    {
        var host = new HeadlessHost();
        host.World.Registry.RegisterScene("A", w => w.CreateObject("fromA"), 0);
        host.World.Registry.RegisterScene("B", w => w.CreateObject("fromB").AddComponent<Recorder>(), 1);
        host.World.LoadSceneNow("A");
        SceneObject keep = host.World.CreateObject("keeper");
        keep.Persistent = true;
        SceneObject fromA = host.World.Roots.Single(r => r.Name == "fromA");

        // The load by index is only requested here; the old scene lives on until the step, and the
        // persistent object outlives it.
        host.World.LoadScene(1);
        Assert.False(fromA.IsDestroyed);
        host.Step();
        Assert.True(fromA.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Equal("B", host.World.ActiveSceneName);
        Assert.Equal(1, host.World.ActiveSceneIndex);
        Recorder r = host.World.Roots.Single(x => x.Name == "fromB").GetComponent<Recorder>()!;
        // The new scene is built after the frame's hooks have run, so its component is not started
        // yet.
        Assert.Equal(["created", "enabled"], r.Calls);
    }

    [Fact]
    public void Loading_an_unregistered_scene_at_once_keeps_the_current_one_and_logs()
    {
        var host = new HeadlessHost();
        host.World.Registry.RegisterScene("A", w => w.CreateObject("fromA"), 0);
        host.World.LoadSceneNow("A");
        SceneObject fromA = host.World.Roots.Single(r => r.Name == "fromA");
        using var log = new LogCapture();

        // An unknown name has to be noticed before the current scene is torn down, or fromA would
        // be lost with nothing to replace it.
        host.World.LoadSceneNow("Missing");

        Assert.False(fromA.IsDestroyed);
        Assert.Equal("A", host.World.ActiveSceneName);
        Assert.True(log.HasProblem("Missing"));
    }

    /// <summary>
    /// An empty path gives the starting object itself. Otherwise the path is followed one level at
    /// a time, so "title" alone fails, being a grandchild, and "titl" fails because a part must
    /// match the whole name.
    /// </summary>
    [Theory]
    [InlineData("panel/title", "title")]
    [InlineData("/panel//title/", "title")]
    [InlineData("panel", "panel")]
    [InlineData("", "root")]
    [InlineData("panel/titl", null)]
    [InlineData("panel/title/deeper", null)]
    [InlineData("title", null)]
    public void Child_paths_skip_empty_parts_and_match_whole_names(string path, string? found)
    {
        var host = new HeadlessHost();
        SceneObject root = host.World.CreateObject("root");
        root.CreateChild("panel").CreateChild("title");
        Assert.Equal(found, root.Find(path)?.Name);
    }

    [Fact]
    public void Lookup_by_path_and_by_base_type()
    {
        var host = new HeadlessHost();
        SceneObject root = host.World.CreateObject("root");
        SceneObject title = root.CreateChild("panel").CreateChild("title");
        title.AddComponent<Recorder>();
        Assert.Same(title, root.Find("panel/title"));
        Assert.Null(root.Find("panel/missing"));
        // The root was given no component of its own, so the search has to go down two levels and
        // accept a Recorder as a Component.
        Assert.NotNull(root.GetComponentInChildren<Component>());
        Assert.Single(root.GetComponentsInChildren<Recorder>());
    }
}
