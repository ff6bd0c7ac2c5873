using System.Numerics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop program's host: a portrait, resizable raylib window that letterboxes the design screen, the 60 fps frame
/// loop, the GPU, font, input and audio back ends. One frame: window events and focus, the per-frame pumps, audio, then
/// the world's step drawn between begin and end of drawing, screen captures served before the picture is presented.
/// </summary>
public sealed class DesktopHost
{
    private readonly IGameSetup _setup;
    private readonly HostOptions _options;
    private readonly List<Action> _pumps = [];
    private readonly Action<DesktopHost>? _onWindowOpen;
    private RaylibRenderContext? _context;
    private bool _focused;
    private (int W, int H) _lastSize;

    private DesktopHost(IGameSetup setup, HostOptions options, Action<DesktopHost>? onWindowOpen)
    {
        _setup = setup;
        _options = options;
        _onWindowOpen = onWindowOpen;
    }

    /// <summary>The log line written once the first frame is on screen (start-up timing waits for it).</summary>
    public const string FIRST_FRAME_LOG = "first frame presented";

    /// <summary>The running host, once the window is open.</summary>
    public static DesktopHost? Current { get; private set; }

    /// <summary>The world the host steps.</summary>
    public World World { get; private set; } = null!;

    /// <summary>The persistent main camera the host creates (scenes may add their own).</summary>
    public Camera MainCamera { get; private set; } = null!;

    /// <summary>The window title.</summary>
    public string WindowTitle => _setup.Title;

    /// <summary>The window's drawing area in pixels.</summary>
    public (int Width, int Height) WindowSize => (RL.GetRenderWidth(), RL.GetRenderHeight());

    /// <summary>The native window handle raylib reports (on X11 the platform window of the game window).</summary>
    public unsafe nint WindowHandle => (nint)RL.GetWindowHandle();

    /// <summary>Raised (on the main thread, at the start of a frame) when the window's drawing area changes size.</summary>
    public event Action<int, int>? WindowResized;

    /// <summary>Raised once when the loop has ended, while the window and GPU still exist (release native views here).</summary>
    public event Action? Closing;

    /// <summary>
    /// Raised once, at the start of a frame, when the window is asked to close. Without a handler the loop ends at once; with
    /// one, frames go on until the app quits (<see cref="World.Quit"/>) or <see cref="CLOSE_GRACE_SECONDS"/> have passed.
    /// </summary>
    public event Action? CloseRequested;

    /// <summary>Seconds an app is given to leave once its window is asked to close.</summary>
    public const double CLOSE_GRACE_SECONDS = 5;

    /// <summary>
    /// Adds work run once every frame on the main thread, after window events are read and before the world steps
    /// (the embedded web view's event pump belongs here).
    /// </summary>
    public void AddFramePump(Action pump)
    {
        ArgumentNullException.ThrowIfNull(pump);
        _pumps.Add(pump);
    }

    /// <summary>
    /// Opens the window, runs the setup's first scene until the window closes or the app (or the device services) quit;
    /// returns the exit code. <paramref name="onWindowOpen"/> runs once the window and back ends exist, before the setup registers.
    /// </summary>
    public static int Run(IGameSetup setup, HostOptions options, Action<DesktopHost>? onWindowOpen = null)
    {
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(options);
        var host = new DesktopHost(setup, options, onWindowOpen);
        Current = host;
        try
        {
            return host.RunLoop();
        }
        finally
        {
            Current = null;
        }
    }

    /// <summary>The window size to open: the requested one, else the design size scaled down to fit the monitor.</summary>
    public static (int Width, int Height) FitWindow(int monitorWidth, int monitorHeight)
    {
        const int margin = 64;
        Vector2 design = Camera.DesignSize;
        float scale = 1f;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            scale = Math.Min(1f, Math.Min((monitorWidth - margin) / design.X, (monitorHeight - margin) / design.Y));
        }

