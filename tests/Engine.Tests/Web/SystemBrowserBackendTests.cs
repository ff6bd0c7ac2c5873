/*
 * Checks a web view whose backend passes pages to the system browser through a delegate, here one
 * that logs the address and reports success. Each test loads an address, pumps the events and
 * looks at both logs.
 */
using Engine.Web;
using Xunit;

namespace Engine.Tests.Web;

public sealed class SystemBrowserBackendTests
{
    private readonly List<string> _opened = [];
    private readonly List<string> _errors = [];
    private readonly WebView _view;

    public SystemBrowserBackendTests()
    {
        _view = new WebView(new SystemBrowserBackend(a => { _opened.Add(a); return true; }), 768, 1024);
        // Finished loads go into the error log too, so a single entry there also proves that no
        // load was reported.
        _view.Init(new WebViewSettings { OnError = _errors.Add, OnLoaded = a => _errors.Add("loaded " + a) });
    }

    [Fact]
    public void A_full_window_page_opens_in_the_browser_and_reports_an_error_so_the_page_closes()
    {
        _view.Load("https://promo.example.com/page?x=1&wv=1");
        _view.PumpEvents();

        Assert.Equal(["https://promo.example.com/page?x=1&wv=1"], _opened);
        Assert.Single(_errors);
        Assert.StartsWith("opened in the system browser", _errors[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file:///data/WebViews/banner/index.html", false)]
    [InlineData("about:blank", true)]
    public void A_banner_or_a_blank_page_opens_nothing_but_still_reports_an_error(string address, bool fullWindow)
    {
        if (!fullWindow)
        {
            // These margins shrink the view to 366 by 118, which makes it a banner.
            _view.SetMargins(new WebViewMargins(201, 418, 201, 488));
        }

        _view.Load(address);
        _view.PumpEvents();

        Assert.Empty(_opened);
        Assert.Single(_errors);
        Assert.StartsWith("not shown", _errors[0], StringComparison.Ordinal);
    }
}
