/*
 * Pins down the static helpers in QW_Utils: text clean-up, colour and byte conversion, XML
 * formatting, tag search, geometry, easing and link rewriting. Most tests are pure input and
 * output checks. The tag search needs a headless host to build a scene tree, and the store link
 * test swaps the global Device.Current and puts it back.
 */
using System.Numerics;
using System.Xml;
using Engine.Device;
using Engine.Headless;
using Engine.Mathematics;
using Engine.Scene;
using Quillwick.Utils;
using Xunit;

namespace App.Tests.Framework;

public sealed class UtilsTests
{
    /// <summary>
    /// The first row holds a backslash followed by n, two characters that become one line feed,
    /// while a real line feed passes through. In the last row only the second of two backslashes
    /// pairs with the n, so one backslash stays in front of the line feed. U+2016 and U+201F are
    /// left as they are.
    /// </summary>
    [Theory]
    [InlineData("one\\ntwo", "one\ntwo")]
    [InlineData("real\nfeed", "real\nfeed")]
    [InlineData("cats %26 dogs", "cats & dogs")]
    [InlineData("\u2013\u2014\u2015", "---")]
    [InlineData("\u2017", "_")]
    [InlineData("\u2018a\u2019 \u201Bb\u2032", "'a' 'b'")]
    [InlineData("\u201Aq", ",q")]
    [InlineData("\u201Chi\u201D \u201E\u2033", "\"hi\" \"\"")]
    [InlineData("wait\u2026", "wait...")]
    [InlineData("\u2016\u201F", "\u2016\u201F")]
    [InlineData("\\\\n", "\\\n")]
    public void Sanitize_folds_escapes_and_typographic_punctuation(string input, string expected) =>
        Assert.Equal(expected, QW_Utils.SanitizeString(input));

    [Theory]
    [InlineData("#FF8000")]
    [InlineData("ff8000")]
    [InlineData("#ff8000AA")]
    public void Hex_colours_read_with_or_without_hash_in_either_case(string hex)
    {
        ColorF c = QW_Utils.HexToColour(hex);
        // 80 in hex is 128, giving 128/255 for green. The AA in the eight-digit form is ignored
        // and alpha stays 1.
        Assert.Equal(new ColorF(1f, 128f / 255f, 0f, 1f), c);
    }

    [Fact]
    public void Hex_colour_edge_forms()
    {
        Assert.Equal(ColorF.Black, QW_Utils.HexToColour(""));
        // Alpha 17 does not appear in the text, so a translucent colour does not survive a round
        // trip. Values below 16 are padded to two digits.
        Assert.Equal("FF8000", QW_Utils.ColourToHex(new Color32(255, 128, 0, 17)));
        Assert.Equal("0A0B0C", QW_Utils.ColourToHex(new Color32(10, 11, 12, 255)));
        // Short input and bad digits fail with different exceptions. HexToColourOr is the variant
        // to use when a fallback is wanted instead.
        Assert.Throws<ArgumentOutOfRangeException>(() => QW_Utils.HexToColour("#FFF"));
        Assert.Throws<FormatException>(() => QW_Utils.HexToColour("GG0000"));
        Assert.Equal(ColorF.White, QW_Utils.HexToColourOr("zz", ColorF.White));
    }

    [Fact]
    public void Code_unit_bytes_round_trip_low_byte_first()
    {
        Assert.Empty(QW_Utils.StringToByteArray(""));
        // Each UTF-16 code unit becomes two bytes, low byte first: U+20AC turns into AC 20. An odd
        // number of bytes cannot form whole units and is refused.
        Assert.Equal(new byte[] { 0x41, 0x00, 0xAC, 0x20 }, QW_Utils.StringToByteArray("A\u20AC"));
        Assert.Equal("A\u20AC", QW_Utils.ByteArrayToString([0x41, 0x00, 0xAC, 0x20]));
        Assert.Throws<ArgumentException>(() => QW_Utils.ByteArrayToString([1, 2, 3]));
    }

