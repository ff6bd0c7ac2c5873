
namespace Quillwick.UI;

// The swipe menu's eased first-page hint.
public partial class SwipeMenu
{
    /// <summary>Starts the first-page hint (slide in from the right, show half of the next page, snap back) when on page 0 of at least two; hides the arrows.</summary>
    public void DoInitialAnim()
    {
        if (_currentPage == 0 && _pages is { Count: >= 2 })
        {
            _initialAnim = true;
            SetPagePosition(_centre.X + _screenWidth, 0f);
            _snapStartTime = Now;
            _snapStartX = _centre.X + _screenWidth;
            _snapEndX = _centre.X - (0.5f * _screenWidth);
        }

        HideArrows();
    }

    private void UpdateInitialAnim()
    {
        float x = Ease((Now - _snapStartTime) * 2f, out bool ended);
        if (ended)
        {
            _initialAnim = false;
            StartSnap();
        }

        SetPagePosition(x, 0f);
    }

    // Quadratic ease in and out from the snap start to its end over t = 0..2; ended once the second half is through.
    private float Ease(float t, out bool ended)
    {
        float c = _snapEndX - _snapStartX;
        ended = false;
        if (t < 1f)
        {
            return _snapStartX + (c / 2f * t * t);
        }

        float u = t - 1f;
        ended = u >= 1f;
        return _snapStartX - (c / 2f * ((u * (u - 2f)) - 1f));
    }
}
