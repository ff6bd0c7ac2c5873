/*
 * Tables of cases for the three questions the address policy answers: may an address be loaded,
 * may a shown page navigate to another, and may a page's message be accepted. The last two compare
 * an address with the one the view was asked to load and with an optional root folder of offline
 * pages.
 */
using Engine.Web;
using Xunit;

namespace Engine.Tests.Web;

public sealed class WebViewAddressPolicyTests
{
    /// <summary>
    /// The scheme decides, whatever its letter case. A bare path or an empty text has none and is
    /// refused, even where the same path with file: in front would load.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?x=1&wv=1", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///data/WebViews/promo/index.html", true)]
    [InlineData("about:blank", true)]
    [InlineData("ABOUT:BLANK", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html,<b>x</b>", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("/data/WebViews/promo/index.html", false)]
    [InlineData("", false)]
    public void Only_web_file_and_blank_addresses_are_loadable(string address, bool loadable)
    {
        Assert.Equal(loadable, WebViewAddressPolicy.IsLoadable(address));
    }

    /// <summary>
    /// Arguments are the target, whether it wants a new window, the address the view was asked to
    /// load, and the offline root. A new window is refused even on the same site. Going from https
    /// to http on one host is refused, and offline pages open only from an offline page, not from a
    /// local http one. With nothing requested, about:blank passes but a web address doesn't.
    /// </summary>
    [Theory]
    [InlineData("https://promo.example.com/next?x=1", false, "https://promo.example.com/page?x=1&wv=1", null, true)]
    [InlineData("https://elsewhere.example/", false, "https://promo.example.com/page", null, false)]
    [InlineData("http://promo.example.com/", false, "https://promo.example.com/page", null, false)]
    [InlineData("file:///data/WebViews/terms/index.html", false, "http://127.0.0.1:5080/pages/terms/", "/data/WebViews", false)]
    [InlineData("file:///etc/passwd", false, "file:///data/WebViews/promo/index.html", "/data/WebViews", false)]
    [InlineData("file:///data/WebViews/terms/index.html", false, "file:///data/WebViews/promo/index.html", "/data/WebViews", true)]
    [InlineData("https://www.quillwick.app/terms", false, "file:///data/WebViews/terms/index.html", "/data/WebViews", false)]
    [InlineData("about:srcdoc", false, "https://promo.example.com/", null, true)]
    [InlineData("about:blank", false, null, null, true)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false, "https://promo.example.com/", null, false)]
    [InlineData("market://details?id=x", false, "https://promo.example.com/", null, false)]
    [InlineData("https://promo.example.com/other", true, "https://promo.example.com/", null, false)]
    [InlineData("https://promo.example.com/", false, null, null, false)]
    public void Pages_stay_on_the_loaded_site_or_the_offline_pages_and_open_no_windows(string address, bool newWindow, string? requested, string? root, bool allowed)
    {
        Assert.Equal(allowed, WebViewAddressPolicy.IsNavigationAllowed(address, newWindow, requested, root));
    }

    /// <summary>
    /// Without a root, the folder of the requested file is the limit: promo/sub passes, terms
    /// doesn't until the root /data/WebViews is given. Paths are judged after resolving, so
    /// promo/../../secret.html counts as /data/secret.html, and WebViewsEvil is not inside WebViews
    /// despite the shared prefix. For web pages the host's letter case is ignored and a step from
    /// http up to https is accepted, but another port, or a null on either side, is refused.
    /// </summary>
    [Theory]
    [InlineData("file:///data/WebViews/promo/index.html", "file:///data/WebViews/promo/index.html", null, true)]
    [InlineData("file:///data/WebViews/promo/sub/two%20words.html", "file:///data/WebViews/promo/index.html", null, true)]
    [InlineData("file:///data/WebViews/terms/index.html", "file:///data/WebViews/promo/index.html", null, false)]
    [InlineData("file:///data/WebViews/terms/index.html", "file:///data/WebViews/promo/index.html", "/data/WebViews", true)]
    [InlineData("file:///data/WebViews/promo/../../secret.html", "file:///data/WebViews/promo/index.html", null, false)]
    [InlineData("file:///data/WebViewsEvil/x.html", "file:///data/WebViews/promo/index.html", "/data/WebViews/", false)]
    [InlineData("https://example.com/promo", "file:///data/WebViews/promo/index.html", null, false)]
    [InlineData("https://promo.example.com/next?x=1", "https://promo.example.com/page?x=1&wv=1", null, true)]
    [InlineData("https://PROMO.example.com/", "https://promo.example.com/", null, true)]
    [InlineData("https://promo.example.com/", "http://promo.example.com/", null, true)]
    [InlineData("http://promo.example.com/", "https://promo.example.com/", null, false)]
    [InlineData("https://evil.example.com/", "https://promo.example.com/", null, false)]
    [InlineData("https://promo.example.com:8443/", "https://promo.example.com/", null, false)]
    [InlineData("file:///data/WebViews/promo/index.html", "https://promo.example.com/", null, false)]
    [InlineData("about:blank", "https://promo.example.com/", null, false)]
    [InlineData(null, "https://promo.example.com/", null, false)]
    [InlineData("https://promo.example.com/", null, null, false)]
    public void Messages_are_taken_only_from_the_loaded_site_or_the_offline_pages(string? page, string? requested, string? root, bool trusted)
    {
        // Stricter than navigation for blank pages: about:blank may be opened but is not accepted
        // as a sender.
        Assert.Equal(trusted, WebViewAddressPolicy.IsTrustedSender(page, requested, root));
    }
}
