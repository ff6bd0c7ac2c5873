/*
 * Checks how names and settings are turned into file paths, and that names which climb out of
 * their folder are refused. SafePath is tested with plain strings and a temporary root.
 * HostOptions.TryParse feeds its data folder into Storage.ResolveDataFolder, which takes the
 * environment as a lookup function. The Storage tests first build a TestEnvironment, since the
 * static Storage calls take no folder of their own, and then compare results with files placed
 * there.
 */
using Engine.Hosting;
using Engine.IO;
using TestSupport;
using Xunit;

namespace Engine.Tests.IO;

public sealed class PathAndStorageTests
{
    /// <summary>
    /// Each name must fail for its own reason: "a/../../evil.txt" enters a folder and then climbs
    /// two levels, ending one above the root, and "c:evil" has a drive prefix but no slash.
    /// Backslashes count as separators here whatever the platform. A refusal gives an empty path
    /// and a non-empty error, so callers can report it without catching anything.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("a\\..\\..\\evil.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("\\server\\share")]
    [InlineData("C:/Windows/x")]
    [InlineData("c:evil")]
    [InlineData("")]
    [InlineData("name\0.txt")]
    [InlineData("line\nbreak")]
    public void Outside_names_that_leave_their_folder_are_refused(string name)
    {
        using var root = new TempFolder();
        Assert.False(SafePath.TryCombine(root.Path, name, out string path, out string error));
        Assert.Equal("", path);
        Assert.NotEqual("", error);
    }

    /// <summary>
    /// A "." segment is dropped, so "a/./b#1 copy.png" becomes "a/b#1 copy.png". Only a segment
    /// that is exactly ".." climbs; "..hidden" merely starts with two dots and is an ordinary name.
    /// </summary>
    [Theory]
    [InlineData("pack1.xml", "pack1.xml")]
    [InlineData("assets/xml/en/pack1.xml", "assets/xml/en/pack1.xml")]
    [InlineData("a/./b#1 copy.png", "a/b#1 copy.png")]
    [InlineData("..hidden", "..hidden")]
    public void Plain_relative_names_stay_under_the_root(string name, string expectedTail)
    {
        using var root = new TempFolder();
        Assert.True(SafePath.TryCombine(root.Path, name, out string path, out _));
        Assert.Equal(Path.Combine(root.Path, expectedTail), path);
    }

    /// <summary>
    /// As plain text "/data/app-other/x" starts with "/data/app", so a bare prefix test would
    /// wrongly accept it. The match has to end at a folder boundary.
    /// </summary>
    [Fact]
    public void A_sibling_folder_sharing_the_root_prefix_is_not_under_it()
    {
        Assert.False(SafePath.IsUnder("/data/app", "/data/app-other/x"));
        Assert.True(SafePath.IsUnder("/data/app", "/data/app/x"));
    }

    /// <summary>
    /// The option and the variable are used exactly as given, while the XDG and home folders get
    /// the application name appended. A relative XDG value is passed over, so "relative/xdg" ends
    /// in the home default.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/a" }, null, null, "/tmp/a")]
    [InlineData(new[] { "--data-dir=/tmp/b" }, "/env", "/xdg", "/tmp/b")]
    [InlineData(new string[0], "/env/dir", "/xdg", "/env/dir")]
    [InlineData(new string[0], null, "/xdg", "/xdg/quillwick")]
    [InlineData(new string[0], null, "relative/xdg", "/home/kid/.local/share/quillwick")]
    [InlineData(new string[0], null, null, "/home/kid/.local/share/quillwick")]
    public void The_data_folder_comes_from_option_then_variable_then_xdg_then_home(string[] args, string? envDir, string? xdg, string expected)
    {
        Assert.True(HostOptions.TryParse(args, out HostOptions options, out string error), error);
        var env = new Dictionary<string, string?>
        {
            ["QUILLWICK_DATA_DIR"] = envDir,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = "/home/kid",
        };
        // The lookup reads this dictionary instead of the real environment, so the machine's own
        // variables cannot change the outcome.
        Assert.Equal(expected, Storage.ResolveDataFolder("quillwick", options.DataDirectory, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Resource_paths_resolve_in_the_package_trying_extensions_in_order()
    {
        using var env = new TestEnvironment();
        env.AddPackageFile("resources/Audio/SFX/UI/SndButton1.ogg", [1]);
        env.AddPackageFile("resources/Audio/SFX/UI/SndButton1.wav", [2]);
        env.AddPackageFile("outside.wav", [3]);

        // The order of the extensions decides, not the order in which the files were added: both
        // exist, and swapping the arguments swaps the answer.
        Assert.EndsWith("resources/Audio/SFX/UI/SndButton1.wav", Storage.ResolveResource("Audio/SFX/UI/SndButton1", ".wav", ".ogg"));
        Assert.EndsWith("SndButton1.ogg", Storage.ResolveResource("Audio/SFX/UI/SndButton1", ".ogg", ".wav"));
        Assert.Null(Storage.ResolveResource("Audio/SFX/UI/Missing", ".wav"));

        using var log = new LogCapture();
        // The package does hold outside.wav beside the resources folder, so null here means the
        // climb was refused, not that the file was absent. The log line tells the two cases apart.
        Assert.Null(Storage.ResolveResource("../outside", ".wav"));
        Assert.True(log.HasProblem("refused"));
    }

    [Fact]
    public void Package_files_are_read_and_escaping_names_are_refused()
    {
        using var env = new TestEnvironment();
        env.AddPackageFile("Packs/default_pack/default_pack_2x.zip", [9, 8, 7]);
        // The first three bytes are the UTF-8 byte order mark. ReadPackageText must drop it, which
        // leaves "/W".
        env.AddPackageFile("Manifest.txt", [0xEF, 0xBB, 0xBF, (byte)'/', (byte)'W']);
        File.WriteAllText(Path.Combine(env.DataFolder, "secret.txt"), "x");

        Assert.Equal([9, 8, 7], Storage.ReadPackageBytes("Packs/default_pack/default_pack_2x.zip"));
        Assert.Equal("/W", Storage.ReadPackageText("Manifest.txt"));
        Assert.Null(Storage.ReadPackageBytes("missing.bin"));
        Assert.Null(Storage.ReadPackageBytes("../data/secret.txt"));
        Assert.Null(Storage.CheckedDataPath("../assets/x"));
        // A leading slash does not make the name absolute: it is still placed below the data
        // folder.
        Assert.Equal(env.DataFolder + "/user1/drawings", Storage.DataPath("/user1/drawings"));
    }
}
