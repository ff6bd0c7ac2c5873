using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Base;

namespace Quillwick.UI;

/// <summary>
/// The carousel's record of one item object: the user's payload and identity, the item's place in the strip, whether it
/// may be selected, and the size the carousel lays it out by (its sprite's own bounds, or a box given by hand).
/// </summary>
public class QW_CarouselDataItem : QW_Base
{
    /// <summary>Free payload for the user.</summary>
    public object? data;

    /// <summary>Free identity string for the user.</summary>
    public string objectRef = "";

    /// <summary>Free number for the user.</summary>
    public int objectId;

    /// <summary>Index in the strip, numbered by the layout.</summary>
    public int position;

    /// <summary>Counts for the strip's width, hit tests and active counts only while set.</summary>
    public bool visible = true;

    /// <summary>Shown in the strip; cleared by a removal, set again by a re-add.</summary>
    public bool active = true;

    /// <summary>May become the selected item.</summary>
    public bool isSelectable = true;

    /// <summary>A locked item is never selected.</summary>
    public bool locked;

    /// <summary>The item's object, set by the layout.</summary>
    public SceneObject? item;

    /// <summary>Optional object whose sprite gives the item's size.</summary>
    public SceneObject? boundsItem;

    /// <summary>Lay out at <see cref="scale"/> instead of a computed scale.</summary>
    public bool forceScaleInCarousel;

    /// <summary>Always scale to the carousel's height.</summary>
    public bool resizeToCarouselHeight;

    /// <summary>Layout scale; after the layout, the scale the item was laid out at.</summary>
    public float scale = 1f;

    /// <summary>Local position inside the content layer after the layout.</summary>
    public Vector3 defaultPos;

    /// <summary>World position the item should stand at.</summary>
    public Vector3 targetPos;

    private Rect _bounds = new(-50f, -50f, 100f, 100f);
    private bool _boundsSet;
    private float _cwidth;

    /// <summary>True while the item is both active and visible.</summary>
    public bool isActive() => active && visible;

    /// <summary>Stores the item's unscaled width.</summary>
    public void SetCarouselWidth(float wid) => _cwidth = wid;

    /// <summary>The item's unscaled width as the layout stored it.</summary>
    public float GetCarouselWidth() => _cwidth;

    /// <summary>Gives the item a fixed size box; its sprite is no longer asked.</summary>
    public void SetBounds(Rect box)
    {
        _bounds = box;
        _boundsSet = true;
    }

    /// <summary>
    /// The item's box before its object's scale: the sprite bounds of <see cref="boundsItem"/>, else of <see cref="item"/>,
    /// else of this object; the stored box (100 × 100 round the origin unless set) when bounds were set or no sprite shows.
    /// </summary>
    public Rect GetBounds()
    {
        if (!_boundsSet)
        {
            SceneObject source = boundsItem ? boundsItem! : item ? item! : Owner;
            if (source.GetComponent<SpriteRenderer>()?.Sprite is { } sprite)
            {
                return sprite.LocalBounds;
            }
        }

        return _bounds;
    }

    /// <summary>Drops the references to the object and the payload.</summary>
    protected override void OnDestroyed()
    {
        item = null;
        data = null;
    }
}
