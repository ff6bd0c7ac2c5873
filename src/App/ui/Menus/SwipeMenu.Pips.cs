/*
 * Keeps the arrows and the row of pips in step with the page list and the current page index. Both
 * arrow methods do nothing until OnStarted has found "NextArrow", so a lone "PrevArrow" is left
 * alone. SetupPips matches the pips to the page count, then ends in UpdatePips, which only
 * switches their sprites.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.UI;

// The swipe menu's page pips and arrows.
public partial class SwipeMenu
{
    /// <summary>With arrows: shows "PrevArrow" unless on the first page and "NextArrow" unless on the last; clears the arrow turn.</summary>
    public void ShowArrows()
    {
        if (!UseArrows())
        {
            return;
        }

        int count = _pages?.Count ?? 0;
        _prevArrow?.SetActive(_currentPage > 0);
        _nextArrow!.SetActive(_currentPage < count - 1);
        // ArrowTurn sets this flag to block drags; EndSnap gets here once the turn has finished,
        // so presses count again.
        _arrowPress = false;
    }

    /// <summary>With arrows: hides both.</summary>
    public void HideArrows()
    {
        if (!UseArrows())
        {
            return;
        }

        _prevArrow?.SetActive(false);
        _nextArrow!.SetActive(false);
    }

    /// <summary>True when the "NextArrow" child was found.</summary>
    public bool UseArrows() => _nextArrow is not null;

    private void SetupPips()
    {
        _pips ??= [];
        SceneObject? template = Owner.FindChild("SwipeMenuPip");
        SceneObject holder = Owner.FindChild("Pips") ?? Owner;
        int count = _pages?.Count ?? 0;
        while (_pips.Count < count && template is not null)
        {
            SceneObject pip = QW_SceneCloner.Clone(template, null);
            // The clone copies the template's active flag, so a hidden template would give hidden
            // pips.
            pip.SetActive(true);
            if (pip.Find("On")?.GetComponent<SpriteRenderer>() is { } on)
            {
                on.Color = PipColour;
            }

            _pips.Add(pip);
        }

        // Dropping from the front is harmless, as the survivors are all repositioned below.
        while (_pips.Count > count)
        {
            _pips[0].Destroy();
            _pips.RemoveAt(0);
        }

        int n = _pips.Count;
        Vector3 h = holder.Position;
        for (int i = 0; i < n; i++)
        {
            _pips[i].SetParent(holder);
            // Centres the row on the holder: with gap 10 and three pips the offsets are -10, 0 and
            // 10.
            _pips[i].Position = new Vector3(h.X + (_pipGap / 2f) - (_pipGap * n / 2f) + (_pipGap * i), h.Y, 0f);
        }

        UpdatePips();
    }

    private void UpdatePips()
    {
        for (int i = 0; i < (_pips?.Count ?? 0); i++)
        {
            SceneObject pip = _pips![i];
            // The current page's pip is the one with "On" hidden, leaving "Off" showing.
            pip.FindChild("On")?.SetActive(i != _currentPage);
            pip.FindChild("Off")?.SetActive(true);
        }
    }
}
