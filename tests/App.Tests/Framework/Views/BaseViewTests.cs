/*
 * Tests the life cycle of QW_BaseView: start-up, intro, ready, pause and outro. TestView records
 * state events and the times at which Init runs, while ViewHost supplies the world, the buttons
 * and the taps. Tests build the object tree first, with tags, buttons and animators in place, then
 * add the view and step the host, since the view looks at its surroundings when it starts. Frame
 * length matters in the timing tests, where steps of 4 ms separate events that a normal frame
 * would merge.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;
using Quillwick.Controls;
using Xunit;

namespace App.Tests.Framework.Views;

internal class TestView : QW_BaseView
{
    public List<double> InitTimes { get; } = [];

    public List<string> StateEvents { get; } = [];

    public List<string> States
    {
        // Write-only access to the protected state list, so a test can set it in the initializer
        // before the view is added and started.
        set => _animationStates = value;
    }

    protected override void ViewStart()
    {
        // Subscribes before the base start-up runs, because a view without an intro changes state
        // during that call and those events would otherwise be missed.
        OnStateChanged += (_, s) => StateEvents.Add(s);
        base.ViewStart();
    }

    protected override void Init() => InitTimes.Add(GameTime.Time);
}

public sealed class BaseViewTests : IDisposable
{
    private readonly ViewHost _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Without_an_intro_the_buttons_open_at_once_ready_follows_a_frame_later_and_init_runs_after_a_hundredth()
    {
        SceneObject root = _kit.World.CreateObject("view");
        QW_Button b = ViewHost.MakeButton(root, "btn", new Vector2(384, 512));
        TestView view = root.AddComponent<TestView>();

        // The start-up runs before the first frame hook of the same step, which already moves on to ready.
        _kit.Host.Step(1, 0.004f);
        double started = GameTime.Time;
        Assert.Equal(["stateIntroComplete", "stateReady"], view.StateEvents);
        Assert.True(b.isActive);
        Assert.Equal(QW_BaseView.VIEW_TAG, root.Tag);

        // Two more steps bring the wait to 8 ms, just short of the hundredth of a second that Init
        // waits for.
        _kit.Host.Step(2, 0.004f);
        Assert.Empty(view.InitTimes);
        _kit.Host.Step(5, 0.004f);
        double init = Assert.Single(view.InitTimes);
        // Time moves in 4 ms frames, so the first frame past 10 ms falls at 12 ms. The upper bound
        // leaves some room for rounding and frame order.
        Assert.InRange(init - started, 0.01, 0.0141);
    }

    [Fact]
    public void A_view_destroyed_within_the_wait_never_runs_init()
    {
        TestView view = _kit.World.CreateObject("view").AddComponent<TestView>();
        _kit.Host.Step(1, 0.004f);
        // Destroyed after one step, while Init is still pending. The 40 ms stepped afterwards is
        // well past the wait, so a leftover timer would show up in the list.
        view.Owner.Destroy();
        _kit.Host.Step(10, 0.004f);
        Assert.Empty(view.InitTimes);
    }

    [Fact]
    public void An_animated_intro_keeps_the_buttons_off_until_its_clip_event_then_ready_one_frame_later()
    {
        SceneObject root = _kit.World.CreateObject("view");
        root.AddComponent(new Animator { Controller = Intro(withIntro: true) });
        QW_Button b = ViewHost.MakeButton(root, "btn", new Vector2(384, 512));
        TestView view = root.AddComponent(new TestView { States = ["Intro", "Outro"] });

        _kit.Host.Step();
        Assert.Equal(QW_BaseView.STATE_INTRO, view.State());
        Assert.False(b.isActive);
        // The intro clip lasts 0.3 seconds, so it is still running here. Init has already run once
        // by now, which shows that it waits for its own delay and not for the intro.
        _kit.Host.StepSeconds(0.2f);
        Assert.Equal(QW_BaseView.STATE_INTRO, view.State());
        Assert.Single(view.InitTimes);

        // Steps one frame at a time to stop in the very frame where the clip event arrives. A
        // longer step would already have moved the view on to ready.
        while (view.State() == QW_BaseView.STATE_INTRO)
        {
            _kit.Host.Step();
        }

        Assert.Equal(QW_BaseView.STATE_INTRO_COMPLETE, view.State());
        Assert.True(b.isActive);
        _kit.Host.Step();
        // Entering the intro itself raises no event; the first one reported is its completion.
        Assert.Equal(["stateIntroComplete", "stateReady"], view.StateEvents);
    }

    /// <summary>
    /// An intro plays only when the animator has a controller with that state and the view's own
    /// list names it too. Each of the first four rows takes away one of these conditions, and the
    /// view then completes at once.
    /// </summary>
    [Theory]
    [InlineData("none", true)]
    [InlineData("no state machine", true)]
    [InlineData("state machine without Intro", true)]
    [InlineData("states not in the view's list", true)]
    [InlineData("both", false)]
    public void Whether_the_intro_plays_is_decided_by_the_animator_s_real_states(string animator, bool completesAtOnce)
    {
        SceneObject root = _kit.World.CreateObject("view");
        switch (animator)
        {
            case "no state machine": root.AddComponent(new Animator()); break;
            case "state machine without Intro": root.AddComponent(new Animator { Controller = Intro(withIntro: false) }); break;
            case "states not in the view's list":
            case "both": root.AddComponent(new Animator { Controller = Intro(withIntro: true) }); break;
            default: break;
        }

        TestView view = root.AddComponent(new TestView { States = animator == "states not in the view's list" ? [] : ["Intro", "Outro"] });
        _kit.Host.Step();

        Assert.Equal(completesAtOnce ? QW_BaseView.STATE_READY : QW_BaseView.STATE_INTRO, view.State());
        Assert.Equal(completesAtOnce ? ["stateIntroComplete", "stateReady"] : [], view.StateEvents);
        // The outro follows the same test as the intro: with nothing to play it is complete within
        // the call, otherwise the view stays in the outro state until the clip reports its end.
        view.PlayOutro("Outro");
        Assert.Equal(completesAtOnce ? QW_BaseView.STATE_OUTRO_COMPLETE : QW_BaseView.STATE_OUTRO, view.State());
    }

    [Fact]
    public void Buttons_enabling_and_pause_reach_nested_views_through_their_tag()
    {
        SceneObject outerObj = _kit.World.CreateObject("outer");
        QW_Button outerBtn = ViewHost.MakeButton(outerObj, "outer_btn", new Vector2(200, 200));
        SceneObject innerObj = outerObj.CreateChild("inner");
        // The tag is set by hand before the views are added, so the outer view can recognise the
        // nested one whichever of them starts first.
        innerObj.Tag = QW_BaseView.VIEW_TAG;
        QW_Button innerBtn = ViewHost.MakeButton(innerObj, "inner_btn", new Vector2(500, 200));
        SceneObject deepObj = innerObj.CreateChild("deep");
        deepObj.Tag = QW_BaseView.VIEW_TAG;
        // Belongs to no view at all. It shows that pausing also stops animators elsewhere in the
        // world.
        var other = _kit.World.CreateObject("elsewhere").AddComponent(new Animator());
        TestView outer = outerObj.AddComponent<TestView>();
        TestView inner = innerObj.AddComponent<TestView>();
        TestView deep = deepObj.AddComponent<TestView>();
        _kit.Host.Step(2);

        // The outer view gathers the buttons of nested views as well as its own, whereas the inner
        // view sees only what lies beneath it.
        Assert.Equal([outerBtn, innerBtn], outer.Buttons);
        Assert.Equal([innerBtn], inner.Buttons);
        outer.ButtonsEnabled(false);
        Assert.False(outerBtn.isActive);
        Assert.False(innerBtn.isActive);
        outer.ButtonsEnabled(true);

        outer.Pause(true);
        // A second pause must not store the already stopped speed as the one to restore: a single
        // resume below has to bring every view back to ready and the animator back to 1.
        outer.Pause(true);
        Assert.All(new[] { outer, inner, deep }, v => Assert.Equal(QW_BaseView.STATE_PAUSED, v.State()));
        Assert.Equal(2, outerObj.Layer);
        Assert.Equal(0f, other.Speed);

        outer.Pause(false);
        Assert.All(new[] { outer, inner, deep }, v => Assert.Equal(QW_BaseView.STATE_READY, v.State()));
        Assert.Equal(0, outerObj.Layer);
        Assert.Equal(1f, other.Speed);

        var taps = new List<string>();
        outer.OnButton += (v, btn, e) => taps.Add("outer:" + btn.Name + ":" + e);
        inner.OnButton += (v, btn, e) => taps.Add("inner:" + btn.Name + ":" + e);
        // One tap on the nested button reaches the listeners of both views, since both hold it in
        // their button lists.
        _kit.TapButton(innerBtn.Owner);
        Assert.Contains("outer:inner_btn:MouseUp", taps);
        Assert.Contains("inner:inner_btn:MouseUp", taps);
    }

    [Fact]
    public void Resuming_a_view_that_is_not_paused_changes_nothing()
    {
        SceneObject root = _kit.World.CreateObject("view");
        TestView view = root.AddComponent<TestView>();
        // The unusual speed of 0.5 would expose a resume that simply writes 1 to every animator
        // without a pause before it.
        Animator a = _kit.World.CreateObject("anim").AddComponent(new Animator { Speed = 0.5f });
        _kit.Host.Step(2);
        view.StateEvents.Clear();

        view.Pause(false);

        Assert.Equal(QW_BaseView.STATE_READY, view.State());
        Assert.Empty(view.StateEvents);
        Assert.Equal(0.5f, a.Speed);
    }

    [Fact]
    public void A_view_in_its_outro_leaves_its_buttons_alone()
    {
        SceneObject root = _kit.World.CreateObject("view");
        QW_Button b = ViewHost.MakeButton(root, "btn", new Vector2(384, 512));
        TestView view = root.AddComponent<TestView>();
        _kit.Host.Step();
        view.PlayOutro("Outro");

        // Once the outro has been played the call is ignored, so the button keeps the active state
        // it had. With no animator here, the outro is complete straight away.
        view.ButtonsEnabled(false);

        Assert.Equal(QW_BaseView.STATE_OUTRO_COMPLETE, view.State());
        Assert.True(b.isActive);
    }

    private static AnimatorController Intro(bool withIntro)
    {
        var c = new AnimatorController();
        if (withIntro)
        {
            // The event sits at the very end of the clip and passes its text to the view's
            // handler, which is how the view learns that the animation has finished.
            c.AddState("Intro", new AnimationClip("Intro", 0.3f).WithEvent(0.3f, QW_BaseView.ANIMATION_EVENT_HANDLER, "IntroComplete"));
            c.AddState("Outro", new AnimationClip("Outro", 0.3f).WithEvent(0.3f, QW_BaseView.ANIMATION_EVENT_HANDLER, "OutroComplete"));
        }
        else
        {
            c.AddState("Idle", new AnimationClip("Idle", 0.3f));
        }

        // With no default state the animator has nothing to start by itself, so the intro plays
        // only when the view asks for it.
        c.DefaultState = null;
        return c;
    }
}
