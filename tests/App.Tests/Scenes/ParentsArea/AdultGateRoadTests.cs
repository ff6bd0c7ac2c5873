/*
 * Taps through real scenes in a GrownUpsBed and checks when the adult gate shows, what each answer
 * leads to and where the player ends up. A test opens a scene, taps a button or loads the area
 * directly, answers or closes the gate, and steps the world until the expected scene runs.
 * QW_AdultGate.Passed is static and links the scenes: it is set when the gate to the area is
 * passed and cleared once a child's scene starts.
 */
using Quillwick;
using Quillwick.AppScenes;
using Quillwick.Data.Packs;
using Quillwick.Popups;
using Quillwick.UI;
using Xunit;

namespace App.Tests.Scenes.ParentsArea;

/// <summary>Every road into the grown-ups' area passes the adult gate: a wrong answer keeps it shut, a close goes nowhere, a right answer opens the area.</summary>
public sealed class AdultGateRoadTests : IDisposable
{
    /// <summary>
    /// Built by its initializer before the constructor body runs, so the world's registry is ready
    /// for the templates added there.
    /// </summary>
    private readonly GrownUpsBed _bed = new();

    public AdultGateRoadTests()
    {
        // The pack manager is process-wide, so it is reset before and after each test to keep one
        // test's state out of the next.
        ColouringPackManager.ResetInstance();
        PackTemplates.Register(_bed.World.Registry);
        TitleTemplates.Register(_bed.World.Registry);
    }

    public void Dispose()
    {
        ColouringPackManager.ResetInstance();
        _bed.Dispose();
    }

    /// <summary>
    /// The first row uses the title scene's own button, the second the top bar's. ChildScene has no
    /// handler for that button, so there the gate has to come from the base scene.
    /// </summary>
    [Theory]
    [InlineData(QW_Globals.SCENE_TITLE, QW_TitleScene.PARENTS_BUTTON)]
    [InlineData(ChildScene.NAME, QW_UIControls.BTN_PARENTS)]
    public void The_grown_ups_button_opens_the_gate_and_only_a_right_answer_opens_the_area(string scene, string button)
    {
        _bed.Open(scene);

        // a close goes nowhere
        _bed.Tap(button);
        Assert.NotNull(_bed.Gate);
        Assert.True(_bed.Gate!.IsParentsAreaGate);
        var first = _bed.Gate;
        _bed.CloseGate();
        _bed.Host.StepSeconds(1f);
        Assert.Equal(scene, _bed.World.ActiveSceneName);
        // The message is built even when the check passes, so the popup manager must exist and the
        // closed gate must still answer State(). It tells a gate that never closed from a second
        // one that opened.
        Assert.True(_bed.Gate is null, "still " + (ReferenceEquals(first, _bed.Gate) ? "the same" : "another") + " gate; next " + _bed.Scene.PopupManager!.NextPopupType + " state " + first!.State());

        // a wrong answer keeps the gate shut with a new question
        _bed.Tap(button);
        _bed.AnswerWrong();
        _bed.Host.StepSeconds(1f);
        Assert.NotNull(_bed.Gate);
        Assert.Equal(scene, _bed.World.ActiveSceneName);

        // The sum is read from the gate at this moment, so this answers the new question and not
        // the first one.
        _bed.AnswerRight();
        Assert.True(_bed.ArriveAt(QW_Globals.SCENE_PARENTS_AREA));
        var area = _bed.SceneAs<QW_ParentsAreaScene>();
        // The area accepts the pass given at the button and does not ask again.
        Assert.False(area.IsGuarding);
        Assert.Null(_bed.Gate);
    }

    [Theory]
    [InlineData(QW_Globals.SCENE_TITLE, QW_TitleScene.PARENTS_BUTTON)]
    [InlineData(ChildScene.NAME, QW_UIControls.BTN_PARENTS)]
    public void The_gate_and_its_veil_cover_the_grown_ups_button_which_does_not_stay_pressed(string scene, string button)
    {
        _bed.Open(scene);
        _bed.Tap(button);
        Assert.NotNull(_bed.Gate);
        _bed.Host.StepSeconds(1f);

        List<Engine.Rendering.Renderer> drawn = _bed.World.CollectRenderers();
        Engine.Rendering.Renderer veil = _bed.Gate!.Owner.FindChild(Quillwick.Popups.PopupDim.NAME)!.GetComponent<Engine.Rendering.Renderer>()!;
        // Searches every root, the roots themselves included, because the button may belong to the
        // scene or to the bar. Single throws unless exactly one active object has the name.
        Quillwick.Controls.QW_Button pressed = _bed.World.Roots.SelectMany(r => r.Descendants().Prepend(r))
            .Single(o => o.Name == button && o.ActiveInHierarchy).GetComponent<Quillwick.Controls.QW_Button>()!;
        Engine.Rendering.Renderer art = pressed.Owner.GetComponent<Engine.Rendering.Renderer>()!;
        // The list is in drawing order, so a lower index lies underneath.
        Assert.True(drawn.IndexOf(art) < drawn.IndexOf(veil), "the grown-ups button is drawn over the gate's veil");
        Assert.False(pressed.IsPressed);
    }

