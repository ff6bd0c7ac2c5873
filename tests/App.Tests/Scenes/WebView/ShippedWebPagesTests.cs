/*
 * Checks the real files under the repository's assets folder, without running the app.
 * ShippedFiles lists the pages on disk in the manifest's notation, and the tests compare that list
 * with the manifest and with the offline links in the configuration. The last test reads the HTML
 * and the shared script as text, to keep them in step with the names the C# bridge listens for.
 * Adding, renaming or removing a page therefore means updating the manifest as well.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using TestSupport;
using Xunit;

namespace App.Tests.Scenes.WebView;

/// <summary>The shipped offline pages: the manifest lists exactly them, they load nothing from outside and they talk to the app.</summary>
public sealed partial class ShippedWebPagesTests
{
    private static readonly string _assets = Path.Combine(RepositoryRoot.Path, "assets");

    /// <summary>
    /// Paths get a leading slash and forward slashes on every platform, for example
    /// "/WebViews/terms/index.html". Ordinal sorting keeps the order independent of the machine's
    /// culture.
    /// </summary>
    private static string[] ShippedFiles() =>
        Directory.GetFiles(Path.Combine(_assets, "WebViews"), "*", SearchOption.AllDirectories)
            .Select(f => "/" + Path.GetRelativePath(_assets, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    [Fact]
    public void The_manifest_lists_every_shipped_page_file_and_nothing_else()
    {
        string[] listed = File.ReadAllLines(Path.Combine(_assets, "resources", "Manifest.txt")).Where(l => l.Length > 0).ToArray();
        // Both sides are sorted, so the manifest's order is free, but a line listed twice still
        // fails.
        Assert.Equal(ShippedFiles(), listed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_offline_link_of_the_configuration_names_a_shipped_page()
    {
        XDocument config = XDocument.Load(Path.Combine(_assets, "config.xml"));
        string[] offline = config.Descendants("link")
            .Where(l => ((string?)l.Attribute("id"))?.EndsWith("_offline", StringComparison.Ordinal) == true)
            .Select(l => "/" + l.Value.Trim())
            .ToArray();

        // Assert.All passes on an empty list, so without this check a renamed id suffix would go
        // unnoticed.
        Assert.NotEmpty(offline);
        Assert.All(offline, page => Assert.Contains(page, ShippedFiles()));
    }

    [Fact]
    public void Pages_load_only_their_own_files_and_the_script_sends_the_three_messages()
    {
        foreach (string file in ShippedFiles().Where(f => f.EndsWith(".html", StringComparison.Ordinal)))
        {
            string html = File.ReadAllText(Path.Combine(_assets, file.TrimStart('/')));
            foreach (Match m in SourceAttribute().Matches(html))
            {
                // Two slashes appear in full addresses and in protocol-relative ones, so this
                // rules out both.
                Assert.DoesNotContain("//", m.Groups[1].Value, StringComparison.Ordinal);
            }

            Assert.Contains("../shared/bridge.js", html, StringComparison.Ordinal);
        }

        string script = File.ReadAllText(Path.Combine(_assets, "WebViews", "shared", "bridge.js"));
        // The attribute and event names come from the C# constants, so changing one without the
        // script fails here.
        Assert.Contains("\"" + Engine.Web.WebViewBridge.MessageAttribute + "\"", script, StringComparison.Ordinal);
        Assert.Contains("new Event(\"" + Engine.Web.WebViewBridge.EventName + "\")", script, StringComparison.Ordinal);
        Assert.DoesNotContain("window.webkit", script, StringComparison.Ordinal);
        Assert.Contains("\"close\"", script, StringComparison.Ordinal);
        Assert.Contains("\"exitlink?url=\"", script, StringComparison.Ordinal);
        Assert.Contains("\"&p=\"", script, StringComparison.Ordinal);
        Assert.Contains("load", script, StringComparison.Ordinal);
    }

    /// <summary>
    /// Group 1 is the quoted value. Ordinary anchor links are not matched, since a page may link
    /// outside but not load from there.
    /// </summary>
    [GeneratedRegex("(?:src|<link[^>]*href)=\"([^\"]*)\"")]
    private static partial Regex SourceAttribute();
}
