using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.UI;

/// <summary>The look of a flat quad: the picture it shows (none keeps the renderer's) and its tint.</summary>
public readonly record struct QuadMaterial(Sprite? Sprite, ColorF Tint)
{
    /// <summary>The look a renderer has now.</summary>
    public static QuadMaterial Of(Renderer renderer) => new((renderer as SpriteRenderer)?.Sprite, renderer.Color);

    /// <summary>Gives the renderer this look.</summary>
    public void ApplyTo(Renderer renderer)
    {
        if (renderer is SpriteRenderer s && Sprite is not null)
        {
            s.Sprite = Sprite;
        }

        renderer.Color = Tint;
    }
}

/// <summary>
/// A flat quad that shows <see cref="hiliteMaterial"/> while the pointer is over its collider and, when pressed there,
/// sends <see cref="messageName"/> to <see cref="target"/>. It finds what is under the pointer itself every frame
/// (a covering collider drawn above it takes the press), so it needs no pointer messages.
/// </summary>
public class ClickableQuadButton : Component
{
    /// <summary>Camera whose view is tested; the main camera is taken at start when none is set.</summary>
    public Camera? cam;

    /// <summary>Message sent to <see cref="target"/> when pressed.</summary>
    public string messageName = "";

    /// <summary>Object that receives the message.</summary>
    public SceneObject? target;

    /// <summary>Look shown while the pointer is over the quad; none shows no highlight.</summary>
    public QuadMaterial? hiliteMaterial;

    private QuadMaterial _orgMaterial;
    private Renderer? _renderer;
    private readonly PointerRay _ray = new();

    /// <summary>Raised after the message was sent, for code that listens directly.</summary>
    public event Action<ClickableQuadButton>? Pressed;

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        _renderer = Owner.GetComponent<Renderer>();
        if (_renderer is not null)
        {
            _orgMaterial = QuadMaterial.Of(_renderer);
        }

        if (cam == null)
        {
            cam = Camera.Main;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_renderer is not null)
        {
            _orgMaterial.ApplyTo(_renderer);
        }

        if (cam == null)
        {
            Log.Error("No camera (" + this + ")");
            return;
        }

        (Engine.Collision.BoxCollider2D? hit, bool pressed) = _ray.Cast(World, cam);
        if (!PointerRay.Hits(hit, this))
        {
            return;
        }

        if (_renderer is not null && hiliteMaterial is { } hilite)
        {
            hilite.ApplyTo(_renderer);
        }

        if (pressed)
        {
            Send();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        Pressed = null;
        target = null;
    }

    private void Send()
    {
        if (target == null)
        {
            Log.Warn(this + " was pressed but has no target for \"" + messageName + "\"");
        }
        else if (!target.SendMessage(messageName))
        {
            Log.Warn("\"" + messageName + "\" from " + this + " has no receiver on " + target.Name);
        }

        Pressed?.Invoke(this);
    }
}
