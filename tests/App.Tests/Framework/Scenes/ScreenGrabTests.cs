/*
 * Exercises the screen grabber in a headless world where a flat-coloured 200 × 100 sprite stands
 * centred on (384, 512). The grabs are tasks, so Run starts each one on the runner's renderer and
 * steps the host, and the assertions that follow read what the finished task left behind: a
 * callback's texture, an event, a mesh's sprite or a file. The copy event is static and outlives a
 * test, which is why a test that listens keeps its delegate for Dispose to take off again.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Scenes;
using TestSupport;
using Xunit;

namespace App.Tests.Framework.Scenes;

public sealed class ScreenGrabTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _runner;
    private readonly SceneObject _sprite;

    public ScreenGrabTests()
    {
        _runner = _host.World.CreateObject("runner");
        _runner.AddComponent<SpriteRenderer>();
        var texture = new Texture2D(200, 100);
        texture.Fill(new Color32(200, 40, 40, 255));
        _sprite = _host.World.CreateObject("sprite");
        _sprite.LocalPosition = new Vector3(384, 512, 0);
        _sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture(texture);
    }

    private Action<Texture2D>? _listener;

    public void Dispose()
    {
        if (_listener is not null)
        {
            ScreenGrab.OnPixelsCopied -= _listener;
        }
    }

    /// <summary>
    /// Starts the task on a component, since tasks advance with the host's frames, then steps two
    /// frames; a grab that needed longer would still be unfinished when the caller asserts.
    /// </summary>
    private void Run(System.Collections.IEnumerator task)
    {
        _runner.GetComponent<SpriteRenderer>()!.StartTask(task);
        _host.Step(2);
    }

    [Fact]
    public void A_grab_truncates_the_portion_to_whole_pixels_and_reads_what_was_drawn()
    {
        Texture2D? got = null;
        // 100.9 × 50.2 is cut to 100 × 50, not rounded to 101. The area lies inside the sprite,
        // which spans 284 to 484 across and 462 to 562 up, so its middle pixel must have the
        // sprite's colour.
        Run(ScreenGrab.CopyPixelsFromScreen(t => got = t, new Rect(334.2f, 487.5f, 100.9f, 50.2f), 0, 0, ScreenGrabFormat.RGB24));
        Assert.NotNull(got);
        Assert.Equal((100, 50), (got!.Width, got.Height));
        Assert.Equal(new Color32(200, 40, 40, 255), got.GetPixel(50, 25));
    }

    [Fact]
    public void Copying_into_no_mesh_still_reports_the_texture_and_a_mesh_without_renderer_fails()
    {
        var copied = new List<Texture2D>();
        _listener = copied.Add;
        ScreenGrab.OnPixelsCopied += _listener;
        Run(ScreenGrab.CopyPixelsIntoMesh(new Rect(0, 0, 10, 10), null, 0, 0, ScreenGrabFormat.RGBA32, false));
        Assert.Single(copied);

        using var log = new LogCapture();
        Run(ScreenGrab.CopyPixelsIntoMesh(new Rect(0, 0, 10, 10), _host.World.CreateObject("bare"), 0, 0, ScreenGrabFormat.RGBA32, false));
        // Still one entry: the failed copy must log its problem without raising the event.
        Assert.Single(copied);
        Assert.True(log.HasProblem("No renderer found on destinationMesh"));

        Run(ScreenGrab.CopyPixelsIntoMesh(new Rect(0, 0, 10, 10), _runner, 0, 0, ScreenGrabFormat.RGBA32, false));
        Assert.Equal(2, copied.Count);
        Assert.Same(copied[1], _runner.GetComponent<SpriteRenderer>()!.Sprite!.Texture);
    }

    [Fact]
    public void An_object_rect_scales_with_the_screen_against_the_native_resolution()
    {
        Rect r = ScreenGrab.GetWorldObjectRect(_sprite, null);
        Assert.Equal(new Rect(284, 462, 200, 100), r);

        // Twice the size in both directions doubles the sprite's width from 200 to 400 and moves
        // its centre from 384 to 768.
        _host.Camera!.ScreenViewport = new Rect(0, 0, 1536, 2048);
        r = ScreenGrab.GetWorldObjectRect(_sprite, _host.Camera);
        Assert.Equal(400, r.Width);
        Assert.Equal(768, r.X + (r.Width / 2));
        Assert.Throws<InvalidOperationException>(() => ScreenGrab.GetWorldObjectRect(_host.World.CreateObject("bare"), null));
    }

    [Fact]
    public void A_screen_area_is_saved_as_png_at_the_final_size()
    {
        using var folder = new TempFolder("grab");
        string file = folder.File("area.png");
        Run(ScreenGrab.SaveArea(new Rect(334, 487, 100, 50), file, new Vector2(20, 10)));
        Engine.Imaging.PixelImage? image = Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(file));
        Assert.NotNull(image);
        Assert.Equal((20, 10), (image!.Width, image.Height));
        Assert.All(image.Pixels, p => Assert.Equal(new Color32(200, 40, 40, 255), p));

        // An area narrower than one pixel writes nothing and says so, rather than failing inside the frame.
        string empty = folder.File("empty.png");
        using var log = new LogCapture();
        Run(ScreenGrab.SaveArea(new Rect(334, 487, 0.2f, 50), empty, Vector2.Zero));
        Assert.False(File.Exists(empty));
        Assert.True(log.HasProblem("covers no whole pixel"));
    }
}
