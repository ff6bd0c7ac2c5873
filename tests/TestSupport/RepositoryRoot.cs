namespace TestSupport;

/// <summary>The checkout the tests run from, for tests that read committed files (assets, sources).</summary>
public static class RepositoryRoot
{
    /// <summary>The nearest folder above the test binaries that holds "Quillwick.slnx"; throws when there is none.</summary>
    public static string Path { get; } = Find();

    private static string Find()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = System.IO.Path.GetDirectoryName(dir))
        {
            if (File.Exists(System.IO.Path.Combine(dir, "Quillwick.slnx")))
            {
                return dir;
            }
        }

        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
