/*
 * Tests the screen grab camera and the component that shows a saved photo, both in a headless
 * host. GrabCamera and CameraImage build the objects and step the host once, so tests receive
 * components that have started. Each grab returns a texture that the test disposes. One test swaps
 * the global render backend for a counting wrapper and must put it back.
 */
using System.Collections;
using System.Numerics;
using Engine.Headless;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Net;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Cameras;
using TestSupport;
using Xunit;

namespace App.Tests.Scenes.Cameras;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Opaque blue makes the background easy to recognise: a normal grab shows blue and alpha at
    /// 255, a transparent one alpha 0.
    /// </summary>
    private static readonly ColorF Sky = new(0f, 0f, 1f, 1f);

    private readonly TestEnvironment _env = new();
    private readonly HeadlessHost _host = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GrabLeavesTheCameraInactiveAndItsBackgroundAsFound(bool transparent)
    {
        QW_GrabCamera grab = GrabCamera(preview: false);
        Assert.False(grab.Owner.ActiveSelf);

        using Texture2D shot = grab.TakeScreenGrab(new Rect(10, 20, 30, 40), transparent);

        Assert.Equal((30, 40), (shot.Width, shot.Height));
        Assert.False(grab.Owner.ActiveSelf);
        // The background must read the same after both kinds of grab, so any change made for a
        // transparent one has to be undone.
        Assert.Equal(Sky, grab.GetComponent<Camera>()!.BackgroundColor);
        // The test puts nothing drawable in the world, so this pixel shows only what the target
        // was cleared to.
        Color32 corner = shot.GetPixel(0, 0);
        Assert.Equal(transparent ? (byte)0 : (byte)255, corner.A);
        if (!transparent)
        {
            Assert.Equal(255, corner.B);
        }
    }

    [Fact]
    public void EveryGrabReleasesItsRenderTarget()
    {
        IRenderBackend saved = RenderBackend.Current;
        // Wraps the real backend, so the grabs still render while targets are recorded.
        var counting = new CountingBackend(saved);
        RenderBackend.Current = counting;
        try
        {
            QW_GrabCamera grab = GrabCamera(preview: false);
            // Alternates transparent and opaque grabs and checks after each one, so a target kept
            // until the next grab would be caught.
            for (int i = 0; i < 3; i++)
            {
                using Texture2D shot = grab.TakeScreenGrab(new Rect(0, 0, 8, 8), i % 2 == 0);
                Assert.Equal(i + 1, counting.Rendered.Count);
                Assert.All(counting.Rendered, t => Assert.True(t.IsDisposed));
            }

            Assert.Equal(3, counting.Released);
        }
        finally
        {
            // The backend is static; without the finally, a failed assertion would leave the
            // wrapper in place for later tests.
            RenderBackend.Current = saved;
        }
    }

    [Fact]
    public void PreviewKeepsTheCameraActiveAndCoversTheRect()
    {
        QW_GrabCamera grab = GrabCamera(preview: true);
        using Texture2D shot = grab.TakeScreenGrab(new Rect(0, 0, 100, 50), false);

        Assert.True(grab.Owner.ActiveSelf);
        SceneObject box = grab.Owner.FindChild(QW_GrabCamera.PREVIEW_NAME)!;
        // The preview box takes the grab's size as its scale, and its texture is half-transparent
        // red.
        Assert.Equal(new Vector2(100, 50), new Vector2(box.LocalScale.X, box.LocalScale.Y));
        Assert.Equal(new Color32(255, 0, 0, 128), box.GetComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixel(0, 0));
    }

    [Fact]
    public void GrabOffTheScreenIsTransparentNotACrash()
    {
        // The rect spans -50 to -30 on both axes, wholly off the screen. Its pixels must be clear
        // even though an opaque grab is asked for.
        QW_GrabCamera grab = GrabCamera(preview: false);
        using Texture2D shot = grab.TakeScreenGrab(new Rect(-50, -50, 20, 20), false);
        Assert.Equal(0, shot.GetPixel(5, 5).A);
    }

    [Fact]
    public void LoadsAndShowsASavedPhoto()
    {
        // Width and height differ, so swapping them would show in the size check.
        var pixels = new Color32[4 * 2];
        Array.Fill(pixels, new Color32(0, 200, 0, 255));
        File.WriteAllBytes(Path.Combine(_env.DataFolder, "custom1.png"), ImageCodec.EncodePng(pixels, 4, 2));
        QW_CameraImage image = CameraImage();
        image.SetupImageLoader(8);

        Assert.True(image.FileExists("custom1"));
        image.filename = "custom1";
        // Drives the load by hand instead of stepping the host: whenever it yields a web request,
        // the main thread is pumped until that is done, and other yields are simply resumed.
        IEnumerator task = image.DoLoadImage();
        while (task.MoveNext())
        {
            if (task.Current is UrlRequest request)
            {
                Assert.True(MainThreadPump.Until(() => request.IsDone));
            }
        }

        Sprite shown = image.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Same(image.GetTexture(), shown.Texture);
        Assert.Equal((4, 2), (shown.Texture.Width, shown.Texture.Height));
        Assert.Equal(200, shown.Texture.GetPixel(3, 1).G);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../outside")]
    [InlineData("")]
    public void MissingOrUnsafePhotoLeavesTheRendererUnchanged(string name)
    {
        // Puts a real picture next to the data folder, so ../outside must be refused because of
        // its path and not because the file is missing.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(_env.DataFolder)!, "outside.png"), ImageCodec.EncodePng([new Color32(1, 2, 3, 255)], 1, 1));
        QW_CameraImage image = CameraImage();
        Sprite? before = image.GetComponent<SpriteRenderer>()!.Sprite;

        Assert.False(image.FileExists(name));
        image.LoadImage(name);
        // Gives a load that was wrongly started time to change the sprite before it is compared.
        _host.Step(10);

        Assert.Same(before, image.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Null(image.GetTexture());
    }

    private QW_GrabCamera GrabCamera(bool preview)
    {
        SceneObject o = _host.World.CreateObject("GrabCamera");
        // Centres the camera on the design area and sets it back along z.
        o.LocalPosition = new Vector3(Camera.DesignSize / 2f, -10f);
        o.AddComponent(new Camera { BackgroundColor = Sky });
        QW_GrabCamera grab = o.AddComponent<QW_GrabCamera>();
        // Set before the step, because the component starts there; without a preview its object is
        // inactive afterwards.
        grab.showBoundsPreview = preview;
        _host.Step();
        return grab;
    }

    private QW_CameraImage CameraImage()
    {
        SceneObject o = _host.World.CreateObject("Photo");
        // The photo is shown through this renderer, so it is added before the component that uses
        // it.
        o.AddComponent<SpriteRenderer>();
        QW_CameraImage image = o.AddComponent<QW_CameraImage>();
        _host.Step();
        return image;
    }

    // Passes everything on and remembers which targets were drawn into and how many were released.
    private sealed class CountingBackend(IRenderBackend inner) : IRenderBackend
    {
        /// <summary>
        /// Keeps the targets themselves, so a test can ask after a grab whether they were disposed.
        /// </summary>
        public List<RenderTarget> Rendered { get; } = [];

        public int Released { get; private set; }

        public Vector2 ScreenSize => inner.ScreenSize;

        public void Render(RenderTarget target, IReadOnlyList<Renderer> renderers, Rect view, Rect viewport, ColorF clear)
        {
            Rendered.Add(target);
            inner.Render(target, renderers, view, viewport, clear);
        }

        public Color32[] ReadTarget(RenderTarget target, RectInt rect) => inner.ReadTarget(target, rect);

        public Color32[] ReadScreen(RectInt rect) => inner.ReadScreen(rect);

        public void Release(RenderTarget target)
        {
            Released++;
            inner.Release(target);
        }
    }
}
