/*
 * Renders each entry of Sounds.All to WAV bytes and either writes it under assets/resources or,
 * with --check, compares it with the file there. Both modes synthesise everything, so checking
 * works only while synthesis gives the same bytes on each run. The exit code is 0 for success, 1
 * for sounds out of date and 2 when no root is found.
 */
using Tools.Shared;
namespace Tools.SoundBuilder;

/// <summary>Synthesises every sound of the app into assets/resources as 16-bit mono WAV files.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        bool check = args.Contains("--check");
        string? root = RepositoryRoot.Find(args);
        if (root is null)
        {
            Console.Error.WriteLine("SoundBuilder: run inside the repository or pass --root DIR");
            return 2;
        }

        int bad = 0;
        foreach (var (path, make) in Sounds.All)
        {
            byte[] wav = Wav.Encode(make());
            string file = Path.Combine(root, "assets", "resources", path + ".wav");
            if (check)
            {
                // File.Exists is tested first, so a missing file counts as bad instead of
                // throwing.
                if (!File.Exists(file) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(wav))
                {
                    Console.Error.WriteLine("differs or missing: " + path);
                    bad++;
                }
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, wav);
            }
        }

        if (check)
        {
            Console.WriteLine(bad == 0 ? "SoundBuilder --check: sounds are up to date" : "SoundBuilder --check: " + bad + " sound(s) out of date");
            return bad == 0 ? 0 : 1;
        }

        Console.WriteLine("SoundBuilder: " + Sounds.All.Count + " sounds written");
        return 0;
    }
}
