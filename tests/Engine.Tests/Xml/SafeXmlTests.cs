/*
 * Checks how SafeXml parses text and files, answers path queries and writes indented output. The
 * query tests share one small configuration text, while the others build their own input. Refused
 * input must come back as null or false plus a log line, not as an exception. Those tests open a
 * LogCapture before the calls they watch, since it collects only what is logged while it lives.
 */
using Engine.Xml;
using TestSupport;
using Xunit;

namespace Engine.Tests.Xml;

public sealed class SafeXmlTests
{
    private const string Config = """
        <config>
          <copy>
            <alert_popup>
              <text id="btn_ok">OK</text>
              <text id="btn_yes">Yes</text>
            </alert_popup>
          </copy>
          <links><link id="a" kind="web">https://example.org/a</link></links>
        </config>
        """;

    [Fact]
    public void Path_queries_give_node_lists_first_nodes_attributes_and_inner_text()
    {
        var doc = SafeXml.Parse(Config)!;
        var texts = SafeXml.SelectNodes(doc, "config/copy/alert_popup/text");
        Assert.Equal(["OK", "Yes"], texts.Select(n => n.InnerText));
        Assert.Equal("Yes", SafeXml.InnerText(doc, "config/copy/alert_popup/text[@id='btn_yes']"));
        Assert.Equal("web", SafeXml.Attribute(SafeXml.SelectNode(doc, "config/links/link"), "kind"));
        // An absent attribute gives null, not an empty string.
        Assert.Null(SafeXml.Attribute(SafeXml.SelectNode(doc, "config/links/link"), "missing"));
        Assert.Empty(SafeXml.SelectNodes(doc, "config/none"));
        Assert.Null(SafeXml.SelectNode(doc, "config/none"));
    }

    [Fact]
    public void A_malformed_query_is_logged_and_matches_nothing()
    {
        var doc = SafeXml.Parse(Config)!;
        using var log = new LogCapture();
        // The quote and bracket are left open, so the query itself is invalid, unlike
        // "config/none", which is well formed and finds no node.
        Assert.Empty(SafeXml.SelectNodes(doc, "config/copy/text[@id='x"));
        Assert.Null(SafeXml.SelectNode(doc, "]["));
        Assert.True(log.HasProblem("bad XML path query"));
    }

    [Theory]
    [InlineData("<!DOCTYPE a [<!ENTITY x \"xx\">]><a>&x;</a>")]
    [InlineData("<!DOCTYPE lolz [<!ENTITY lol \"lol\"><!ENTITY lol2 \"&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;\">]><lolz>&lol2;</lolz>")]
    [InlineData("<!DOCTYPE a [<!ENTITY xxe SYSTEM \"file:///etc/passwd\">]><a>&xxe;</a>")]
    [InlineData("<!DOCTYPE a SYSTEM \"http://127.0.0.1:1/evil.dtd\"><a/>")]
    [InlineData("<a>&undefined;</a>")]
    [InlineData("<a><b></a>")]
    [InlineData("not xml at all")]
    [InlineData("")]
    [InlineData("<?xml version=\"1.0\u00C8\u00C88\"?><a/>")]
    public void Documents_with_a_DTD_entities_or_bad_syntax_are_refused_with_a_log_line(string text)
    {
        using var log = new LogCapture();
        Assert.False(SafeXml.TryParse(text, out var doc, out string error));
        Assert.Null(doc);
        Assert.NotEqual("", error);
        // TryParse above got no name, so a logged "pack1.xml" can only come from this call.
        Assert.Null(SafeXml.Parse(text, "pack1.xml"));
        Assert.True(log.HasProblem("pack1.xml"));
    }

    [Fact]
    public void A_file_with_a_DTD_is_refused_and_one_with_a_byte_order_mark_reads()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("bad.xml"), "<!DOCTYPE a [<!ENTITY x \"y\">]><a>&x;</a>");
        // Written as raw bytes because WriteAllText adds no byte order mark by default.
        File.WriteAllBytes(dir.File("good.xml"), [0xEF, 0xBB, 0xBF, .. "<drawing><colours>FF0000</colours></drawing>"u8.ToArray()]);
        using var log = new LogCapture();
        Assert.Null(SafeXml.Load(dir.File("bad.xml")));
        Assert.Null(SafeXml.Load(dir.File("missing.xml")));
        Assert.Equal("FF0000", SafeXml.InnerText(SafeXml.Load(dir.File("good.xml"))!, "drawing/colours"));
        // One line each for bad.xml and missing.xml; loading good.xml must add none, at any level.
        Assert.Equal(2, log.Lines.Count);
        // In a decoded string the mark is the single character U+FEFF, not three bytes.
        Assert.Equal("FF0000", SafeXml.InnerText(SafeXml.Parse("\uFEFF<drawing><colours>FF0000</colours></drawing>")!, "drawing/colours"));
    }

    [Fact]
    public void Indented_output_uses_the_given_indent_and_line_breaks_without_a_declaration()
    {
        var doc = SafeXml.Parse("<?xml version=\"1.0\"?><drawing><colours a=\"1\">FF&amp;0</colours><empty/></drawing>")!;
        // Defaults are a tab and CRLF; the input's declaration is dropped and the ampersand is
        // escaped again.
        Assert.Equal("<drawing>\r\n\t<colours a=\"1\">FF&amp;0</colours>\r\n\t<empty />\r\n</drawing>", SafeXml.ToIndentedText(doc));
        Assert.Equal("<drawing>\n  <colours a=\"1\">FF&amp;0</colours>\n  <empty />\n</drawing>", SafeXml.ToIndentedText(doc, "  ", "\n"));
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", SafeXml.ToIndentedText(doc, withDeclaration: true));
    }
}
