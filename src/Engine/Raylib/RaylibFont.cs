using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The app's font: a TTF rasterised once at a large size into a mipmapped atlas, drawn scaled as glyph quads. It measures
/// exactly as it draws: lines are <see cref="FixedWidthTextMeasurer.LineSpacing"/> font sizes apart, widths are the glyph advances.
/// A letter outside the atlas is rasterised when a text first needs it, into an atlas of its own, from the font itself
/// when it has the letter, else from an installed font that fontconfig says has it; a letter no installed font has is
/// drawn as "?".
/// </summary>
internal sealed class RaylibFont : ITextMeasurer, IDisposable
{
    /// <summary>The size glyphs are rasterised at.</summary>
    public const int BaseSize = 96;

    private readonly Font _font;
    private readonly bool _owned;
    private readonly Dictionary<int, int> _index = [];
    private readonly List<Glyph> _glyphs;
    private readonly int _fallback;

    // Letters no installed font has, and the atlases added for letters a text needed later.
    private readonly HashSet<int> _undrawable = [];
    private readonly List<uint> _addedTextures = [];

    private RaylibFont(Font font, bool owned, string source)
    {
        _font = font;
        _owned = owned;
        Source = source;
        _glyphs = new List<Glyph>(font.GlyphCount);
        unsafe
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                GlyphInfo g = font.Glyphs[i];
                Rectangle r = font.Recs[i];
                _glyphs.Add(new Glyph(g.AdvanceX > 0 ? g.AdvanceX : r.Width, g.OffsetX, g.OffsetY, r, font.Texture.Id, font.Texture.Width, font.Texture.Height));
                _index.TryAdd(g.Value, i);
            }
        }

        _fallback = _index.GetValueOrDefault('?', 0);
    }

    /// <summary>Where the font came from (a file path, or "built-in").</summary>
    public string Source { get; }

    /// <summary>The codepoints rasterised: ASCII, Latin-1, Latin Extended-A and the common typographic marks.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0x17F);
        AddRange(list, 0x2010, 0x2027);
        list.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x2122]);
        return [.. list];
    }

    /// <summary>Loads the best font found on the system, or raylib's built-in one when none loads.</summary>
    public static RaylibFont Load() => Load(Prepare());

    /// <summary>
    /// Finds the font and rasterises its atlas with mipmaps on a worker thread; none of it needs the window, so it
    /// runs while the window opens. Hand the result to <see cref="Load(Atlas?)"/> once the window is open.
    /// </summary>
    public static Task<Atlas?> PrepareInBackground() => Task.Run(Prepare);

    /// <summary>Uploads a prepared atlas (the window must be open), or takes raylib's built-in font when there is none.</summary>
    public static unsafe RaylibFont Load(Atlas? atlas)
    {
        if (atlas is not null)
        {
            uint id;
            fixed (byte* c = atlas.Chain)
            {
                id = Rlgl.LoadTexture(c, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayAlpha, atlas.Levels);
            }

            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = atlas.GlyphCount,
                GlyphPadding = Atlas.Padding,
                Texture = new Raylib_cs.Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Levels, Format = PixelFormat.UncompressedGrayAlpha },
                Recs = atlas.Recs,
                Glyphs = atlas.Glyphs,
            };
            if (RL.IsFontValid(font) && font.GlyphCount > 0)
            {
                RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
                Log.Info("font: " + atlas.Path);
                return new RaylibFont(font, true, atlas.Path);
            }

            Log.Warn("font " + atlas.Path + " could not be loaded; using the built-in font");
        }

        return new RaylibFont(RL.GetFontDefault(), false, "built-in");
    }

    /// <summary>
    /// Each level of a mipmap chain of a grey-and-alpha picture (2 bytes a pixel), the picture itself first, one after
    /// another down to 1 × 1: every pixel of a level is the mean of the 2 × 2 pixels under it (rounded to nearest),
    /// an odd last row or column taking its own edge again.
    /// </summary>
    public static byte[] MipmapChain(ReadOnlySpan<byte> level0, int width, int height, out int levels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (level0.Length != width * height * 2)
        {
            throw new ArgumentException("picture does not match the size", nameof(level0));
        }

        long total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * 2;
            levels++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        byte[] chain = new byte[checked((int)total)];
        level0.CopyTo(chain);
        int at = 0;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int w2 = Math.Max(1, w / 2), h2 = Math.Max(1, h / 2);
            int next = at + (w * h * 2);
            ReadOnlySpan<byte> src = chain.AsSpan(at, w * h * 2);
            Span<byte> dst = chain.AsSpan(next, w2 * h2 * 2);
            for (int y = 0; y < h2; y++)
            {
                int r0 = Math.Min(2 * y, h - 1) * w * 2, r1 = Math.Min((2 * y) + 1, h - 1) * w * 2;
                for (int x = 0; x < w2; x++)
                {
                    int c0 = Math.Min(2 * x, w - 1) * 2, c1 = Math.Min((2 * x) + 1, w - 1) * 2;
                    for (int ch = 0; ch < 2; ch++)
                    {
                        int sum = src[r0 + c0 + ch] + src[r0 + c1 + ch] + src[r1 + c0 + ch] + src[r1 + c1 + ch];
                        dst[(((y * w2) + x) * 2) + ch] = (byte)((sum + 2) >> 2);
                    }
                }
            }

            at = next;
            w = w2;
            h = h2;
        }

        return chain;
    }

    // Finds the font and rasterises the glyphs into an atlas as raylib's own font loading does, with its mipmaps
    // made here: generating them on the GPU is slow under a software renderer and held the first frame back.
    // Mipmaps keep small text smooth; the atlas is drawn far below its rasterised size. Null when nothing loads.
    private static Atlas? Prepare()
    {
        string? path = FontLocator.Find();
        if (path is null)
        {
            Log.Warn("no font found through fontconfig; using the built-in font");
            return null;
        }

        Atlas? atlas = Rasterise(path, Codepoints());
        if (atlas is null)
        {
            Log.Warn("font " + path + " gave no atlas; using the built-in font");
        }

        return atlas;
    }

    // The letters of the font file rasterised into one atlas with its mipmap chain; null (logged) when the file does not read.
    private static unsafe Atlas? Rasterise(string path, int[] codepoints)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("font " + path + ": " + e.Message);
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = RL.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            Log.Warn("font " + path + " could not be read");
            return null;
        }

        Rectangle* recs = null;
        Image image = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Atlas.Padding, 0);
        if (image.Data is null || image.Format != PixelFormat.UncompressedGrayAlpha)
        {
            RL.UnloadImage(image);
            RL.UnloadFontData(glyphs, codepoints.Length);
            RL.MemFree(recs);
            return null;
        }

        byte[] chain = MipmapChain(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2), image.Width, image.Height, out int levels);
        var atlas = new Atlas(path, glyphs, recs, codepoints.Length, image.Width, image.Height, chain, levels);
        RL.UnloadImage(image);
        return atlas;
    }

    /// <summary>A rasterised font not yet on the GPU: raylib's glyph table and rectangles (the font takes them over) and the atlas's mipmap chain.</summary>
    internal sealed unsafe class Atlas(string path, GlyphInfo* glyphs, Rectangle* recs, int glyphCount, int width, int height, byte[] chain, int levels)
    {
        /// <summary>Pixels kept free around each glyph in the atlas.</summary>
        public const int Padding = 4;

        public string Path { get; } = path;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int GlyphCount { get; } = glyphCount;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public byte[] Chain { get; } = chain;

        public int Levels { get; } = levels;
    }

    /// <inheritdoc/>
    public Vector2 Measure(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        AddMissingGlyphs(text);
        float scale = fontSize / _font.BaseSize;
        float widest = 0f;
        int lines = 1;
        float width = 0f;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0f;
                lines++;
            }
            else if (rune.Value != '\r')
            {
                width += _glyphs[GlyphIndex(rune.Value)].Advance * scale;
            }
        }

        return new Vector2(Math.Max(widest, width), lines * fontSize * FixedWidthTextMeasurer.LineSpacing);
    }

    /// <summary>Draws the lines of a text inside a local rectangle (first line at its top), each aligned horizontally.</summary>
    public void Draw(string text, float fontSize, TextAlignment alignment, Rect localRect, Matrix3x2 world, ColorF color)
    {
        AddMissingGlyphs(text);
        float scale = fontSize / _font.BaseSize;
        float pad = _font.GlyphPadding;
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        string[] lines = text.Split('\n');
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li].TrimEnd('\r');
            float lineWidth = Measure(line, fontSize).X;
            float x = alignment switch
            {
                TextAlignment.Left => localRect.X,
                TextAlignment.Right => localRect.XMax - lineWidth,
                _ => localRect.Center.X - (lineWidth / 2f),
            };

            // Each line sits in a slot of LineSpacing font sizes, its glyph box centred in the slot.
            float top = localRect.YMax - (li * fontSize * FixedWidthTextMeasurer.LineSpacing) - (fontSize * (FixedWidthTextMeasurer.LineSpacing - 1f) / 2f);
            foreach (Rune rune in line.EnumerateRunes())
            {
                Glyph g = _glyphs[GlyphIndex(rune.Value)];
                if (rune.Value != ' ' && g.Rec.Width > 0 && g.Rec.Height > 0)
                {
                    float x0 = x + ((g.OffsetX - pad) * scale);
                    float y1 = top - ((g.OffsetY - pad) * scale);
                    var quad = new Rect(x0, y1 - ((g.Rec.Height + (2 * pad)) * scale), (g.Rec.Width + (2 * pad)) * scale, (g.Rec.Height + (2 * pad)) * scale);
                    RlQuads.Corners(quad, world, corners);

                    // The atlas is a raylib image, top row first: the glyph's top edge has the smaller v.
                    float atlasW = g.AtlasWidth, atlasH = g.AtlasHeight;
                    RlQuads.Coordinates((g.Rec.X - pad) / atlasW, (g.Rec.Y + g.Rec.Height + pad) / atlasH, (g.Rec.X + g.Rec.Width + pad) / atlasW, (g.Rec.Y - pad) / atlasH, uv);
                    RlQuads.Emit(g.Texture, corners, uv, color);
                }

                x += g.Advance * scale;
            }
        }
    }

    /// <inheritdoc/>
    public bool CanDraw(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        AddMissingGlyphs(text);
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune) && !_index.ContainsKey(rune.Value))
            {
                return false;
            }
        }

        return true;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (uint id in _addedTextures)
        {
            Rlgl.UnloadTexture(id);
        }

        _addedTextures.Clear();
        if (_owned)
        {
            RL.UnloadFont(_font);
        }
    }

    private int GlyphIndex(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;

    // Rasterises the text's letters that are not in any atlas yet, grouped by the installed font that draws them.
    private void AddMissingGlyphs(string text)
    {
        List<int>? missing = null;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (!Rune.IsControl(rune) && !_index.ContainsKey(cp) && !_undrawable.Contains(cp) && !(missing?.Contains(cp) ?? false))
            {
                (missing ??= []).Add(cp);
            }
        }

        // The built-in font has another size and no file to draw from: its "?" stands in.
        if (missing is null || !_owned)
        {
            return;
        }

        foreach (IGrouping<string?, int> group in missing.GroupBy(cp => FontLocator.FileWithLetter(cp, Source)))
        {
            if (group.Key is null || !TryAddAtlas(group.Key, [.. group]))
            {
                foreach (int cp in group)
                {
                    Log.Warn("no installed font draws U+" + cp.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + "; it shows as \"?\"");
                    _undrawable.Add(cp);
                }
            }
        }
    }

    // One small mipmapped atlas of the letters from that font file, at the main atlas's size and padding.
    private unsafe bool TryAddAtlas(string path, int[] codepoints)
    {
        Atlas? atlas = Rasterise(path, codepoints);
        if (atlas is null)
        {
            return false;
        }

        try
        {
            uint id;
            fixed (byte* c = atlas.Chain)
            {
                id = Rlgl.LoadTexture(c, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayAlpha, atlas.Levels);
            }

            if (id == 0)
            {
                return false;
            }

            RL.SetTextureFilter(new Raylib_cs.Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Levels, Format = PixelFormat.UncompressedGrayAlpha }, Raylib_cs.TextureFilter.Trilinear);
            _addedTextures.Add(id);
            for (int i = 0; i < codepoints.Length; i++)
            {
                GlyphInfo g = atlas.Glyphs[i];
                Rectangle r = atlas.Recs[i];
                _index[codepoints[i]] = _glyphs.Count;
                _glyphs.Add(new Glyph(g.AdvanceX > 0 ? g.AdvanceX : r.Width, g.OffsetX, g.OffsetY, r, id, atlas.Width, atlas.Height));
            }

            Log.Info("font: " + codepoints.Length + " letter(s) added from " + path);
            return true;
        }
        finally
        {
            RL.UnloadFontData(atlas.Glyphs, codepoints.Length);
            RL.MemFree(atlas.Recs);
        }
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (int c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }

    private readonly record struct Glyph(float Advance, int OffsetX, int OffsetY, Rectangle Rec, uint Texture, float AtlasWidth, float AtlasHeight);
}

