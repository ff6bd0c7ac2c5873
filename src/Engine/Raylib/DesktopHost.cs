using System.Numerics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Mathematics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Threading;
using Engine.Time;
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
    private const double FrameSeconds = 1.0 / 60.0;
    private const double MinStepSeconds = 0.004;
    private const double MaxIdleSeconds = 0.25;
    private readonly List<Func<bool>> _busyPumps = [];
    private RaylibRenderContext? _context;
    private readonly ChangedArea _changedArea = new();
    private GlxSubPresent? _subPresent;
    private bool _partialClearReady;
    private bool _firstFramePresented;
    private (int X, int Y, int Width, int Height)? _presentArea;
    private X11Wakeup? _wakeup;
    private RaylibInput _input = null!;
    private DrawLog _drawLog = new();
    private int _waiting;
    private int _stillSteps;
    private bool _wakeupOpened;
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
    /// (the embedded web view's event pump belongs here). While <paramref name="busy"/> says so, the loop steps every frame
    /// instead of sleeping until something happens.
    /// </summary>
    public void AddFramePump(Action pump, Func<bool>? busy = null)
    {
        ArgumentNullException.ThrowIfNull(pump);
        _pumps.Add(pump);
        if (busy is not null)
        {
            _busyPumps.Add(busy);
        }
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

        _subPresent = GlxSubPresent.TryOpen();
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
        _input = new RaylibInput();
        World = new World(_input);
        World.DrawHook = Draw;
        _drawLog = new DrawLog();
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
        World.DrawOnlyWhenChanged = true;
        World.LoadSceneNow(_setup.FirstScene);

        MainThread.Posted = WakeForPost;
        _input.RawButtonArrived = WakeForPost;
        try
        {
            return RunFrames();
        }
        finally
        {
            // Nothing draws this world any more: it keeps no texture for a picture to come.
            World.DrawHook = null;
            MainThread.Posted = null;
            _input.RawButtonArrived = null;
            _wakeup?.Dispose();
            _wakeup = null;
        }
    }

    // One pass per step: window and pumps, the world's step (drawn only when something changed), the present, then a wait
    // for the next step: the next frame while something moves, else the next input, timer or posted work.
    private int RunFrames()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = -FrameSeconds;
        long frames = 0;
        double closeBy = double.PositiveInfinity;
        while (!World.QuitRequested && !Engine.Device.Device.Current.QuitRequested && !CloseGraceOver(ref closeBy))
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            BeginFrame();
            World.Step(dt);
            if (_options.SlowFrameMs > 0)
            {
                Thread.Sleep(_options.SlowFrameMs);
            }

            // "--frames" counts the frames drawn, and a still spell as the sixtieths of a second it lasted.
            frames += World.LastStepDrew ? 1 : Math.Max(1, (long)Math.Round(dt / FrameSeconds));
            bool final = _options.Frames > 0 && frames >= _options.Frames;
            // The screenshot is read from a frame drawn whole.
            if (final && _options.ScreenshotPath is not null && (!World.LastStepDrew || _presentArea is not null))
            {
                World.MarkChanged(nameof(HostOptions.ScreenshotPath));
                frames = _options.Frames - 1;
                continue;
            }

            if (World.LastStepDrew)
            {
                if (final && _options.ScreenshotPath is { } shot && !SaveScreenshot(shot))
                {
                    Present();
                    return 1;
                }

                Present();
                if (!_firstFramePresented)
                {
                    _firstFramePresented = true;
                    Log.Info(FIRST_FRAME_LOG);
                }
            }

            if (final)
            {
                break;
            }

            WaitForNextStep(clock, now);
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

    private void Present()
    {
        Rlgl.DrawRenderBatchActive();
        if (_presentArea is not { } area)
        {
            RL.SwapScreenBuffer();
        }
        else if (area.Width > 0)
        {
            _subPresent!.Present(area.X, area.Y, area.Width, area.Height);
        }

        _drawLog.Count(World.DrawnFor, _presentArea is not null);
    }

    // Busy while the last step changed the picture, a change waits, input is held, sound plays, a pump has work, or a task
    // wants the next frame: then the next step is one frame after this one (or sooner, on input). Otherwise the loop sleeps
    // until input, a posted action, the next timed task or a quarter second, whichever comes first.
    private void WaitForNextStep(System.Diagnostics.Stopwatch clock, double stepStart)
    {
        if (_input.ReleaseDue || World.ReleaseDue)
        {
            // The second half of a quick click: its release is stepped at once.
            RL.PollInputEvents();
            return;
        }

        double taskIn = SecondsToNextTask();
        bool busy = World.LastStepChanged || World.PictureChanged || World.SceneLoadPending || taskIn <= 0 || _input.Pending || InputHeld()
            || AudioSource.AnyPlaying || _busyPumps.Exists(static b => b());
        double until = stepStart + (busy ? FrameSeconds : Math.Min(MaxIdleSeconds, taskIn));
        // The picture stands still once the loop sleeps, or after two steps that drew nothing (sound may keep it stepping).
        _stillSteps = World.LastStepDrew ? 0 : _stillSteps + 1;
        if (_stillSteps >= (busy ? 2 : 1))
        {
            _drawLog.Still();
        }

        if (busy)
        {
            // A few milliseconds at least between steps, so that a stream of pointer motion cannot drive the loop flat out.
            SleepUntil(clock, stepStart + MinStepSeconds);
        }

        WaitForEvents(clock, until);
        if (_wakeup?.DrainExposed() == true)
        {
            World.MarkChanged(nameof(X11Wakeup));
        }
    }

    private double SecondsToNextTask()
    {
        double at = World.NextTaskTime();
        if (at <= GameTime.Time)
        {
            return 0;
        }

        return GameTime.TimeScale > 0 && !double.IsInfinity(at) ? (at - GameTime.Time) / GameTime.TimeScale : double.PositiveInfinity;
    }

    private static bool InputHeld() =>
        RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonDown(MouseButton.Right) || RL.IsMouseButtonDown(MouseButton.Middle)
        || RL.IsKeyDown(KeyboardKey.Backspace) || RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);

    // Sleeps in the window library's event wait until an event arrives or the time comes, then reads the events once.
    private void WaitForEvents(System.Diagnostics.Stopwatch clock, double until)
    {
        // Looked for once the first frame is up, so that finding the window costs the start nothing.
        if (!_wakeupOpened)
        {
            _wakeupOpened = true;
            _wakeup = X11Wakeup.TryOpen(_setup.Title);
        }

        double left = until - clock.Elapsed.TotalSeconds;
        if (_wakeup is not { } wakeup)
        {
            SleepUntil(clock, until);
            RL.PollInputEvents();
            return;
        }

        if (left <= 0)
        {
            RL.PollInputEvents();
            return;
        }

        // Asked again once the flag is up (a full fence, so that neither side misses the other): a post or a button that
        // came before it sent no wake-up.
        _ = Interlocked.Exchange(ref _waiting, 1);
        if (MainThread.Pending > 0 || _input.RawUnread)
        {
            Volatile.Write(ref _waiting, 0);
            RL.PollInputEvents();
            return;
        }

        wakeup.ArmIn(left);
        RL.EnableEventWaiting();
        RL.PollInputEvents();
        RL.DisableEventWaiting();
        Volatile.Write(ref _waiting, 0);
        wakeup.Disarm();
    }

    private void WakeForPost()
    {
        if (Volatile.Read(ref _waiting) == 1)
        {
            _wakeup?.Wake();
        }
    }

    private static void SleepUntil(System.Diagnostics.Stopwatch clock, double until)
    {
        double left = until - clock.Elapsed.TotalSeconds;
        if (left > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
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
            World.MarkChanged(nameof(WindowResized));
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
        RL.BeginDrawing();
        _presentArea = null;
        if (_context is null || Camera.Main is not { } cam)
        {
            RL.ClearBackground(Raylib_cs.Color.Black);
            return;
        }

        // Cameras made during this frame still have the default viewport.
        UpdateViewports();
        _presentArea = ChangedPixels(renderers, cam);
        if (_presentArea is { Width: 0 })
        {
            return;
        }

        if (!_partialClearReady && _subPresent is not null && _presentArea is null && _firstFramePresented)
        {
            // A clear of part of the window takes a path of its own in a software GL driver, built on its first use: it is
            // built on a whole frame, which draws over that pixel anyway, and not in the middle of a tap.
            _partialClearReady = true;
            _context.Limit = (0, 0, 1, 1);
            RL.ClearBackground(Raylib_cs.Color.Black);
        }

        // A whole frame is drawn under a scissor too: a software GL driver builds its pipelines for the scissor's state,
        // and a first partial frame would otherwise build them all again in the middle of a tap.
        _context.Limit = _presentArea ?? (0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        RL.ClearBackground(Raylib_cs.Color.Black);
        _context.BeginView(cam.VisibleRect, cam.ScreenViewport);
        _context.ClearViewport(cam.BackgroundColor);
        _context.DrawAll(renderers);
        RaylibRenderContext.EndView(RL.GetRenderWidth(), RL.GetRenderHeight());
        _context.Limit = null;
    }

    // Where a picture changed only in parts of textures, the window pixels those parts cover (empty when none shows);
    // null when the whole frame is drawn and presented.
    private (int X, int Y, int Width, int Height)? ChangedPixels(IReadOnlyList<Renderer> renderers, Camera cam)
    {
        if (_subPresent is null || World.DrawnTextureChanges is not { } changes)
        {
            return null;
        }

        Rect? area;
        try
        {
            area = _changedArea.Measure(renderers, changes);
        }
        catch (Exception e)
        {
            Log.Warn("the changed part of the frame could not be found, so all of it is drawn: " + e.Message);
            return null;
        }

        if (area is not { } a)
        {
            return (0, 0, 0, 0);
        }

        // World to window pixels as the view maps them, a pixel wider all round for filtering and rounding.
        Rect view = cam.VisibleRect, port = cam.ScreenViewport;
        float sx = port.Width / view.Width, sy = port.Height / view.Height;
        int x0 = Math.Max(0, (int)MathF.Floor(port.X + ((a.X - view.X) * sx)) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor(port.Y + ((a.Y - view.Y) * sy)) - 1);
        int x1 = Math.Min(RL.GetRenderWidth(), (int)MathF.Ceiling(port.X + ((a.XMax - view.X) * sx)) + 1);
        int y1 = Math.Min(RL.GetRenderHeight(), (int)MathF.Ceiling(port.Y + ((a.YMax - view.Y) * sy)) + 1);
        return x1 <= x0 || y1 <= y0 ? (0, 0, 0, 0) : (x0, y0, x1 - x0, y1 - y0);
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
