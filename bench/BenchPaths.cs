namespace Bench;

/// <summary>Finds the repository root from the running benchmark.</summary>
internal static class BenchPaths
{
    /// <summary>The folder holding Quillwick.slnx, searched upwards from the working folder and the executable.</summary>
    public static string RepoRoot() => FindRepoRoot() ?? throw new DirectoryNotFoundException("Quillwick.slnx not found");

    /// <summary>The same, or null when the benchmark runs outside the repository.</summary>
    public static string? FindRepoRoot()
    {
        foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Quillwick.slnx")))
                {
                    return d.FullName;
                }
            }
        }

        return null;
    }
}
