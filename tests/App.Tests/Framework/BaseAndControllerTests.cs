/*
 * Checks when components built on QW_Base are started, and when QW_AnimationController agrees to
 * play a state. Two small components count their Start calls, so the tests can tell the early
 * start at creation from the one before the first frame. The controller is tested first without an
 * animator, then with one that has no state machine, and last with a full one.
 */
using Engine.Animation;
using Engine.Headless;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Controllers;
using Xunit;

namespace App.Tests.Framework;

public sealed class BaseAndControllerTests
{
    [Fact]
    public void A_component_keeping_the_base_creation_hook_starts_at_creation_and_again_before_its_first_frame()
    {
        var host = new HeadlessHost();
        SceneObject o = host.World.CreateObject("thing");
        // Set before the component is added, because the base reads the layer at creation; the
        // check below runs before any frame.
        o.Layer = 5;
        var c = o.AddComponent<CountingStart>();
        Assert.Equal(1, c.Starts);
        Assert.Equal(5, c.Layer);
        host.Step();
        Assert.Equal(2, c.Starts);
        host.Step();
        Assert.Equal(2, c.Starts);
    }

    [Fact]
    public void A_component_whose_start_up_is_already_done_skips_the_early_start()
    {
        var host = new HeadlessHost();
        var c = host.World.CreateObject("thing").AddComponent<PreStarted>();
        Assert.Equal(0, c.Starts);
        host.Step();
        Assert.Equal(1, c.Starts);
    }

    [Fact]
    public void The_controller_plays_only_what_it_can_and_pauses_by_speed()
    {
        var host = new HeadlessHost();
        SceneObject o = host.World.CreateObject("view");
        Animator anim = o.AddComponent<Animator>();

        var none = new QW_AnimationController(null, ["Intro"]);
        Assert.False(none.CanPlayAnimation("Intro"));
        // Must be harmless without an animator; an exception here would fail the test.
        none.Pause(true);

        var noMachine = new QW_AnimationController(anim, ["Intro"]);
        Assert.False(noMachine.AnimatorExists());
        Assert.False(noMachine.CanPlayAnimation("Intro"));

        // The same controller object now accepts "Intro", so it looks at the animator on each call
        // and keeps no earlier answer. State names come from the given list and are
        // case-sensitive.
        anim.Controller = new AnimatorController();
        Assert.True(noMachine.AnimatorExists());
        Assert.True(noMachine.CanPlayAnimation("Intro"));
        Assert.False(noMachine.CanPlayAnimation("intro"));
        Assert.False(new QW_AnimationController(anim, []).CanPlayAnimation("Intro"));
        Assert.False(new QW_AnimationController(anim, null).AnimatorStateExists("Intro"));

        anim.Speed = 3f;
        noMachine.Pause(true);
        Assert.Equal(0f, anim.Speed);
        // Resuming sets the speed to 1, not back to the earlier 3.
        noMachine.Pause(false);
        Assert.Equal(1f, anim.Speed);

        // "Hover" is not in the list, so the animator is left without a current state.
        noMachine.PlayAnimation("Hover", -1);
        Assert.Null(anim.CurrentState);
        noMachine.Release();
        Assert.Null(noMachine.animator);
        Assert.Null(noMachine.animationStates);
    }

    private sealed class CountingStart : QW_Base
    {
        public int Starts { get; private set; }

        public int Layer => _objectLayer;

        protected override void Start() => Starts++;
    }

    private sealed class PreStarted : QW_Base
    {
        /// <summary>
        /// The constructor runs before the creation hook, so the hook finds the flag set and skips
        /// the early Start.
        /// </summary>
        public PreStarted() => _startupDone = true;

        public int Starts { get; private set; }

        protected override void Start()
        {
            Starts++;
            base.Start();
        }
    }
}
