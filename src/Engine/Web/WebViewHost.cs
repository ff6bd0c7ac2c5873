namespace Engine.Web;

/// <summary>
/// Where app code gets its web views and the frame loop pumps them. The desktop host sets <see cref="Factory"/>
/// (and may <see cref="Prewarm"/> one hidden view at start-up, since the first native view takes a few hundred
/// milliseconds to make), calls <see cref="PumpAll"/> once per frame and <see cref="SetWindowSize"/> on resize.
/// Without a factory, views are headless fakes. Main thread only.
/// </summary>
public static class WebViewHost
{
    private static readonly List<WebView> _live = [];
    private static readonly List<WebView> _pumping = [];
    private static WebView? _spare;
    private const int DefaultWidth = 768, DefaultHeight = 1024;
    private static int _windowWidth = DefaultWidth, _windowHeight = DefaultHeight;

    /// <summary>Makes a new view for the current window size; null makes headless views over <see cref="FakeWebViewBackend"/>.</summary>
    public static Func<int, int, WebView>? Factory { get; set; }

    /// <summary>The views handed out and not yet disposed.</summary>
    public static IReadOnlyList<WebView> Live => _live;

    /// <summary>Returns a hidden view: the prewarmed one when there is one, else a new one from <see cref="Factory"/>.</summary>
    public static WebView Create()
    {
        WebView view = _spare is { IsDisposed: false } spare ? spare : Make();
        _spare = null;
        _live.Add(view);
        return view;
    }

    /// <summary>Makes one hidden view ahead of need, so that the first <see cref="Create"/> does not stall a frame.</summary>
    public static void Prewarm() => _spare ??= Make();

    /// <summary>Pumps every live view (and the prewarmed one); disposed views are dropped.</summary>
    public static void PumpAll()
    {
        _live.RemoveAll(v => v.IsDisposed);
        _spare?.PumpEvents();
        // a callback may create or dispose views: pump a copy (kept from frame to frame)
        _pumping.AddRange(_live);
        try
        {
            foreach (WebView view in _pumping)
            {
                view.PumpEvents();
            }
        }
        finally
        {
            _pumping.Clear();
        }
    }

    /// <summary>Tells every view, and the views made later, the game window's pixel size.</summary>
    public static void SetWindowSize(int width, int height)
    {
        _windowWidth = width;
        _windowHeight = height;
        _spare?.SetWindowSize(width, height);
        foreach (WebView view in _live)
        {
            if (!view.IsDisposed)
            {
                view.SetWindowSize(width, height);
            }
        }
    }

    /// <summary>Disposes every view, forgets the factory and the window size (the host's shutdown, and tests between cases).</summary>
    public static void Reset()
    {
        foreach (WebView view in _live)
        {
            view.Dispose();
        }

        _live.Clear();
        _spare?.Dispose();
        _spare = null;
        Factory = null;
        (_windowWidth, _windowHeight) = (DefaultWidth, DefaultHeight);
    }

    private static WebView Make() => Factory?.Invoke(_windowWidth, _windowHeight) ?? new WebView(new FakeWebViewBackend(), _windowWidth, _windowHeight);
}
