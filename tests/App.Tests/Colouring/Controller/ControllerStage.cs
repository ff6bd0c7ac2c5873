using System.Numerics;
using Engine.Headless;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Colouring;
using Quillwick.Colouring.Controller;
using Quillwick.Colouring.Tools;
using TestSupport;

namespace App.Tests.Colouring.Controller;

/// <summary>
/// A colouring scene cut down to the controller: a 40 × 40 page split by a line down column 20 (a left and a right
/// region), loaded from disk into a 400 × 400 bounds rectangle centred on the screen, so the fit scale is 10.
/// </summary>
internal sealed class ControllerStage : IDisposable
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public const int Size = 40;
    public const int LineColumn = 20;

    private readonly TempFolder _dir = new("qw-controller");

    public ControllerStage(bool resetDrawing = false, Action<string>? prepareCreation = null)
    {
        Host = new HeadlessHost();
        Centre = Camera.DesignSize / 2f;
        SceneObject game = Host.World.CreateObject("Game");
        SceneObject obj = game.CreateChild("ColouringController");
        Zoom = obj.CreateChild("ZoomArea");
        Drag = Zoom.CreateChild("DragableArea");
        PageObject = Drag.CreateChild("ColouringArea");
        SceneObject marker = obj.CreateChild("ColouringBounds");
        marker.Position = new Vector3(Centre, 0f);
        marker.LocalScale = new Vector3(400f, 400f, 1f);

        string assets = _dir.File("assets");
        Directory.CreateDirectory(Path.Combine(assets, "pack1"));
        var rows = new string[Size];
        Array.Fill(rows, new string('.', LineColumn) + "#" + new string('.', Size - LineColumn - 1));
        PixelImage lines = PageFixtures.Lines(rows);
        File.WriteAllBytes(Path.Combine(assets, "pack1", "page_lines.png"), ImageCodec.EncodePng(lines.Pixels, Size, Size));
        string creation = _dir.File("creation");
        Directory.CreateDirectory(creation);
        prepareCreation?.Invoke(creation);

        Page = new ColouringArea(new MemoryPageStore(assets));
        Controller = obj.AddComponent<ColouringController>();
        Controller.ColouringArea = Page;
        Controller.OnPictureLoaded += () => PictureLoaded++;
        Loaded = Controller.LoadImage(creation, "pack1/page.png", resetDrawing);
        Drag.Position = new Vector3(Centre, 0f);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public ColouringController Controller { get; }

    public ColouringArea Page { get; }

    public SceneObject Zoom { get; }

    public SceneObject Drag { get; }

    public SceneObject PageObject { get; }

    public Vector2 Centre { get; }

    public bool Loaded { get; }

    public int PictureLoaded { get; private set; }

    public int HistoryCount => Controller.ColourHistory!.History.Count;

    /// <summary>The world point at the centre of page pixel (x, y) at the fit scale, the picture centred.</summary>
    public Vector2 World(int x, int y) => Centre + (new Vector2(x - (Size / 2) + 0.5f, y - (Size / 2) + 0.5f) * 10f);

    /// <summary>The screen point of a world point.</summary>
    public Vector2 Screen(Vector2 world) => Host.ToScreen(world);

    public Color32 Pixel(int x, int y) => Page.drawingTextureColours[x + (y * Size)];

    public bool AllWhite => Page.drawingTextureColours.All(c => c == Color32.White);

    public int CountOf(Color32 colour) => Page.drawingTextureColours.Count(c => c == colour);

    public PaintBrushTool Brush(int w = 3, int h = 3)
    {
        var brush = new Texture2D(w, h);
        brush.Fill(new Color32(0, 0, 0, 255));
        var tool = new PaintBrushTool
        {
            Textures = [brush],
            ToolOptions = new ToolOptions { ToolType = EnumToolType.PAINTBRUSH },
            FrameTime = () => 1f,
            Sounds = new SilentSounds(),
        };
        tool.Start();
        return tool;
    }

    /// <summary>Presses at a world point, holds for the given frames of <paramref name="dt"/> seconds (moved by <paramref name="move"/> from the first of them on); the release is left to the caller.</summary>
    public void Press(Vector2 world, int holdFrames, float dt, Vector2 move = default)
    {
        Host.Input.Press(Screen(world));
        Host.Step(1, dt);
        for (int i = 0; i < holdFrames; i++)
        {
            Host.Input.MoveTo(Screen(world + move));
            Host.Step(1, dt);
        }
    }

    public void Release(float dt = HeadlessHost.FrameTime)
    {
        Host.Input.Release();
        Host.Step(1, dt);
        Host.Step(1, dt);
    }

    public void Dispose()
    {
        _dir.Dispose();
    }

    private sealed class SilentSounds : IToolSoundPlayer
    {
        public void PlaySound(string id, float volume, int chan)
        {
        }

        public bool IsChannelPlaying(int channelId) => false;
    }
}
