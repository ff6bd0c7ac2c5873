namespace Quillwick.Interfaces;

// The app's interfaces keep the QW_ prefix of its other framework types.
#pragma warning disable CA1715

/// <summary>What a two-button switch needs of a pointer button: its active flag and its release event.</summary>
public interface QW_IReleaseButton
{
    /// <summary>Whether the button takes pointer input.</summary>
    bool isActive { get; set; }

    /// <summary>Adds a listener called with the button and the event type ("MouseUp") on each release.</summary>
    void AddReleaseListener(Action<object, string> listener);

    /// <summary>Removes a listener added with <see cref="AddReleaseListener"/>.</summary>
    void RemoveReleaseListener(Action<object, string> listener);
}
