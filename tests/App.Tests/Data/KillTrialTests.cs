using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Imaging;
using Engine.IO;
using Quillwick.Data;
using TestSupport;
using Xunit;

namespace App.Tests.Data;

/// <summary>
/// Kills a child process that saves without pause (a page's three pictures, its "drawing.xml", a profile and the preferences)
/// at random moments, and checks after each kill that every visible file reads as a complete version no older than the one
/// seen before, and that the start-up sweep leaves no temporary file.
/// </summary>
public sealed class KillTrialTests : IDisposable
{
    private const string PageFolder = "user1/drawings/pack1_lion/134405892000000000";
    private const int Kills = 50;

    private readonly TestEnvironment _env = new();
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public KillTrialTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Saves_killed_at_random_moments_leave_old_or_new_complete_files_and_the_sweep_leaves_no_temporary_file()
    {
        var random = new Random(21);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        int killsLeavingTemporaries = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using (Process child = StartChild())
            {
                Thread.Sleep(random.Next(0, 40));
                child.Kill();
                Assert.True(child.WaitForExit(10_000), "the killed child did not end");
            }

            string[] temporaries = Temporaries();
            killsLeavingTemporaries += temporaries.Length > 0 ? 1 : 0;
            foreach ((string file, int version) in ReadVersions())
            {
                Assert.True(version >= seen.GetValueOrDefault(file), file + " went back from version " + seen.GetValueOrDefault(file) + " to " + version + " after kill " + kill);
                seen[file] = version;
            }

            Preferences.Reset();
            DataFolderSweep.Run();
            Assert.Empty(Temporaries());
        }

        _output.WriteLine(killsLeavingTemporaries + " of " + Kills + " kills fell inside a save; last versions: " + string.Join(", ", seen.Select(kv => kv.Key + " " + kv.Value)));
        Assert.Equal(5, seen.Count);
        Assert.True(killsLeavingTemporaries > 0, "no kill fell inside a save");
    }

    private Process StartChild()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "SaveTrial.dll");
        // The test host names the dotnet it runs on; a plain "dotnet" from the path otherwise.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(child);
        info.ArgumentList.Add(_env.DataFolder);
        Process process = Process.Start(info) ?? throw new InvalidOperationException("the save trial did not start");
        Assert.Equal("ready", process.StandardOutput.ReadLine());
        return process;
    }

    private string[] Temporaries() =>
        Directory.GetFiles(_env.DataFolder, "*", SearchOption.AllDirectories).Where(AtomicFile.IsLeftoverTemp).ToArray();

    /// <summary>The version held by every visible file of a round; each must read completely with the app's own reader.</summary>
    private Dictionary<string, int> ReadVersions()
    {
        string page = Path.Combine(_env.DataFolder, PageFolder);
        var versions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string name in new[] { "pack1_lion.png", "pack1_lion_fill.png", "pack1_lion_sharing.jpg" })
        {
            string path = Path.Combine(page, name);
            Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out PixelImage? image, out string error), name + ": " + error);
            Assert.Equal((64, 64), (image!.Width, image.Height));
            // The lossy copy only has to decode whole; the lossless ones carry the round's number in their colour.
            Engine.Mathematics.Color32 c = image.Pixels[0];
            if (name.EndsWith(".png", StringComparison.Ordinal))
            {
                versions[name] = c.R | (c.G << 8) | (c.B << 16);
            }
        }

        string text = File.ReadAllText(Path.Combine(page, DrawingManager.DRAWINGS_XML_FILENAME));
        versions[DrawingManager.DRAWINGS_XML_FILENAME] = Number(DrawingManager.ReadDrawingColours(text) ?? throw new Xunit.Sdk.XunitException("drawing.xml unreadable: " + text));

        Assert.True(QW_ProfileFile.TryRead(File.ReadAllBytes(Path.Combine(_env.DataFolder, "userprofile1.xml")), 1, out QW_ProfileVO? profile, out string profileError), profileError);
        versions["userprofile1.xml"] = Number(profile!.name[1..]);

        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_env.DataFolder, Preferences.FileName)));
        versions[Preferences.FileName] = prefs.RootElement.GetProperty("int").GetProperty("trialVersion").GetInt32();
        return versions;
    }

    private static int Number(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
}