/// <summary>Finds a font file: Andika first, then DejaVu Sans (at their packaged places, else through fontconfig), then any sans face.</summary>
internal static class FontLocator
{
    private static readonly string[] _families = ["Andika", "DejaVu Sans"];

    private static readonly string[] _knownFiles =
    [
        "/usr/share/fonts/truetype/andika/Andika-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>The path of the font to use, or null when none is found.</summary>
    public static string? Find()
    {
        // Where the packaged faces are installed the file is taken as it is; asking fontconfig costs a process.
        if (File.Exists(_knownFiles[0]))
        {
            return _knownFiles[0];
        }

        foreach (string family in _families)
        {
            if (Match(family) is { } m && m.Family.Contains(family, StringComparison.OrdinalIgnoreCase) && File.Exists(m.File))
            {
                return m.File;
            }
        }

        if (Match("sans-serif") is { } any && File.Exists(any.File) && IsOutlineFont(any.File))
        {
            return any.File;
        }

        return _knownFiles.FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// The outline font file that draws the letter: <paramref name="preferred"/> when it has it, else fontconfig's nearest
    /// sans face among the installed fonts that have it; null when none has it.
    /// </summary>
    public static string? FileWithLetter(int codepoint, string preferred)
    {
        string charset = ":charset=" + codepoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        var having = new HashSet<string>(Lines(Run("fc-list", charset, "file")).Select(l => l.TrimEnd().TrimEnd(':').Trim()).Where(IsOutlineFont), StringComparer.Ordinal);
        if (having.Count == 0)
        {
            return null;
        }

        if (having.Contains(preferred))
        {
            return preferred;
        }

        string? nearest = Lines(Run("fc-match", "-s", "-f", "%{file}\n", "sans-serif" + charset)).Select(l => l.Trim()).FirstOrDefault(having.Contains);
        return nearest ?? having.Order(StringComparer.Ordinal).First();
    }

    private static IEnumerable<string> Lines(string? output) =>
        (output ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static string? Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args)
            {
                info.ArgumentList.Add(a);
            }

            using Process? p = Process.Start(info);
            if (p is null)
            {
                return null;
            }

            string output = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(5000) && p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static bool IsOutlineFont(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static (string Family, string File)? Match(string pattern)
    {
        string[] parts = (Run("fc-match", "-f", "%{family}\n%{file}", pattern) ?? "").Split('\n');
        return parts.Length >= 2 ? (parts[0], parts[1].Trim()) : null;
    }
}
