using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Engine.Headless;

/// <summary>
/// Runs the engine without a window, GPU or audio: a fresh world, a scripted input, a main camera over the design screen
/// and a clock stepped by hand. Tests build a scene, act as a child would and step frames.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>The frame time used by <see cref="Step"/> when none is given.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>The frame time of the step that brings a quick tap's held release, which comes at once.</summary>
    public const float QuickReleaseTime = 1f / 1000f;

    /// <summary>
    /// Creates a world with a main camera at the design screen's centre. Screen captures are served after each frame's
    /// drawing (from the software back end); with <paramref name="recordDrawing"/> every frame's draw calls are kept in <see cref="Drawn"/>.
    /// </summary>
    public HeadlessHost(bool createCamera = true, bool recordDrawing = false)
    {
        GameTime.Reset();
        Threading.MainThread.Pump();
        Input = new ScriptedInput();
        World = new World(Input);
        World.FrameDrawn += ScreenCapture.ServePending;
        ScreenCapture.Reset();
        if (RenderBackend.Current is not SoftwareRenderBackend)
        {
            RenderBackend.Current = new SoftwareRenderBackend();
        }

        if (recordDrawing)
        {
            Drawn = new RecordingRenderContext();
            Drawn.Attach(World);
        }
        if (GraphicsDevice.Current is not HeadlessGraphicsDevice)
        {
            GraphicsDevice.Current = new HeadlessGraphicsDevice();
        }

        if (createCamera)
        {
            SceneObject cam = World.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Persistent = true;
            cam.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, Camera.DesignSize.Y / 2f, -10f);
            Camera = cam.AddComponent<Camera>();
        }
    }

    /// <summary>The latest frame's draw calls, when created with drawing recorded.</summary>
    public RecordingRenderContext? Drawn { get; }

    /// <summary>The world under test.</summary>
    public World World { get; }

    /// <summary>The scripted pointer and keys.</summary>
    public ScriptedInput Input { get; }

    /// <summary>The main camera, when created.</summary>
    public Camera? Camera { get; }

    /// <summary>Steps one or more frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames = 1, float dt = FrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            StepOnce(dt);
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds, float dt = FrameTime)
    {
        double end = GameTime.Time + seconds - 1e-6;
        while (GameTime.Time < end)
        {
            StepOnce(dt);
        }
    }

    // A press and release scripted into one frame reach the app as a press, then its release stepped at once, as the
    // desktop host steps a quick click.
    private void StepOnce(float dt)
    {
        World.Step(dt);
        if (World.ReleaseDue)
        {
            World.Step(QuickReleaseTime);
        }
    }

    /// <summary>Screen point (pixels, origin bottom-left) of a world point, through the main camera.</summary>
    public Vector2 ToScreen(Vector2 world) => (Camera ?? Rendering.Camera.Main)?.WorldToScreen(world) ?? world;

    /// <summary>Presses at a world point and steps a frame.</summary>
    public void PressAt(Vector2 world)
    {
        Input.Press(ToScreen(world));
        Step();
    }

    /// <summary>Moves the pointer to a world point and steps a frame.</summary>
    public void MoveTo(Vector2 world)
    {
        Input.MoveTo(ToScreen(world));
        Step();
    }

    /// <summary>Releases the pointer and steps a frame.</summary>
    public void Release()
    {
        Input.Release();
        Step();
    }

    /// <summary>Presses and releases at a world point (two frames).</summary>
    public void Tap(Vector2 world)
    {
        PressAt(world);
        Release();
    }

    /// <summary>Presses and releases at a world point within one frame of <paramref name="dt"/> seconds (a quick click in a slow frame).</summary>
    public void QuickTap(Vector2 world, float dt = FrameTime)
    {
        Input.Press(ToScreen(world));
        Input.Release();
        Step(1, dt);
    }
}
