using System.Numerics;
using Engine.Collision;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Base;

namespace Quillwick.Controls;

/// <summary>
/// An on/off switch of two halves, "Toggle/On" and "Toggle/Off", each with a box collider. It polls the pointer: a
/// release over a half chooses that state and calls <see cref="OnToggleChange"/>. Releases are ignored while the
/// switch is off or while a view above it is paused (a popup covers it).
/// </summary>
public class QW_ToggleButton : Component
{
    /// <summary>Called with the state the pointer chose, and on every set of <see cref="toggle"/>.</summary>
    public Action<bool>? OnToggleChange;

    private bool _toggleState;
    private bool _enabled = true;
    private ControlLabel _label;

    /// <summary>The toggle's own input switch; while false the pointer is ignored.</summary>
    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The state last chosen; set: stores it, calls the callback (also when unchanged), then shows it.</summary>
    public bool toggle
    {
        get => _toggleState;
        set
        {
            if (_toggleState != value)
            {
                _toggleState = value;
            }

            OnToggleChange?.Invoke(_toggleState);
            SetToggleState(_toggleState);
        }
    }

    /// <summary>The label, cleaned; shown on the "label" child's text field or UI text.</summary>
    public string label
    {
        get => _label.Text ?? "";
        set => _label.Set(value);
    }

    /// <summary>Shows the "On" or the "Off" sprite; a change of look only, no callback.</summary>
    public void SetToggleState(bool enabled)
    {
        Owner.Find("Toggle/On/Sprite")?.SetActive(enabled);
        Owner.Find("Toggle/Off/Sprite")?.SetActive(!enabled);
    }

    /// <summary>Takes the label child's text field or UI text and shows the label.</summary>
    protected override void OnStarted() => _label.Attach(Owner);

    /// <summary>A release over a half chooses it.</summary>
    protected override void OnFrame()
    {
        if (!_enabled || !Input.PrimaryUp || IsUnderPopup() || Camera.Main is not { } cam)
        {
            return;
        }

        Vector2 p = cam.ScreenToWorld(Input.PointerPosition);
        if (Hit("Toggle/On", p))
        {
            toggle = true;
        }
        else if (Hit("Toggle/Off", p))
        {
            toggle = false;
        }
    }

    /// <summary>Empty destruction hook.</summary>
    protected override void OnDestroyed()
    {
    }

    private bool Hit(string path, Vector2 p) =>
        Owner.Find(path)?.GetComponent<BoxCollider2D>() is { } box && box.OverlapPoint(p);

    // A paused view above the toggle means a popup lies over it; the popup's own taps must not reach the switch.
    private bool IsUnderPopup()
    {
        for (SceneObject? o = Owner; o is not null; o = o.Parent)
        {
            if (o.GetComponent<QW_BaseView>() is { } v && v.State() == QW_BaseView.STATE_PAUSED)
            {
                return true;
            }
        }

        return false;
    }
}
