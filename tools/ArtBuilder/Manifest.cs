/*
 * Turns the text of the sprite list into frame records, each holding its collection, size, flags
 * and ordered layers. Parse walks the lines and remembers the latest [collection] header,
 * ParseFrame splits a line into its four columns, and ParseLayer takes one layer's suffixes apart.
 * Bad input surfaces as exceptions from the inner methods, which Parse rewraps with the line
 * number. Nothing is drawn and no file is opened here.
 */
using System.Globalization;

namespace Tools.ArtBuilder;

/// <summary>One drawing step of a frame: an SVG file (or the logo lettering) placed inside the frame.</summary>
internal sealed record Layer(string Source, string? Theme, float Scale, float Dx, float Dy, bool Cover)
{
    /// <summary>True when the layer is the logo lettering rather than an SVG file.</summary>
    public bool IsText => Source.StartsWith("text:", StringComparison.Ordinal);
}

/// <summary>One manifest line: a frame (or an idle/pressed pair of frames) of a collection.</summary>
internal sealed record FrameSpec(string Collection, string Name, int Width, int Height, string States, bool RoundClip, float PivotX, float PivotY, IReadOnlyList<Layer> Layers);

/// <summary>Reads svg/sprites.txt, the list of every frame the builder draws.</summary>
internal static class Manifest
{
    /// <summary>Parses the manifest text; throws FormatException naming the line on a bad entry.</summary>
    public static List<FrameSpec> Parse(string text)
    {
        var specs = new List<FrameSpec>();
        string collection = "";
        int lineNo = 0;
        // Splitting on "\n" alone is enough for Windows line ends too, as Trim removes the "\r".
        // Blank and comment lines still count, so the number in an error matches an editor's.
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (line.StartsWith('['))
            {
                // Stays in force for the frames below until the next header.
                collection = line.Trim('[', ']');
                continue;
            }

            try
            {
                specs.Add(ParseFrame(collection, line));
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException)
            {
                // A missing separator, such as a size without "x", shows up as an index error in
                // the helpers and is reported the same way as a bad number.
                throw new FormatException("sprites.txt line " + lineNo + ": " + e.Message, e);
            }
        }

        return specs;
    }

    private static FrameSpec ParseFrame(string collection, string line)
    {
        if (collection.Length == 0)
        {
            throw new FormatException("frame before any [collection]");
        }

        // The limit of four leaves the rest of the line whole, so the layers column may contain
        // spaces: "a 10x20 - b; c" gives "a", "10x20", "-" and "b; c".
        string[] parts = line.Split(' ', 4, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length < 4)
        {
            throw new FormatException("expected name, size, flags and layers");
        }

        string[] size = parts[1].Split('x');
        int w = int.Parse(size[0], CultureInfo.InvariantCulture);
        int h = int.Parse(size[1], CultureInfo.InvariantCulture);
        string states = "";
        bool round = false;
        float px = 0.5f, py = 0.5f;
        // Flags are separated by commas, and "-" fills the column when there are none. If both
        // "states" and "bare" appear, the later one wins.
        foreach (string flag in parts[2].Split(','))
        {
            if (flag is "states" or "bare")
            {
                states = flag;
            }
            else if (flag == "round")
            {
                round = true;
            }
            else if (flag.StartsWith("pivot=", StringComparison.Ordinal))
            {
                // The pair uses "/" because a comma would already have ended the flag:
                // "pivot=0.5/1" gives 0.5 and 1.
                string[] p = flag[6..].Split('/');
                px = ParseFloat(p[0]);
                py = ParseFloat(p[1]);
            }
            else if (flag != "-")
            {
                throw new FormatException("unknown flag " + flag);
            }
        }

        // Layer order is kept as written. ToList also runs ParseLayer now, inside the try block in
        // Parse, so its errors get their line number.
        var layers = parts[3].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(ParseLayer).ToList();
        return new FrameSpec(collection, parts[0], w, h, states, round, px, py, layers);
    }

    private static Layer ParseLayer(string text)
    {
        if (text.StartsWith("text:", StringComparison.Ordinal))
        {
            // Returned whole and before any suffix is looked for, so "@", "*" or ":" in the
            // lettering stay text.
            return new Layer(text, null, 1, 0, 0, false);
        }

        // Suffixes are peeled from the right, so each number is free of what followed it.
        // "star:red*0.5@10,-4~cover" sets cover, then offset 10 and -4, then scale 0.5, then theme
        // "red", and leaves "star". Taking "*" before "@" would hand "0.5@10,-4" to the number
        // parser.
        bool cover = text.EndsWith("~cover", StringComparison.Ordinal);
        if (cover)
        {
            text = text[..^6];
        }

        float dx = 0, dy = 0, scale = 1;
        int at = text.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            string[] d = text[(at + 1)..].Split(',');
            dx = ParseFloat(d[0]);
            dy = ParseFloat(d[1]);
            text = text[..at];
        }

        int star = text.IndexOf('*', StringComparison.Ordinal);
        if (star >= 0)
        {
            scale = ParseFloat(text[(star + 1)..]);
            text = text[..star];
        }

        string? theme = null;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon >= 0)
        {
            theme = text[(colon + 1)..];
            text = text[..colon];
        }

        return new Layer(text, theme, scale, dx, dy, cover);
    }

    /// <summary>
    /// The invariant culture keeps "0.5" the same number on a machine whose decimal sign is a
    /// comma.
    /// </summary>
    private static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