    [Fact]
    public void Beautified_drawing_data_is_four_crlf_lines_with_a_utf16_declaration()
    {
        var doc = new XmlDocument();
        doc.LoadXml("<drawing><colours>FF0000,00FF00</colours></drawing>");
        string text = QW_Utils.BeautifyXML(doc);
        string[] lines = text.Split("\r\n");
        // Exactly four pieces also means that no line break follows the closing tag.
        Assert.Equal(4, lines.Length);
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-16\"?>", lines[0]);
        Assert.Equal("<drawing>", lines[1]);
        Assert.Equal("\t<colours>FF0000,00FF00</colours>", lines[2]);
        Assert.Equal("</drawing>", lines[3]);
        Assert.Equal("", QW_Utils.BeautifyXML(new XmlDocument()));
    }

    [Fact]
    public void Tag_search_is_depth_first_pre_order_and_skips_the_parent()
    {
        var host = new HeadlessHost(createCamera: false);
        SceneObject root = host.World.CreateObject("root");
        // The root carries the searched tag as well, to show that the search leaves out its own
        // starting point.
        root.Tag = "Button";
        SceneObject a = root.CreateChild("a");
        a.Tag = "Button";
        SceneObject a1 = a.CreateChild("a1");
        a1.Tag = "Button";
        SceneObject b = root.CreateChild("b");
        SceneObject b1 = b.CreateChild("b1");
        b1.Tag = "Button";
        SceneObject c = root.CreateChild("c");
        c.Tag = "Button";

        Assert.Equal([a, c], QW_Utils.GetChildrenWithTagType(root, "Button", false));
        // b has no tag, yet its child b1 is found, so the search goes down through objects that do
        // not match. The expected order is each match before its own descendants.
        Assert.Equal([a, a1, b1, c], QW_Utils.GetChildrenWithTagType(root, "Button", true));
    }

    [Fact]
    public void Geometry_and_easing_formulas()
    {
        // The side ratios are 100/200 = 0.5 and 100/100 = 1. Resize applies the smaller to both
        // axes, ResizeToFit the larger.
        Assert.Equal(new Vector2(0.5f, 0.5f), QW_Utils.Resize(new Vector2(200, 100), new Vector2(100, 100)));
        Assert.Equal(new Vector2(1f, 1f), QW_Utils.ResizeToFit(new Vector2(200, 100), new Vector2(100, 100)));
        Assert.Equal(5f, QW_Utils.GetDistance(new Vector2(0, 0), new Vector2(3, 4)));
        Assert.Equal(5f, QW_Utils.GetDistance(0, 0, 3, 4));
        Assert.Equal(90f, QW_Utils.GetAngle(Vector2.Zero, new Vector2(0, 2)), 4);
        // Despite its name, GetDegrees returns radians: the same direction that GetAngle reports
        // as 90 comes out as π/2.
        Assert.Equal(MathF.PI / 2f, QW_Utils.GetDegrees(Vector2.Zero, new Vector2(0, 2)), 4);
        Vector3 xy = QW_Utils.GetXY(2f, 90f);
        Assert.Equal(0f, xy.X, 4);
        Assert.Equal(2f, xy.Y, 4);
        // The arguments are time, start, change and duration. The third is an amount to add and
        // not an end value, so the curve runs from 10 through 20 at half time to 30.
        Assert.Equal(10f, QW_Utils.EaseInOut(0f, 10f, 20f, 2f));
        Assert.Equal(20f, QW_Utils.EaseInOut(1f, 10f, 20f, 2f));
        Assert.Equal(30f, QW_Utils.EaseInOut(2f, 10f, 20f, 2f));
    }

    [Theory]
    [InlineData("Pixel 7", "amzn://apps/android?p=app.x", "http://www.amazon.com/gp/mas/dl/android?p=app.x")]
    [InlineData("Pixel 7", "AMZN://apps/android?p=app.x", "http://www.amazon.com/gp/mas/dl/android?p=app.x")]
    [InlineData("Amazon Fire", "amzn://apps/android?p=app.x", "amzn://apps/android?p=app.x")]
    [InlineData("Pixel 7", "https://example.org/?p=1", "https://example.org/?p=1")]
    public void Amazon_links_are_rewritten_only_off_amazon_devices(string model, string url, string expected)
    {
        // Device.Current is static, so it is restored in the finally block even when the assertion
        // fails; otherwise later tests would run on the fake model.
        IDeviceServices saved = Device.Current;
        Device.Current = new RecordingDevice { DeviceModel = model };
        try
        {
            Assert.Equal(expected, QW_Utils.ParseAmazonStoreLink(url));
        }
        finally
        {
            Device.Current = saved;
        }
    }

    [Fact]
    public void Escaped_contact_text_reads_spaces_as_percent_20()
    {
        // The final pair of arguments turns each plus sign that stands for a space into %20.
        Assert.Equal("Hello%20there%26you", QW_Utils.EscapeString("Hello there&you", "+", "%20"));
    }
}
