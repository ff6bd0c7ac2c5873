/*
 * Turns a press, drag and release into a tap on an item, an arrow turn or a page swipe. StartTap
 * notes what lies under the press; MovePages shifts the pages while dragging; OnRelease compares
 * the release with the noted press and picks one outcome. StartTap has to run before OnRelease,
 * which relies on its item, position, time and arrow direction.
 */
using System.Numerics;
using Engine.Collision;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Utils;

namespace Quillwick.UI;

// The swipe menu under the finger: the press, the drag of the pages, the tap and the release.
public partial class SwipeMenu
{
    /// <summary>
    /// Bounds are relative to the owner's world position; a point exactly on an edge is outside.
    /// </summary>
    private bool InPressArea(Vector3 p)
    {
        Vector3 w = Owner.Position;
        Vector2 c = bounds.Center;
        float ex = bounds.Width / 2f, ey = bounds.Height / 2f;
        float minX = w.X + c.X - ex, maxX = w.X + c.X + ex, minY = w.Y + c.Y - ey, maxY = w.Y + c.Y + ey;
        return p.X > minX && p.X < maxX && p.Y > minY && p.Y < maxY;
    }

    private void StartTap(Vector3 p)
    {
        _arrowDirection = 0;
        var point = new Vector2(p.X, p.Y);
        _tapItem = CurrentPage?.GetMenuItemAtLocation(point);
        _tapStartPos = point;
        if (_tapItem is not null)
        {
            if (_tapItem.enabled)
            {
                _startTapTime = Now;
            }
            else
            {
                // A disabled item still swallows the press: the return below skips the arrows, so
                // release can only end in Swipe.
                _tapItem = null;
            }

            return;
        }

        if (ArrowHit(_nextArrow, point))
        {
            _arrowDirection = 1;
            _startTapTime = Now;
        }

        if (ArrowHit(_prevArrow, point))
        {
            _arrowDirection = -1;
            _startTapTime = Now;
        }
    }

    // A hidden arrow takes no press: the child cannot see it.
    private static bool ArrowHit(SceneObject? arrow, Vector2 point) =>
        arrow is not null && arrow.ActiveInHierarchy && arrow.GetComponent<BoxCollider2D>() is { } c && c.IsLive && c.OverlapPoint(point);

    private void OnRelease(Vector3 p)
    {
        _mouseDown = false;
        if (_arrowPress)
        {
            _tapItem = null;
            return;
        }

        float d = QW_Utils.GetDistance(_tapStartPos, new Vector2(p.X, p.Y));
        if (_tapItem is not null)
        {
            // A tap needs a short distance, a short time and the same item under the release
            // point; failing one of them makes it a swipe.
            if (d < TAP_DIST && Now - _startTapTime < TAP_SENSITIVITY && ReferenceEquals(CurrentPage?.GetMenuItemAtLocation(new Vector2(p.X, p.Y)), _tapItem))
            {
                PlaySound(TAP_SOUND, 0.7f);
                OnHandleTap?.Invoke(_tapItem);
            }
            else
            {
                Swipe();
            }
        }
        else if (d < TAP_DIST && _arrowDirection != 0)
        {
            ArrowTurn();
        }
        else
        {
            Swipe();
        }

        _tapItem = null;
    }

    /// <summary>
    /// Past the first or last page the drag meets growing resistance, stopping at an eighth of the
    /// screen width. With width 800, b is 100: at a = 50 a move of 10 becomes 5, and beyond 100 it
    /// becomes 0.
    /// </summary>
    private void MovePages(float xmove)
    {
        if (CurrentPage is not { } cur)
        {
            return;
        }

        float a = cur.Owner.Position.X - _centre.X;
        float b = 0.125f * _screenWidth;
        int last = (_pages?.Count ?? 0) - 1;
        if (xmove > 0f && a > 0f && _currentPage == 0)
        {
            xmove = a > b ? 0f : xmove * MathF.Abs(b - a) / b;
        }
        else if (xmove < 0f && a < 0f && _currentPage == last)
        {
            xmove = a < -b ? 0f : xmove * (b - MathF.Abs(a)) / b;
        }

        SetPagePosition(cur.Owner.Position.X + xmove, 0f);
    }

    private void Swipe()
    {
        if (CurrentPage is not { } cur)
        {
            return;
        }

        float a = cur.Owner.Position.X - _centre.X;
        float f = (_dragPositions is { Count: > 0 } ? _dragPositions[0].X : 0f) - _currentDragPos.X;
        bool turn = MathF.Abs(a) >= MIN_SNAP_DIST
            ? a > _screenSwapExtent || f > SWIPE_SENSITIVITY || a < -_screenSwapExtent
            : f > SWIPE_SENSITIVITY;
        if (!turn)
        {
            // Too small a drag puts the page back at the centre at once, its neighbours moving
            // along.
            SetPagePosition(_centre.X, 0f);
            ShowArrows();
            return;
        }

        // A page dragged left has negative a, so TurnPage receives 1; dragged right, it receives
        // -1.
        TurnPage(MathF.Sign(a) * -1);
        PlaySound(TURN_SOUND, 0.1f);
        StartSnap();
    }
}
