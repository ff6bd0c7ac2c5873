/*
 * Drives QW_BaseScene through its life: start, top bar, popups, outro, loading of the next scene
 * and destruction. SceneHost supplies the world and templates, and ProbeScene records the bag it
 * started with and the popup events it receives. A test opens a scene directly, asks it for a load
 * or a popup, steps frames, and then checks the state, the shared history and the scenes that
 * started. Popups and loads take effect over frames, so the steps between a call and its
 * assertions are needed.
 */
using Engine.Animation;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Data;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;
using Xunit;

namespace App.Tests.Framework.Scenes;

public sealed class BaseSceneTests : IDisposable
{
    private readonly SceneHost _s = new();

    public BaseSceneTests()
    {
        foreach (string name in new[] { "A", "B", "C" })
        {
            _s.AddScene(name);
        }
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void An_immediate_load_waits_then_hands_the_latest_target_and_bag_to_the_next_scene_once()
    {
        ProbeScene a = _s.Open("A");
        var first = new KeyValueObject();
        var second = new KeyValueObject();
        second.SetKeyValue(QW_BaseScene.MENU_ITEMS_PACK_ID_KEY, "pack3");

        // Even an immediate load waits a moment. A second request during that wait replaces both
        // target and bag, so C starts with the second bag and B is dropped.
        a.LoadScene("B", first, true);
        Assert.Equal(QW_BaseScene.STATE_LOADING_NEXT_SCENE, a.State());
        _s.Host.StepSeconds(0.1f);
        a.LoadScene("C", second, true);
        // Enabling the buttons during the wait must not cancel the pending load; about 0.15
        // seconds after the first request, A is still the active scene.
        a.ButtonsEnabled(true);
        _s.Host.StepSeconds(0.05f);
        Assert.Equal("A", _s.World.ActiveSceneName);

        ProbeScene c = _s.WaitFor("C");
        Assert.Equal("C", c.Name);
        Assert.Same(second, c.BagAtStart);
        // Two starts, A and C, prove that B never ran in between and that C was started once.
        Assert.Equal(2, ProbeScene.Started.Count);
        Assert.Equal(" > A > C", _s.History.ToString());
    }

    [Fact]
    public void Outro_then_load_starts_from_the_outro_and_an_empty_target_leaves_the_scene_where_it_is()
    {
        ProbeScene a = _s.Open("A");
        // With an empty target the outro still plays to its end, but no load follows and the scene
        // rests in the completed state.
        a.PlayOutroAndLoad("", "Outro", null);
        _s.Host.StepSeconds(0.5f);
        Assert.Equal(QW_BaseView.STATE_OUTRO_COMPLETE, a.State());
        Assert.Equal("A", _s.World.ActiveSceneName);

        // Open loads straight through the world, so it works although A is resting in its finished
        // outro.
        ProbeScene b = _s.Open("B");
        b.PlayOutroAndLoad("C", "Outro", null);
        ProbeScene c = _s.WaitFor("C");
        Assert.Null(c.BagAtStart);
        Assert.Equal(" > A > B > C", _s.History.ToString());
    }

    [Fact]
    public void MainApp_gets_no_top_bar_and_a_scene_may_stay_out_of_the_history()
    {
        _s.AddScene(QW_Globals.SCENE_MAIN_APP);
        // The factory sets the flag before the component is added, because the probe reads it in
        // ViewStart, where it passes it on to the base class.
        _s.AddScene("Finished", () => new ProbeScene { LeaveOutOfHistory = true });
        ProbeScene main = _s.Open(QW_Globals.SCENE_MAIN_APP);
        Assert.Null(main.UIControls);
        Assert.DoesNotContain(_s.World.Roots, r => r.GetComponent<QW_UIControls>() is not null);

        ProbeScene finished = _s.Open("Finished");
        Assert.NotNull(finished.UIControls);
        Assert.Same(finished, finished.UIControls!.currentScene);
        // The probe asks the bar to show an empty list of buttons, so the bar exists but each of
        // its buttons is inactive.
        Assert.All(finished.UIControls.GetAllButtons(), b => Assert.False(b.ActiveSelf));
        Assert.Equal(" > MainApp", _s.History.ToString());
    }

    [Fact]
    public void A_popup_pauses_the_scene_a_second_request_waits_and_the_scene_resumes_when_both_have_closed()
    {
        ProbeScene a = _s.Open("A");
        QW_UIControls bar = a.UIControls!;
        a.ShowPopup(QW_PopupTypes.GAME_PAUSED_POPUP, null);
        _s.Host.Step();
        Assert.True(a.Paused);
        // Besides the state, pausing moves the scene object to the layer that raycasts ignore;
        // resuming must put it back on layer 0, as checked at the end.
        Assert.Equal(SceneObject.IgnoreRaycastLayer, a.Owner.Layer);
        Assert.False(bar.ButtonsAreEnabled);
        Assert.IsType<QW_GamePausedPopup>(a.CurrentPopup);

        // The first popup is still open, so this request is held back. Closing the first brings up
        // the alert while the scene stays paused, without resuming in between.
        a.ShowPopup(QW_PopupTypes.ALERT_POPUP, new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP, "t", "b", false));
        a.CurrentPopup!.Close();
        _s.Host.Step(2);
        Assert.IsType<QW_AlertPopup>(a.CurrentPopup);
        Assert.True(a.Paused);

        a.CurrentPopup!.Close();
        _s.Host.Step(2);
        Assert.Null(a.CurrentPopup);
        Assert.False(a.Paused);
        Assert.Equal(0, a.Owner.Layer);
        Assert.True(bar.ButtonsAreEnabled);
        // One closed event for each popup; a count of one would mean that the queued popup did not
        // report back to the scene.
        Assert.Equal(2, a.PopupEvents.Count(e => e == QW_BasePopup.POPUP_CLOSED));
    }

