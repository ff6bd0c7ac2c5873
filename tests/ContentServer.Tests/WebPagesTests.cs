/*
 * Checks the web pages that the server gives out under pages/, using the repository's real files.
 * The server's content folder holds only the store page, and the other pages come from the app's
 * offline folder, so the tests compare each answer with the one file it should come from. Each
 * test starts its own server with both folders set, and its client does not follow redirects.
 * SourceOf and FindRepo find the files on disk for the comparison.
 */
using System.Net;
using Tools.ContentServer;
using Xunit;

namespace ContentServer.Tests;

/// <summary>The maker's web pages as the app's embedded view asks for them: the app's offline pages, and the server's own store page.</summary>
public sealed class WebPagesTests : IAsyncLifetime
{
    private static readonly string Repo = FindRepo();
    /// <summary>
    /// Folder names under pages/; "store" is the only one whose source lies in the server's content
    /// folder, so a new page belongs in the offline folder unless the list of server files below
    /// changes too.
    /// </summary>
    private static readonly string[] Pages = ["moregames", "terms", "privacy", "contact", "disclaimer", "promo", "store"];
    private RunningContentServer _server = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await ContentServerApp.StartAsync(new ContentServerOptions
        {
            Port = 0,
            ContentRoot = Path.Combine(Repo, "tools", "ContentServer", "content"),
            OfflinePagesFolder = Path.Combine(Repo, "assets", "WebViews"),
        });
        // With automatic redirects on, the client would fetch the target itself and the redirect
        // test would see a 200.
        _client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _server.Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void Each_page_has_one_source_that_the_app_and_the_server_share()
    {
        string server = Path.Combine(Repo, "tools", "ContentServer", "content", "pages");
        string offline = Path.Combine(Repo, "assets", "WebViews");
        string[] serverOwn = [.. Directory.EnumerateFiles(server, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(server, f))];
        // Compares the complete list, so any further file under the server's pages folder fails
        // here, even a copy of an offline page; backslashes are turned round for Windows paths.
        Assert.Equal(["store/index.html"], serverOwn.Select(f => f.Replace('\\', '/')));
        Assert.All(Pages.Where(p => p != "store"), p => Assert.True(File.Exists(Path.Combine(offline, p, "index.html")), p));
    }

    /// <summary>
    /// Each case names a file, a text that must not be in it and a text that must; the comparison
    /// is exact, including case and spaces.
    /// </summary>
    [Theory]
    [InlineData("terms", "the shop in the grown-ups' area", "the tab at the right of the bottom bar")]
    [InlineData("privacy", "Profile names, photos", "The app takes no photos")]
    [InlineData("shared/pages.css", "Trebuchet", "font-family: \"Andika\"")]
    [InlineData("shared/pages.css", "body.banner { background: transparent; }", "body.banner { background: #fff6e4; }")]
    public async Task The_served_pages_tell_what_the_app_does_in_the_apps_font(string file, string untrue, string told)
    {
        // A name with a dot is asked for as a file, while "terms" becomes "pages/terms/", because
        // without the slash the answer would be a redirect.
        string text = await _client.GetStringAsync("pages/" + (file.Contains('.', StringComparison.Ordinal) ? file : file + "/"));
        Assert.DoesNotContain(untrue, text, StringComparison.Ordinal);
        Assert.Contains(told, text, StringComparison.Ordinal);
    }

    private static string SourceOf(string page)
    {
        string own = Path.Combine(Repo, "tools", "ContentServer", "content", "pages", page, "index.html");
        // The server's own page wins. The offline path is returned unchecked, so a page missing
        // from both folders shows up as an exception when the file is read.
        return File.Exists(own) ? own : Path.Combine(Repo, "assets", "WebViews", page, "index.html");
    }

    [Fact]
    public async Task Every_page_answers_from_its_one_source_talks_to_the_app_and_finds_its_shared_files()
    {
        foreach (string page in Pages)
        {
            using HttpResponseMessage response = await _client.GetAsync("pages/" + page + "/?app=colouring&pl=1&loc=0&wv=1");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            string html = await response.Content.ReadAsStringAsync();
            Assert.Contains("../shared/bridge.js", html, StringComparison.Ordinal);
            // The promo and store pages are not required to carry the close marker.
            if (page is not ("promo" or "store"))
            {
                Assert.Contains("data-close", html, StringComparison.Ordinal);
            }

            // Equal text means the page is sent unchanged, whatever the query string holds.
            Assert.Equal(html, File.ReadAllText(SourceOf(page)));
        }

        string script = await _client.GetStringAsync("pages/shared/bridge.js");
        Assert.Equal(File.ReadAllText(Path.Combine(Repo, "assets", "WebViews", "shared", "bridge.js")), script);
        Assert.Equal(HttpStatusCode.OK, (await _client.GetAsync("pages/shared/pages.css")).StatusCode);
    }

    /// <summary>
    /// Redirect is status 302, so a permanent 301 would fail the first case; the encoded climb and
    /// the dot-folder must look just like a page that does not exist.
    /// </summary>
    [Theory]
    [InlineData("pages/terms?app=colouring", HttpStatusCode.Redirect)]
    [InlineData("pages/nothing-here/", HttpStatusCode.NotFound)]
    [InlineData("pages/..%2F..%2Fconfig.xml", HttpStatusCode.NotFound)]
    [InlineData("pages/.hidden/index.html", HttpStatusCode.NotFound)]
    public async Task A_folder_without_its_slash_is_redirected_and_unknown_or_unsafe_names_are_not_found(string path, HttpStatusCode status)
    {
        using HttpResponseMessage response = await _client.GetAsync(path);
        Assert.Equal(status, response.StatusCode);
        if (status == HttpStatusCode.Redirect)
        {
            // Compared as sent: the target starts at the server's root, gains the slash and keeps
            // the query.
            Assert.Equal("/pages/terms/?app=colouring", response.Headers.Location?.OriginalString);
        }
    }

    private static string FindRepo()
    {
        // Climbs from the test binaries to the folder with the solution file; running past the
        // drive's root ends the loop and leads to the exception below.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quillwick.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("repository root not found");
    }
}
