/*
 * Tests the desktop device without starting real programs or reading the real environment: the
 * Desktop helper passes in a recording launcher, a pictures folder and an environment lookup. Each
 * test calls the device, then checks the return value together with the launches, files or log
 * lines that should follow. The last test covers RecordingDevice, which keeps its calls as text
 * for other tests to compare.
 */
using Engine.Device;
using TestSupport;
using Xunit;

namespace Engine.Tests.Device;

public sealed class DeviceTests
{
    private sealed class RecordingLauncher : IProcessLauncher
    {
        /// <summary>
        /// Holds the launches in call order, with the arguments copied so that a later change to
        /// the caller's list can't alter the record.
        /// </summary>
        public List<(string Program, string[] Args)> Started { get; } = [];

        public bool Start(string program, IReadOnlyList<string> arguments)
        {
            Started.Add((program, arguments.ToArray()));
            // Reporting success lets the device carry on as if the program had started.
            return true;
        }
    }

    /// <summary>
    /// Without a dictionary, or for a key missing from it, the lookup gives null, just like an
    /// unset variable.
    /// </summary>
    private static (DesktopDevice Device, RecordingLauncher Launcher) Desktop(string pictures, Dictionary<string, string?>? env = null)
    {
        var launcher = new RecordingLauncher();
        var device = new DesktopDevice(new DesktopDeviceSettings
        {
            AppTitle = "Quillwick",
            PicturesFolder = pictures,
            Launcher = launcher,
            Environment = k => env?.GetValueOrDefault(k),
        });
        return (device, launcher);
    }

