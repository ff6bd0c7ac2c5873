using System.Globalization;
using System.Numerics;
using System.Security;
using System.Text;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Quillwick.UI;

/// <summary>
/// The run-time sprite of UI canvases: shows its picture through a UI image sized by its layout rectangle, and offers the
/// picture's geometry, a rectangle and a pixel hit test, its transformed corners and an XML export of its placement.
/// </summary>
public class QW2DCanvasSprite : QW2DSprite
{
    private LayoutRect? _rect;
    private UIImage? _image;

    /// <summary>Called with the sprite when a loaded picture is in place (before the creation callback).</summary>
    public Action<QW2DCanvasSprite>? OnCanvasSpriteCreated;

    /// <summary>|rect width × local x scale|; writing sets the rect's size to (value, current Height).</summary>
    public float Width
    {
        get => MathF.Abs((_rect?.Width ?? 0f) * Owner.LocalScale.X);
        set
        {
            if (_rect is not null)
            {
                _rect.SizeDelta = new Vector2(value, Height);
            }
        }
    }

    /// <summary>|rect height × local y scale|; writing sets the rect's size to (current Width, value).</summary>
    public float Height
    {
        get => MathF.Abs((_rect?.Height ?? 0f) * Owner.LocalScale.Y);
        set
        {
            if (_rect is not null)
            {
                _rect.SizeDelta = new Vector2(Width, value);
            }
        }
    }

    /// <summary>The local position's x and y; writing places the object at (x, y, 0).</summary>
    public Vector2 Position
    {
        get => new(Owner.LocalPosition.X, Owner.LocalPosition.Y);
        set
        {
            if (_rect is not null)
            {
                _rect.SetLocalPosition(value);
            }

            Owner.LocalPosition = new Vector3(value, 0f);
        }
    }

    /// <summary>The world rotation in degrees; writing sets the world rotation.</summary>
    public float Rotation
    {
        get => Owner.Rotation;
        set => Owner.LocalRotation = value - (Owner.Parent?.Rotation ?? 0f);
    }

    /// <summary>The local scale's x and y; writing sets (x, y, 0).</summary>
    public Vector2 Scale
    {
        get => new(Owner.LocalScale.X, Owner.LocalScale.Y);
        set => Owner.LocalScale = new Vector3(value, 0f);
    }

    /// <summary>The layout rectangle of its object.</summary>
    public LayoutRect? RectTransform => _rect;

    /// <summary>A box on the rect's centre with the rect's size, in the rect's local units.</summary>
    public Rect Bounds => _rect?.Rect ?? new Rect(0, 0, 0, 0);

    /// <summary>(Width, Height).</summary>
    public override Vector2 Size => new(Width, Height);

    /// <summary>Stores data and callback and finds the layout rectangle and UI image of its object.</summary>
    public override void Init(object? data, Action<QW2DSprite>? callback)
    {
        base.Init(data, callback);
        _spriteRenderer = null;
        _rect = GetComponent<LayoutRect>();
        _image = GetComponent<UIImage>();
    }

    /// <summary>Puts the loaded picture on the UI image and sizes the rect (twice the texture in "1x"); a zero scale becomes 1.</summary>
    public override void MakeTexture()
    {
        base.MakeTexture();
        if (_texture is null)
        {
            return;
        }

        int w = _texture.Width, h = _texture.Height;
        if (_image is not null)
        {
            _sprite = new Sprite(_texture, new RectInt(0, 0, w, h), new Vector2(0.5f, 0.5f), 1f, _texture.Name);
            _image.Sprite = _sprite;
        }

        if (_rect is not null)
        {
            _rect.SizeDelta = QW_SpriteResolution.Current == QW_SpriteResolution.SET_1X ? new Vector2(2 * w, 2 * h) : new Vector2(w, h);
        }

        Vector3 s = Owner.LocalScale;
        Owner.LocalScale = s.X == 0f && s.Y == 0f ? new Vector3(1f, 1f, 0f) : new Vector3(s.X, s.Y, 0f);
        OnCanvasSpriteCreated?.Invoke(this);
    }

