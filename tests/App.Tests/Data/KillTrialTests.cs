using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine.Imaging;
using Engine.IO;
using Quillwick.Data;
using SaveTrial;
using TestSupport;
using Xunit;

namespace App.Tests.Data;

/// <summary>
/// Kills a child process that saves without pause (a creation's three pictures and its "drawing.xml" as one save, a profile
/// and the preferences) at random moments, and checks after each kill that every visible file reads as a complete version no
/// older than the one seen before, and that after the start-up sweep no temporary file is left and every creation holds its
/// four files from one and the same save.
/// </summary>
public sealed class KillTrialTests : IDisposable
{
    private const int Kills = 50;

    private readonly TestEnvironment _env = new();
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public KillTrialTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Saves_killed_at_random_moments_leave_whole_saves_and_the_sweep_leaves_no_temporary_file_and_no_mixed_creation()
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

            killsLeavingTemporaries += Temporaries().Length > 0 ? 1 : 0;
            foreach ((string file, int version) in ReadVersions())
            {
                Assert.True(version >= seen.GetValueOrDefault(file), file + " went back from version " + seen.GetValueOrDefault(file) + " to " + version + " after kill " + kill);
                seen[file] = version;
            }

            Preferences.Reset();
            DataFolderSweep.Run();
            Assert.Empty(Temporaries());
            foreach ((string creation, int version) in CheckCreations(kill))
            {
                Assert.True(version >= seen.GetValueOrDefault(creation), creation + " went back from version " + seen.GetValueOrDefault(creation) + " to " + version + " after kill " + kill);
                seen[creation] = version;
            }
        }

        _output.WriteLine(killsLeavingTemporaries + " of " + Kills + " kills fell inside a save; last versions: " + string.Join(", ", seen.Select(kv => kv.Key + " " + kv.Value)));
        Assert.True(seen.Count > 4, "no creation was saved");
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

    // Left-overs of interrupted saves: the atomic writes' temporaries, a creation's staged files and its journal.
    private string[] Temporaries() =>
        Directory.GetFiles(_env.DataFolder, "*", SearchOption.AllDirectories)
            .Where(f => AtomicFile.IsLeftoverTemp(f) || f.EndsWith(CreationSave.STAGED_SUFFIX, StringComparison.Ordinal) || Path.GetFileName(f) == CreationSave.JOURNAL_FILENAME)
            .ToArray();

    /// <summary>The version held by the profile and the preferences; each must read completely with the app's own reader.</summary>
    private Dictionary<string, int> ReadVersions()
    {
        var versions = new Dictionary<string, int>(StringComparer.Ordinal);
        Assert.True(QW_ProfileFile.TryRead(File.ReadAllBytes(Path.Combine(_env.DataFolder, "userprofile1.xml")), 1, out QW_ProfileVO? profile, out string profileError), profileError);
        versions["userprofile1.xml"] = Number(profile!.name[1..]);

        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_env.DataFolder, Preferences.FileName)));
        versions[Preferences.FileName] = prefs.RootElement.GetProperty("int").GetProperty("trialVersion").GetInt32();
        return versions;
    }

    /// <summary>Every creation left by the sweep holds exactly its four files, all of one round, byte for byte; its version.</summary>
    private Dictionary<string, int> CheckCreations(int kill)
    {
        var versions = new Dictionary<string, int>(StringComparer.Ordinal);
        string page = Path.Combine(_env.DataFolder, SaveRound.PageFolder);
        foreach (string creation in Directory.GetDirectories(page))
        {
            string fill = Path.Combine(creation, SaveRound.ImageId + "_fill.png");
            Assert.True(File.Exists(fill), creation + " is listed without its picture after kill " + kill);
            Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(fill), out PixelImage? image, out string error), error);
            Engine.Mathematics.Color32 c = image!.Pixels[0];
            int version = c.R | (c.G << 8) | (c.B << 16);
            Assert.Equal(Path.GetFileName(creation), SaveRound.CreationOf(version));
            List<(string Name, byte[] Bytes)> expected = DrawingManager.CreationFiles(SaveRound.ImageId, SaveRound.Files(version));
            Assert.Equal(expected.Select(f => f.Name).Order(StringComparer.Ordinal), Directory.GetFiles(creation).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            foreach ((string name, byte[] bytes) in expected)
            {
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(creation, name))), name + " of " + Path.GetFileName(creation) + " is not from the same save as its colour layer (version " + version + ") after kill " + kill);
            }

            versions[Path.GetFileName(creation)] = version;
        }

        return versions;
    }

    private static int Number(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
}
