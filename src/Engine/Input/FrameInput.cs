using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The frame's view of an input source: a press and a release that both fell inside one frame become a press in this
/// frame and a release in the next, as a slower click would, so that every reader sees the press before its release.
/// </summary>
internal sealed class FrameInput(IInputSource source) : IInputSource
{
    private bool _releaseNext;

    /// <summary>The source read each frame.</summary>
    public IInputSource Source { get; set; } = source;

    /// <summary>True when a quick tap's release is due in the next frame, which should then come at once.</summary>
    public bool ReleaseDue => _releaseNext;

    /// <inheritdoc/>
    public Vector2 PointerPosition => Source.PointerPosition;

    /// <inheritdoc/>
    public bool PrimaryHeld { get; private set; }

    /// <inheritdoc/>
    public bool PrimaryDown { get; private set; }

    /// <inheritdoc/>
    public bool PrimaryUp { get; private set; }

    /// <inheritdoc/>
    public float Wheel => Source.Wheel;

    /// <inheritdoc/>
    public IReadOnlyList<Touch> Touches { get; private set; } = [];

    /// <inheritdoc/>
    public string TypedText => Source.TypedText;

    /// <inheritdoc/>
    public Vector2 ScreenSize => Source.ScreenSize;

    /// <inheritdoc/>
    public void BeginFrame()
    {
        Source.BeginFrame();
        PrimaryDown = Source.PrimaryDown;
        PrimaryHeld = Source.PrimaryHeld;
        PrimaryUp = Source.PrimaryUp;
        Touches = Source.Touches;
        if (_releaseNext)
        {
            // A new press takes over from the held release, as the dispatcher's next down does.
            _releaseNext = false;
            if (!PrimaryDown && !PrimaryHeld)
            {
                PrimaryUp = true;
                Touches = Touches.Count > 0 ? Touches : [new Touch(0, PointerPosition)];
            }
        }
        else if (PrimaryDown && PrimaryUp && !PrimaryHeld)
        {
            PrimaryHeld = true;
            PrimaryUp = false;
            _releaseNext = true;
        }
    }

    /// <inheritdoc/>
    public bool KeyPressed(Key key) => Source.KeyPressed(key);

    /// <inheritdoc/>
    public bool KeyReleased(Key key) => Source.KeyReleased(key);

    /// <inheritdoc/>
    public bool KeyHeld(Key key) => Source.KeyHeld(key);
}
