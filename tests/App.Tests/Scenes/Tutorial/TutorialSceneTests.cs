/*
 * Runs the tutorial overlay in a headless engine against a small in-memory configuration and
 * checks what a player would see and what the profile keeps. The constructor registers the
 * templates, creates the overlay and steps one frame. Tests then drive it through ShowTutorial,
 * CompleteTutorialStep, MoveToTutorialStep and ResetTutorial, and read the result from the scene
 * objects, from profile 1 in the data bed, or from the static step lookups. xUnit builds a new
 * instance for each test case, so these fields start fresh every time.
 */
using System.Numerics;
using App.Tests.Data;
using Engine.Animation;
using Engine.Headless;
using Engine.UI;
using Quillwick;
using Quillwick.Tutorial;
using Xunit;

namespace App.Tests.Scenes.Tutorial;

public sealed class TutorialSceneTests : IDisposable
{
    /// <summary>
    /// The second entry has a zero point, which hides the pointer. The third has three numbers
    /// where a position takes two, and a letter in its point, so neither can be read as a pair.
    /// </summary>
    private const string Config = """
        <config>
          <tutorials>
            <tutorial id="CreateNewStory" position="100,200" point="300,200">Tap here to start</tutorial>
            <tutorial id="AddBackground" position="50.5,60" point="0,0">No pointer</tutorial>
            <tutorial id="AddBackground2" position="1,2,3" point="x,4">Broken numbers</tutorial>
          </tutorials>
        </config>
        """;

    private readonly DataTestBed _bed = new(Config);
    private readonly HeadlessHost _host = new();
    private readonly TutorialScene _overlay;

    public TutorialSceneTests()
    {
        // Registration comes first because CreateTutorial builds the overlay from the registered
        // templates; the null-forgiving mark relies on that.
        TutorialTemplates.Register(_host.World.Registry);
        _overlay = TutorialScene.CreateTutorial()!;
        _host.Step();
    }

    public void Dispose() => _bed.Dispose();

    private Engine.Scene.SceneObject Holder => _overlay.Owner.Find(TutorialScene.POINTER_HOLDER_PATH)!;

    [Fact]
    public void ShowsConfiguredTextPositionAndPointer()
    {
        Assert.False(_overlay.IsShowing());
        Assert.False(_overlay.Owner.Find("TutorialController/TutorialBox")!.ActiveSelf);

        // Without arguments the step comes from the profile's progress, which is 0 here, and the
        // text and positions come from the configuration.
        _overlay.ShowTutorial();

        Assert.True(_overlay.IsShowing());
        Assert.Equal(0, _overlay.id);
        Assert.Equal("Tap here to start", _overlay.Owner.Find(TutorialScene.TEXT_PATH)!.GetComponent<UIText>()!.Text);
        Assert.Equal(new Vector2(100, 200), Flat(_overlay.Owner.Position));
        Assert.True(Holder.ActiveSelf);
        // The angle is that of the direction from the point back to the box: (100,200) minus
        // (300,200) is (-200,0), which gives 180 degrees.
        Assert.Equal(180f, Holder.LocalRotation, 3);
        AssertNear(new Vector2(300, 200), Flat(Holder.FindChild("Pointer")!.Position));
        // The shadow keeps a fixed screen offset of (3,-3) from the pointer even though the holder
        // is turned by 180 degrees: (300,200) becomes (303,197).
        AssertNear(new Vector2(303, 197), Flat(Holder.FindChild("PointerShadow")!.Position));
        Assert.Equal(TutorialScene.ANIM_ON, _overlay.Owner.Find(TutorialScene.CONTROLLER_PATH)!.GetComponent<Animator>()!.CurrentState);
        Assert.True(_overlay.Owner.Find("TutorialController/TutorialBox")!.ActiveSelf);
        Assert.Equal("NEW_STORY_BTN", _overlay.GetTutorialButton());
    }

