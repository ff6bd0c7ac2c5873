using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Scene;
using Quillwick.Cam;

namespace Quillwick.UI;

/// <summary>
/// Scales its object once, at start, by the screen's width-to-height proportion over that of a 9:16 portrait screen, so that
/// a layout designed for 9:16 shrinks on taller screens and grows on wider ones.
/// </summary>
public class ScaleForTallRatio : Component
{
    /// <summary>9:16 to two decimal places.</summary>
    public const float RATIO_16x9 = 0.56f;

    /// <summary>9:19.5 to two decimal places.</summary>
    public const float RATIO_195x9 = 0.46f;

    /// <summary>The factor a screen of this size gives: its rounded width-over-height ratio over <see cref="RATIO_16x9"/>.</summary>
    public static float ScaleFor(Vector2 screenSize) => QW_GameCamera.RatioOf(screenSize) / RATIO_16x9;

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        Vector2 screen = Input.ScreenSize;

        // A window with no area (minimised at start) says nothing about the layout's proportion.
        if (screen.X <= 0f || screen.Y <= 0f)
        {
            Log.Warn("ScaleForTallRatio: screen size " + screen.X.ToString(CultureInfo.InvariantCulture) + " x "
                + screen.Y.ToString(CultureInfo.InvariantCulture) + " has no area; " + Owner.Name + " keeps its scale");
            return;
        }

        float s = ScaleFor(screen);
        Log.Info(s.ToString(CultureInfo.InvariantCulture));
        Owner.LocalScale = new Vector3(s, s, s);
    }
}
