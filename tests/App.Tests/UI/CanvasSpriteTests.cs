/*
 * Checks a picture placed on a UI canvas: its size after loading, hit tests by rectangle and by
 * pixel, its corners and its text export. Most tests go through Loaded, which picks the static
 * resolution set, makes a canvas and loads a generated PNG of 100 by 50 pixels. Dispose clears
 * that set, because it is shared by the whole process.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Scene;
using Engine.UI;
using Quillwick.UI;
using Xunit;

namespace App.Tests.UI;

public sealed class CanvasSpriteTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => QW_SpriteResolution.Current = null;

    /// <summary>
    /// The set is chosen first, because the size of the loaded picture depends on it: the same PNG
    /// measures 200 by 100 under "1x" and 100 by 50 under "2x".
    /// </summary>
    private QW2DCanvasSprite Loaded(string set, Vector3 at)
    {
        QW_SpriteResolution.Current = set;
        SceneObject canvas = _host.World.CreateObject("canvas");
        canvas.AddComponent<LayoutRect>().SizeDelta = new Vector2(768, 1024);
        QW2DCanvasSprite s = QW2DSpriteMaker.CreateCanvasSprite(canvas, "pic", null, at, null);
        s.LoadBytes(UiTestKit.Png(100, 50, transparentLeftHalf: true));
        Assert.True(s.LoadedSuccessfully);
        return s;
    }

    /// <summary>
    /// Offsets are from the picture's centre, and the left half is transparent. Under "1x", x = 60
    /// lies 160 of 200 units across, at opaque pixel 80, while −10 falls on transparent pixel 45
    /// and 101 is past the half width of 100. Under "2x" the half height is 25, so y = 24 hits and
    /// 26 misses.
    /// </summary>
    [Theory]
    [InlineData("1x", 60f, 0f, true)]
    [InlineData("1x", -10f, 0f, false)]
    [InlineData("1x", 101f, 0f, false)]
    [InlineData("2x", 30f, 0f, true)]
    [InlineData("2x", -1f, 0f, false)]
    [InlineData("2x", 49f, 24f, true)]
    [InlineData("2x", 49f, 26f, false)]
    public void Pixel_hits_ignore_transparent_pixels_and_points_off_the_picture(string set, float x, float y, bool hit)
    {
        QW2DCanvasSprite s = Loaded(set, new Vector3(300, 400, 0));
        Assert.Equal(set == "1x" ? new Vector2(200, 100) : new Vector2(100, 50), s.RectTransform!.Size);
        Assert.Equal(hit, s.PixelHitTestPoint(new Vector2(300 + x, 400 + y), 1f));
    }

    [Fact]
    public void Rectangle_hits_include_the_edges_and_follow_the_scale()
    {
        QW2DCanvasSprite s = Loaded("2x", new Vector3(300, 400, 0));
        // The upper right corner itself: 300 + 50 and 400 + 25. At scale 2 the half extents
        // double, which moves that corner to (400, 450).
        Assert.True(s.HitTestPoint(new Vector2(350, 425), 1f));
        Assert.False(s.HitTestPoint(new Vector2(350.5f, 400), 1f));
        Assert.True(s.HitTestPoint(new Vector2(400, 450), 2f));
        Assert.Equal(new Engine.Mathematics.Rect(250, 375, 100, 50), s.GetRect(1f));
    }

    [Fact]
    public void Corners_and_zero_scale_after_a_load()
    {
        QW_SpriteResolution.Current = "2x";
        SceneObject canvas = _host.World.CreateObject("canvas");
        canvas.AddComponent<LayoutRect>();
        QW2DCanvasSprite s = QW2DSpriteMaker.CreateCanvasSprite(canvas, "pic", null, new Vector3(10, 20, 0), null);
        // Zeroed before the load, which must bring x and y back to 1; z is left at 0.
        s.Owner.LocalScale = Vector3.Zero;
        int created = 0;
        s.OnCanvasSpriteCreated = _ => created++;
        s.LoadBytes(UiTestKit.Png(100, 50));

        Assert.Equal(1, created);
        Assert.Equal(new Vector3(1, 1, 0), s.Owner.LocalScale);
        List<Vector3> corners = s.GetTransformedCorners();
        // The centre (10, 20) less and plus the half size (50, 25): index 0 is the lowest corner
        // and index 3 the highest.
        Assert.Equal(new Vector3(-40, -5, 0), corners[0]);
        Assert.Equal(new Vector3(60, 45, 0), corners[3]);
    }

    [Fact]
    public void Xml_export_has_seven_lines_or_the_injected_nodes_after_the_opening()
    {
        QW2DCanvasSprite s = Loaded("2x", new Vector3(0, 0, 0));
        s.AssetName = "stickers/cat & \"dog\".png";
        s.Owner.LocalRotation = 12.5f;
        string xml = s.ToXML("");
        string[] lines = xml.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // An empty argument selects the standard body; a non-empty one is placed straight after
        // the opening tag, as checked further down.
        Assert.Equal(7, lines.Length);
        Assert.Equal("\t\t\t<sprite>", lines[0]);
        Assert.Equal("\t\t\t\t<asset file=\"stickers/cat &amp; &quot;dog&quot;.png\"/>", lines[1]);
        Assert.Equal("\t\t\t\t<size width=\"100\" height=\"50\" />", lines[2]);
        Assert.Equal("\t\t\t\t<rotation z=\"12.5\" />", lines[4]);
        Assert.Equal("\t\t\t</sprite>", lines[6]);

        // The fragment parses, whatever the asset name holds.
        System.Xml.Linq.XElement.Parse(xml);

        string withNodes = s.ToXML("\t\t\t\t<id>7</id>\n");
        Assert.Equal("\t\t\t\t<id>7</id>", withNodes.Split('\n')[1]);
        Assert.Equal(",100,50,0,0,12.5,1,1", s.ToString());
    }
}
