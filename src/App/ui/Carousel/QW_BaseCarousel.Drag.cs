using System.Numerics;
using Engine.Rendering;
using Quillwick.Tweening;
using Quillwick.Utils;

namespace Quillwick.UI;

// The carousel under the finger: pointer tracking, the drag and its coasting, taps and the item held.
public partial class QW_BaseCarousel
{
    /// <summary>The selected item while it is still the item the press began on, else null.</summary>
    public QW_CarouselDataItem? GetTapped() => _intialItem == _selectedItemNum ? GetSelected() : null;

    /// <summary>The selected item, or null.</summary>
    public QW_CarouselDataItem? GetSelected() => GetItemAtIndex(_selectedItemNum);

    /// <summary>Gives the selected item back its layout scale and clears the selection; nothing when none is selected.</summary>
    public void UnselectItem()
    {
        if (!_selectedItem)
        {
            _selectedItem = null;
            return;
        }

        if (GetItemAtIndex(_selectedItemNum) is { } d)
        {
            _selectedItem!.LocalScale = new Vector3(d.scale, d.scale, d.scale);
        }

        _selectedItemNum = -1;
        _itemHold = 0f;
        _itemSelected = -1;
        _selectedItem = null;
        ResetItems();
    }

    private int GetItemAtPoint(Vector3 p)
    {
        if (alignment != AlignmentMode.HORIZONTAL || !(p.Y > bounds.Y && p.Y < bounds.YMax))
        {
            return -1;
        }

        List<QW_CarouselDataItem> items = _items ?? [];
        for (int i = 0; i < items.Count; i++)
        {
            QW_CarouselDataItem d = items[i];
            if (!d.isActive() || !d.item)
            {
                continue;
            }

            float reach = d.GetCarouselWidth() * 0.5f * d.scale;
            float x = d.item!.Position.X;
            if (p.X >= x - reach && p.X <= x + reach)
            {
                return i;
            }
        }

        return -1;
    }

    private void ReadPointer(float dt)
    {
        Vector3 p = PointerWorld();
        bool down = Engine.Input.Input.PrimaryDown;
        bool up = Engine.Input.Input.PrimaryUp;
        if (!_dragable || !IsInCarousel(p))
        {
            // A tracked press that ends outside still ends: otherwise the strip would follow a pointer that is no longer pressed.
            if (up && _mouseDown)
            {
                _mouseDown = false;
                _dragging = false;
            }

            return;
        }

        _lastDrags ??= [];
        if (down)
        {
            if (snapToClosestCentralItem)
            {
                _itemSnapDone = false;
            }

            _mouseDown = true;
            ResetDrag();
            ResetItem();
            _lastDrags.Add(p);
            _scrollSpeed = 0f;
            _intialItem = GetItemAtPoint(p);
            _initialPos = p;
        }
        else if (up)
        {
            // A release still on the press's candidate is the rest it had no frame for: a quick click selects it too.
            if (_mouseDown && _itemSelected != -1 && _itemSelected == _intialItem && _itemSelected != _selectedItemNum && GetItemAtPoint(p) == _itemSelected)
            {
                SelectItem(_itemSelected);
            }

            _mouseDown = false;
            StopItemTweens();
        }

        _dragging = false;
        if (!_mouseDown)
        {
            return;
        }

        if (alignment == AlignmentMode.HORIZONTAL && _scrollable)
        {
            _scrollSpeed = p.X - _lastDrags[^1].X;
        }

        _lastDrags.Add(p);
        if (_lastDrags.Count > _dragSensitivity)
        {
            _lastDrags.RemoveAt(0);
        }

        if (QW_Utils.GetDistance(new Vector2(p.X, p.Y), new Vector2(_initialPos.X, _initialPos.Y)) > isScrollingDist)
        {
            _intialItem = -1;
        }

        _dragging = true;
        int i = GetItemAtPoint(p);
        if (i == -1)
        {
            ResetItem();
            _intialItem = -1;
        }
        else if (i == _itemSelected)
        {
            _itemHold += dt;
            if (_itemHold >= _itemHoldRate)
            {
                SelectItem(i);
            }
        }
        else
        {
            _itemSelected = i;
        }
    }

    // Forgets the drag samples of the last press.
    private void ResetDrag() => _lastDrags?.Clear();

    // Forgets the candidate under the finger and how long it was held, and puts spread items back.
    private void ResetItem()
    {
        _itemHold = 0f;
        _itemSelected = -1;
        ResetItems();
    }

    private void SelectItem(int i)
    {
        UnselectItem();
        QW_CarouselDataItem? d = GetItemAtIndex(i);
        if (d is null || d.locked)
        {
            return;
        }

        if (d.isSelectable && d.item)
        {
            _selectedItemNum = i;
            _selectedItem = d.item;
            if (d.item!.LocalScale.X == d.scale)
            {
                float s = d.scale * _selectScale;
                d.item.LocalScale = new Vector3(s, s, s);
            }
        }

        NotifyItemDrag();
        ResetItem();
        if (_selectedItemNum != _intialItem)
        {
            _intialItem = -1;
        }
    }

    private void NotifyItemDrag()
    {
        if (_selectedItem)
        {
            OnDragItem?.Invoke(_selectedItem!);
        }
    }

    // Kept for the event's subscribers; nothing in the carousel raises it.
    private void NotifyItemSelect()
    {
        if (_selectedItem)
        {
            OnSelectItem?.Invoke(_selectedItem!);
        }
    }

    private void MoveStrip()
    {
        float upper = bounds.X, lower = bounds.XMax - _carouselMax;
        if (scrollLimits.enabled)
        {
            upper = scrollLimits.limitX;
            lower = scrollLimits.limitX - _carouselMax;
        }

        Vector3 c = _contentLayer!.Position;
        float n = c.X + _scrollSpeed;
        if (n > upper)
        {
            n = upper;
            _scrollSpeed = -_scrollSpeed * _bounce;
        }
        else if (n < lower)
        {
            n = lower;
            _scrollSpeed = -_scrollSpeed * _bounce;
        }

        _contentLayer.Position = new Vector3(n, c.Y, c.Z);
        RecordTargets();
    }

    // A release ends the items' own slides; tweens elsewhere in the app run on.
    private void StopItemTweens()
    {
        foreach (QW_CarouselDataItem d in GetItems())
        {
            if (d.item)
            {
                QW_Tweener.RemoveAllTweensOf(d.item!);
            }
        }
    }
}
