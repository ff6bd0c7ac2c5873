using Engine.Input;
using Engine.Scene;

namespace Quillwick.UI;

/// <summary>A photo frame that announces "Open" each time it is shown and hides itself, then announces "Closed", when tapped.</summary>
public class PhotoHolder : Component, IPointerHandler
{
    /// <summary>Event type raised when the frame is shown.</summary>
    public const string OPEN = "Open";

    /// <summary>Event type raised after the frame hid itself.</summary>
    public const string CLOSED = "Closed";

    private Action<PhotoHolder, string>? _onChanged;

    /// <summary>Raised with this frame and <see cref="OPEN"/> or <see cref="CLOSED"/>.</summary>
    public event Action<PhotoHolder, string>? OnChanged
    {
        add => _onChanged += value;
        remove => _onChanged -= value;
    }

    /// <inheritdoc/>
    protected override void OnEnabled() => _onChanged?.Invoke(this, OPEN);

    /// <summary>Hides the frame, then raises <see cref="CLOSED"/>.</summary>
    public void OnPointerUp()
    {
        Owner.SetActive(false);
        _onChanged?.Invoke(this, CLOSED);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => _onChanged = null;
}