        scale = Math.Max(scale, 0.25f);
        return ((int)(design.X * scale), (int)(design.Y * scale));
    }

    private int RunLoop()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        (int w, int h) = _options.WindowSize ?? ((int)Camera.DesignSize.X, (int)Camera.DesignSize.Y);
        Task<RaylibFont.Atlas?> fontAtlas = RaylibFont.PrepareInBackground();
        _ = Task.Run(ImageCodec.WarmUp);

        // The set the window will most likely get; should the open window want the other one, these go unused.
        SpriteCollection.CurrentSet = _options.Resolution ?? SpriteCollection.ChooseSet(h);
        _ = SpriteCollection.LoadAhead(_setup.EarlySprites(_options));
        RL.InitWindow(w, h, _setup.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("the window could not be opened");
            return 1;
        }

        if (_options.WindowSize is null)
        {
            FitToMonitor();
        }

        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(192, 256);
        RL.SetTargetFPS(60);

        var device = new RaylibGraphicsDevice();
        GraphicsDevice.Current = device;
        if (Engine.Device.Device.Current is Engine.Device.DesktopDevice desktop)
        {
            desktop.Graphics = GraphicsFactsReader.Read();
        }
        RaylibFont font = RaylibFont.Load(fontAtlas.GetAwaiter().GetResult());
        TextMetrics.Measurer = font;
        _context = new RaylibRenderContext(device, font);
        RenderBackend.Current = new RaylibRenderBackend(_context);
        IAudioDevice audio = RaylibAudioDevice.Open();
        AudioDevice.Current = audio;
        SpriteCollection.CurrentSet = _options.Resolution ?? SpriteCollection.ChooseSet(RL.GetRenderHeight());
        try
        {
            return Loop();
        }
        finally
        {
            try
            {
                Closing?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error("closing handler failed: " + e);
            }

            // Nothing may reach GL or the sound device once they are closed: the headless back ends take over first.
            GraphicsDevice.Current = new HeadlessGraphicsDevice();
            RenderBackend.Current = new SoftwareRenderBackend();
            AudioDevice.Current = new SilentAudioDevice();
            TextMetrics.Measurer = new FixedWidthTextMeasurer();
            _context = null;
            font.Dispose();
            if (audio is RaylibAudioDevice)
            {
                RL.CloseAudioDevice();
            }

            RL.CloseWindow();
        }
    }

    private int Loop()
    {
        World = new World(new RaylibInput());
        World.DrawHook = Draw;
        World.FrameDrawn += ScreenCapture.ServePending;
        SceneObject cam = World.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Persistent = true;
        cam.LocalPosition = new Vector3(Camera.DesignSize.X / 2f, Camera.DesignSize.Y / 2f, -10f);
        MainCamera = cam.AddComponent<Camera>();
        UpdateViewports();
        _focused = RL.IsWindowFocused();
        _lastSize = (RL.GetRenderWidth(), RL.GetRenderHeight());

        _onWindowOpen?.Invoke(this);
        _setup.Register(World, _options);
        World.LoadSceneNow(_setup.FirstScene);

        int frame = 0;
        double closeBy = double.PositiveInfinity;
        while (!World.QuitRequested && !Engine.Device.Device.Current.QuitRequested && !CloseGraceOver(ref closeBy))
        {
            BeginFrame();
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            World.Step(RL.GetFrameTime());
            frame++;
            bool last = _options.Frames > 0 && frame >= _options.Frames;
            if (last && _options.ScreenshotPath is { } shot && !SaveScreenshot(shot))
            {
                RL.EndDrawing();
                return 1;
            }

            RL.EndDrawing();
            if (frame == 1)
            {
                Log.Info(FIRST_FRAME_LOG);
            }

            if (last)
            {
                break;
            }
        }

        return 0;
    }

    // The window's close starts the grace time and asks the app to leave; true once the loop must end.
    private bool CloseGraceOver(ref double closeBy)
    {
        if (double.IsPositiveInfinity(closeBy) && RL.WindowShouldClose())
        {
            closeBy = RL.GetTime() + CLOSE_GRACE_SECONDS;
            if (CloseRequested is null)
            {
                return true;
            }

            CloseRequested.Invoke();
            return World.QuitRequested;
        }

        if (RL.GetTime() > closeBy)
        {
            Log.Warn("the window closes: the app did not leave within " + CLOSE_GRACE_SECONDS + " seconds");
            return true;
        }

        return false;
    }

    private void BeginFrame()
    {
        bool focused = RL.IsWindowFocused() && !RL.IsWindowMinimized();
        if (focused != _focused)
        {
            _focused = focused;
            AppLifecycle.NotifyFocus(focused);
        }

        (int W, int H) size = (RL.GetRenderWidth(), RL.GetRenderHeight());
        if (size != _lastSize)
        {
            _lastSize = size;
            WindowResized?.Invoke(size.W, size.H);
        }

        UpdateViewports();
        foreach (Action pump in _pumps)
        {
            try
            {
                pump();
            }
            catch (Exception e)
            {
                Log.Error("frame pump failed: " + e);
            }
        }

        AudioSource.UpdateAll();
    }

    private void UpdateViewports()
    {
        var window = new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight());
        foreach (Component c in World.AllComponents)
        {
            if (c is Camera cam)
            {
                cam.ScreenViewport = Camera.Letterbox(window, cam.NativeResolution);
            }
        }
    }

    private void Draw(IReadOnlyList<Renderer> renderers)
    {
        if (_context is null || Camera.Main is not { } cam)
        {
            return;
        }

        // Cameras made during this frame still have the default viewport.
        UpdateViewports();
        _context.BeginView(cam.VisibleRect, cam.ScreenViewport);
        _context.ClearViewport(cam.BackgroundColor);
        _context.DrawAll(renderers);
        RaylibRenderContext.EndView(RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    private void FitToMonitor()
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        (int w, int h) = FitWindow(mw, mh);
        if (w != RL.GetScreenWidth() || h != RL.GetScreenHeight())
        {
            RL.SetWindowSize(w, h);
            RL.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        }
    }

    private static bool SaveScreenshot(string path)
    {
        IRenderBackend backend = RenderBackend.Current;
        var rect = new RectInt(0, 0, (int)backend.ScreenSize.X, (int)backend.ScreenSize.Y);
        Color32[] pixels = backend.ReadScreen(rect);
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(path, ImageCodec.EncodePng(pixels, rect.Width, rect.Height));
            Log.Info("screenshot saved: " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("screenshot not saved: " + e.Message);
            return false;
        }
    }
}