    [Fact]
    public void An_outro_asked_for_from_a_popup_plays_once_the_popup_closes_and_the_next_scene_loads()
    {
        // Registered by hand because this scene needs an Animator with real clips on the same
        // object as the probe. The events at the end of the clips, at 0.2 and 0.3 seconds, report
        // that intro and outro are complete.
        _s.World.Registry.RegisterScene("Animated", w =>
        {
            SceneObject o = w.CreateObject("Animated");
            o.AddComponent(new Animator
            {
                Controller = QW_BaseView.ViewStates(
                    new AnimationClip("Intro", 0.2f).WithEvent(0.2f, QW_BaseView.ANIMATION_EVENT_HANDLER, "IntroComplete"),
                    new AnimationClip("Outro", 0.3f).WithEvent(0.3f, QW_BaseView.ANIMATION_EVENT_HANDLER, "OutroComplete")),
            });
            o.AddComponent(new ProbeScene());
        });
        _s.World.LoadSceneNow("Animated");
        // Half a second covers the 0.2 second intro, so the popup is requested from a scene that
        // is past its intro.
        _s.Host.StepSeconds(0.5f);
        ProbeScene a = _s.Current;
        a.ShowPopup(QW_PopupTypes.GAME_PAUSED_POPUP, null);
        _s.Host.Step();
        Animator animator = a.GetComponent<Animator>()!;
        // Pausing stops the animator by setting its speed to 0; an outro started in that condition
        // would never reach its end event.
        Assert.Equal(0f, animator.Speed);

        // The menu option of the pause popup: the outro is asked for while the scene is still paused.
        a.CurrentPopup!.OnOptionChosen += (_, _) => a.PlayOutroAndLoad("B", "Outro", null);
        // Only the option handler asks for the outro, so finding the scene in its outro after
        // these steps shows that the request made while paused was kept and not overwritten by the
        // resume.
        a.CurrentPopup.Close();
        _s.Host.Step(2);
        Assert.Equal(QW_BaseView.STATE_OUTRO, a.State());
        Assert.Equal(1f, animator.Speed);
        Assert.Equal(0, a.Owner.Layer);

        ProbeScene b = _s.WaitFor("B");
        Assert.Equal("B", b.Name);
        Assert.Contains(QW_BasePopup.POPUP_CLOSED, a.PopupEvents);
    }

    [Fact]
    public void A_popup_the_manager_cannot_show_leaves_the_scene_running()
    {
        ProbeScene a = _s.Open("A");
        // The manager produces no popup for this kind here, so no close event would ever come to
        // resume the scene; it must therefore not stay paused.
        a.ShowPopup(QW_PopupTypes.GAME_HELP_POPUP, null);
        _s.Host.Step();
        Assert.False(a.Paused);
        Assert.Null(a.CurrentPopup);
        Assert.True(a.UIControls!.ButtonsAreEnabled);
        Assert.True(a.Buttons.Count == 0 || a.Buttons.All(b => b.isActive));
    }

    [Fact]
    public void A_scene_starts_without_a_bar_when_no_bar_template_is_registered()
    {
        // Uses a bare host instead of the shared fixture, whose registry has the bar template.
        // ProbeScene.Started is static, so its last entry is the probe from this new world.
        var host = new Engine.Headless.HeadlessHost();
        host.World.Registry.RegisterScene("Bare", w => w.CreateObject("Bare").AddComponent<ProbeScene>());
        using var log = new TestSupport.LogCapture();
        host.World.LoadSceneNow("Bare");
        host.Step(3);
        Assert.Null(ProbeScene.Started[^1].UIControls);
        Assert.Equal(QW_BaseView.STATE_READY, ProbeScene.Started[^1].State());
        Assert.True(log.HasProblem("no top bar"));
    }

    [Fact]
    public void After_destruction_the_scene_holds_no_popup_loader_or_bar()
    {
        ProbeScene a = _s.Open("A");
        // The loader is checked before the switch, so the null after it comes from the destruction
        // of A and not from a loader that was never made.
        Assert.NotNull(a.Loader);
        _s.Open("B");
        Assert.Null(a.CurrentPopup);
        Assert.Null(a.Loader);
        Assert.Null(a.UIControls);
    }
}
