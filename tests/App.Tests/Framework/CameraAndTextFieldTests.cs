/*
 * Checks how the camera zoom follows the screen's shape and how a text field fits its text into
 * its box. The text tests replace the static measurer with a fake, so a text has whatever size the
 * test gives it. MakeField builds a label and steps one frame, so the field has started before a
 * test sets its text.
 */
using System.Numerics;
using Engine.Collision;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Cam;
using Quillwick.Utils;
using Xunit;

namespace App.Tests.Framework;

public sealed class CameraTests
{
    /// <summary>
    /// The ratio is width by height, rounded to two places: 720 by 1280 gives 0.5625, so 0.56, and
    /// zooms to 0.8, while 730 by 1280 gives 0.57 and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0.8f)]
    [InlineData(1080, 2340, 0.8f)]
    [InlineData(730, 1280, 1f)]
    [InlineData(1536, 2048, 1f)]
    public void Tall_screens_at_or_below_16_by_9_zoom_to_0_8(int w, int h, float zoom)
    {
        var host = new HeadlessHost();
        // The size has to be in place before the camera component is added, because the zoom is
        // checked with no frame in between.
        host.Input.ScreenSize = new Vector2(w, h);
        host.Step();
        host.Camera!.Owner.AddComponent<QW_GameCamera>();
        Assert.Equal(1f, QW_GameCamera.defaultZoom);
        Assert.Equal(zoom, host.Camera.Zoom);
        host.Step();
        Assert.True(host.Camera.Owner.ActiveSelf);
    }

    [Fact]
    public void Ratio_rounds_to_two_places_and_zoom_point_converts_lengths()
    {
        Assert.Equal(0.56f, QW_GameCamera.RatioOf(new Vector2(720, 1280)));
        Assert.Equal(0.57f, QW_GameCamera.RatioOf(new Vector2(730, 1280)));
        Assert.Equal(0.56f, QW_GameCamera.RATIO_16x9);

        var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1080, 1920);
        host.Step();
        host.Camera!.Owner.AddComponent<QW_GameCamera>();
        // 1080 by 1920 rounds to 0.56, so the zoom is 0.8 and a length of 100 becomes 100 / 0.8 =
        // 125.
        Assert.Equal(125f, QW_Utils.ZoomPoint(100f), 3);
    }
}

public sealed class TextFieldTests : IDisposable
{
    private readonly ITextMeasurer _saved = TextMetrics.Measurer;
    private readonly FakeMeasurer _fake = new();

    public TextFieldTests() => TextMetrics.Measurer = _fake;

    public void Dispose() => TextMetrics.Measurer = _saved;

    /// <summary>
    /// The scale is the smaller of box width by text width and box height by text height, and at
    /// most 1. For a 300 by 60 box, a 250 by 90 text gives 1.2 and 0.667, so the height decides.
    /// The cases below one unit fail if sizes are cut to whole numbers.
    /// </summary>
    [Theory]
    [InlineData(300, 60, 600, 40, 0.5f)]
    [InlineData(300, 60, 250, 90, 60f / 90f)]
    [InlineData(300, 60, 120, 40, 1f)]
    [InlineData(100, 400, 300, 200, 100f / 300f)]
    [InlineData(0.5f, 0.1f, 1f, 0.1f, 0.5f)]
    [InlineData(2.9f, 0.9f, 5.8f, 0.5f, 0.5f)]
    public void Long_texts_shrink_uniformly_to_the_binding_side_and_short_ones_keep_the_design_scale(float bw, float bh, float mw, float mh, float expected)
    {
        var host = new HeadlessHost();
        _fake.Size = new Vector2(mw, mh);
        QW_TextField field = MakeField(host, new Vector2(bw, bh), 1f);
        field.text = "a long label";
        Assert.Equal(expected, field.Owner.LocalScale.X, 4);
        Assert.Equal(expected, field.Owner.LocalScale.Y, 4);
        if (expected < 1f)
        {
            Assert.Equal(0f, field.Owner.LocalScale.Z);
        }

        // Setting the text again must start from the design scale; scaling the current one would
        // turn 0.5 into 0.25.
        field.text = "a long label";
        Assert.Equal(expected, field.Owner.LocalScale.X, 4);
    }

    [Fact]
    public void An_empty_text_brings_a_design_scale_above_one_down_to_one()
    {
        var host = new HeadlessHost();
        QW_TextField field = MakeField(host, new Vector2(300, 60), 2f);
        field.text = "";
        Assert.Equal(1f, field.Owner.LocalScale.X);
    }

    [Fact]
    public void Escapes_are_turned_back_and_a_text_set_before_start_shows_at_start()
    {
        var host = new HeadlessHost();
        SceneObject o = host.World.CreateObject("label");
        var tr = o.AddComponent<TextRenderer>();
        o.AddComponent<BoxCollider2D>().Size = new Vector2(300, 60);
        var field = o.AddComponent<QW_TextField>();
        // The string holds a backslash followed by an n, not a line break, and %26 is an escaped
        // ampersand.
        field.text = "Tom\\nand Jo %26 me";
        Assert.Equal("", tr.Text);
        host.Step();
        Assert.Equal("Tom\nand Jo & me", tr.Text);
        Assert.Equal("Tom\nand Jo & me", field.defaultText);
        // The collider is off once the field has started, yet the box size still limits texts set
        // later, as the MakeField tests show.
        Assert.False(o.GetComponent<BoxCollider2D>()!.Enabled);
    }

    [Fact]
    public void Repeated_gui_passes_leave_the_text_shown()
    {
        var host = new HeadlessHost();
        QW_TextField field = MakeField(host, new Vector2(300, 60), 1f);
        field.text = "steady";
        TextRenderer tr = field.GetComponent<TextRenderer>()!;
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            Assert.True(tr.Enabled);
            Assert.True(tr.IsLive);
        }
    }

    [Fact]
    public void Without_a_box_the_text_keeps_its_scale()
    {
        // Built by hand, because MakeField would add the box that this test leaves out.
        var host = new HeadlessHost();
        SceneObject o = host.World.CreateObject("label");
        o.AddComponent<TextRenderer>();
        var field = o.AddComponent<QW_TextField>();
        host.Step();
        _fake.Size = new Vector2(5000, 40);
        field.text = "very long";
        Assert.Equal(Vector3.One, o.LocalScale);
    }

    private static QW_TextField MakeField(HeadlessHost host, Vector2 box, float designScale)
    {
        SceneObject o = host.World.CreateObject("label");
        // The scale is set before the field is added and started, so the field finds it as its
        // design scale.
        o.LocalScale = new Vector3(designScale, designScale, 1f);
        o.AddComponent<TextRenderer>();
        o.AddComponent<BoxCollider2D>().Size = box;
        var field = o.AddComponent<QW_TextField>();
        host.Step();
        return field;
    }

    private sealed class FakeMeasurer : ITextMeasurer
    {
        public Vector2 Size { get; set; } = new(100, 40);

        /// <summary>
        /// Ignores the font size. The default of 100 by 40 fits the 300 by 60 box, so tests that
        /// set no size see no shrinking.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) => text.Length == 0 ? Vector2.Zero : Size;
    }
}
