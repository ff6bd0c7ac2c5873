using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.UI;

/// <summary>
/// Base of every swipe-menu item. The item's 2D box collider is its hit area; its optional children "Content" (the
/// picture) and "Colour" (a tinted sprite) are filled through <see cref="SetItemContent"/> and <see cref="SetItemColour"/>.
/// </summary>
public class SwipeMenuItem : Component
{
    /// <summary>Identity given by the user.</summary>
    public string id = "";

    /// <summary>Position in the list handed to <see cref="SwipeMenu.AddPageSet"/>.</summary>
    public int index;

    /// <summary>A disabled item takes no tap.</summary>
    public bool enabled = true;

    /// <summary>The page set the item was laid out in.</summary>
    public int pageSetID;

    /// <summary>Parents <paramref name="obj"/> under the child "Content" (or the item), keeping its world position.</summary>
    public void SetItemContent(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        System.Numerics.Vector3 world = obj.Position;
        obj.SetParent(Owner.FindChild("Content") ?? Owner);
        obj.Position = world;
    }

    /// <summary>Tints the sprite of the child "Colour".</summary>
    public void SetItemColour(Engine.Mathematics.ColorF col)
    {
        if (Owner.FindChild("Colour")?.GetComponent<SpriteRenderer>() is { } r)
        {
            r.Color = col;
        }
    }

    /// <summary>Runs at destruction; empty in the base. Subclasses release their content there and call the base.</summary>
    protected override void OnDestroyed()
    {
    }
}
