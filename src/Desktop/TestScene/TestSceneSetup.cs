using System.Globalization;
using System.Numerics;
using Engine.Collision;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.Desktop.TestScene;

/// <summary>
/// The window's first scene until the app's start-up takes its place: a sprite, a text and a box that answers the pointer.
/// The smoke tests check its pixels, and the box writes what it receives to the file of "--pointer-log".
/// </summary>
internal sealed class TestSceneSetup : IGameSetup
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "DesktopTest";

    /// <summary>The text it shows.</summary>
    public const string Caption = "Quillwick ÀÉÎÕÜ çñ – “ok”";

    /// <summary>Options of this scene: a file for pointer events, a folder for the render-target and capture check.</summary>
    public static readonly string[] Options = ["--pointer-log", "--check-dir", "--demo"];

    /// <summary>Usage lines of <see cref="Options"/>.</summary>
    public static readonly string[] Usage =
    [
        "  --pointer-log FILE    (test scene) append the pointer messages the box receives to FILE",
        "  --check-dir DIR       (test scene) save a render-target read-back and a screen capture into DIR",
        "  --demo bindpose       (test scene) show the skinned two-bone strip instead",
    ];

    /// <inheritdoc/>
    public string Title => "Quillwick";

    /// <inheritdoc/>
    public string FirstScene => SceneName;

    /// <inheritdoc/>
    public void Register(World world, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        string? log = options.Extra.GetValueOrDefault("--pointer-log");
        string? checkDir = options.Extra.GetValueOrDefault("--check-dir");
        if (options.Extra.GetValueOrDefault("--demo") == BIND_POSE_DEMO)
        {
            world.Registry.RegisterScene(SceneName, BuildBindPose, 0);
            return;
        }

        world.Registry.RegisterScene(SceneName, w => Build(w, log, checkDir), 0);
    }

    /// <summary>The value of "--demo" that shows the skinned strip.</summary>
    public const string BIND_POSE_DEMO = "bindpose";

    // The strip stands on (384, 200), 120 wide and 300 tall, on a plain background.
    private static void BuildBindPose(World world)
    {
        if (Camera.Main is { } cam)
        {
            cam.BackgroundColor = new Color32(245, 235, 210, 255).ToColor();
        }

        SceneObject strip = world.CreateObject("BindPoseExample");
        strip.LocalPosition = new Vector3(384, 200, 0);
        strip.LocalScale = new Vector3(60, 60, 1);
        strip.AddComponent<Quillwick.Debug.BindPoseExample>();
    }

    private static void Build(World world, string? pointerLog, string? checkDir)
    {
        if (Camera.Main is { } cam)
        {
            cam.BackgroundColor = new Color32(245, 235, 210, 255).ToColor();
        }

        Sprite? badge = SpriteCollection.GetSprite("desktop_test", "badge");
        Sprite? corner = SpriteCollection.GetSprite("desktop_test", "corner");
        AddSprite(world, "badge", badge, new Vector3(200, 800, 0));
        AddSprite(world, "corner", corner, new Vector3(600, 850, 0));

        // The same frame doubled, turned a quarter counter-clockwise about its bottom-left pivot and tinted.
        SpriteRenderer turned = AddSprite(world, "turned", corner, new Vector3(100, 900, 0));
        turned.Owner.LocalScale = new Vector3(2, 2, 1);
        turned.Owner.LocalRotation = 90f;
        turned.Color = new ColorF(1f, 0.5f, 1f, 1f);

        SceneObject caption = world.CreateObject("caption");
        caption.LocalPosition = new Vector3(384, 300, 0);
        TextRenderer text = caption.AddComponent<TextRenderer>();
        text.Text = Caption;
        text.FontSize = 56;
        text.Color = new Color32(30, 30, 60, 255).ToColor();

        SceneObject box = world.CreateObject("box");
        box.LocalPosition = new Vector3(384, 560, 0);
        box.AddComponent<BoxCollider2D>().Size = new Vector2(240, 160);
        box.AddComponent(new PointerBox(pointerLog));

        if (checkDir is not null)
        {
            box.AddComponent(new SelfCheck(checkDir));
        }
    }

    private static SpriteRenderer AddSprite(World world, string name, Sprite? sprite, Vector3 position)
    {
        SceneObject o = world.CreateObject(name);
        o.LocalPosition = position;
        SpriteRenderer r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        return r;
    }

    /// <summary>A box that changes colour with the pointer: grey, green while held, blue once released; logs each message, typed text and the back key.</summary>
    private sealed class PointerBox(string? logPath) : Renderer, IPointerHandler
    {
        public static readonly ColorF Idle = new Color32(128, 128, 128, 255).ToColor();
        public static readonly ColorF Held = new Color32(40, 180, 60, 255).ToColor();
        public static readonly ColorF Released = new Color32(40, 80, 200, 255).ToColor();

        private Rect LocalRect => Owner.GetComponent<BoxCollider2D>()?.LocalRect ?? new Rect(0, 0, 0, 0);

        public override Rect Bounds
        {
            get
            {
                Rect r = LocalRect;
                return new Rect(r.X + Owner.Position.X, r.Y + Owner.Position.Y, r.Width, r.Height);
            }
        }

        public override void Draw(IRenderContext context) => context.FillRect(LocalRect, Owner.WorldMatrix, Color);

        public void OnPointerDown()
        {
            Color = Held;
            Write("down");
        }

        public void OnPointerDrag() => Write("drag");

        public void OnPointerUp()
        {
            Color = Released;
            Write("up");
        }

        public void OnPointerEnter() => Write("enter");

        public void OnPointerExit() => Write("exit");

        protected override void OnCreated() => Color = Idle;

        protected override void OnFrame()
        {
            if (Input.TypedText.Length > 0)
            {
                Write("typed:" + Input.TypedText);
            }

            if (Input.BackReleased)
            {
                Write("back");
            }
        }

        protected override void OnStarted() => Write("ready");

        private void Write(string message)
        {
            if (logPath is null)
            {
                return;
            }

            Vector2 p = Input.PointerPosition;
            File.AppendAllText(logPath, string.Create(CultureInfo.InvariantCulture, $"{message} {p.X:F0} {p.Y:F0}\n"));
        }
    }

    /// <summary>On the third frame, renders the main camera into a target and requests a screen capture, saves both as PNG, and writes the caption's measured bounds.</summary>
    private sealed class SelfCheck(string folder) : Engine.Scene.Component
    {
        private int _frames;

        protected override void OnFrame()
        {
            if (++_frames != 3 || Camera.Main is not { } cam)
            {
                return;
            }

            Directory.CreateDirectory(folder);
            Vector2 screen = RenderBackend.Current.ScreenSize;
            using var target = new RenderTarget((int)screen.X, (int)screen.Y);
            target.Render(cam);
            Save(target.ReadPixels(new RectInt(0, 0, target.Width, target.Height)), "target.png");
            ScreenCapture.RequestCapture(new RectInt(0, 0, (int)screen.X, (int)screen.Y), t => Save(t, "capture.png"));
            if (World.Roots.FirstOrDefault(r => r.Name == "caption")?.GetComponent<TextRenderer>() is { } caption)
            {
                Rect b = caption.Bounds;
                File.WriteAllText(Path.Combine(folder, "caption.txt"), string.Create(CultureInfo.InvariantCulture, $"{b.X} {b.Y} {b.Width} {b.Height}"));
            }
        }

        private void Save(Texture2D t, string name)
        {
            File.WriteAllBytes(Path.Combine(folder, name), ImageCodec.EncodePng(t.Pixels, t.Width, t.Height));
            t.Dispose();
        }
    }
}
