using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Scene;

namespace Quillwick.UI;

/// <summary>
/// An axis-aligned rectangle marked by the child objects "Top", "Bottom", "Left" and "Right". The markers are hidden at
/// start and read live (their local positions) from then on, so moving one changes the rectangle at once. Scenes place the
/// component's object at the world origin, unrotated and unscaled, so these values compare directly with world points.
/// </summary>
public class QW_Bounds : Component
{
    private SceneObject? _top;
    private SceneObject? _bottom;
    private SceneObject? _left;
    private SceneObject? _right;
    private bool _warned;

    /// <summary>Local x of the "Left" marker.</summary>
    public float Left => Marker(ref _left, "Left").X;

    /// <summary>Local x of the "Right" marker.</summary>
    public float Right => Marker(ref _right, "Right").X;

    /// <summary>Local y of the "Top" marker.</summary>
    public float Top => Marker(ref _top, "Top").Y;

    /// <summary>Local y of the "Bottom" marker.</summary>
    public float Bottom => Marker(ref _bottom, "Bottom").Y;

    /// <summary>Straight-line distance between the "Left" and "Right" markers.</summary>
    public float Width => Vector2.Distance(Marker(ref _left, "Left"), Marker(ref _right, "Right"));

    /// <summary>Straight-line distance between the "Top" and "Bottom" markers.</summary>
    public float Height => Vector2.Distance(Marker(ref _top, "Top"), Marker(ref _bottom, "Bottom"));

    /// <summary>The centre: (Left + Width / 2, Top − Height / 2).</summary>
    public Vector2 Center => new(Left + (Width / 2f), Top - (Height / 2f));

    /// <summary>The rectangle as a box: centre and size (depth 0).</summary>
    public Rect Bounds => new(Center.X - (Width / 2f), Center.Y - (Height / 2f), Width, Height);

    /// <summary>True when Left &lt; x &lt; Right and Bottom &lt; y &lt; Top (edges are outside).</summary>
    public bool Contains(Vector2 point) => Left < point.X && point.X < Right && Bottom < point.Y && point.Y < Top;

    /// <summary>True when Left &lt; x &lt; Right and Bottom &lt; y &lt; Top (edges are outside).</summary>
    public bool Contains(float x, float y) => Contains(new Vector2(x, y));

    /// <summary>A debug text of the edges and the size.</summary>
    public string Area() =>
        string.Create(CultureInfo.InvariantCulture, $"l: {Left}, r: {Right}, t: {Top}, b: {Bottom} -- w: {Width}, h: {Height}");

    /// <summary>Finds the four markers and hides them.</summary>
    protected override void OnStarted()
    {
        foreach (SceneObject? m in new[] { FindMarker(ref _top, "Top"), FindMarker(ref _bottom, "Bottom"), FindMarker(ref _left, "Left"), FindMarker(ref _right, "Right") })
        {
            m?.SetActive(false);
        }
    }

    private Vector2 Marker(ref SceneObject? field, string name)
    {
        SceneObject? o = FindMarker(ref field, name);
        return o is null ? Vector2.Zero : new Vector2(o.LocalPosition.X, o.LocalPosition.Y);
    }

    // Found on first use as well, so the rectangle answers before the first frame (a menu sizes itself from it early).
    private SceneObject? FindMarker(ref SceneObject? field, string name)
    {
        if (field is null)
        {
            field = Owner.FindChild(name);
            if (field is null && !_warned)
            {
                _warned = true;
                Log.Warn("[QW_Bounds] " + Owner.Name + " has no \"" + name + "\" marker");
            }
        }

        return field;
    }
}
