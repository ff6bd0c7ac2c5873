/*
 * Checks the freehand colour picker without a scene for its pointer handling and tool dressing,
 * and with a headless host for its animator states. A choice takes two HandlePointer calls, a
 * press and then a release, and is reported through OnColourSelected.
 */
using System.Numerics;
using Engine.Mathematics;
using Quillwick.Colouring;
using Xunit;

namespace App.Tests.Colouring;

/// <summary>Choosing a colour with a press and a release on the same picker.</summary>
public sealed class FreehandColoursTests
{
    [Theory]
    [InlineData(0.5f, 1.5f, false, -1)]
    [InlineData(1.5f, 1.5f, false, 1)]
    [InlineData(-5f, 1.5f, false, -1)]
    [InlineData(1.5f, 1.5f, true, -1)]
    public void Press_and_release_choose_only_on_the_same_picker(float pressX, float releaseX, bool paused, int chosen)
    {
        // Box i spans i to i + 0.9, so 0.5 hits box 0, 1.5 hits box 1 and -5 hits none.
        Rect[] boxes = [.. Enumerable.Range(0, 10).Select(i => new Rect(i, 0, 0.9f, 1))];
        var picker = new FreehandColours(boxes) { Paused = paused };
        // Null means that no event came, which keeps it apart from a clear colour being chosen.
        ColorF? got = null;
        picker.OnColourSelected += c => got = c;
        picker.HandlePointer(true, false, new Vector2(pressX, 0.5f));
        picker.HandlePointer(false, true, new Vector2(releaseX, 0.5f));
        Assert.Equal(chosen < 0 ? null : picker.Colours[chosen], got);
        Assert.Equal(new Color32(255, 209, 65, 255), Color32.FromColor(picker.Colours[1]));
        Assert.Equal(ColorF.Clear, picker.Colours[9]);
    }

    [Theory]
    [InlineData(1, "pencil", true)]
    [InlineData(5, "chalk", false)]
    [InlineData(0, "glitter_stars", false)]
    public void Dressing_follows_the_tool_kind(int kind, string sprite, bool shown)
    {
        FreehandPickerDressing d = FreehandColours.SetupColourPicker(kind)!;
        Assert.Equal(sprite, d.ColourSprite);
        Assert.Equal(shown, d.ShowColour);
        // A kind without a dressing, such as 7, gives null.
        Assert.Null(FreehandColours.SetupColourPicker(7));
    }

    [Fact]
    public void It_is_idle_only_while_its_animator_rests_in_ColoursIdle()
    {
        var host = new Engine.Headless.HeadlessHost();
        var picker = new FreehandColours([]);
        // Without an animator the picker does not count as idle.
        Assert.False(picker.IsIdle());
        var clip = new Engine.Animation.AnimationClip("x", 0.5f);
        var controller = new Engine.Animation.AnimatorController().AddState("ColoursIdle", clip).AddState("ColoursOn", clip).AddState("ColoursOff", clip);
        controller.DefaultState = "ColoursIdle";
        picker.Animator = host.World.CreateObject("Picker").AddComponent(new Engine.Animation.Animator { Controller = controller });
        // The animator gets a frame to enter its default state before it is asked.
        host.Step();
        Assert.True(picker.IsIdle());
        picker.Show();
        Assert.False(picker.IsIdle());
        // Show and Hide switch the state at once, with no frame stepped in between.
        Assert.Equal("ColoursOn", picker.Animator.CurrentState);
        picker.Hide();
        Assert.Equal("ColoursOff", picker.Animator.CurrentState);
    }
}
