/*
 * Draws small worlds without a window and checks the result, either as pixels read back from a
 * render target or a screen capture, or as a list of recorded draw calls. The pixel tests place a
 * two-colour sprite, so that the colour at a chosen point tells place, orientation, sorting and
 * clipping apart. Pixel rows count from the bottom, as world units do, and one unit covers one
 * pixel in these set-ups.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class SoftwareRenderTests
{
    private static readonly Color32 _red = new(255, 0, 0, 255), _blue = new(0, 0, 255, 255), _white = new(255, 255, 255, 255);

    // A 2 × 2 texture: bottom row red, top row blue.
    private static Sprite TwoRows(float ppu = 1f)
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, _red);
        t.SetPixel(1, 0, _red);
        t.SetPixel(0, 1, _blue);
        t.SetPixel(1, 1, _blue);
        return new Sprite(t, new RectInt(0, 0, 2, 2), new Vector2(0.5f, 0.5f), ppu);
    }

    /// <summary>
    /// The texture is 2 pixels square at 1 pixel per unit, so the sprite covers 2 × scale units,
    /// centred on the given point by its middle pivot: scale 10 at (100, 200) spans 90 to 110 and
    /// 190 to 210.
    /// </summary>
    private static SpriteRenderer AddSprite(HeadlessHost host, Vector2 at, float scale, int order = 0)
    {
        SceneObject o = host.World.CreateObject("sprite");
        o.LocalPosition = new Vector3(at, 0);
        o.LocalScale = new Vector3(scale, scale, 1);
        SpriteRenderer r = o.AddComponent<SpriteRenderer>();
        r.Sprite = TwoRows();
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void A_camera_renders_into_a_target_the_right_way_up_at_the_sprite_place()
    {
        var host = new HeadlessHost();
        AddSprite(host, new Vector2(100, 200), 10f);
        host.Step();
        using var target = new RenderTarget(768, 1024);
        target.Render(host.Camera!);

        // 20 units square around (100, 200): the bottom half red, the top half blue, the camera's background around it.
        Texture2D grab = target.ReadPixels(new RectInt(80, 180, 40, 40));
        // The grab starts at (80, 180), so (20, 12) is world point (100, 192), below the sprite's
        // centre at 200, and (20, 28) is (100, 208), above it.
        Assert.Equal(_red, grab.GetPixel(20, 12));
        Assert.Equal(_blue, grab.GetPixel(20, 28));
        Assert.Equal(_white, grab.GetPixel(2, 2));
    }

    [Fact]
    public void A_transparent_render_leaves_the_background_clear_and_the_camera_unchanged()
    {
        var host = new HeadlessHost();
        AddSprite(host, new Vector2(384, 512), 10f);
        host.Step();
        ColorF before = host.Camera!.BackgroundColor;
        using var target = new RenderTarget(768, 1024);
        target.Render(host.Camera, transparent: true);

        Texture2D grab = target.ReadPixels(new RectInt(0, 0, 768, 1024));
        Assert.Equal(Color32.Clear, grab.GetPixel(10, 10));
        Assert.Equal(_red, grab.GetPixel(384, 508));
        Assert.Equal(before, host.Camera.BackgroundColor);
    }

    [Fact]
    public void Mirroring_sorting_and_clipping_decide_what_shows()
    {
        var host = new HeadlessHost();
        // Despite its name this one starts on top, since order 2 draws after order 1. At (300,
        // 290), below the centre, it shows red and the flipped sprite blue, so the colour tells
        // which was drawn last.
        SpriteRenderer under = AddSprite(host, new Vector2(300, 300), 40f, order: 2);
        SpriteRenderer over = AddSprite(host, new Vector2(300, 300), 40f, order: 1);
        over.FlipY = true;
        host.Step();
        using var target = new RenderTarget(768, 1024);

        target.Render(host.Camera!);
        Assert.Equal(_red, target.ReadPixels(new RectInt(300, 290, 1, 1)).GetPixel(0, 0));

        under.SortingOrder = 0;
        target.Render(host.Camera!);
        Assert.Equal(_blue, target.ReadPixels(new RectInt(300, 290, 1, 1)).GetPixel(0, 0));

        // The clip starts at x = 300, which cuts off the flipped sprite's left half and lets the
        // other show at 290.
        over.ClipRect = new Rect(300, 0, 100, 1000);
        target.Render(host.Camera!);
        Assert.Equal(_red, target.ReadPixels(new RectInt(290, 290, 1, 1)).GetPixel(0, 0));
        Assert.Equal(_blue, target.ReadPixels(new RectInt(310, 290, 1, 1)).GetPixel(0, 0));
    }

    [Fact]
    public void A_capture_requested_during_a_frame_arrives_after_drawing_and_outside_parts_are_clear()
    {
        var host = new HeadlessHost();
        AddSprite(host, new Vector2(10, 10), 20f);
        Texture2D? got = null;
        ScreenCapture.RequestCapture(new RectInt(-10, -10, 30, 30), t => got = t);
        Assert.Null(got);

        host.Step();

        Assert.NotNull(got);
        Assert.Equal((30, 30), (got.Width, got.Height));
        // (5, 5) in the capture is screen point (-5, -5), off the screen; (15, 12) is (5, 2), in
        // the lower half of the sprite centred at (10, 10).
        Assert.Equal(Color32.Clear, got.GetPixel(5, 5));
        Assert.Equal(_red, got.GetPixel(15, 12));
        Assert.Equal(_blue, got.GetPixel(15, 25));
        Assert.Equal(0, ScreenCapture.PendingCount);
    }

    [Fact]
    public void The_recording_context_keeps_the_frame_calls_in_draw_order()
    {
        var host = new HeadlessHost(recordDrawing: true);
        AddSprite(host, new Vector2(100, 100), 10f, order: 5);
        SceneObject label = host.World.CreateObject("label");
        label.LocalPosition = new Vector3(384, 40, 0);
        label.AddComponent<TextRenderer>().Text = "hello";
        SceneObject panel = host.World.CreateObject("panel");
        panel.AddComponent<LayoutRect>().SetSize(new Vector2(50, 30));
        panel.AddComponent<UIImage>();
        host.Step();

        RecordingRenderContext drawn = host.Drawn!;
        // The sprite was created first, but its order of 5 puts it last; the image without a
        // sprite is recorded as a fill.
        Assert.Equal([DrawKind.Text, DrawKind.Fill, DrawKind.Texture], drawn.Calls.Select(c => c.Kind));
        Assert.Equal(["hello"], drawn.Texts);
        Assert.Equal(new Rect(90, 90, 20, 20), drawn.Calls[2].WorldBounds);

        host.Step();
        // A second frame still leaves three calls, so the record holds the latest frame and does
        // not grow.
        Assert.Equal(3, drawn.Calls.Count);
    }
}