    /// <summary>The rectangle of size (Width, Height) × scale centred on the object's world position.</summary>
    public Rect GetRect(float scale)
    {
        Vector3 p = Owner.Position;
        float w = Width * scale, h = Height * scale;
        return new Rect(p.X - (w / 2f), p.Y - (h / 2f), w, h);
    }

    /// <summary>True when the world point lies inside (edges included) the scaled rectangle on the object's position.</summary>
    public bool HitTestPoint(Vector2 point, float scale)
    {
        Vector3 p = Owner.Position;
        float w = MathF.Abs(Width * scale), h = MathF.Abs(Height * scale);
        float x0 = p.X - (w / 2f), y0 = p.Y - (h / 2f);
        return point.X >= x0 && point.X <= x0 + w && point.Y >= y0 && point.Y <= y0 + h;
    }

    /// <summary>True when the world point lies over a pixel of the picture whose alpha is above 0 (false before a load).</summary>
    public bool PixelHitTestPoint(Vector2 point, float scale)
    {
        if (_texture is null)
        {
            return false;
        }

        Vector2 local = Owner.InverseTransformPoint(point);
        if (QW_SpriteResolution.Current == QW_SpriteResolution.SET_1X)
        {
            local /= 2f;
        }

        int column = (int)(local.X + (_texture.Width / 2f));
        int row = (int)(local.Y + (_texture.Height / 2f));
        return column >= 0 && column < _texture.Width && row >= 0 && row < _texture.Height && _texture.GetPixel(column, row).A > 0;
    }

    /// <summary>The picture's corners in world space: bottom left, bottom right, top left, top right.</summary>
    public List<Vector3> GetTransformedCorners()
    {
        float d = QW_SpriteResolution.Current == QW_SpriteResolution.SET_1X ? 2f : 1f;
        float hw = d * (_texture?.Width ?? 0) / 2f, hh = d * (_texture?.Height ?? 0) / 2f;
        float z = Owner.Position.Z;
        var list = new List<Vector3>(4);
        foreach (Vector2 c in new[] { new Vector2(-hw, -hh), new Vector2(hw, -hh), new Vector2(-hw, hh), new Vector2(hw, hh) })
        {
            list.Add(new Vector3(Owner.TransformPoint(c), z));
        }

        return list;
    }

    /// <summary>The placement as a "sprite" XML fragment (tab-indented lines), with <paramref name="injectNodes"/> after the opening tag.</summary>
    public string ToXML(string injectNodes)
    {
        var sb = new StringBuilder();
        sb.Append("\t\t\t<sprite>\n");
        if (!string.IsNullOrEmpty(injectNodes))
        {
            sb.Append(injectNodes);
        }

        // The name is escaped so that a quote or ampersand in it cannot break the document.
        sb.Append("\t\t\t\t<asset file=\"").Append(SecurityElement.Escape(AssetName)).Append("\"/>\n");
        sb.Append("\t\t\t\t<size width=\"").Append(Num(Width)).Append("\" height=\"").Append(Num(Height)).Append("\" />\n");
        sb.Append("\t\t\t\t<position x=\"").Append(Num(Position.X)).Append("\" y=\"").Append(Num(Position.Y)).Append("\" />\n");
        sb.Append("\t\t\t\t<rotation z=\"").Append(Num(Rotation)).Append("\" />\n");
        sb.Append("\t\t\t\t<scale x=\"").Append(Num(Scale.X)).Append("\" y=\"").Append(Num(Scale.Y)).Append("\" />\n");
        sb.Append("\t\t\t</sprite>\n");
        return sb.ToString();
    }

    /// <summary>AssetFileName, Width, Height, Position x and y, Rotation, Scale x and y, joined by ",".</summary>
    public override string ToString() =>
        string.Join(",", AssetFileName, Num(Width), Num(Height), Num(Position.X), Num(Position.Y), Num(Rotation), Num(Scale.X), Num(Scale.Y));

    /// <summary>Drops the rect, the image and the created callback, then runs the base clean-up.</summary>
    protected override void OnDestroyed()
    {
        _rect = null;
        _image = null;
        OnCanvasSpriteCreated = null;
        base.OnDestroyed();
    }

    private static string Num(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}
