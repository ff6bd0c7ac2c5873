namespace Tools.Shared;

/// <summary>Finds the repository the builders write into.</summary>
internal static class RepositoryRoot
{
    /// <summary>The folder given after "--root", else the nearest folder above the working folder holding Quillwick.slnx; null when none.</summary>
    public static string? Find(string[] args)
    {
        int i = Array.IndexOf(args, "--root");
        if (i >= 0 && i + 1 < args.Length)
        {
            return Path.GetFullPath(args[i + 1]);
        }

        for (string? dir = Directory.GetCurrentDirectory(); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Quillwick.slnx")))
            {
                return dir;
            }
        }

        return null;
    }
}
