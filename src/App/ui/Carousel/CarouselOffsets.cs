namespace Quillwick.UI;

/// <summary>Insets from the screen's edges that replace the carousel marker's rectangle, per axis.</summary>
[Serializable]
public class CarouselOffsets
{
    /// <summary>When set, the rectangle spans the screen's width less <see cref="left"/> and <see cref="right"/>.</summary>
    public bool useOffsetX = true;

    /// <summary>Inset from the screen's left edge, world units.</summary>
    public float left;

    /// <summary>Inset from the screen's right edge, world units.</summary>
    public float right;

    /// <summary>When set, the rectangle spans the screen's height less <see cref="top"/> and <see cref="bottom"/>.</summary>
    public bool useOffsetY;

    /// <summary>Inset from the screen's top edge, world units.</summary>
    public float top;

    /// <summary>Inset from the screen's bottom edge, world units.</summary>
    public float bottom;
}
