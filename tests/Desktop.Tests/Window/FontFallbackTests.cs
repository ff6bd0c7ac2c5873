using Engine.Raylib;
using Raylib_cs;
using Xunit;

namespace Desktop.Tests.Window;

/// <summary>The app's font in a real window: letters outside its first atlas are added when a text needs them.</summary>
[Collection("Window")]
public sealed class FontFallbackTests
{
    [WindowFact]
    public void Letters_outside_the_atlas_are_added_from_the_font_or_an_installed_font_that_has_them_and_the_rest_are_refused()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(64, 64, "font test");
        try
        {
            using RaylibFont font = RaylibFont.Load();
            Assert.EndsWith("Andika-Regular.ttf", font.Source, StringComparison.Ordinal);
            float question = font.Measure("?", 96f).X;

            // Latin Extended-B and Cyrillic come from Andika itself, Greek from an installed font that has it (DejaVu Sans);
            // each measures as its own letter, not as "?".
            foreach (string name in new[] { "Ștefan", "Țara", "Женя", "Νίκος" })
            {
                Assert.True(font.CanDraw(name), name);
                Assert.NotEqual(question, font.Measure(name[..1], 96f).X);
            }

            // No letter of the private-use planes is in any installed font: refused, and it still measures as "?".
            Assert.False(font.CanDraw("a\U000F0001"));
            Assert.Equal(question, font.Measure("\U000F0001", 96f).X);

            // CJK needs a fallback font; the set-up installs one (fonts-droid-fallback).
            if (File.Exists("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"))
            {
                Assert.True(font.CanDraw("小明"));
                Assert.NotEqual(question, font.Measure("小", 96f).X);
            }
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
