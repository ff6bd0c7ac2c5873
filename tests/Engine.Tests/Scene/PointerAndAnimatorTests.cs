/*
 * Drives pointer input and animation through a headless host and checks what components on scene
 * objects see. The pointer tests build probe boxes, step the host, feed presses, moves and
 * releases in world coordinates, then compare the order of callbacks each probe logged. One test
 * skips the host and steps a world directly, to watch the polled input state frame by frame. The
 * animator tests set up clips, advance by counted steps and read back position, colour, sprite
 * frames and events.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Headless;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Scene;

public sealed class PointerAndAnimatorTests
{
    /// <summary>
    /// Logs each pointer callback as a word, so a test can compare order and count in one
    /// assertion; an empty list means the pointer never reached the object.
    /// </summary>
    private sealed class Probe : Component, IPointerHandler
    {
        public List<string> Got { get; } = [];

        public void OnPointerDown() => Got.Add("down");

        public void OnPointerUp() => Got.Add("up");

        public void OnPointerEnter() => Got.Add("enter");

        public void OnPointerExit() => Got.Add("exit");

        public void OnPointerDrag() => Got.Add("drag");
    }

    /// <summary>
    /// Builds a 100 by 100 collider at the given point, with a sprite renderer whose sorting order
    /// decides which of several overlapping boxes takes the pointer. The returned probe leads back
    /// to its object through Owner.
    /// </summary>
    private static Probe Box(HeadlessHost host, string name, Vector2 at, int order = 0, int layer = 0)
    {
        SceneObject o = host.World.CreateObject(name);
        o.LocalPosition = new Vector3(at, 0);
        o.Layer = layer;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(100, 100);
        o.AddComponent<SpriteRenderer>().SortingOrder = order;
        return o.AddComponent<Probe>();
    }

    [Fact]
    public void Release_goes_to_the_collider_that_took_the_press()
    {
        var host = new HeadlessHost();
        Probe a = Box(host, "a", new Vector2(200, 200));
        Probe b = Box(host, "b", new Vector2(500, 200));
        host.Step();

        // The move ends 300 units to the right, outside a and over b. Because a took the press it
        // still gets the drag and the release after its exit, while b only sees the pointer enter.
        host.PressAt(new Vector2(200, 200));
        host.MoveTo(new Vector2(500, 200));
        host.Release();

        Assert.Equal(["enter", "down", "exit", "drag", "up"], a.Got);
        Assert.Equal(["enter"], b.Got);
    }

    [Fact]
    public void Top_most_by_draw_order_wins_and_layer_two_is_skipped()
    {
        var host = new HeadlessHost();
        Probe low = Box(host, "low", new Vector2(300, 300), order: 1);
        Probe high = Box(host, "high", new Vector2(300, 300), order: 5);
        // Order 9 would beat the box with order 5, so only its layer can keep this probe's log
        // empty.
        Probe ignored = Box(host, "ignored", new Vector2(300, 300), order: 9, layer: SceneObject.IgnoreRaycastLayer);
        host.Step();

        host.Tap(new Vector2(300, 300));

        Assert.Empty(low.Got);
        Assert.Empty(ignored.Got);
        Assert.Equal(["enter", "down", "up"], high.Got);
    }

    [Fact]
    public void Among_equal_sorting_keys_the_later_in_the_tree_walk_takes_the_pointer_as_it_draws_on_top()
    {
        var host = new HeadlessHost();
        Probe above = Box(host, "above", new Vector2(300, 300));
        Probe below = Box(host, "below", new Vector2(300, 300));
        // The first box created gets the higher order, so creation order alone would give the
        // opposite winner.
        above.GetComponent<SpriteRenderer>()!.HierarchyOrder = 2;
        below.GetComponent<SpriteRenderer>()!.HierarchyOrder = 1;
        host.Step();

        host.Tap(new Vector2(300, 300));

        // The last renderer collected is drawn last, hence on top. This ties the pointer's choice
        // to the real draw order, and both must change together.
        Assert.Same(above.Owner.GetComponent<SpriteRenderer>(), host.World.CollectRenderers()[^1]);
        Assert.Equal(["enter", "down", "up"], above.Got);
        Assert.Empty(below.Got);
    }

    [Fact]
    public void Press_and_release_in_one_frame_still_reach_the_collider()
    {
        var host = new HeadlessHost();
        Probe a = Box(host, "a", new Vector2(100, 100));
        host.Step();
        // Goes to the input directly, as no step may run between press and release. The scripted
        // input takes screen coordinates, hence the conversion.
        host.Input.Press(host.ToScreen(new Vector2(100, 100)));
        host.Input.Release();
        host.Step();
        Assert.Equal(["enter", "down", "up"], a.Got);
    }

    // Readers that poll see a press and a release that fell inside one frame as a press, then its release in the step the
    // host runs at once; a new press in that step takes over from the held release.
    [Fact]
    public void A_press_and_release_inside_one_frame_reach_pollers_as_a_press_then_a_release()
    {
        var input = new ScriptedInput();
        var world = new World(input);
        var seen = new List<string>();
        // Encodes one frame as text: D, H and U for down, held and up, then the touch count, then
        // an exclamation mark while a release is still due. "DH1!" is a press with one touch whose
        // release waits for the next step.
        void Step()
        {
            world.Step(0.1f);
            seen.Add((Input.Input.PrimaryDown ? "D" : "") + (Input.Input.PrimaryHeld ? "H" : "") + (Input.Input.PrimaryUp ? "U" : "")
                + Input.Input.TouchCount + (world.ReleaseDue ? "!" : ""));
        }

        input.Press(new Vector2(10, 10));
        input.Release();
        Step();
        Step();
        Step();
        // The second tap is followed by a new press before its release was shown, so the next
        // frame reads "DH1" where the first tap gave "U1". The held release is not reported
        // separately; only the last Release yields "U1".
        input.Press(new Vector2(10, 10));
        input.Release();
        Step();
        input.Press(new Vector2(20, 20));
        Step();
        input.Release();
        Step();

        Assert.Equal(["DH1!", "U1", "0", "DH1!", "DH1", "U1"], seen);
    }

    [Fact]
    public void Screen_to_world_follows_the_letterboxed_viewport()
    {
        var host = new HeadlessHost();
        // The 768 by 1024 design fits a 1000 by 1024 window at scale 1, leaving (1000 - 768) / 2 =
        // 116 units on either side. Screen x 500 is therefore world x 500 - 116 = 384.
        host.Camera!.ScreenViewport = Camera.Letterbox(new Vector2(1000, 1024), Camera.DesignSize);
        Assert.Equal(new Rect(116, 0, 768, 1024), host.Camera.ScreenViewport);
        Assert.Equal(new Vector2(0, 0), host.Camera.ScreenToWorld(new Vector2(116, 0)));
        Assert.Equal(new Vector2(384, 512), host.Camera.ScreenToWorld(new Vector2(500, 512)));
        // Zoom 2 halves the visible size to 384 by 512 around the centre (384, 512), so the corner
        // lies at (384 - 192, 512 - 256) = (192, 256).
        host.Camera.Zoom = 2f;
        Assert.Equal(new Rect(192, 256, 384, 512), host.Camera.VisibleRect);
    }

    private static (HeadlessHost Host, Animator Anim, SceneObject Obj) Animated()
    {
        var host = new HeadlessHost();
        SceneObject o = host.World.CreateObject("o");
        o.AddComponent<SpriteRenderer>();
        Animator anim = o.AddComponent<Animator>();
        var intro = new AnimationClip("Intro", 1f)
            .With(new AnimationTrack("", AnimatedProperty.PositionX, new Keyframe(0, 0), new Keyframe(1, 100)))
            .With(new AnimationTrack("", AnimatedProperty.Alpha, new Keyframe(0, 0), new Keyframe(1, 1)))
            .WithEvent(0.5f, "Half", "mid");
        // Idle is added first and is the state found playing after one step without any Play call.
        // It loops, whereas Intro ends and can finish.
        anim.Controller = new AnimatorController().AddState("Idle", new AnimationClip("Idle", 1f, loop: true)).AddState("Intro", intro);
        return (host, anim, o);
    }

    [Fact]
    public void Animator_plays_states_by_name_at_its_speed()
    {
        (HeadlessHost host, Animator anim, SceneObject o) = Animated();
        host.Step();
        Assert.Equal("Idle", anim.CurrentState);
        Assert.True(anim.HasState("Intro"));
        Assert.False(anim.HasState("intro"));

        anim.Play("Intro");
        // 30 steps of 1/60 second make 0.5 seconds, half of the one-second clip, so X is halfway
        // from 0 to 100.
        host.Step(30, 1f / 60f);
        Assert.Equal(50f, o.LocalPosition.X, 3);
        Assert.Equal(0.5f, anim.NormalizedTime, 3);

        anim.Speed = 0f;
        host.Step(30);
        Assert.Equal(50f, o.LocalPosition.X, 3);

        anim.Speed = 1f;
        string? finished = null;
        // Subscribed before the steps that carry the clip over its end. A clip that doesn't loop
        // then holds its last keys, X 100 and alpha 1.
        anim.StateFinished += (_, s) => finished = s;
        host.Step(40);
        Assert.True(anim.IsFinished);
        Assert.Equal("Intro", finished);
        Assert.Equal(100f, o.LocalPosition.X, 3);
        Assert.Equal(1f, o.GetComponent<SpriteRenderer>()!.Color.A, 3);
    }

    private sealed class FrameShown : Component, ISpriteFrameTarget
    {
        public List<string> Frames { get; } = [];

        public void SetSpriteFrame(string name) => Frames.Add(name);
    }

    [Fact]
    public void Tracks_on_a_child_path_drive_its_renderer_colour_and_sprite_frame()
    {
        var host = new HeadlessHost();
        SceneObject o = host.World.CreateObject("o");
        SceneObject child = o.CreateChild("body").CreateChild("face");
        SpriteRenderer face = child.AddComponent<SpriteRenderer>();
        FrameShown shown = child.AddComponent<FrameShown>();
        var blink = new AnimationClip("Blink", 1f)
            .With(new AnimationTrack("body/face", AnimatedProperty.Alpha, new Keyframe(0, 1), new Keyframe(1, 0)))
            .With(new AnimationTrack("body/face", AnimatedProperty.SpriteFrame, new Keyframe(0, 0, "open"), new Keyframe(0.5f, 0, "shut")));
        o.AddComponent<Animator>().Controller = new AnimatorController().AddState("Blink", blink);

        // 36 steps of 1/60 second reach 0.6: alpha falls from 1 to 0.4, and the frame key at 0.5
        // has been passed, so the last name shown is "shut". Frame names switch at their key and
        // are not blended.
        host.Step(36, 1f / 60f);

        Assert.Equal(0.4f, face.Color.A, 3);
        Assert.Equal("open", shown.Frames[0]);
        Assert.Equal("shut", shown.Frames[^1]);
    }

    [Fact]
    public void Clip_events_call_registered_handlers_once_and_missing_states_change_nothing()
    {
        (HeadlessHost host, Animator anim, _) = Animated();
        var got = new List<string>();
        anim.RegisterEvent("Half", e => got.Add(e.Argument));
        host.Step();
        anim.Play("Intro");
        // The steps run past the event at 0.5 and the end of the clip, so a repeated call would
        // show as a second "mid".
        host.Step(70);
        Assert.Equal(["mid"], got);

        anim.Play("Nope");
        Assert.Equal("Intro", anim.CurrentState);
        Assert.False(new Animator().HasController);
    }
}
