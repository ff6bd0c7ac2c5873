// The list helpers are global extension methods so that game code reaches them without a using directive.
#pragma warning disable CA1050

using System.Globalization;
using System.Numerics;
using System.Text;

/// <summary>General list, sequence and vector helpers offered to game code.</summary>
public static class ListExtension
{
    // Shared by Shuffle(list) and Next; seeded from the clock once.
    private static readonly Random rng = new();

    // Stands in for the engine's global generator behind Random and RemoveRandom.
    private static readonly Random _engineRandom = new();

    /// <summary>The float sum of the items divided by their count (NaN for an empty list).</summary>
    public static float Average(this List<int> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        float sum = 0f;
        foreach (int i in list)
        {
            sum += i;
        }

        return sum / list.Count;
    }

    /// <summary>The float sum of the items divided by their count (NaN for an empty list).</summary>
    public static float Average(this List<float> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        float sum = 0f;
        foreach (float f in list)
        {
            sum += f;
        }

        return sum / list.Count;
    }

    /// <summary>"(x, y, z)" with each component at most four significant digits.</summary>
    public static string ToStringMoreDecimals(this Vector3 v) =>
        "(" + v.X.ToString("G4", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("G4", CultureInfo.InvariantCulture) + ", " + v.Z.ToString("G4", CultureInfo.InvariantCulture) + ")";

    /// <summary>"(x, y)" with each component at most four significant digits.</summary>
    public static string ToStringMoreDecimals(this Vector2 v) =>
        "(" + v.X.ToString("G4", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("G4", CultureInfo.InvariantCulture) + ")";

    /// <summary>The number with at most four significant digits.</summary>
    public static string ToStringMoreDecimals(this float f) => f.ToString("G4", CultureInfo.InvariantCulture);

    /// <summary>The item nearest to target, the earlier on ties; int.MaxValue for an empty sequence.</summary>
    public static int ClosestTo(this IEnumerable<int> collection, int target)
    {
        ArgumentNullException.ThrowIfNull(collection);
        int closest = int.MaxValue;
        long minDifference = int.MaxValue;
        foreach (int element in collection)
        {
            long difference = Math.Abs((long)element - target);
            if (difference < minDifference)
            {
                minDifference = difference;
                closest = element;
            }
        }

        return closest;
    }

    /// <summary>The item nearest to target, the earlier on ties; float.MaxValue for an empty sequence.</summary>
    public static float ClosestTo(this IEnumerable<float> collection, float target)
    {
        ArgumentNullException.ThrowIfNull(collection);
        float closest = float.MaxValue;
        float minDifference = float.MaxValue;
        foreach (float element in collection)
        {
            float difference = MathF.Abs(element - target);
            if (difference < minDifference)
            {
                minDifference = difference;
                closest = element;
            }
        }

        return closest;
    }

    /// <summary>Count minus the index of the item's last occurrence: 1 for the last item, count + 1 when absent.</summary>
    public static int ReverseIndexOf<T>(this List<T> sequence, T item)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        return sequence.Count - sequence.LastIndexOf(item);
    }

    /// <summary>Each element's text followed by the delimiter, concatenated (null elements as "").</summary>
    public static string ContentToString<T>(this IEnumerable<T> elements, string delimiter)
    {
        ArgumentNullException.ThrowIfNull(elements);
        var sb = new StringBuilder();
        foreach (T e in elements)
        {
            sb.Append(e?.ToString() ?? "").Append(delimiter);
        }

        return sb.ToString();
    }

    /// <summary>Removes the last item (an empty list throws).</summary>
    public static void Pop<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.RemoveAt(list.Count - 1);
    }

    /// <summary>Inserts the item at the front.</summary>
    public static void Push<T>(this List<T> list, T item)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Insert(0, item);
    }

    /// <summary>Shuffles in place (Fisher–Yates from the end) with the shared generator.</summary>
    public static void Shuffle<T>(this List<T> list) => Shuffle(list, rng);

    /// <summary>Shuffles in place (Fisher–Yates from the end) with the given generator.</summary>
    public static void Shuffle<T>(this List<T> list, Random customRandom)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(customRandom);
        int n = list.Count;
        while (n > 1)
        {
            int k = customRandom.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Item 0 (an empty list throws).</summary>
    public static T First<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list[0];
    }

    /// <summary>The last item (an empty list throws).</summary>
    public static T Last<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list[list.Count - 1];
    }

    /// <summary>The item after <paramref name="item"/>; past the end the list is reshuffled and its new first item returned.</summary>
    public static T Next<T>(this List<T> list, T item)
    {
        ArgumentNullException.ThrowIfNull(list);
        int index = list.IndexOf(item) + 1;
        if (index >= list.Count)
        {
            list.Shuffle();
            index = 0;
        }

        return list[index];
    }

    /// <summary>A uniformly drawn item (an empty list throws).</summary>
    public static T Random<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list[_engineRandom.Next(0, list.Count)];
    }

    /// <summary>A uniformly drawn item; default for a null or empty array.</summary>
    public static T? Random<T>(this T[]? array) =>
        array is null || array.Length == 0 ? default : array[_engineRandom.Next(0, array.Length)];

    /// <summary>Removes and returns a uniformly drawn item (an empty list throws).</summary>
    public static T RemoveRandom<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        int index = _engineRandom.Next(0, list.Count);
        if (list.Count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(list), "the list is empty");
        }

        T item = list[index];
        list.RemoveAt(index);
        return item;
    }
}
