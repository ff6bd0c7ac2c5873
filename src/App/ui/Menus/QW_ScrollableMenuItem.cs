using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Quillwick.UI;

/// <summary>
/// Base of every item of a <see cref="QW_ScrollableMenu"/>: identity, image paths, the hit rectangle and the image-loading
/// contract. A subclass's <see cref="LoadImage"/> starts loading and ends in <see cref="ImageLoaded"/>; it ignores repeated
/// calls while a load is under way (the menu may ask again every 0.25 seconds). <see cref="UnloadImage"/> frees the
/// picture and clears <see cref="ImageIsLoaded"/> so the menu can load it again later.
/// </summary>
public class QW_ScrollableMenuItem : Component
{
    /// <summary>Identity given by the subclass.</summary>
    public string id = "";

    /// <summary>Position given by the user.</summary>
    public int index;

    /// <summary>Set by the menu's Enable and cleared by its Disable.</summary>
    public bool enabled = true;

    /// <summary>The record the item shows; dropped at destruction.</summary>
    public object? data;

    /// <summary>Local path of the item image.</summary>
    public string imgPath = "";

    /// <summary>Download address of the item image.</summary>
    public string imgPathWWW = "";

    /// <summary>Set by the menu before it asks for a load; raised by <see cref="ImageLoaded"/>.</summary>
    public Action<QW_ScrollableMenuItem>? OnImgLoaded;

    /// <summary>True while the item's image is present.</summary>
    public bool ImageIsLoaded;

    /// <summary>Width of the item's layout rectangle.</summary>
    public float Width => GetComponent<LayoutRect>()?.Width ?? 0f;

    /// <summary>Height of the item's layout rectangle.</summary>
    public float Height => GetComponent<LayoutRect>()?.Height ?? 0f;

    /// <summary>World x minus half the width.</summary>
    public float Left => Owner.Position.X - (Width / 2f);

    /// <summary>World x plus half the width.</summary>
    public float Right => Owner.Position.X + (Width / 2f);

    /// <summary>World y plus half the height.</summary>
    public float Top => Owner.Position.Y + (Height / 2f);

    /// <summary>World y minus half the height.</summary>
    public float Bottom => Owner.Position.Y - (Height / 2f);

    /// <summary>Starts loading the item's image; empty in the base.</summary>
    public virtual void LoadImage()
    {
    }

    /// <summary>Frees the item's image; empty in the base.</summary>
    public virtual void UnloadImage()
    {
    }

    /// <summary>Marks the image present, then raises <see cref="OnImgLoaded"/>.</summary>
    public virtual void ImageLoaded()
    {
        ImageIsLoaded = true;
        OnImgLoaded?.Invoke(this);
    }

    /// <summary>True when Left &lt; x &lt; Right and Bottom &lt; y &lt; Top (edges are outside).</summary>
    public bool HitTest(Vector2 point) => Left < point.X && point.X < Right && Bottom < point.Y && point.Y < Top;

    /// <summary>A debug text of the item's edges and size.</summary>
    public string Area() =>
        string.Create(CultureInfo.InvariantCulture, $"[{id}] l: {Left}, r: {Right}, t: {Top}, b: {Bottom} -- w: {Width}, h: {Height}");

    /// <summary>Writes a tagged line to the engine log: white below level 1, red from it.</summary>
    public void Log(string msg, int lvl) =>
        Engine.Diagnostics.Log.Info("<color=" + (lvl < 1 ? "white" : "red") + ">[" + GetType().Name + "] " + msg + "</color>");

    /// <summary>Resets the local scale to 1 before the first frame; an override calls the base.</summary>
    protected override void OnStarted() => Owner.LocalScale = Vector3.One;

    /// <summary>Drops the data and the loaded callback; an override calls the base.</summary>
    protected override void OnDestroyed()
    {
        data = null;
        OnImgLoaded = null;
    }
}