    [Fact]
    public void ExplicitPositionsWinAndAConfiguredZeroPointHidesThePointer()
    {
        // Step 0 has its own configured pair, so this shows that arguments replace it. Box minus
        // point is (0,-10), hence -90 degrees.
        _overlay.ShowTutorial(0, new Vector2(10, 10), new Vector2(10, 20));
        Assert.Equal(new Vector2(10, 10), Flat(_overlay.Owner.Position));
        Assert.Equal(-90f, Holder.LocalRotation, 3);
        AssertNear(new Vector2(10, 20), Flat(Holder.FindChild("Pointer")!.Position));

        _overlay.ShowTutorial(1);
        Assert.Equal(new Vector2(50.5f, 60), Flat(_overlay.Owner.Position));
        Assert.False(Holder.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void MalformedOrMissingEntriesFallBackToOrigin(int step)
    {
        // Unreadable numbers and an absent entry end the same way: the position becomes (0,0), the
        // zero point hides the pointer, and the step still counts as showing.
        _overlay.ShowTutorial(step);
        Assert.True(_overlay.IsShowing());
        Assert.Equal(Vector2.Zero, Flat(_overlay.Owner.Position));
        Assert.False(Holder.ActiveSelf);
    }

    /// <summary>
    /// Valid steps run from 0 to 15, so these two values sit just outside either end of the table.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(16)]
    public void StepOutsideTheTableShowsNothing(int step)
    {
        _overlay.ShowTutorial(step);
        Assert.False(_overlay.IsShowing());
    }

    [Fact]
    public void CompletingTheProfilesStepAdvancesAndSaves()
    {
        _overlay.ShowTutorial();
        _overlay.CompleteTutorialStep();

        Assert.False(_overlay.IsShowing());
        Assert.Equal(TutorialScene.ANIM_OFF, _overlay.Owner.Find(TutorialScene.CONTROLLER_PATH)!.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(1, _bed.Profiles.GetProfileVO(1).tutorialNum);
        Assert.True(TutorialScene.IsCurrentTutorial("AddBackground"));
        // IsShowing turns false at once, but the box object is only expected to be inactive after
        // the closing animation has had half a second to run.
        _host.StepSeconds(0.5f);
        Assert.False(_overlay.Owner.Find("TutorialController/TutorialBox")!.ActiveSelf);
    }

    [Fact]
    public void CompletingAStepShownOutOfOrderLeavesProgress()
    {
        // Progress is 5 while step 3 is on screen. Completing advances the profile only when the
        // shown step is the profile's current one; otherwise replaying step 3 would throw progress
        // back to 4.
        _overlay.MoveToTutorialStep(5);
        _overlay.ShowTutorial(3);
        _overlay.CompleteTutorialStep();

        Assert.False(_overlay.IsShowing());
        Assert.Equal(5, _bed.Profiles.GetProfileVO(1).tutorialNum);
    }

    [Fact]
    public void FinishedProfileHasNoCurrentTutorialAndResetStartsAgain()
    {
        // The last step, "Complete", is 15, so 16 means finished: no id in the table may match,
        // and the button name is empty rather than null.
        _overlay.MoveToTutorialStep(16);
        for (int i = 0; i < TutorialScene.StepCount; i++)
        {
            Assert.False(TutorialScene.IsCurrentTutorial(QW_Globals.TUTORIAL_IDS[i, 0]));
        }

        Assert.Equal("", _overlay.GetTutorialButton());
        _overlay.ResetTutorial();
        Assert.Equal(0, _bed.Profiles.GetProfileVO(1).tutorialNum);
        Assert.True(TutorialScene.IsCurrentTutorial("CreateNewStory"));
    }

    [Theory]
    [InlineData("CreateNewStory", 0)]
    [InlineData("Complete", 15)]
    [InlineData("AddCharacter3", 6)]
    [InlineData("NoSuchStep", -1)]
    [InlineData("", -1)]
    public void GetTutorialNumFindsTheStep(string name, int expected) => Assert.Equal(expected, TutorialScene.GetTutorialNum(name));

    [Fact]
    public void WithoutAProfileNothingIsCurrentAndMovingDoesNotThrow()
    {
        // With no profile there is nowhere to store progress, yet the overlay's own id still moves
        // to 4.
        _bed.Profiles.CurrentProfile = null;
        Assert.False(TutorialScene.IsCurrentTutorial("CreateNewStory"));
        _overlay.MoveToTutorialStep(4);
        Assert.Equal(4, _overlay.id);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Compares to three decimals, because rotating the pointer with its holder leaves small
    /// floating-point errors that an exact comparison would reject.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
