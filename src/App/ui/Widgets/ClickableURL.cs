using Engine.Device;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;

using Quillwick.Popups;

namespace Quillwick.UI;

/// <summary>
/// A text label that takes <see cref="hiliteColor"/> while the pointer is over its collider and, when pressed there, opens
/// <see cref="url"/> (its own text when left empty) through the device. Only http, https and mailto addresses are opened;
/// anything else is refused with a log line, since a label's text may come from downloaded content.
/// </summary>
public class ClickableURL : Engine.Scene.Component
{
    /// <summary>Address to open; when empty at start, the label's text is used.</summary>
    public string url = "";

    /// <summary>Text colour while the pointer is over the label.</summary>
    public ColorF hiliteColor = new(1f, 1f, 1f, 1f);

    /// <summary>Camera whose view is tested; the main camera is taken at start when none is set.</summary>
    public Camera? cam;

    private TextRenderer? _dynText;
    private ColorF _orgColor;
    private readonly PointerRay _ray = new();

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        _dynText = Owner.GetComponent<TextRenderer>();
        if (_dynText is not null)
        {
            _orgColor = _dynText.Color;
            if (string.IsNullOrEmpty(url))
            {
                url = _dynText.Text;
            }
        }

        if (cam == null)
        {
            cam = Camera.Main;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_dynText is not null)
        {
            _dynText.Color = _orgColor;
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

        if (_dynText is not null)
        {
            _dynText.Color = hiliteColor;
        }

        if (pressed)
        {
            Open();
        }
    }

    private void Open()
    {
        if (!DeviceLinks.IsOpenable(url))
        {
            Log.Warn(this + " refused to open \"" + url + "\": only http, https and mailto addresses are opened");
            return;
        }

        // a road out of the app: the adult gate first
        QW_AdultGate.OpenOutside(Owner, url);
    }
}