    [Fact]
    public void A_scene_that_shows_its_own_gate_for_the_bars_button_gets_no_second_one()
    {
        _bed.Open(OwnGateScene.NAME);
        _bed.Tap(QW_UIControls.BTN_PARENTS);

        Assert.NotNull(_bed.Gate);
        // OwnGateScene shows a gate from its own handler; -1 means that the base scene has not
        // queued another behind it.
        Assert.Equal(-1, _bed.Scene.PopupManager!.NextPopupType);
        _bed.AnswerRight();
        Assert.True(_bed.ArriveAt(QW_Globals.SCENE_PARENTS_AREA));
        Assert.Null(_bed.Gate);
    }

    [Fact]
    public void The_area_loaded_without_the_gate_asks_it_itself_and_a_close_leaves_it()
    {
        _bed.Open(ChildScene.NAME);
        // Loads the area without the button, so no pass has been given and the area must guard
        // itself.
        _bed.Scene.LoadScene(QW_Globals.SCENE_PARENTS_AREA, null, true);
        Assert.True(_bed.ArriveAt(QW_Globals.SCENE_PARENTS_AREA) || _bed.World.ActiveSceneName == QW_Globals.SCENE_PARENTS_AREA);
        _bed.Host.StepSeconds(0.5f);

        var area = _bed.SceneAs<QW_ParentsAreaScene>();
        Assert.True(area.IsGuarding);
        Assert.NotNull(_bed.Gate);
        // The web view stays inactive until the gate is answered; the next test checks that it
        // then comes on.
        Assert.False(area.WebViewHandler!.Owner.ActiveSelf);

        _bed.CloseGate();
        Assert.True(_bed.ArriveAt(ChildScene.NAME));
    }

    [Fact]
    public void The_area_loaded_without_the_gate_opens_once_it_is_answered()
    {
        _bed.Open(ChildScene.NAME);
        _bed.Scene.LoadScene(QW_Globals.SCENE_PARENTS_AREA, null, true);
        _bed.Host.StepSeconds(1f);
        _bed.AnswerRight();
        _bed.Host.StepSeconds(1f);

        var area = _bed.SceneAs<QW_ParentsAreaScene>();
        Assert.False(area.IsGuarding);
        // A gate asked by the area leaves the same pass as one asked at the button.
        Assert.True(QW_AdultGate.Passed);
        Assert.True(area.WebViewHandler!.Owner.ActiveSelf);
        Assert.Equal(QW_Globals.SCENE_PARENTS_AREA, _bed.World.ActiveSceneName);
    }

    [Fact]
    public void A_passed_gate_is_forgotten_once_a_child_scene_starts()
    {
        _bed.Open(ChildScene.NAME);
        _bed.Tap(QW_UIControls.BTN_PARENTS);
        _bed.AnswerRight();
        Assert.True(_bed.ArriveAt(QW_Globals.SCENE_PARENTS_AREA));
        Assert.True(QW_AdultGate.Passed);

        // The pass holds while the area is open and ends on return, so the next press of the
        // button asks again.
        _bed.Tap(QW_UIControls.BTN_BACK);
        Assert.True(_bed.ArriveAt(ChildScene.NAME));
        Assert.False(QW_AdultGate.Passed);
    }

    [Theory]
    [InlineData("ClickableURL")]
    [InlineData("OpenExternalLink")]
    public void A_link_of_a_widget_or_a_view_asks_the_gate_before_it_leaves_the_app(string road)
    {
        _bed.Open(ChildScene.NAME);
        Engine.Scene.SceneObject holder = _bed.Scene.Owner.CreateChild("link");
        if (road == "ClickableURL")
        {
            // ClickableURL is given no address of its own; the text beside it carries it. The
            // collider is centred on the object's position, which is where Tap aims.
            holder.AddComponent<Engine.Rendering.TextRenderer>().Text = "https://www.quillwick.app/";
            holder.AddComponent<Engine.Collision.BoxCollider2D>().Size = new System.Numerics.Vector2(200, 60);
            holder.LocalPosition = new System.Numerics.Vector3(384, 500, 0);
            holder.AddComponent<ClickableURL>();
            _bed.Tap("link");
        }
        else
        {
            _bed.Scene.OpenExternalLink("https://www.quillwick.app/");
            _bed.Host.StepSeconds(0.5f);
        }

        // Also gives a wrong and then a right answer, and expects exactly one address to be
        // opened, only after the right one.
        _bed.ExpectLinkGateBefore("https://www.quillwick.app/");
        // a link gate passed in a child's scene leaves no pass behind
        Assert.False(QW_AdultGate.Passed);
    }
}
