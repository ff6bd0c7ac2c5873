/*
 * Checks the static host that creates, tracks, resizes and pumps web views. A factory that logs
 * the size of each view it makes shows when a view is really built and when a prewarmed one is
 * reused.
 */
using Engine.Web;
using Xunit;

namespace Engine.Tests.Web;

public sealed class WebViewHostTests : IDisposable
{
    private readonly List<(int Width, int Height)> _made = [];

    /// <summary>
    /// The host's state is static while xUnit makes a new instance for each test, so it is reset
    /// here and again in Dispose to keep views and factories from leaking between tests.
    /// </summary>
    public WebViewHostTests()
    {
        WebViewHost.Reset();
        WebViewHost.Factory = (w, h) =>
        {
            _made.Add((w, h));
            return new WebView(new FakeWebViewBackend(), w, h);
        };
    }

    public void Dispose() => WebViewHost.Reset();

    [Fact]
    public void A_prewarmed_view_is_handed_out_first_and_later_views_are_made_on_demand()
    {
        WebViewHost.Prewarm();
        WebViewHost.Prewarm();
        Assert.Single(_made);

        // The first call takes the prewarmed view, and only the second runs the factory, so two
        // views exist and not three.
        WebView first = WebViewHost.Create();
        WebView second = WebViewHost.Create();

        Assert.Equal(2, _made.Count);
        Assert.NotSame(first, second);
        Assert.Equal([first, second], WebViewHost.Live);
        Assert.False(first.Visible);
    }

    [Fact]
    public void Pumping_delivers_to_live_views_and_drops_disposed_ones()
    {
        WebView kept = WebViewHost.Create(), gone = WebViewHost.Create();
        var fake = (FakeWebViewBackend)kept.Backend;
        string? loaded = null;
        kept.Init(new WebViewSettings { OnLoaded = a => loaded = a });
        kept.Load("about:blank");
        fake.FinishLoad();
        gone.Dispose();

        WebViewHost.PumpAll();

        Assert.Equal("about:blank", loaded);
        Assert.Equal([kept], WebViewHost.Live);
    }

    [Fact]
    public void The_window_size_reaches_live_views_and_views_made_later()
    {
        WebView before = WebViewHost.Create();
        WebViewHost.SetWindowSize(1080, 1920);
        WebView after = WebViewHost.Create();

        Assert.Equal((1080, 1920), (before.WindowWidth, before.WindowHeight));
        Assert.Equal((1080, 1920), _made[^1]);
        // The last value marks a view that fills the window.
        Assert.Equal((0, 0, 1080, 1920, true), ((FakeWebViewBackend)after.Backend).Bounds);
    }

    [Fact]
    public void Without_a_factory_views_are_headless_and_reset_disposes_them()
    {
        WebViewHost.Factory = null;
        WebView view = WebViewHost.Create();

        Assert.IsType<FakeWebViewBackend>(view.Backend);
        WebViewHost.Reset();
        Assert.True(view.IsDisposed);
        Assert.Empty(WebViewHost.Live);
    }
}
