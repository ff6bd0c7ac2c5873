using Engine.Diagnostics;
using Engine.Input;
using Quillwick.Games.Common.Sprites;

namespace Quillwick.Games.Common.Engines.Placement;

/// <summary>Called when the pointer goes down on an active placement target.</summary>
public delegate void MouseDownDelegate(PlacementTarget target, string eventType);

/// <summary>A sprite a child taps: reports "MouseDown" with itself while active; its value defaults to the frame it shows.</summary>
public class PlacementTarget : AnimatedSprite, IPointerHandler
{
    /// <summary>The event a press reports.</summary>
    public const string MOUSE_DOWN = "MouseDown";

    /// <summary>The target's value; empty at start becomes the shown frame's name.</summary>
    protected string _value = "";

    /// <summary>Whether a press is reported.</summary>
    protected bool _isActive = true;

    /// <summary>Set on the object for the game; the kit does not read it.</summary>
    public int position;

    /// <summary>Raised on a press while active.</summary>
    public event MouseDownDelegate? OnPress;

    /// <summary>The target's value.</summary>
    public string Value { get => _value; set => _value = value ?? ""; }

    /// <summary>Whether a press is reported.</summary>
    public bool isActive { get => _isActive; set => _isActive = value; }

    /// <summary>The sprite view's start; an empty value takes the name of the frame shown.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        if (_value.Length == 0)
        {
            _value = _Flat2DSprite?.Sprite?.Name ?? "";
            Log.Info("PlacementTarget SPRITE NAME >>>> Value " + _value);
        }
    }

    /// <summary>The pointer went down on the target: reported when active.</summary>
    public virtual void OnPointerDown()
    {
        Log.Info(Owner.Name + " pressed, active: " + _isActive);
        if (_isActive)
        {
            OnPress?.Invoke(this, MOUSE_DOWN);
        }
    }

    /// <summary>The sprite view's destruction, then the press listeners are dropped.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        OnPress = null;
    }
}
