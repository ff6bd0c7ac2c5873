namespace Quillwick.Colouring;

/// <summary>
/// Per-pixel int arrays of exactly a page's size, kept between page loads. A page's region numbers fill 12 MB on a
/// full-size page; taking them fresh from the system each time costs more than the labelling itself, while pages
/// of one pack share one size. A few arrays are kept; the rest are left to the collector.
/// </summary>
internal static class PageArrays
{
    private const int KEPT = 2;
    private static readonly List<int[]> Free = [];

    /// <summary>An array of exactly <paramref name="length"/> entries with any contents.</summary>
    public static int[] Rent(int length)
    {
        lock (Free)
        {
            for (int i = Free.Count - 1; i >= 0; i--)
            {
                if (Free[i].Length == length)
                {
                    int[] a = Free[i];
                    Free.RemoveAt(i);
                    return a;
                }
            }
        }

        return GC.AllocateUninitializedArray<int>(length);
    }

    /// <summary>Keeps an array for a later <see cref="Rent"/>; the oldest kept one goes when too many are kept.</summary>
    public static void Return(int[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
        {
            return;
        }

        lock (Free)
        {
            if (Free.Count == KEPT)
            {
                Free.RemoveAt(0);
            }

            Free.Add(array);
        }
    }
}
