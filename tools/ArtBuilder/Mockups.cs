/*
 * Paints three sample app screens by placing named frames at fixed positions in a 768 × 1024
 * design space. Draw sets up an offset and a rounded clip for each screen and runs its method; the
 * screen methods go through Put, which finds the frame by name, tints it if asked and passes it to
 * the renderer. Painting runs back to front, so the order of the calls decides what covers what. A
 * frame renamed in the manifest must be renamed here too.
 */
using SkiaSharp;

namespace Tools.ArtBuilder;

/// <summary>Three screens composed from the frames (title, a menu, colouring), so the set can be judged together.</summary>
internal sealed class Mockups
{
    /// <summary>Design screen size in units.</summary>
    public const int ScreenW = 768, ScreenH = 1024;

    private readonly Dictionary<string, FrameJob> _frames;
    private readonly FrameRenderer _renderer;

    /// <summary>Composes from the given frames through the renderer.</summary>
    public Mockups(IEnumerable<FrameJob> frames, FrameRenderer renderer)
    {
        // Names must be unique across the given frames, or ToDictionary throws.
        _frames = frames.ToDictionary(f => f.Name, StringComparer.Ordinal);
        _renderer = renderer;
    }

    /// <summary>Draws the three screens side by side at the canvas's current transform, each clipped to the design screen.</summary>
    public void Draw(SKCanvas canvas, float gap)
    {
        Action<SKCanvas>[] screens = [Title, Menu, Colouring];
        for (int i = 0; i < screens.Length; i++)
        {
            // Save and Restore undo the offset and clip of each screen, so offsets count from the
            // caller's transform and do not add up. With a gap of 40, the third screen starts at 2
            // * 808 = 1616.
            canvas.Save();
            canvas.Translate(i * (ScreenW + gap), 0);
            canvas.ClipRoundRect(new SKRoundRect(new SKRect(0, 0, ScreenW, ScreenH), 36), SKClipOperation.Intersect, true);
            screens[i](canvas);
            canvas.Restore();
        }
    }

    private void Title(SKCanvas c)
    {
        Put(c, "bg_title", 384, 512);
        Put(c, "ui_parents_area_btn_idle", 70, 70);
        Put(c, "ui_button_audio_on", 698, 70);
        Put(c, "logo", 384, 330);
        Put(c, "btn_play_idle", 384, 640);
    }

    private void Menu(SKCanvas c)
    {
        Put(c, "bg_menu", 384, 512);
        Put(c, "ui_back_btn_idle", 70, 70);
        Put(c, "ui_parents_area_btn_idle", 698, 70);
        SKColor[] cards = [SKColor.Parse("#FF8FB1"), SKColor.Parse("#8AD6FF"), SKColor.Parse("#96E56F"), SKColor.Parse("#FFE58A"), SKColor.Parse("#C9A4FF"), SKColor.Parse("#FFBE72")];
        for (int i = 0; i < 6; i++)
        {
            // Two columns and three rows; the integer division moves down a row every second card.
            // Card 5 lands at x = 532, y = 270 + 2 * 262 = 794.
            float x = i % 2 == 0 ? 236 : 532, y = 270 + i / 2 * 262;
            Put(c, "tile_bg", x, y, cards[i]);
            c.Save();
            // The picture window runs from y - 109 to y + 59, so its middle is y - 25, the point
            // the next line moves the origin to. That is why the shrunken picture can be put at
            // (0, 0).
            c.ClipRoundRect(new SKRoundRect(SKRect.Create(x - 94, y - 109, 188, 168), 20), SKClipOperation.Intersect, true);
            c.Translate(x, y - 25);
            c.Scale(0.26f);
            Put(c, i % 2 == 0 ? "bg_title" : "splash_slide2", 0, 0);
            c.Restore();
            // Drawn after Restore, at full scale and free of the window's clip, so the frame lies
            // over the picture's edges.
            Put(c, "tile_frame", x, y);
            Put(c, "tile_text_bg", x, y + 88, cards[i]);
            if (i == 1)
            {
                Put(c, "badge_new", x + 92, y - 108);
            }
        }

        Put(c, "bottom_menu_bg", 384, 954);
        string[] tabs = ["ui_packs_btn", "ui_mypacks_btn", "ui_creations_btn", "ui_inspiration_btn", "ui_shop_btn"];
        for (int i = 0; i < tabs.Length; i++)
        {
            // The first tab poses as the open one: pressed frame and tint, while the others stay
            // idle and untinted.
            Put(c, tabs[i] + (i == 0 ? "_pressed" : "_idle"), 84 + i * 150, 962, i == 0 ? new SKColor(166, 227, 237) : null);
        }
    }

