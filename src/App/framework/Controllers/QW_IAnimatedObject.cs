namespace Quillwick.Interfaces;

// The app's interfaces keep the QW_ prefix of its other framework types.
#pragma warning disable CA1715

/// <summary>Anything that plays an animation state by name.</summary>
public interface QW_IAnimatedObject
{
    /// <summary>Plays the named state; the layer index is not used.</summary>
    void PlayAnimation(string stateName, int layerIndex);
}
