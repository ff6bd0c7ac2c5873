using Engine.Rendering;

namespace Quillwick.UI;

// The swipe menu turning and snapping to a page.
public partial class SwipeMenu
{
    /// <summary>True when the current page lies beyond the swap extent towards a page that exists.</summary>
    public bool ChangePage()
    {
        if (CurrentPage is not { } cur)
        {
            return false;
        }

        float a = cur.Owner.Position.X - _centre.X;
        return (a > _screenSwapExtent && _currentPage > 0) || (a < -_screenSwapExtent && _currentPage < (_pages?.Count ?? 0) - 1);
    }

    private void SetNearestPage()
    {
        float best = _screenWidth;
        int candidate = -1;
        List<SwipeMenuPage> pages = _pages ?? [];
        for (int i = 0; i < pages.Count; i++)
        {
            float d = MathF.Abs(pages[i].Owner.Position.X - _centre.X);
            if (d < best)
            {
                best = d;
                candidate = i;
            }
        }

        if (candidate >= 0)
        {
            SetCurrentPage(candidate);
        }
    }

    // Makes the neighbour in the direction current (−1 previous, 1 next) when it exists and lines up the page beyond it.
    private void TurnPage(int direction)
    {
        int count = _pages?.Count ?? 0;
        int target = _currentPage + direction;
        if (direction == 0 || target < 0 || target >= count)
        {
            return;
        }

        SetCurrentPage(target);
        PlaceNeighbour(target + direction, direction * _screenWidth);
    }

    private void ArrowTurn()
    {
        TurnPage(_arrowDirection);
        PlaySound(TURN_SOUND, 0.1f);
        StartSnap();
        _arrowDirection = 0;
        _arrowPress = true;
    }

    private void StartSnap()
    {
        _snapStartX = CurrentPage?.Owner.Position.X ?? _centre.X;
        _snapEndX = _centre.X;
        _snapStartTime = Now;
        _snapping = true;
    }

    private void EndSnap()
    {
        SetPagePosition(_centre.X, 0f);
        _snapping = false;
        ShowArrows();
    }

    private void UpdateSnap()
    {
        float t = (Now - _snapStartTime) / (SNAP_SPEED / 2f);
        float x = Ease(t, out bool ended);
        if (ended || MathF.Abs(x - _snapEndX) < 1f)
        {
            EndSnap();
            return;
        }

        SetPagePosition(x, 0f);
    }
}
