using Engine.Mathematics;
using Engine.Rendering;

namespace Quillwick.Utils;

/// <summary>
/// Resizes a texture of RGBA pixels in place by point sampling or bilinear filtering. The destination rows are cut
/// into one band per processor; every band but the last runs on a worker thread and the caller computes the last
/// one, then waits for the others. Each destination pixel depends only on its own row and column, so the result is
/// the same for every number of bands; an exception in any band reaches the caller.
/// </summary>
public static class TextureScale32
{
    /// <summary>One band of destination rows: <see cref="start"/> included, <see cref="end"/> excluded.</summary>
    public sealed class ThreadData(int s, int e)
    {
        /// <summary>First row of the band.</summary>
        public int start = s;

        /// <summary>One past the band's last row.</summary>
        public int end = e;
    }

    /// <summary>Called at the start of every band with its first row; tests use it to make a band fail.</summary>
    internal static Action<int>? BandStarting { get; set; }

    /// <summary>Rescales <paramref name="tex"/> in place by point sampling and uploads it.</summary>
    public static void Point(Texture2D tex, int newWidth, int newHeight) =>
        ThreadedScale(tex, newWidth, newHeight, false, BandsFor(newWidth, newHeight, false));

    /// <summary>Rescales <paramref name="tex"/> in place by bilinear filtering and uploads it.</summary>
    public static void Bilinear(Texture2D tex, int newWidth, int newHeight) =>
        ThreadedScale(tex, newWidth, newHeight, true, BandsFor(newWidth, newHeight, true));

    /// <summary>
    /// How many bands pay for a destination of this size: starting a thread costs about as much as point-sampling a
    /// few million pixels or filtering a couple of hundred thousand, so small jobs stay on the caller.
    /// </summary>
    public static int BandsFor(int newWidth, int newHeight, bool useBilinear)
    {
        long pixels = (long)Math.Max(0, newWidth) * Math.Max(0, newHeight);
        long perBand = useBilinear ? 131_072 : 2_097_152;
        return (int)Math.Clamp(pixels / perBand, 1, Environment.ProcessorCount);
    }

    /// <summary>Rescales with at most <paramref name="threads"/> bands (1: all on the caller).</summary>
    public static void ThreadedScale(Texture2D tex, int newWidth, int newHeight, bool useBilinear, int threads)
    {
        ArgumentNullException.ThrowIfNull(tex);
        Color32[] result = Scale(tex.Pixels, tex.Width, tex.Height, newWidth, newHeight, useBilinear, threads);
        tex.Resize(newWidth, newHeight);
        result.CopyTo(tex.Pixels, 0);
        tex.Apply();
    }

    /// <summary>Computes the rescaled pixels of a source array (row after row) without touching any texture.</summary>
    public static Color32[] Scale(Color32[] source, int width, int height, int newWidth, int newHeight, bool useBilinear, int threads)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);
        if (source.Length != (long)width * height)
        {
            throw new ArgumentException("pixel array does not match the size", nameof(source));
        }

        var job = new Job(source, width, height, new Color32[checked(newWidth * newHeight)], newWidth, useBilinear);
        int bands = Math.Max(1, Math.Min(threads, newHeight));
        if (bands == 1)
        {
            job.Band(new ThreadData(0, newHeight));
            return job.Destination;
        }

        int slice = newHeight / bands;
        var workers = new Thread[bands - 1];
        var failures = new Exception?[bands];
        for (int i = 0; i < bands - 1; i++)
        {
            var data = new ThreadData(slice * i, slice * (i + 1));
            int band = i;
            workers[i] = new Thread(() => RunBand(job, data, failures, band)) { IsBackground = true, Name = "TextureScale32" };
            workers[i].Start();
        }

        RunBand(job, new ThreadData(slice * (bands - 1), newHeight), failures, bands - 1);
        foreach (Thread t in workers)
        {
            t.Join();
        }

        List<Exception> errors = [.. failures.OfType<Exception>()];
        if (errors.Count == 1)
        {
            throw new InvalidOperationException("texture rescale failed: " + errors[0].Message, errors[0]);
        }

        if (errors.Count > 1)
        {
            throw new AggregateException("texture rescale failed", errors);
        }

        return job.Destination;
    }

    /// <summary>Channel-wise interpolation: c1 + (c2 − c1) × value in single precision, truncated toward zero.</summary>
    public static Color32 ColorLerpUnclamped(Color32 c1, Color32 c2, float value) => new(
        (byte)(int)(((c2.R - c1.R) * value) + c1.R),
        (byte)(int)(((c2.G - c1.G) * value) + c1.G),
        (byte)(int)(((c2.B - c1.B) * value) + c1.B),
        (byte)(int)(((c2.A - c1.A) * value) + c1.A));

    private static void RunBand(Job job, ThreadData data, Exception?[] failures, int band)
    {
        try
        {
            BandStarting?.Invoke(data.start);
            job.Band(data);
        }
        catch (Exception e)
        {
            failures[band] = e;
        }
    }

    private sealed class Job
    {
        private readonly Color32[] _tex;
        private readonly int _w;
        private readonly int _h;
        private readonly int _w2;
        private readonly float _ratioX;
        private readonly float _ratioY;
        private readonly bool _bilinear;

        public Job(Color32[] tex, int w, int h, Color32[] destination, int w2, bool bilinear)
        {
            _tex = tex;
            _w = w;
            _h = h;
            _w2 = w2;
            Destination = destination;
            _bilinear = bilinear;
            int h2 = destination.Length / w2;
            if (bilinear)
            {
                _ratioX = 1f / (w2 / (float)(w - 1));
                _ratioY = 1f / (h2 / (float)(h - 1));
            }
            else
            {
                _ratioX = w / (float)w2;
                _ratioY = h / (float)h2;
            }
        }

        public Color32[] Destination { get; }

        public void Band(ThreadData data)
        {
            if (_bilinear)
            {
                BilinearBand(data.start, data.end);
            }
            else
            {
                PointBand(data.start, data.end);
            }
        }

        private void PointBand(int start, int end)
        {
            Color32[] src = _tex, dst = Destination;
            for (int y = start; y < end; y++)
            {
                // Whole-number indexing: a float sum of row start and column loses pixels beyond 2^24.
                int rowStart = (int)(_ratioY * y) * _w;
                int dstRow = y * _w2;
                for (int x = 0; x < _w2; x++)
                {
                    dst[dstRow + x] = src[rowStart + (int)(_ratioX * x)];
                }
            }
        }

        private void BilinearBand(int start, int end)
        {
            Color32[] src = _tex, dst = Destination;
            int lastRow = _h - 1, lastCol = _w - 1;
            for (int y = start; y < end; y++)
            {
                float fy = _ratioY * y;
                int yFloor = (int)MathF.Floor(fy);
                float yLerp = fy - yFloor;
                int y1 = yFloor * _w;
                // A one-row source has no row above; its weight is 0, so the row itself stands in.
                int y2 = Math.Min(yFloor + 1, lastRow) * _w;
                int dstRow = y * _w2;
                for (int x = 0; x < _w2; x++)
                {
                    float fx = _ratioX * x;
                    int xFloor = (int)MathF.Floor(fx);
                    float xLerp = fx - xFloor;
                    int x2 = Math.Min(xFloor + 1, lastCol);
                    Color32 top = ColorLerpUnclamped(src[y1 + xFloor], src[y1 + x2], xLerp);
                    Color32 bottom = ColorLerpUnclamped(src[y2 + xFloor], src[y2 + x2], xLerp);
                    dst[dstRow + x] = ColorLerpUnclamped(top, bottom, yLerp);
                }
            }
        }
    }
}