    private void Colouring(SKCanvas c)
    {
        Put(c, "bg_colouring", 384, 512);
        using var page = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var line = new SKPaint { Color = SKColor.Parse("#222222"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        using var paint = new SKPaint { IsAntialias = true };
        c.DrawRoundRect(new SKRoundRect(SKRect.Create(64, 190, 640, 560), 24), page);
        paint.Color = SKColor.Parse("#FFD21F");
        c.DrawCircle(384, 440, 120, paint);
        paint.Color = SKColor.Parse("#FF5C9A");
        c.DrawCircle(240, 620, 70, paint);
        // Outlines follow the fills so that the line covers the colour's edge. The third circle
        // gets no fill and shows an area still to be coloured.
        c.DrawCircle(384, 440, 120, line);
        c.DrawCircle(240, 620, 70, line);
        c.DrawCircle(540, 620, 70, line);
        Put(c, "ui_back_btn_idle", 70, 70);
        Put(c, "ColourMenuBtn_idle", 698, 74);
        SKColor[] recent = [SKColor.Parse("#FF5C9A"), SKColor.Parse("#FFD21F"), SKColor.Parse("#2FA8F0"), SKColor.Parse("#5BC236"), SKColor.Parse("#9B5CF0"), SKColor.Parse("#40264F")];
        for (int i = 0; i < recent.Length; i++)
        {
            Put(c, i == 0 ? "recent_on" : "recent_off", 180 + i * 70, 74, recent[i]);
        }

        // 180 + 5 * 70 = 530 is the place of the last recent colour, so the ring lies over that
        // one.
        Put(c, "recent_ring", 180 + 5 * 70, 74, SKColor.Parse("#C9C3D6"));
        Put(c, "pen_menu_bg", 384, 820);
        string[] pens = ["tool_pencil", "tool_brush", "tool_spray", "tool_glitter", "tool_roller", "tool_eraser"];
        for (int i = 0; i < pens.Length; i++)
        {
            float x = 74 + i * 100;
            // Index 1 is the brush, shown as the chosen pen; the pen button further down carries
            // the same brush picture, so change both together.
            Put(c, "pen_btn_bg", x, 814, i == 1 ? new SKColor(166, 227, 237) : new SKColor(1, 149, 190));
            Put(c, pens[i], x, 812);
        }

        // Slot 5.5 is x = 624, between the last pen at 574 and the eyedropper at 694.
        Put(c, "pen_menu_line", 74 + 5.5f * 100, 814);
        Put(c, "tool_eyedropper", 694, 812);
        Put(c, "toolbar_bg", 384, 949);
        Put(c, "ui_undo_btn_idle", 80, 955);
        Put(c, "ui_fact_btn_idle", 232, 955);
        Put(c, "ui_pen_btn_idle", 384, 945);
        Put(c, "tool_brush", 384, 940);
        Put(c, "ui_help_btn_idle", 536, 955);
        Put(c, "ui_save_btn_idle", 688, 955);
    }

    // Draws a frame centred on (x, y), optionally multiplied by a tint as the app's sprite tint does.
    private void Put(SKCanvas c, string name, float x, float y, SKColor? tint = null)
    {
        // An unknown name throws KeyNotFoundException, so a missing frame stops the drawing.
        FrameJob f = _frames[name];
        if (tint is { } t)
        {
            // Modulate multiplies channel by channel: white becomes the tint itself, and a red of
            // 128 under a tint of 166 becomes about 83. The layer collects the whole frame first,
            // so the tint is applied once, on Restore, to the finished picture.
            using var p = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate) };
            c.SaveLayer(p);
        }

        // The renderer takes the top left corner, so half the size is subtracted: a 100 × 60 frame
        // centred on (70, 70) starts at (20, 40).
        _renderer.Draw(c, f.Spec, x - f.Spec.Width / 2f, y - f.Spec.Height / 2f, 1, f.Pressed);
        if (tint is not null)
        {
            c.Restore();
        }
    }
}
