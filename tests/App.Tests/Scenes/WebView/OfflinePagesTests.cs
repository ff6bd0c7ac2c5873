/*
 * Checks how packed web pages reach the data folder and are loaded from there when there is no
 * network. A test packs pages with the bed, calls Setup and then LoadPage, which installs the
 * manifest's files if needed and hands the backend a file address. Results are read from the disk,
 * from the backend's list of loads and from the panel's events. The installed WebViews folder
 * itself marks a finished install, so the tests also look at what is left after a failed one.
 */
using Engine.IO;
using Quillwick.WebView;
using TestSupport;
using Xunit;

namespace App.Tests.Scenes.WebView;

/// <summary>The offline pages: installed once from the manifest into the data folder, then loaded as file addresses.</summary>
public sealed class OfflinePagesTests : IDisposable
{
    private readonly WebViewTestBed _bed = new(online: false);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_first_offline_load_installs_every_listed_file_and_loads_the_page_from_the_data_folder()
    {
        // The stylesheet is never requested, yet it must arrive too: the first load installs the
        // whole manifest, not just the page asked for.
        _bed.PackPages(("WebViews/terms/index.html", "<h1>Terms</h1>"), ("WebViews/shared/pages.css", "body{}"));
        _bed.Panel.Setup();
        _bed.Panel.LoadPage("WebViews/terms/index.html");

        Assert.Equal("<h1>Terms</h1>", File.ReadAllText(Storage.DataPath("WebViews/terms/index.html")));
        Assert.Equal("body{}", File.ReadAllText(Storage.DataPath("WebViews/shared/pages.css")));
        Assert.Equal([_bed.FileAddress("WebViews/terms/index.html")], _bed.Backend.Loads);
        // WebViews must be the only folder left, which also proves that the temporary
        // WebViews.installing folder is gone.
        Assert.Equal(["WebViews"], Directory.GetDirectories(_bed.DataFolder).Select(Path.GetFileName));

        _bed.Backend.FinishLoad();
        // Backend results reach the panel's events on the next frame, so the event list is read
        // only after stepping one.
        _bed.Frame();
        Assert.Equal(["loaded True ''"], _bed.Events);
    }

    [Fact]
    public void Installed_pages_are_not_copied_again()
    {
        _bed.PackPages(("WebViews/terms/index.html", "new"));
        // Creating the folder by hand imitates an earlier install. The packed text differs from
        // the one on disk, so a second copy would show up as "new".
        Directory.CreateDirectory(Storage.DataPath("WebViews/terms"));
        File.WriteAllText(Storage.DataPath("WebViews/terms/index.html"), "old");
        _bed.Panel.Setup();
        _bed.Panel.LoadPage("WebViews/terms/index.html");

        Assert.Equal("old", File.ReadAllText(Storage.DataPath("WebViews/terms/index.html")));
        Assert.Single(_bed.Backend.Loads);
    }

    [Fact]
    public void A_page_path_with_blanks_is_loaded_with_percent_twenty()
    {
        _bed.PackPages(("WebViews/more games/index.html", "x"));
        _bed.Panel.Setup();
        _bed.Panel.LoadPage("WebViews/more games/index.html");

        string address = Assert.Single(_bed.Backend.Loads);
        Assert.Contains("/WebViews/more%20games/index.html", address, StringComparison.Ordinal);
        Assert.DoesNotContain(" ", address, StringComparison.Ordinal);
    }

    [Fact]
    public void Unreadable_and_unsafe_manifest_lines_are_skipped_and_the_rest_installed()
    {
        using var _ = new TempFolder("qw-outside");
        _bed.PackPages(("WebViews/a.html", "a"));
        // Of these lines only the first can be installed. The others name a file that was not
        // packed, nothing at all, a path that climbs out of WebViews, and a file outside that
        // folder. None of them may stop the install.
        _bed.WriteManifest("/WebViews/a.html\r\n/WebViews/missing.html\r\n\r\n/WebViews/../escape.txt\r\n/config.xml\r\n");
        _bed.Panel.Setup();
        _bed.Panel.LoadPage("WebViews/a.html");

        Assert.Equal(["a.html"], Directory.GetFiles(Storage.DataPath("WebViews")).Select(Path.GetFileName));
        Assert.False(File.Exists(Storage.DataPath("escape.txt")));
        Assert.Single(_bed.Backend.Loads);
    }

    [Fact]
    public void A_failed_write_leaves_nothing_installed_so_the_next_load_tries_again()
    {
        _bed.PackPages(("WebViews/sub/a.html", "a"));
        // a file where the install's folder must go makes the write fail
        File.WriteAllText(Storage.DataPath("WebViews.installing"), "in the way");
        _bed.Panel.Setup();
        _bed.Panel.LoadPage("WebViews/sub/a.html");
        // The final folder must not exist after a failure, since its presence would make later
        // loads skip the install.
        Assert.False(Directory.Exists(Storage.DataPath("WebViews")));

        File.Delete(Storage.DataPath("WebViews.installing"));
        // The same panel is used again, so a failed attempt must not be remembered as done.
        _bed.Panel.LoadPage("WebViews/sub/a.html");
        Assert.Equal("a", File.ReadAllText(Storage.DataPath("WebViews/sub/a.html")));
        Assert.False(Directory.Exists(Storage.DataPath("WebViews.installing")));
    }
}
