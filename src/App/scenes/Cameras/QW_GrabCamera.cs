using System.Globalization;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Base;

namespace Quillwick.Cameras;

/// <summary>
/// Renders its own camera into an off-screen target and copies a rectangle of it into a new texture, optionally on a
/// transparent background. The camera's object stays inactive between grabs unless <see cref="showBoundsPreview"/>.
/// </summary>
public class QW_GrabCamera : QW_Base
{
    /// <summary>Name of the child that shows the last grabbed rectangle.</summary>
    public const string PREVIEW_NAME = "BoundsPreview";

    /// <summary>Keeps the camera active after a grab and shows the grabbed rectangle in half-opaque red.</summary>
    public bool showBoundsPreview;

    private Rect _rect;
    private ColorF _defaultCameraColour;
    private bool _remembered;
    private Texture2D? _debugTexture;

    /// <summary>The last grabbed rectangle in screen pixels (origin bottom-left).</summary>
    public Rect LastRect => _rect;

    /// <summary>
    /// Renders the camera into a target of the screen's size and returns a new texture of <paramref name="rect"/> (screen
    /// pixels, origin bottom-left; parts off the screen are transparent); the caller owns it. The camera's own settings are
    /// as they were afterwards. Without a camera on this object it logs and returns a transparent texture of that size.
    /// </summary>
    public Texture2D TakeScreenGrab(Rect rect, bool transparent)
    {
        Remember();
        Owner.SetActive(true);
        _rect = rect;
        var area = new RectInt((int)MathF.Round(rect.X), (int)MathF.Round(rect.Y), (int)MathF.Round(rect.Width), (int)MathF.Round(rect.Height));
        if (showBoundsPreview)
        {
            _debugTexture ??= CreateDebugTexture();
        }

        Camera? camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Error("[QW_GrabCamera] no camera on " + Owner.Name);
            Reset();
            var empty = new Texture2D(Math.Max(1, area.Width), Math.Max(1, area.Height));
            empty.Apply();
            return empty;
        }

        Vector2 screen = RenderBackend.Current.ScreenSize;
        Texture2D texture;
        try
        {
            using var target = new RenderTarget(Math.Max(1, (int)screen.X), Math.Max(1, (int)screen.Y));
            if (transparent)
            {
                ApplyTransparency();
            }

            target.Render(camera, camera.ScreenViewport, camera.BackgroundColor);
            Log.Info("[QW_GrabCamera] rect: " + Describe(rect));
            texture = target.ReadPixels(area);
            texture.Apply();
        }
        finally
        {
            // Whatever happened, the camera goes back to how it was found.
            Reset();
        }

        ShowPreview(camera);
        return texture;
    }

    /// <summary>Makes the camera clear to fully transparent black.</summary>
    public void ApplyTransparency()
    {
        if (GetComponent<Camera>() is { } camera)
        {
            camera.BackgroundColor = ColorF.Clear;
        }
    }

    /// <summary>Restores the camera's background as found at start; deactivates the camera's object unless previewing.</summary>
    public void Reset()
    {
        if (_remembered && GetComponent<Camera>() is { } camera)
        {
            camera.BackgroundColor = _defaultCameraColour;
        }

        if (!showBoundsPreview)
        {
            Owner.SetActive(false);
        }
    }

    /// <summary>A new 1 × 1 texture of red at half opacity.</summary>
    public Texture2D CreateDebugTexture()
    {
        var t = new Texture2D(1, 1);
        t.Fill(new Color32(255, 0, 0, 128));
        t.Apply();
        return t;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        base.Start();
        Remember();
        Owner.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        _debugTexture?.Dispose();
        _debugTexture = null;
    }

    private void Remember()
    {
        if (!_remembered && GetComponent<Camera>() is { } camera)
        {
            _defaultCameraColour = camera.BackgroundColor;
            _remembered = true;
        }
    }

    // The engine's GUI pass has no drawing of its own, so the preview box is a sprite laid over the rectangle in world space.
    private void ShowPreview(Camera camera)
    {
        if (_debugTexture is null)
        {
            return;
        }

        SceneObject preview = Owner.FindChild(PREVIEW_NAME) ?? Owner.CreateChild(PREVIEW_NAME);
        SpriteRenderer renderer = preview.GetComponent<SpriteRenderer>() ?? preview.AddComponent<SpriteRenderer>();
        renderer.Sprite ??= Sprite.FromTexture(_debugTexture, 1f, PREVIEW_NAME);
        renderer.SortingLayer = QW_Globals.SORTING_LAYER_POPUP;
        Vector2 min = camera.ScreenToWorld(new Vector2(_rect.X, _rect.Y));
        Vector2 max = camera.ScreenToWorld(new Vector2(_rect.XMax, _rect.YMax));
        preview.Position = new Vector3((min + max) / 2f, Owner.Position.Z);
        preview.LocalScale = new Vector3(MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y), 1f);
    }

    private static string Describe(Rect r) => string.Create(CultureInfo.InvariantCulture, $"(x:{r.X:0.00}, y:{r.Y:0.00}, width:{r.Width:0.00}, height:{r.Height:0.00})");
}
