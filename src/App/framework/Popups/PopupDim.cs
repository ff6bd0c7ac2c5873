using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Quillwick.Popups;

/// <summary>The veil behind a popup: a see-through dark fill over the whole window, under the popup's panel.</summary>
public static class PopupDim
{
    /// <summary>Name of the veil's object.</summary>
    public const string NAME = "dim";

    /// <summary>The veil's colour: the ink's darkest shade, half see-through.</summary>
    public static readonly ColorF Colour = new(0.1f, 0.06f, 0.14f, 0.5f);

    /// <summary>Adds the veil under <paramref name="parent"/>, centred on it and three design screens wide, so it covers any window shape.</summary>
    public static UIImage Add(SceneObject parent, int sortingLayer, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject dim = parent.CreateChild(NAME);
        dim.AddComponent(new LayoutRect { SizeDelta = Camera.DesignSize * 3f });
        return dim.AddComponent(new UIImage { SortingLayer = sortingLayer, SortingOrder = sortingOrder, Color = Colour });
    }
}
