using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Quillwick.UI;

// The carousel's item layout: laying the strip out, adding and removing items, their scale and the re-layout glide.
public partial class QW_BaseCarousel
{
    /// <summary>Appends the objects to the strip, scales and places them left to right and centres the strip on the rectangle.</summary>
    public void SetupItems(List<SceneObject> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _items ??= [];
        if (alignment == AlignmentMode.HORIZONTAL && _contentLayer)
        {
            float sum = 0f;
            float z = masked ? 51f : 1f;
            foreach (SceneObject o in list)
            {
                if (!o)
                {
                    Log.Warn("QW_BaseCarousel: a destroyed item object was skipped");
                    continue;
                }

                QW_CarouselDataItem d = o.GetComponent<QW_CarouselDataItem>() ?? o.AddComponent<QW_CarouselDataItem>();
                ScaleObject(o);
                Rect box = d.GetBounds();
                float half = box.Width * o.LocalScale.X * 0.5f;
                _itemWidth = half;
                Vector3 world = o.Position;
                o.SetParent(_contentLayer);
                o.Position = world;

                // Placed relative to the content layer, so the strip's left end is the layer's x wherever the layer stands.
                var at = new Vector3(_contentLayer!.Position.X + sum + half - box.Center.X, bounds.Center.Y, z);
                o.Position = at;
                d.SetCarouselWidth(box.Width);
                d.item = o;
                _items.Add(d);
                d.scale = o.LocalScale.X;
                d.defaultPos = o.LocalPosition;
                d.targetPos = at;
                sum += (2f * half) + _gap;
            }

            SetCarouselWidth();
            Vector3 c = _contentLayer!.Position;
            _contentLayer.Position = new Vector3(bounds.Center.X - (_carouselWidth / 2f), c.Y, c.Z);
            _targetPos = _contentLayer.Position;
        }

        for (int i = 0; i < _items.Count; i++)
        {
            _items[i].position = i;
        }

        RecordTargets();
    }

    /// <summary>Rebuilds the rectangle and takes the content layer's and the items' current places as their targets.</summary>
    public void CarouselMove()
    {
        SetupBounds();
        RecordTargets();
    }

    /// <summary>When the neighbours of a central item are spread, puts every item back at its layout place and scale.</summary>
    public void ResetItems()
    {
        if (!_centralItem)
        {
            _centralItem = null;
            return;
        }

        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (d.item)
            {
                d.item!.LocalPosition = d.defaultPos;
                d.item.LocalScale = new Vector3(d.scale, d.scale, 1f);
            }
        }

