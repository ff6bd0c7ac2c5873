/*
 * Rebuilds the generated art files in memory, then either stores them in the repository or
 * compares them with what is there. Main finds the root by looking for Quillwick.slnx, and Builder
 * returns a map from root-relative path to bytes. That map and a hash list made from it go to
 * Write by default, or to Check with --check. The manifest Write leaves is read by the next Write
 * to find outdated outputs and by Check as one more item to compare. With --preview and a value,
 * Builder.Preview runs instead.
 */
using System.Security.Cryptography;

namespace Tools.PackBuilder;

/// <summary>Builds the pack archives, inspiration pictures, content-server files and contact sheet from the SVG sources.</summary>
internal static class Program
{
    /// <summary>
    /// Each manifest line is a 64-digit hash, two spaces and a path relative to the root; Write
    /// cuts lines at that fixed offset, so the layout must not shift.
    /// </summary>
    private const string ManifestPath = "tools/PackBuilder/outputs.sha256";

    private static int Main(string[] args)
    {
        string root = FindRepositoryRoot();
        int previewIndex = Array.IndexOf(args, "--preview");
        if (previewIndex >= 0 && previewIndex + 1 < args.Length)
        {
            // Returning here skips both Write and Check, even if --check is also given.
            return Builder.Preview(Path.Combine(root, "tools", "PackBuilder", "art"), args[previewIndex + 1], args.Skip(previewIndex + 2).ToArray());
        }

        bool check = args.Contains("--check");
        SortedDictionary<string, byte[]> outputs;
        try
        {
            outputs = new Builder(Path.Combine(root, "tools", "PackBuilder", "art")).Build();
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("PackBuilder: " + e.Message);
            return 1;
        }

        string manifest = string.Concat(outputs.Select(o => Hash(o.Value) + "  " + o.Key + "\n"));
        return check ? Check(root, outputs, manifest) : Write(root, outputs, manifest);
    }

    private static int Write(string root, SortedDictionary<string, byte[]> outputs, string manifest)
    {
        string manifestFile = Path.Combine(root, ManifestPath);
        // Files the previous build made and this one does not are removed, so renamed pages leave nothing behind.
        if (File.Exists(manifestFile))
        {
            foreach (string line in File.ReadAllLines(manifestFile))
            {
                // 66 is 64 hex digits plus two spaces, so the slice starts at the path; a line
                // with nothing after that offset gives an empty path and is skipped.
                string path = line.Length > 66 ? line[66..] : "";
                if (path.Length > 0 && !outputs.ContainsKey(path) && File.Exists(Path.Combine(root, path)))
                {
                    File.Delete(Path.Combine(root, path));
                }
            }
        }

        foreach ((string path, byte[] bytes) in outputs)
        {
            string full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }

        // Written last: if a file write throws, the earlier list stays and still names the
        // previous build's files.
        File.WriteAllText(manifestFile, manifest);
        Console.WriteLine("PackBuilder: wrote " + outputs.Count + " files, " + outputs.Values.Sum(b => (long)b.Length) / 1024 + " KiB");
        return 0;
    }

    private static int Check(string root, SortedDictionary<string, byte[]> outputs, string manifest)
    {
        string temp = Path.Combine(Path.GetTempPath(), "packbuilder-check-" + Environment.ProcessId);
        int faults = 0;
        try
        {
            foreach ((string path, byte[] bytes) in outputs)
            {
                string full = Path.Combine(temp, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, bytes);
                string committed = Path.Combine(root, path);
                // The existence test comes first, so a missing file counts as a difference instead
                // of making ReadAllBytes throw.
                if (!File.Exists(committed) || Hash(File.ReadAllBytes(committed)) != Hash(bytes))
                {
                    Console.Error.WriteLine("differs from the rebuild: " + path);
                    faults++;
                }
            }

            string manifestFile = Path.Combine(root, ManifestPath);
            if (!File.Exists(manifestFile) || File.ReadAllText(manifestFile) != manifest)
            {
                Console.Error.WriteLine("manifest differs from the rebuild: " + ManifestPath);
                faults++;
            }
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }

        Console.WriteLine(faults == 0 ? "PackBuilder: all " + outputs.Count + " outputs match" : "PackBuilder: " + faults + " outputs differ");
        return faults == 0 ? 0 : 1;
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static string FindRepositoryRoot()
    {
        // The working folder and its parents are tried first; the program's own folder is the
        // fallback when it is started from elsewhere.
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quillwick.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new DirectoryNotFoundException("Quillwick.slnx not found above the working folder");
    }
}