    /// <summary>
    /// The link with shell characters is accepted because it travels as a single argument and no
    /// shell splits it. "--help" is refused, as xdg-open would take it for an option; a line break,
    /// a leading space and an empty text are refused too.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/help?a=1&b=2", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("mailto:hello@example.org?subject=Hi%20there&body=x", true)]
    [InlineData("https://example.org/$(rm -rf ~);echo", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/\nsecond", false)]
    [InlineData(" https://example.org", false)]
    [InlineData("", false)]
    public void Only_http_https_and_mailto_links_reach_xdg_open_as_one_argument(string url, bool opens)
    {
        using var dir = new TempFolder();
        (DesktopDevice device, RecordingLauncher launcher) = Desktop(dir.Path);
        using var log = new LogCapture();

        Assert.Equal(opens, device.OpenUrl(url));

        if (opens)
        {
            (string program, string[] args) = Assert.Single(launcher.Started);
            Assert.Equal("xdg-open", program);
            Assert.Equal([url], args);
        }
        else
        {
            // A refusal must leave both traces: no launch at all and a logged problem.
            Assert.Empty(launcher.Started);
            Assert.True(log.HasProblem("refused"));
        }
    }

    [Fact]
    public void Saving_to_the_gallery_writes_unique_files_into_the_pictures_folder_and_logs()
    {
        using var dir = new TempFolder();
        // Two levels below the temporary folder and not yet created, so "../../escape.jpg" would
        // resolve to a file directly in dir.Path, which the last check expects to be empty.
        string pictures = dir.File("Pictures/Quillwick");
        (DesktopDevice device, RecordingLauncher launcher) = Desktop(pictures);
        using var log = new LogCapture();

        Assert.True(device.SaveImageToGallery([1, 2, 3], "pack1_lion_sharing.jpg"));
        // The name is taken by now, so this picture gets "-1" before its extension and the first
        // keeps its bytes.
        Assert.True(device.SaveImageToGallery([4], "pack1_lion_sharing.jpg"));
        Assert.True(device.SaveImageToGallery([5], "../../escape.jpg"));
        // An image of no bytes is turned down and leaves no file behind.
        Assert.False(device.SaveImageToGallery([], "empty.jpg"));

        // Ordinal order puts "-" (0x2D) before "." (0x2E), hence the numbered copy ahead of the
        // plain one.
        Assert.Equal(["escape.jpg", "pack1_lion_sharing-1.jpg", "pack1_lion_sharing.jpg"],
            Directory.GetFiles(pictures).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(pictures, "pack1_lion_sharing.jpg")));
        Assert.Empty(launcher.Started);
        Assert.True(log.Has("saved picture to gallery"));
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Sharing_saves_the_picture_then_opens_its_folder()
    {
        using var dir = new TempFolder();
        (DesktopDevice device, RecordingLauncher launcher) = Desktop(dir.File("share"));
        using var log = new LogCapture();

        Assert.True(device.ShareImage([7, 7], "pic.jpg", "Look what I made!"));

        Assert.True(File.Exists(dir.File("share/pic.jpg")));
        (string program, string[] args) = Assert.Single(launcher.Started);
        Assert.Equal("xdg-open", program);
        // The argument is the folder, not the picture; the message text is only looked for in the
        // log.
        Assert.Equal([dir.File("share")], args);
        Assert.True(log.Has("Look what I made!"));
    }

    [Fact]
    public void Desktop_facts_grant_permissions_at_once_and_report_an_api_level_above_30()
    {
        using var dir = new TempFolder();
        (DesktopDevice device, _) = Desktop(dir.Path);
        Assert.Equal(PermissionResult.Granted, device.RequestPermission("android.permission.CAMERA"));
        Assert.Equal(33, device.ApiLevel);
        Assert.True(device.ProcessorCount >= 1);
        // Graphics memory has a fallback: the default applies before any facts are set, 3000 once
        // they name it, and the default again when new facts leave MemoryMB out.
        Assert.Equal(DesktopDevice.DefaultGraphicsMemoryMB, device.GraphicsMemoryMB);
        device.Graphics = new GraphicsFacts { Renderer = "card", MemoryMB = 3000 };
        Assert.Equal(3000, device.GraphicsMemoryMB);
        device.Graphics = new GraphicsFacts { Renderer = "card" };
        Assert.Equal(DesktopDevice.DefaultGraphicsMemoryMB, device.GraphicsMemoryMB);
        Assert.False(string.IsNullOrWhiteSpace(device.DeviceModel));
        Assert.False(device.QuitRequested);
        device.Quit();
        Assert.True(device.QuitRequested);
    }

    [Fact]
    public void The_pictures_folder_defaults_to_the_users_pictures_subfolder()
    {
        var launcher = new RecordingLauncher();
        var device = new DesktopDevice(new DesktopDeviceSettings
        {
            AppTitle = "Quillwick",
            Launcher = launcher,
            Environment = k => k == "HOME" ? "/home/kid" : null,
        });
        // Made of HOME, "Pictures" and the AppTitle, since the settings give no folder and the
        // other variables read as null.
        Assert.Equal("/home/kid/Pictures/Quillwick", device.PicturesFolder);
    }

    [Theory]
    [InlineData("fr_FR.UTF-8", "French")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("C", "English")]
    [InlineData(null, "English")]
    [InlineData("xx_YY", "English")]
    public void The_system_language_is_the_english_name_of_the_locale(string? lang, string expected)
    {
        Assert.Equal(expected, DesktopDevice.LanguageFromEnvironment(k => k == "LANG" ? lang : null));
    }

    [Fact]
    public void The_headless_device_records_every_call_for_tests()
    {
        var device = new RecordingDevice();
        device.OpenUrl("https://example.org");
        device.OpenUrl("file:///x");
        device.RequestPermission("android.permission.CAMERA");
        device.ShareImage([1, 2], "a.jpg", "hi");
        device.SaveImageToGallery([1], "a.jpg");
        device.Quit();

        // The order of calls is kept, a refused link is recorded as refused, and pictures appear
        // as a byte count instead of their content.
        Assert.Equal(
            [
                "OpenUrl https://example.org",
                "OpenUrl refused file:///x",
                "RequestPermission android.permission.CAMERA",
                "ShareImage a.jpg 2 bytes: hi",
                "SaveImageToGallery a.jpg 1 bytes",
                "Quit",
            ],
            device.Calls);
        Assert.True(device.QuitRequested);
    }
}
