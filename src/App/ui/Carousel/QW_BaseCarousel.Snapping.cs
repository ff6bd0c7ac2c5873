using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;
using Quillwick.Tweening;
using Quillwick.Utils;

namespace Quillwick.UI;

// The carousel settling on the item nearest its centre.
public partial class QW_BaseCarousel
{
    /// <summary>The item whose world position is nearest the carousel's own, the first on a tie; null with no items.</summary>
    public QW_CarouselDataItem? GetClosestCentralItem()
    {
        Vector3 c = Owner.Position;
        float best = 9999999f;
        QW_CarouselDataItem? found = null;
        foreach (QW_CarouselDataItem d in _items ?? [])
        {
            if (!d.item)
            {
                continue;
            }

            Vector3 p = d.item!.Position;
            float dist = QW_Utils.GetDistance(new Vector2(p.X, p.Y), new Vector2(c.X, c.Y));
            if (dist < best)
            {
                best = dist;
                found = d;
            }
        }

        return found;
    }

    private void BeginScrollToCentralItem()
    {
        // An empty strip has nothing to settle, so the settling stays owed until items arrive.
        if (_scrollSpeed != 0f || _mouseDown || _itemSnapDone || _items is not { Count: > 0 })
        {
            return;
        }

        ScrollToItemClosestToCenter();
        _itemSnapDone = true;
    }

    private void ScrollToItemClosestToCenter()
    {
        if (_centralItem || _items is not { Count: > 0 } || GetClosestCentralItem() is not { } central)
        {
            return;
        }

        _centralCarouselDataItem = central;
        _centralItem = central.item;
        Vector3 c = Owner.Position;
        Vector3 content = _contentLayer!.Position;

        // The nearest item comes to rest on the carousel's own x, its centre on the screen.
        ScrollToPoint(new Vector3(content.X - central.item!.Position.X + c.X, c.Y, c.Z), 0.5f);
        int centralIndex = _items.IndexOf(central);
        for (int i = 0; i < _items.Count; i++)
        {
            QW_CarouselDataItem d = _items[i];
            if (i == centralIndex || !d.item)
            {
                continue;
            }

            QW_Tweener.RemoveAllTweensOf(d.item!);
            float shift = (i < centralIndex ? -2f : 2f) * _gap;
            Vector3 p = d.item!.Position;
            QW_Tweener.TweenPosition(d.item, 0.125f, new Vector3(p.X + shift, p.Y, p.Z), null);
        }
    }

    // Moves only x towards P at speed units per second, landing on P.x rather than passing it.
    private static void MoveToPoint(SceneObject o, Vector3 p, float speed)
    {
        Vector3 at = o.Position;
        float step = speed * GameTime.DeltaTime;
        float d = QW_Utils.GetDistance(new Vector2(at.X, at.Y), new Vector2(p.X, p.Y));
        float x = p.X;
        if (d >= step && d > 0f)
        {
            x = at.X + (step * (p.X - at.X) / d);
            if ((p.X - at.X) * (p.X - x) < 0f)
            {
                x = p.X;
            }
        }

        o.Position = new Vector3(x, at.Y, at.Z);
    }
}
