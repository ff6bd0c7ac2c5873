using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.Cam;

/// <summary>
/// Sits on the main camera's object: at creation it remembers the template's zoom as the app-wide default zoom and
/// zooms to 0.8 on screens as tall as 16:9 or taller, so lengths in screen units convert by defaultZoom / zoom.
/// </summary>
public class QW_GameCamera : Component
{
    /// <summary>2:3 rounded to two places (0.67).</summary>
    public static float RATIO_3x2 = Round2(2f / 3f);

    /// <summary>3:4 rounded to two places (0.75).</summary>
    public static float RATIO_4x3 = Round2(3f / 4f);

    /// <summary>9:16 rounded to two places (0.56); screens at or below it get the tall-screen zoom.</summary>
    public static float RATIO_16x9 = Round2(9f / 16f);

    /// <summary>9:19.5 rounded to two places (0.46).</summary>
    public static float RATIO_195x9 = Round2(9f / 19.5f);

    /// <summary>The zoom tall screens get.</summary>
    public const float TALL_SCREEN_ZOOM = 0.8f;

    /// <summary>The zoom of the last main camera created, as its template set it; 1 before any.</summary>
    public static float defaultZoom = 1f;

    private Camera? _camera;

    /// <summary>The screen's width over its height, rounded to two places (halves to even).</summary>
    public static float Ratio => RatioOf(Input.ScreenSize);

    /// <summary>The rounded width-over-height ratio of a screen size.</summary>
    public static float RatioOf(Vector2 screenSize) => screenSize.Y == 0f ? 1f : Round2(screenSize.X / screenSize.Y);

    /// <summary>An empty hook popups and scenes call; nothing is blurred.</summary>
    public static void ApplyBlur(bool val)
    {
    }

    /// <summary>Remembers the camera's zoom as the default and applies the tall-screen zoom.</summary>
    protected override void OnCreated()
    {
        _camera = GetComponent<Camera>();
        if (_camera is null)
        {
            return;
        }

        defaultZoom = _camera.Zoom;
        if (Ratio <= RATIO_16x9)
        {
            _camera.Zoom = TALL_SCREEN_ZOOM;
        }
    }

    /// <summary>Deactivates and reactivates the camera's object once before the first frame.</summary>
    protected override void OnStarted()
    {
        Owner.SetActive(false);
        Owner.SetActive(true);
    }

    private static float Round2(float v) => (float)Math.Round(v, 2, MidpointRounding.ToEven);
}
