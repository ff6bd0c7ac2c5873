using Xunit;

namespace Desktop.Tests.Window;

/// <summary>Two copies of the program on one data folder: the second says so in one line and leaves, changing nothing.</summary>
[Collection("Window")]
public sealed class SecondCopyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillwick-second-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_prints_one_line_and_exits_with_a_failure_changing_nothing()
    {
        string data = Path.Combine(_folder, "data");
        using DesktopProgram first = DesktopProgram.Start(data, "--window", "300x400", "--frames", "100000");
        // The first copy has started once its first frame is up and its start-up preferences are written.
        Assert.True(WindowDriver.Until(() => first.Output.Contains(Engine.Raylib.DesktopHost.FIRST_FRAME_LOG, StringComparison.Ordinal) && File.Exists(Path.Combine(data, Engine.IO.Preferences.FileName)), 60), "the first copy did not start: " + first.Output);
        Dictionary<string, byte[]> before = Snapshot(data);

        using DesktopProgram second = DesktopProgram.Start(data, "--window", "300x400", "--frames", "100000");
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the second copy kept running: " + second.Output);
        Assert.NotEqual(0, second.ExitCode);
        string[] lines = second.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.Contains("already running on the data folder", lines[0], StringComparison.Ordinal);
        Assert.False(first.HasExited, "the first copy ended");

        Dictionary<string, byte[]> after = Snapshot(data);
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        Assert.All(before, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(after[kv.Key]), kv.Key + " changed"));
    }

    // Every file but the lock, which the first copy holds and no one else may open.
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != Engine.IO.FolderLock.FILE_NAME)
            .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes, StringComparer.Ordinal);
}