        _centralItem = null;
    }

    /// <summary>Stands every item on the background sprite's bottom edge raised by ypos.</summary>
    public void LockItemsToBottom(float ypos)
    {
        SceneObject? bg = Owner.FindChild(BACKGROUND_NAME);
        Sprite? sprite = bg?.GetComponent<SpriteRenderer>()?.Sprite;
        if (bg is null || sprite is null)
        {
            Log.Warn("QW_BaseCarousel: no \"" + BACKGROUND_NAME + "\" sprite to lock the items to");
            return;
        }

        float y = bg.Position.Y - sprite.Size.Y + ypos;
        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (d.item)
            {
                Vector3 p = d.item!.Position;
                d.item.Position = new Vector3(p.X, y, p.Z);
                d.targetPos = d.item.Position;
            }
        }
    }

    /// <summary>Shows a removed item again and pushes the items after it right at once; optionally re-lays out with a glide.</summary>
    public void AddObjectAt(int index, bool doResize)
    {
        QW_CarouselDataItem d = ItemAt(index);
        if (d.active)
        {
            return;
        }

        if (alignment == AlignmentMode.HORIZONTAL)
        {
            d.active = true;
            d.item?.SetActive(true);
            float w = (d.GetBounds().Width * d.scale) + _gap;
            if (d.item)
            {
                ScaleObject(d.item!);
            }

            for (int i = index + 1; i < _items!.Count; i++)
            {
                QW_CarouselDataItem n = _items[i];
                if (n.item)
                {
                    var to = new Vector3(n.targetPos.X + w, n.targetPos.Y, n.item!.Position.Z);
                    n.item.Position = to;
                    n.targetPos = to;
                }
            }

            SetCarouselWidth();
        }

        if (doResize)
        {
            _resizing = true;
        }
    }

    /// <summary>Hides an item and closes the gap after it, at once or with a glide; optionally destroys the item.</summary>
    public void RemoveItemAt(int num, bool imediate, bool destroyItem)
    {
        QW_CarouselDataItem d = ItemAt(num);
        if (!d.active)
        {
            return;
        }

        if (alignment != AlignmentMode.HORIZONTAL)
        {
            _resizing = _resizing || !imediate;
            return;
        }

        float w = (d.GetBounds().Width * d.scale) + _gap;
        d.active = false;
        d.item?.SetActive(false);
        if (destroyItem)
        {
            ClearItemAt(num);
        }

        int from = destroyItem ? num : num + 1;
        for (int i = from; i < _items!.Count; i++)
        {
            QW_CarouselDataItem n = _items[i];
            if (!n.item)
            {
                continue;
            }

            Vector3 p = n.item!.Position;
            n.targetPos = new Vector3(p.X - w, p.Y, p.Z);
            if (imediate)
            {
                n.item.Position = n.targetPos;
            }
        }

        SetCarouselWidth();
        if (!imediate)
        {
            _resizing = true;
        }
    }

    /// <summary>Removes the item (its first entry) as <see cref="RemoveItemAt"/> does; nothing when it is not in the strip.</summary>
    public void RemoveItem(QW_CarouselDataItem item, bool imediate, bool destroyItem)
    {
        int i = _items?.IndexOf(item) ?? -1;
        if (i >= 0)
        {
            RemoveItemAt(i, imediate, destroyItem);
        }
    }

    /// <summary>Destroys the item's object and removes its entry.</summary>
    public void ClearItemAt(int index)
    {
        QW_CarouselDataItem d = ItemAt(index);
        if (d.item)
        {
            d.item!.Destroy();
        }
        else if (d)
        {
            d.Owner.Destroy();
        }

        _items!.RemoveAt(index);

        // Indices after the removed entry shift down; the selection must keep naming the same item, or none.
        if (index == _selectedItemNum)
        {
            _selectedItemNum = -1;
            _selectedItem = null;
        }
        else if (index < _selectedItemNum)
        {
            _selectedItemNum--;
        }

        _itemSelected = -1;
        _intialItem = -1;
    }

    /// <summary>Destroys every item, clears the selection and puts the content layer back where it started.</summary>
    public void ClearCarousel()
    {
        while (_items is { Count: > 0 })
        {
            ClearItemAt(0);
        }

        ForgetItems();
    }

    /// <summary>Hands every item to targ (shown, unscaled, parked at world y −1000), empties the strip and resets it.</summary>
    public void MoveOutOfCarousel(SceneObject targ)
    {
        ArgumentNullException.ThrowIfNull(targ);
        while (_items is { Count: > 0 })
        {
            QW_CarouselDataItem d = _items[0];
            d.active = true;
            if (d.item)
            {
                SceneObject o = d.item!;
                o.SetActive(true);
                o.LocalScale = Vector3.One;
                Vector3 world = o.Position;
                o.SetParent(targ);
                o.Position = new Vector3(world.X, -1000f, world.Z);
            }

            _items.RemoveAt(0);
        }

        ForgetItems();
    }

    /// <summary>Has no effect.</summary>
    public void ReturnItem(QW_CarouselDataItem item)
    {
    }

    /// <summary>Has no effect.</summary>
    public void ReturnItem(int id)
    {
    }

    private QW_CarouselDataItem ItemAt(int index) =>
        GetItemAtIndex(index) ?? throw new ArgumentOutOfRangeException(nameof(index), index, "no carousel item at this index");

    private void RecordTargets()
    {
        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (d.item)
            {
                d.targetPos = d.item!.Position;
            }
        }

        if (_contentLayer)
        {
            _targetPos = _contentLayer!.Position;
        }
    }

    private void ForgetItems()
    {
        _selectedItemNum = -1;
        _selectedItem = null;
        if (_contentLayer)
        {
            _contentLayer!.Position = _carouselInitialPos;
            _targetPos = _carouselInitialPos;
        }
    }

    private void ScaleObject(SceneObject o)
    {
        if (alignment != AlignmentMode.HORIZONTAL || o.GetComponent<QW_CarouselDataItem>() is not { } d)
        {
            return;
        }

        Rect b = d.GetBounds();
        float s = 1f;
        if (d.forceScaleInCarousel)
        {
            s = d.scale;
            o.LocalScale = new Vector3(s, s, 1f);
        }

        if (b.Height > bounds.Height || d.resizeToCarouselHeight)
        {
            s = d.forceScaleInCarousel ? d.scale : bounds.Height / b.Height;
            o.LocalScale = new Vector3(s, s, 1f);
        }

        if (_maxWidth > 0f && s * b.Width > _maxWidth)
        {
            s = d.forceScaleInCarousel ? d.scale : _maxWidth / b.Width;
            o.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private void SetCarouselWidth()
    {
        if (alignment != AlignmentMode.HORIZONTAL)
        {
            return;
        }

        float total = 0f;
        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (d.isActive())
            {
                total += (d.GetCarouselWidth() * d.scale) + _gap;
            }
        }

        _carouselWidth = _carouselMax = total - _gap;
        _scrollable = _carouselWidth > bounds.Width;
        if (!_scrollable && _contentLayer)
        {
            Vector3 c = _contentLayer!.Position;
            _targetPos = new Vector3(bounds.Center.X - (_carouselWidth / 2f), c.Y, c.Z);
        }
    }

    private void Relayout()
    {
        _resizing = false;
        if (alignment != AlignmentMode.HORIZONTAL)
        {
            return;
        }

        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (!d.item || d.item!.Position.X == d.targetPos.X)
            {
                continue;
            }

            MoveToPoint(d.item, d.targetPos, _snapSpeed);
            if (d.item.Position.X != d.targetPos.X)
            {
                _resizing = true;
            }
        }

        if (_resizing)
        {
            return;
        }

        Vector3 c = _contentLayer!.Position;
        if (c.X != _targetPos.X)
        {
            float step = _snapSpeed * GameTime.DeltaTime;
            float x = c.X + MathF.CopySign(step, _targetPos.X - c.X);
            _resizing = true;
            _contentLayer.Position = (_targetPos.X - c.X) * (_targetPos.X - x) <= 0f ? _targetPos : new Vector3(x, c.Y, c.Z);
        }

        if (_resizing)
        {
            foreach (QW_CarouselDataItem d in _items ?? [])
            {
                if (d.item)
                {
                    d.targetPos = d.item!.Position;
                }
            }
        }
    }
}
