using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.UI;

/// <summary>
/// The carousel's object templates: the carousel with its "Content" layer, its "CarouselBounds" marker and its
/// "CarouselBackground" strip, and a sprite item carrying its data record.
/// </summary>
public static class CarouselTemplates
{
    /// <summary>Template path of the carousel.</summary>
    public const string CAROUSEL = "Prefabs/UI/Carousel";

    /// <summary>Template path of a carousel item.</summary>
    public const string CAROUSEL_ITEM = "Prefabs/UI/CarouselItem";

    /// <summary>Where the template's carousel stands (the screen's centre line).</summary>
    public static readonly Vector2 DEFAULT_CENTRE = new(384f, 300f);

    /// <summary>The template marker's size: the screen's width by the background strip's height.</summary>
    public static readonly Vector2 DEFAULT_SIZE = new(768f, 140f);

    /// <summary>Registers the carousel and item templates.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.RegisterTemplate(CAROUSEL, w => Build(w, DEFAULT_CENTRE, DEFAULT_SIZE));
        registry.RegisterTemplate(CAROUSEL_ITEM, w => BuildItem(w, null));
    }

    /// <summary>
    /// Builds a carousel standing at <paramref name="centre"/>: "Content" on its own position, the marker of
    /// <paramref name="size"/> on it, the background strip behind; the component comes last, so its start finds them.
    /// </summary>
    public static SceneObject Build(World world, Vector2 centre, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject root = world.CreateObject("Carousel");
        root.LocalPosition = new Vector3(centre, 0f);
        root.CreateChild(QW_BaseCarousel.CONTENT_NAME);
        SceneObject marker = root.CreateChild(QW_BaseCarousel.BOUNDS_NAME);
        marker.LocalScale = new Vector3(size.X, size.Y, 1f);
        SceneObject bg = root.CreateChild(QW_BaseCarousel.BACKGROUND_NAME);
        bg.LocalPosition = new Vector3(0f, 0f, 2f);
        UITemplates.AddSprite(bg, "panels", "pen_menu_bg");
        root.AddComponent<QW_BaseCarousel>();
        return root;
    }

    /// <summary>Builds an item: a sprite renderer showing <paramref name="sprite"/> (none: the data record's 100 × 100 box) and its data record.</summary>
    public static SceneObject BuildItem(World world, Sprite? sprite)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject item = world.CreateObject("CarouselItem");
        item.AddComponent<SpriteRenderer>().Sprite = sprite;
        item.AddComponent<QW_CarouselDataItem>();
        return item;
    }

    /// <summary>Builds an item with no picture whose layout box is <paramref name="width"/> × <paramref name="height"/> round its origin.</summary>
    public static SceneObject BuildSizedItem(World world, float width, float height)
    {
        SceneObject item = BuildItem(world, null);
        item.GetComponent<QW_CarouselDataItem>()!.SetBounds(new Rect(-width / 2f, -height / 2f, width, height));
        return item;
    }
}
