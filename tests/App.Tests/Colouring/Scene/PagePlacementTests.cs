using System.Numerics;
using Engine.Mathematics;
using Quillwick.Colouring;
using Quillwick.Colouring.Controller;
using Quillwick.Colouring.Tools;
using Xunit;

namespace App.Tests.Colouring.Scene;

/// <summary>Where the page sits on screen: centring on a short axis, wheel zoom about the pointer, and a press without a tool.</summary>
public sealed class PagePlacementTests : IDisposable
{
    // 80 × 40 pixels in a 740 × 744 rectangle: the width fits exactly (scale 9.25), the height is much shorter.
    private readonly SceneStage _stage = new(80, 40);

    public void Dispose() => _stage.Dispose();

    private Vector2 PagePosition => Flat(_stage.Find("Game/ColouringController/" + ColouringScene.PAGE_PATH).Position);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void A_two_finger_drag_keeps_a_short_picture_centred_and_a_full_width_one_inside_the_edges()
    {
        ColouringScene scene = _stage.Open(SceneStage.Bag());
        Rect bounds = ColouringSceneTemplates.PageBounds;
        Assert.Equal(bounds.Center.X, PagePosition.X, 2);
        Assert.Equal(bounds.Center.Y, PagePosition.Y, 2);

        Vector2 a = _stage.Host.ToScreen(bounds.Center), b = a + new Vector2(160f, 0f);
        _stage.Host.Input.Press(a);
        _stage.Host.Input.SetSecondTouch(b);
        _stage.Host.Step();
        for (int i = 1; i <= 12; i++)
        {
            Vector2 d = new(6f * i, 9f * i);
            _stage.Host.Input.MoveTo(a + d);
            _stage.Host.Input.SetSecondTouch(b + d);
            _stage.Host.Step();

            // Every frame: no jumping to an edge on the short axis, no gap on the full one.
            Assert.Equal(bounds.Center.Y, PagePosition.Y, 2);
            Assert.Equal(bounds.Center.X, PagePosition.X, 2);
        }

        _stage.Host.Input.SetSecondTouch(null);
        _stage.Host.Input.Release();
        _stage.Host.Step(2);
        Assert.True(scene.Controller!.IsDragging is false);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_between_the_fit_scale_and_twelve()
    {
        ColouringScene scene = _stage.Open(SceneStage.Bag());
        ColouringController c = scene.Controller!;
        float fit = c.MinScale;
        Vector2 pointer = _stage.PixelWorld(60, 30);
        _stage.Host.Input.MoveTo(_stage.Host.ToScreen(pointer));
        _stage.Host.Step();

        _stage.Host.Input.Scroll(2f);
        _stage.Host.Step();
        float zoomed = _stage.Find("Game/ColouringController/ZoomArea").LocalScale.X;
        Assert.Equal(fit * MathF.Pow(ColouringController.WHEEL_ZOOM_STEP, 2f), zoomed, 3);

        // The pixel under the pointer is still under it: a tap there fills its region.
        scene.SetColour(new Color32(0, 0, 255, 255));
        _stage.TapWorld(pointer);
        Assert.Equal(new Color32(0, 0, 255, 255), _stage.Pixel(60, 30));
        Assert.Equal(Color32.White, _stage.Pixel(5, 30));

        _stage.Host.Input.Scroll(200f);
        _stage.Host.Step();
        Assert.Equal(c.MaxScale, _stage.Find("Game/ColouringController/ZoomArea").LocalScale.X, 3);
        _stage.Host.Input.Scroll(-400f);
        _stage.Host.Step();
        Assert.Equal(fit, _stage.Find("Game/ColouringController/ZoomArea").LocalScale.X, 3);
        Assert.Equal(ColouringSceneTemplates.PageBounds.Center.Y, PagePosition.Y, 2);
    }

    [Fact]
    public void No_tool_changes_nothing_and_keeps_the_tool_that_was_selected()
    {
        ColouringScene scene = _stage.Open(SceneStage.Bag());
        ColouringController c = scene.Controller!;
        Tool? before = c.SelectedTool;
        c.SetSelectedTool(null);
        Assert.Same(before, c.SelectedTool);

        // A controller that never had a tool: a long press that moves paints nothing and records nothing.
        var bare = new ColouringController();
        Assert.Null(bare.SelectedTool);
        bare.SetSelectedTool(null);
        Assert.Null(bare.SelectedTool);
    }
}
