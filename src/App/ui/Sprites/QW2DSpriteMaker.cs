using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Quillwick.UI;

/// <summary>
/// The factory of run-time sprites: each call makes a new object under the parent (at the parent's world position unless a
/// position is given), gives it the renderer its class needs, adds and initialises the sprite component and returns it.
/// Nothing is loaded until the caller starts a load; the callback then fires once per completed load.
/// </summary>
public static class QW2DSpriteMaker
{
    /// <summary>Name of an object made without a name.</summary>
    public const string DEFAULT_SPRITE_NAME = "QW2DSprite";

    /// <summary>Class name of the plain sprite.</summary>
    public const string DEFAULT_SPRITE_CLASS = "QW2DSprite";

    /// <summary>Class name of the scaled sprite.</summary>
    public const string SCALED_SPRITE_CLASS = "QW2DScaledSprite";

    /// <summary>Class name of the canvas sprite.</summary>
    public const string CANVAS_SPRITE_CLASS = "QW2DCanvasSprite";

    /// <summary>A plain sprite named "QW2DSprite" at the parent's position.</summary>
    public static QW2DSprite Create(SceneObject? parent, Action<QW2DSprite>? callback) =>
        Init(parent, DEFAULT_SPRITE_NAME, null, callback, null, DEFAULT_SPRITE_CLASS);

    /// <summary>A plain sprite with a name at the parent's position.</summary>
    public static QW2DSprite Create(SceneObject? parent, string name, Action<QW2DSprite>? callback) =>
        Init(parent, name, null, callback, null, DEFAULT_SPRITE_CLASS);

    /// <summary>A plain sprite with a name and data at the parent's position.</summary>
    public static QW2DSprite Create(SceneObject? parent, string name, object? data, Action<QW2DSprite>? callback) =>
        Init(parent, name, data, callback, null, DEFAULT_SPRITE_CLASS);

    /// <summary>A plain sprite with a name and data at a world position.</summary>
    public static QW2DSprite Create(SceneObject? parent, string name, object? data, Vector3 position, Action<QW2DSprite>? callback) =>
        Init(parent, name, data, callback, position, DEFAULT_SPRITE_CLASS);

    /// <summary>A scaled sprite named "QW2DSprite" at the parent's position.</summary>
    public static QW2DScaledSprite CreateScaledSprite(SceneObject? parent, Action<QW2DSprite>? callback) =>
        (QW2DScaledSprite)Init(parent, DEFAULT_SPRITE_NAME, null, callback, null, SCALED_SPRITE_CLASS);

    /// <summary>A scaled sprite with a name at the parent's position.</summary>
    public static QW2DScaledSprite CreateScaledSprite(SceneObject? parent, string name, Action<QW2DSprite>? callback) =>
        (QW2DScaledSprite)Init(parent, name, null, callback, null, SCALED_SPRITE_CLASS);

    /// <summary>A scaled sprite with a name and data at the parent's position.</summary>
    public static QW2DScaledSprite CreateScaledSprite(SceneObject? parent, string name, object? data, Action<QW2DSprite>? callback) =>
        (QW2DScaledSprite)Init(parent, name, data, callback, null, SCALED_SPRITE_CLASS);

    /// <summary>A scaled sprite with a name and data at a world position.</summary>
    public static QW2DScaledSprite CreateScaledSprite(SceneObject? parent, string name, object? data, Vector3 position, Action<QW2DSprite>? callback) =>
        (QW2DScaledSprite)Init(parent, name, data, callback, position, SCALED_SPRITE_CLASS);

    /// <summary>A canvas sprite named "QW2DSprite" at the parent's position.</summary>
    public static QW2DCanvasSprite CreateCanvasSprite(SceneObject? parent, Action<QW2DSprite>? callback) =>
        (QW2DCanvasSprite)Init(parent, DEFAULT_SPRITE_NAME, null, callback, null, CANVAS_SPRITE_CLASS);

    /// <summary>A canvas sprite with a name at the parent's position.</summary>
    public static QW2DCanvasSprite CreateCanvasSprite(SceneObject? parent, string name, Action<QW2DSprite>? callback) =>
        (QW2DCanvasSprite)Init(parent, name, null, callback, null, CANVAS_SPRITE_CLASS);

    /// <summary>A canvas sprite with a name and data at the parent's position.</summary>
    public static QW2DCanvasSprite CreateCanvasSprite(SceneObject? parent, string name, object? data, Action<QW2DSprite>? callback) =>
        (QW2DCanvasSprite)Init(parent, name, data, callback, null, CANVAS_SPRITE_CLASS);

    /// <summary>A canvas sprite with a name and data at a world position.</summary>
    public static QW2DCanvasSprite CreateCanvasSprite(SceneObject? parent, string name, object? data, Vector3 position, Action<QW2DSprite>? callback) =>
        (QW2DCanvasSprite)Init(parent, name, data, callback, position, CANVAS_SPRITE_CLASS);

    private static QW2DSprite Init(SceneObject? parent, string name, object? data, Action<QW2DSprite>? callback, Vector3? position, string spriteClass)
    {
        World world = parent?.World ?? World.Current;
        SceneObject o = world.CreateObject(name ?? DEFAULT_SPRITE_NAME);
        if (parent is null)
        {
            Log.Error("ERRRROOOOOOOOOORRRRRRRRRRRR parent.transform = null!!!!!!!");
        }
        else
        {
            // Parented keeping the world placement of a new object: unit world scale, no world rotation.
            o.SetParent(parent);
            Vector3 ps = parent.LossyScale;
            o.LocalScale = new Vector3(ps.X == 0f ? 1f : 1f / ps.X, ps.Y == 0f ? 1f : 1f / ps.Y, ps.Z == 0f ? 1f : 1f / ps.Z);
            o.LocalRotation = -parent.Rotation;
        }

        Vector3 at = position ?? parent?.Position ?? Vector3.Zero;
        if (spriteClass == CANVAS_SPRITE_CLASS)
        {
            o.AddComponent<LayoutRect>();
            o.AddComponent<UIImage>();
        }
        else
        {
            o.AddComponent<SpriteRenderer>();
        }

        if (o.GetComponent<LayoutRect>() is { } rect)
        {
            rect.SetWorldPosition(new Vector2(at.X, at.Y));
        }

        o.Position = at;
        QW2DSprite sprite = spriteClass switch
        {
            SCALED_SPRITE_CLASS => o.AddComponent<QW2DScaledSprite>(),
            CANVAS_SPRITE_CLASS => o.AddComponent<QW2DCanvasSprite>(),
            _ => o.AddComponent<QW2DSprite>(),
        };
        sprite.Init(data, callback);
        return sprite;
    }
}
