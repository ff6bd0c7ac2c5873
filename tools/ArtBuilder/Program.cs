/*
 * Regenerates the art from the SVG sources, either into the repository or, with --check, into a
 * temporary folder whose files are compared with the committed ones. Main picks the target and the
 * exit code, and Build reads the manifest, writes atlases, patterns, glitter and brushes, and
 * finishes with a contact sheet made from those results. Build's list of relative paths links the
 * two modes, since Compare checks exactly what it names. An output left off that list would go
 * unchecked.
 */
using SkiaSharp;
using Tools.Shared;

namespace Tools.ArtBuilder;

/// <summary>Builds the sprite collections, pattern and glitter images and the contact sheet from the SVG sources.</summary>
internal static class Program
{
    private static readonly int[] _scales = [1, 2];

    private static int Main(string[] args)
    {
        bool check = args.Contains("--check");
        // Exit codes: 0 for success, 1 when a check finds differences and 2 when no repository is
        // found.
        string? root = RepositoryRoot.Find(args);
        if (root is null)
        {
            Console.Error.WriteLine("ArtBuilder: run inside the repository or pass --root DIR");
            return 2;
        }

        // The process id keeps checks that run side by side apart. Without --check the output root
        // is the repository itself.
        string outRoot = check ? Path.Combine(Path.GetTempPath(), "artbuilder-check-" + Environment.ProcessId) : root;
        try
        {
            List<string> written = Build(root, outRoot);
            Console.WriteLine("ArtBuilder: " + written.Count + " files" + (check ? " regenerated for comparison" : " written"));
            return check ? Compare(root, outRoot, written) : 0;
        }
        finally
        {
            // Runs when Build or Compare throws as well. The test of check is vital: in a normal
            // run outRoot is the repository, and the next line would delete it. The folder may not
            // exist yet if Build failed early.
            if (check && Directory.Exists(outRoot))
            {
                Directory.Delete(outRoot, true);
            }
        }
    }

    /// <summary>Writes every output below outRoot and returns their paths relative to it.</summary>
    private static List<string> Build(string root, string outRoot)
    {
        string svgRoot = Path.Combine(root, "tools", "ArtBuilder", "svg");
        List<FrameSpec> specs = Manifest.Parse(File.ReadAllText(Path.Combine(svgRoot, "sprites.txt")));
        // Declared before the renderer that uses it, so it is disposed after it; its typeface is
        // needed until the contact sheet is written.
        using var lettering = new LogoLettering();
        using var renderer = new FrameRenderer(svgRoot, lettering);
        var written = new List<string>();

        // Groups keep the order in which collections first appear in the manifest. ToList expands
        // each group once, and the duplicate test, the atlases and the sheet share the result.
        var collections = specs.GroupBy(s => s.Collection, StringComparer.Ordinal)
            .Select(g => (Collection: g.Key, Jobs: AtlasWriter.Expand(g)))
            .ToList();
        // Names are compared after expansion and across collections, so a clash between a plain
        // frame and a generated one is found too, before any output is written.
        var duplicate = collections.SelectMany(c => c.Jobs).GroupBy(j => j.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            throw new InvalidDataException("frame name used twice: " + duplicate.Key);
        }

        foreach (var (collection, jobs) in collections)
        {
            foreach (int scale in _scales)
            {
                string set = scale + "x";
                AtlasWriter.Write(Path.Combine(outRoot, "assets", "sprites", set), collection, jobs, scale, renderer);
                written.Add(Path.Combine("assets", "sprites", set, collection + ".png"));
                written.Add(Path.Combine("assets", "sprites", set, collection + ".json"));
            }
        }

        // Each call adds its paths to the written list and hands back its bitmaps, which Build
        // must keep until the sheet has shown them.
        var patterns = RenderFolder(renderer, svgRoot, "patterns", Path.Combine("assets", "resources", "patterns"), outRoot, written);
        var sparkles = RenderFolder(renderer, svgRoot, "glitter", Path.Combine("assets", "resources", "Textures", "Glitter"), outRoot, written);
        var brushes = BrushWriter.Write(outRoot, Path.Combine("assets", "resources", "Textures", "Brushes"), written);

        // Inputs are read from root even in a check; only outputs go to outRoot.
        var palettes = ContactSheet.ReadPalettes(Path.Combine(root, "assets", "config.xml"));
        string sheet = Path.Combine("docs", "contact-sheet.png");

        // The screenshot of the real window is committed beside the sheet; the sheet shows it as it is.
        string shotFile = Path.Combine(root, "docs", "first-scene.png");
        using SKBitmap? screenshot = File.Exists(shotFile) ? SKBitmap.Decode(shotFile) : null;
        // The screenshot may be null. It is an input, not an output, so it is not on the written
        // list and a check does not compare it.
        ContactSheet.Write(Path.Combine(outRoot, sheet), collections, renderer, lettering.Typeface, palettes, patterns, sparkles, brushes, screenshot);
        written.Add(sheet);

        // Must follow the sheet, which receives these bitmaps.
        foreach (SKBitmap b in patterns.Concat(sparkles).Concat(brushes.Select(b => b.Bitmap)))
        {
            b.Dispose();
        }

        return written;
    }

    /// <summary>Renders every SVG of a source folder at its own size into PNGs (straight alpha), sorted by name.</summary>
    private static List<SKBitmap> RenderFolder(FrameRenderer renderer, string svgRoot, string folder, string outRel, string outRoot, List<string> written)
    {
        var bitmaps = new List<SKBitmap>();
        string outDir = Path.Combine(outRoot, outRel);
        Directory.CreateDirectory(outDir);
        // The file system promises no order, so the names are sorted by ordinal value to give the
        // same sequence on every machine.
        foreach (string file in Directory.GetFiles(Path.Combine(svgRoot, folder), "*.svg").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            // The name is relative to the SVG root and has no extension.
            SKBitmap bmp = renderer.RenderFile(Path.Combine(folder, name), 1);
            File.WriteAllBytes(Path.Combine(outDir, name + ".png"), AtlasWriter.EncodeStraight(bmp));
            written.Add(Path.Combine(outRel, name + ".png"));
            bitmaps.Add(bmp);
        }

        return bitmaps;
    }

    /// <summary>Compares the regenerated files with the committed ones; 0 when all are byte-equal.</summary>
    private static int Compare(string root, string outRoot, List<string> written)
    {
        int bad = 0;
        // Problems are counted, not thrown, so one run lists every missing or differing file.
        foreach (string rel in written)
        {
            string committed = Path.Combine(root, rel);
            if (!File.Exists(committed))
            {
                Console.Error.WriteLine("missing: " + rel);
                bad++;
            }
            else if (!File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(outRoot, rel))))
            {
                Console.Error.WriteLine("differs: " + rel);
                bad++;
            }
        }

        // Both sides use forward slashes, so the lookup works where paths are joined with
        // backslashes. This second pass finds files that are no longer generated, and looks in
        // assets/sprites only; a leftover pattern or glitter image is not reported.
        var expected = written.Select(p => p.Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);
        foreach (string file in Directory.GetFiles(Path.Combine(root, "assets", "sprites"), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (!expected.Contains(rel))
            {
                Console.Error.WriteLine("stale: " + rel);
                bad++;
            }
        }

        Console.WriteLine(bad == 0 ? "ArtBuilder --check: outputs are up to date" : "ArtBuilder --check: " + bad + " file(s) out of date");
        return bad == 0 ? 0 : 1;
    }
}
