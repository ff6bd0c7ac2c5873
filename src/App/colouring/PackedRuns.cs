namespace Quillwick.Colouring;

/// <summary>
/// Runs of pixel indices packed in an int stream, as the page's region lists and the undo items keep them: a single
/// index p as ~p, a longer run as its start followed by its signed length (positive goes right, negative left).
/// </summary>
internal static class PackedRuns
{
    /// <summary>
    /// Whether a run (a single index as length 1, or a signed length of two or more) carries on the last run in its
    /// direction, so that the two list the same indices in the same order as one; if so, grows the last run's length.
    /// </summary>
    public static bool TryJoin(int lastStart, ref int lastLen, int start, int length)
    {
        bool right = length >= 1, left = length == 1 || length < 0;
        int count = Math.Abs(length);
        if (lastLen == 1)
        {
            if (right && start == lastStart + 1)
            {
                lastLen = 1 + count;
                return true;
            }

            if (left && start == lastStart - 1)
            {
                lastLen = -(1 + count);
                return true;
            }

            return false;
        }

        if (start != lastStart + lastLen)
        {
            return false;
        }

        if (lastLen > 0 && right)
        {
            lastLen += count;
            return true;
        }

        if (lastLen < 0 && left)
        {
            lastLen -= count;
            return true;
        }

        return false;
    }
}
