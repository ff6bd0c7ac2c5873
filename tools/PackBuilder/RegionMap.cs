using SkiaSharp;

namespace Tools.PackBuilder;

/// <summary>The regions a tap fill would find in a line-art picture: 4-connected runs of pixels below the line alpha.</summary>
internal sealed class RegionMap
{
    /// <summary>Alpha at or above which a pixel is a line pixel, as the colouring page reads it.</summary>
    public const byte LineAlpha = 128;

    /// <summary>Regions smaller than this are slivers where lines meet, not places to colour.</summary>
    public const int MinRegionPixels = 50;

    private readonly int[] _labels;
    private readonly bool[] _touchesBorder;
    private readonly int _width;
    private readonly int _height;

    private RegionMap(int[] labels, bool[] touchesBorder, int enclosed, int width, int height)
    {
        _labels = labels;
        _touchesBorder = touchesBorder;
        EnclosedRegions = enclosed;
        _width = width;
        _height = height;
    }

    /// <summary>The number of regions of useful size that do not reach the picture's border.</summary>
    public int EnclosedRegions { get; }

    /// <summary>Labels the regions of a line-art bitmap.</summary>
    public static RegionMap Of(SKBitmap lines)
    {
        int width = lines.Width;
        int height = lines.Height;
        ReadOnlySpan<byte> rgba = lines.GetPixelSpan();
        bool[] line = new bool[width * height];
        for (int i = 0; i < line.Length; i++)
        {
            line[i] = rgba[i * 4 + 3] >= LineAlpha;
        }

        int[] labels = new int[width * height];
        var touches = new List<bool> { false };
        var sizes = new List<int> { 0 };
        var stack = new Stack<int>();
        for (int start = 0; start < labels.Length; start++)
        {
            if (labels[start] != 0 || line[start])
            {
                continue;
            }

            int label = touches.Count;
            bool border = false;
            int size = 0;
            labels[start] = label;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                size++;
                int x = i % width;
                int y = i / width;
                border |= x == 0 || y == 0 || x == width - 1 || y == height - 1;
                Visit(i - 1, x > 0);
                Visit(i + 1, x < width - 1);
                Visit(i - width, y > 0);
                Visit(i + width, y < height - 1);
            }

            touches.Add(border);
            sizes.Add(size);

            void Visit(int n, bool inside)
            {
                if (inside && labels[n] == 0 && !line[n])
                {
                    labels[n] = label;
                    stack.Push(n);
                }
            }
        }

        int enclosed = 0;
        for (int l = 1; l < touches.Count; l++)
        {
            if (!touches[l] && sizes[l] >= MinRegionPixels)
            {
                enclosed++;
            }
        }

        return new RegionMap(labels, [.. touches], enclosed, width, height);
    }

    /// <summary>A picture for checking by eye: border regions white, enclosed regions in varied colours, lines black.</summary>
    public SKBitmap ToPicture()
    {
        var bitmap = new SKBitmap(new SKImageInfo(_width, _height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Span<byte> px = bitmap.GetPixelSpan();
        for (int i = 0; i < _labels.Length; i++)
        {
            int l = _labels[i];
            uint c = l == 0 ? 0u : _touchesBorder[l] ? 0xFFFFFFu : (uint)(l * 2654435761u) | 0x404040u;
            px[i * 4] = (byte)(c >> 16);
            px[i * 4 + 1] = (byte)(c >> 8);
            px[i * 4 + 2] = (byte)c;
            px[i * 4 + 3] = 255;
        }

        return bitmap;
    }
}
