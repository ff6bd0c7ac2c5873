using System.Numerics;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>Wrapping text to a width: lines break between words, never wider than the width unless one word is.</summary>
public sealed class TextWrapTests
{
    // The fixed-width measurer: each character half the font size wide, so at size 20 a character is 10 units.
    private static readonly FixedWidthTextMeasurer _measurer = new();

    [Theory]
    [InlineData("Tap a space to fill it", 100, "Tap a\nspace to\nfill it")]
    [InlineData("Tap a space to fill it", 1000, "Tap a space to fill it")]
    [InlineData("one\ntwo three four", 90, "one\ntwo three\nfour")]
    [InlineData("a  wide    gap", 60, "a wide\ngap")]
    [InlineData("Extraordinarily long", 50, "Extraordinarily\nlong")]
    [InlineData("", 50, "")]
    [InlineData("kept whole", 0, "kept whole")]
    public void Lines_break_between_words_at_the_width(string text, float width, string expected) =>
        Assert.Equal(expected, TextWrap.Wrap(text, 20, width, _measurer));

    [Fact]
    public void A_wrapping_text_measures_and_fits_its_wrapped_lines()
    {
        World world = new HeadlessHost().World;
        SceneObject o = world.CreateObject("label");
        TextRenderer text = o.AddComponent<TextRenderer>();
        text.FontSize = 20;
        text.Text = "Tap a space to fill it with your colour";
        float oneLine = text.MeasuredSize.X;
        text.WrapWidth = 120;
        Vector2 wrapped = text.MeasuredSize;
        Assert.True(wrapped.X <= 120 && wrapped.X < oneLine, "wrapped width " + wrapped.X);
        Assert.Equal(4, text.LaidOut(20).Split('\n').Length);

        // Best fit with wrapping shrinks only as far as the wrapped block needs to fit the box's height.
        SceneObject box = world.CreateObject("box");
        box.AddComponent<LayoutRect>().SizeDelta = new Vector2(200, 100);
        UIText fit = box.AddComponent<UIText>();
        fit.FontSize = 30;
        fit.BestFit = true;
        fit.WrapWidth = 200;
        fit.Text = "Pick a pencil, brush or spray and draw with your finger.";
        float size = fit.EffectiveFontSize;
        Vector2 m = _measurer.Measure(fit.LaidOut(size), size);
        Assert.True(m.X <= 200 && m.Y <= 100, "the wrapped text overflows its box: " + m);
        Assert.True(size > 12, "best fit shrank the wrapped text to " + size);
    }
}
