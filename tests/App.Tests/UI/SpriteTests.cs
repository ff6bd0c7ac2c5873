/*
 * Checks how sprites made by QW2DSpriteMaker load pictures from disk, from bytes and from a local
 * web server, and what they keep when a load fails. Most tests take a sprite from Scaled, whose
 * callback appends each result to a list, then start a load and call WaitFor to step the host
 * until enough results are in. Loads from bytes report within the call and need no waiting. The
 * sprite resolution is static state: the constructor sets it before each test and Dispose clears
 * it afterwards.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.UI;
using TestSupport;
using Xunit;

namespace App.Tests.UI;

public sealed class SpriteTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _folder = new("qw-sprites");
    /// <summary>
    /// Placed away from the origin, so a sprite that ignored its parent's position would be
    /// noticed.
    /// </summary>
    private readonly SceneObject _parent;

    public SpriteTests()
    {
        // The resolution decides the scale of loaded sprites, so it is fixed at 1x before any
        // sprite exists; a test that needs another set overrides it.
        QW_SpriteResolution.Current = QW_SpriteResolution.SET_1X;
        _parent = _host.World.CreateObject("parent");
        _parent.LocalPosition = new Vector3(100, 200, 0);
    }

    public void Dispose()
    {
        QW_SpriteResolution.Current = null;
        _folder.Dispose();
    }

    private string WriteFile(string name, byte[] bytes)
    {
        string path = _folder.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The list stores the success flag as it was at the moment of each callback. A callback that
    /// fires twice therefore shows up as an extra entry.
    /// </summary>
    private (QW2DScaledSprite Sprite, List<bool> Outcomes) Scaled()
    {
        var outcomes = new List<bool>();
        QW2DScaledSprite s = QW2DSpriteMaker.CreateScaledSprite(_parent, "Asset", sp => outcomes.Add(sp.LoadedSuccessfully));
        return (s, outcomes);
    }

    /// <summary>
    /// The count covers the sprite's whole life, not the latest load: after a first result, the
    /// second load waits for 2.
    /// </summary>
    private void WaitFor(List<bool> outcomes, int count) =>
        Assert.True(UiTestKit.StepUntil(_host, () => outcomes.Count >= count), "the load never completed");

    [Fact]
    public void A_local_picture_loads_into_a_centred_sprite_and_reports_once()
    {
        // The space and the # have a special role in web addresses, where # starts a fragment, so
        // this name fails if the path is handed on as a plain address.
        string path = WriteFile("a b#1.png", UiTestKit.Png(40, 30));
        (QW2DScaledSprite s, List<bool> outcomes) = Scaled();
        s.LoadImageFromDisk(path);
        // Nothing is reported inside the call; a disk load finishes in a later frame.
        Assert.Empty(outcomes);
        WaitFor(outcomes, 1);
        // Further frames would bring a second callback to light.
        _host.Step(3);

        Assert.Equal([true], outcomes);
        Assert.Equal(path, s.AssetFileName);
        Assert.Equal("a b#1.png", s.GetFileName());
        Assert.Equal(new Vector2(40, 30), s.Size);
        Sprite shown = s.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Same(s.Texture, shown.Texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), shown.Pivot);
        Assert.Equal("file://" + path, s.Texture!.Name);
        Assert.Equal(TextureWrapMode.Clamp, s.Texture.WrapMode);
    }

    /// <summary>
    /// The size limit applies to the readable load only: 499 bytes fail there but pass the ordinary
    /// load, and exactly 500 is enough for both.
    /// </summary>
    [Theory]
    [InlineData(499, true, false)]
    [InlineData(499, false, true)]
    [InlineData(500, true, true)]
    [InlineData(500, false, true)]
    public void Readable_loads_need_500_bytes(int length, bool readable, bool expected)
    {
        string path = WriteFile("p.png", UiTestKit.PngOfLength(length));
        (QW2DScaledSprite s, List<bool> outcomes) = Scaled();
        if (readable)
        {
            s.LoadReadableImageFromDisk(path);
        }
        else
        {
            s.LoadImageFromDisk(path);
        }

        WaitFor(outcomes, 1);
        Assert.Equal([expected], outcomes);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("missing")]
    [InlineData("not a picture")]
    [InlineData("truncated")]
    public void Bodies_that_are_no_picture_fail_through_the_callback_and_keep_the_old_picture(string kind)
    {
        (QW2DScaledSprite s, List<bool> outcomes) = Scaled();
        s.LoadImageFromDisk(WriteFile("good.png", UiTestKit.Png(8, 8)));
        WaitFor(outcomes, 1);
        // Kept to prove by reference that the failed load replaces neither the texture nor the
        // sprite on show.
        Texture2D before = s.Texture!;

        byte[] png = UiTestKit.Png(64, 64);
        string path = kind switch
        {
            "empty" => WriteFile("empty.png", []),
            "missing" => _folder.File("none.png"),
            "not a picture" => WriteFile("page.png", "<html><body>404 Not Found</body></html>"u8.ToArray()),
            _ => WriteFile("cut.png", png[..(png.Length / 2)]),
        };
        // Capture starts after the good load, so the messages found below belong to the failing
        // one.
        using var log = new LogCapture();
        s.LoadImageFromDisk(path);
        WaitFor(outcomes, 2);

        Assert.Equal([true, false], outcomes);
        Assert.False(s.LoadedSuccessfully);
        Assert.Same(before, s.Texture);
        Assert.Same(before, s.GetComponent<SpriteRenderer>()!.Sprite!.Texture);
        Assert.True(log.Has("ERROR LOADING FILE"));
        Assert.True(log.Has("[QW2DSprite]Error loading image: " + path));
    }

    [Fact]
    public void Bytes_report_within_the_call_and_fail_when_they_are_no_picture()
    {
        (QW2DScaledSprite s, List<bool> outcomes) = Scaled();
        s.LoadBytes(UiTestKit.Png(8, 8));
        Assert.Equal([true], outcomes);
        Texture2D before = s.Texture!;

        using var log = new LogCapture();
        s.LoadBytes("<html><body>500</body></html>"u8.ToArray());
        Assert.Equal([true, false], outcomes);
        Assert.Same(before, s.Texture);
        Assert.Same(before, s.GetComponent<SpriteRenderer>()!.Sprite!.Texture);
        Assert.True(log.Has("ERROR LOADING FILE"));
    }

    [Fact]
    public void Pictures_load_from_the_loopback_server_and_error_pages_fail()
    {
        using var server = new LoopbackServer();
        server.ServeBytes("/thumb.png", UiTestKit.Png(20, 10), "image/png");
        server.Fail("/gone.png", 404, "<html>not here</html>");
        // This answer has a success status and a picture's name but holds a web page, so the
        // content itself must be what makes the load fail.
        server.ServeText("/page.png", "<html>a login page answered with 200</html>");
        (QW2DScaledSprite s, List<bool> outcomes) = Scaled();

        s.LoadImage(server.Url("/thumb.png"));
        // Waits before the next address is requested, which keeps the results in the order of the
        // calls.
        WaitFor(outcomes, 1);
        s.LoadImage(server.Url("/gone.png"));
        WaitFor(outcomes, 2);
        s.LoadImage(server.Url("/page.png"));
        WaitFor(outcomes, 3);

        Assert.Equal([true, false, false], outcomes);
        // After two failures the size and the name still belong to the first picture.
        Assert.Equal(new Vector2(20, 10), s.Size);
        Assert.Equal(server.Url("/thumb.png"), s.Texture!.Name);
    }

    [Fact]
    public void A_whole_file_address_loads_through_the_standard_load()
    {
        string path = WriteFile("carousel.png", UiTestKit.Png(6, 6));
        (QW2DScaledSprite s, List<bool> outcomes) = Scaled();
        s.LoadImage("file://" + path);
        WaitFor(outcomes, 1);
        Assert.Equal([true], outcomes);
    }

    /// <summary>
    /// The scale is one divided by the set's factor: at 2x a picture of 400 by 300 is scaled by 0.5
    /// and shows as 200 by 150.
    /// </summary>
    [Theory]
    [InlineData("2x", 0.5f, 200f, 150f)]
    [InlineData("1x", 1f, 400f, 300f)]
    [InlineData("4x", 0.25f, 100f, 75f)]
    public void Scaled_sprites_show_the_1x_size(string set, float scale, float width, float height)
    {
        QW_SpriteResolution.Current = set;
        (QW2DScaledSprite s, List<bool> outcomes) = Scaled();
        // The odd depth value shows that loading rescales X and Y and leaves Z alone.
        s.Owner.LocalScale = new Vector3(1, 1, 7);
        s.LoadBytes(UiTestKit.Png(400, 300));

        Assert.Equal([true], outcomes);
        Assert.Equal(new Vector3(scale, scale, 7), s.Owner.LocalScale);
        Assert.Equal(width, s.ScaledWidth);
        Assert.Equal(height, s.ScaledHeight);
    }

    [Fact]
    public void Loads_on_a_switched_off_object_are_dropped_without_a_callback()
    {
        (QW2DScaledSprite s, List<bool> outcomes) = Scaled();
        s.Owner.SetActive(false);
        s.LoadImageFromDisk(WriteFile("x.png", UiTestKit.Png(4, 4)));
        _host.Step(20);

        Assert.Empty(outcomes);
        // The file name is recorded and the loader component is present although the load itself
        // is dropped, so neither tells a caller that a picture is coming.
        Assert.Equal(_folder.File("x.png"), s.AssetFileName);
        Assert.NotNull(s.Owner.GetComponent<QW2DImageLoader>());
    }

    [Fact]
    public void A_sprite_without_callback_still_shows_its_picture_and_destruction_frees_the_texture()
    {
        QW2DSprite s = QW2DSpriteMaker.Create(_parent, null);
        s.LoadImageFromDisk(WriteFile("y.png", UiTestKit.Png(4, 4)));
        // With no callback to wait for, the test watches the renderer until a sprite appears.
        Assert.True(UiTestKit.StepUntil(_host, () => s.GetComponent<SpriteRenderer>()!.Sprite is not null));
        // The reference is taken before the sprite is destroyed, so the texture can still be
        // examined afterwards.
        Texture2D t = s.Texture!;

        s.Owner.Destroy();
        _host.Step();
        Assert.True(t.IsDisposed);
    }

    [Theory]
    [InlineData("a/b/c.png", "c.png")]
    [InlineData("c.png", "c.png")]
    [InlineData("a/b/", "")]
    public void File_name_is_the_part_after_the_last_slash(string path, string expected)
    {
        QW2DSprite s = QW2DSpriteMaker.Create(_parent, null);
        // Switched off so that no load starts; the name is stored all the same, which is enough
        // here.
        s.Owner.SetActive(false);
        s.LoadImageFromDisk(path);
        Assert.Equal(expected, s.GetFileName());
    }

    [Fact]
    public void The_maker_names_places_and_equips_each_class()
    {
        // A scaled parent reveals whether new sprites inherit its scale; the test expects a world
        // scale of one.
        _parent.LocalScale = new Vector3(2, 2, 1);
        QW2DScaledSprite a = QW2DSpriteMaker.CreateScaledSprite(_parent, null);
        QW2DSprite b = QW2DSpriteMaker.Create(_parent, "Asset", "data", new Vector3(-5, 7, 0), null);
        QW2DCanvasSprite c = QW2DSpriteMaker.CreateCanvasSprite(_parent, "Canvas", null);

        Assert.Equal("QW2DSprite", a.Owner.Name);
        Assert.Same(_parent, a.Owner.Parent);
        Assert.Equal(new Vector3(100, 200, 0), a.Owner.Position);
        Assert.Equal(Vector3.One, a.Owner.LossyScale);
        Assert.Null(a.Data);
        // The position passed in is a world position: with the parent at (100, 200), an offset
        // would have given (95, 207).
        Assert.Equal(new Vector3(-5, 7, 0), b.Owner.Position);
        Assert.Equal("data", b.Data);
        Assert.NotNull(b.GetComponent<SpriteRenderer>());
        Assert.NotNull(c.GetComponent<UIImage>());
        Assert.Null(c.GetComponent<SpriteRenderer>());
        Assert.Equal(new Vector3(100, 200, 0), c.Owner.Position);
    }

    [Fact]
    public void Without_a_parent_the_maker_logs_and_still_makes_a_top_level_sprite()
    {
        using var log = new LogCapture();
        QW2DSprite s = QW2DSpriteMaker.Create(null, null);
        Assert.Null(s.Owner.Parent);
        Assert.True(log.Has("parent.transform = null"));
    }
}
