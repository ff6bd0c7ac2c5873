/*
 * Checks how configuration texts are looked up by path, id and attribute name, from an inline
 * document, a file under the data path, the shipped assets and the package. Most tests put a
 * parser in the static QW_Globals.CONFIG_XML and then ask QW_Utils, which reads that global; a
 * lookup that finds nothing answers "x". The constructor installs the inline document, and a test
 * that needs another source overwrites the global before its first query. Dispose puts the earlier
 * parser back, so no test leaves its document behind.
 */
using System.Xml;
using Engine.IO;
using Quillwick;
using Quillwick.Data;
using Quillwick.Utils;
using TestSupport;
using Xunit;

namespace App.Tests.Framework;

public sealed class ConfigLookupTests : IDisposable
{
    /// <summary>
    /// In this raw string the \n in the title is a backslash and a letter, and %26 is three plain
    /// characters. The expected values hold a real line break and an ampersand, so the lookup has
    /// to do both conversions itself. The quote ids cover an apostrophe, double quotes, and both in
    /// one id.
    /// </summary>
    private const string Doc = """
        <config>
          <copy>
            <menus><text id="title">My \npictures</text><text id="amp">Paint %26 play</text></menus>
            <quotes><text id="it's">apostrophe id</text><text id='say "hi"'>quote id</text><text id="both'&quot;">both</text></quotes>
          </copy>
          <links><link id="first">https://a.example/</link><link>no id</link><link id="nest">a<b>b<c>c</c></b>d</link></links>
        </config>
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the parser that was there
    /// before the inline document replaces it.
    /// </summary>
    private readonly QW_XML_Parser? _saved = QW_Globals.CONFIG_XML;
    private readonly TestEnvironment _env = new();

    public ConfigLookupTests() => QW_Globals.CONFIG_XML = new QW_XML_Parser(Doc);

    public void Dispose()
    {
        QW_Globals.CONFIG_XML = _saved;
        _env.Dispose();
    }

    /// <summary>
    /// The id both'" fits in neither a single-quoted nor a double-quoted XPath literal, so simple
    /// quoting cannot find it. The last id would also select the first link if it were pasted
    /// between apostrophes; answering "x" shows that it is compared as a plain value. A wrong id
    /// and a wrong path give the same "x".
    /// </summary>
    [Theory]
    [InlineData("config/copy/menus/text", "title", "My \npictures")]
    [InlineData("config/copy/menus/text", "amp", "Paint & play")]
    [InlineData("config/copy/menus/text", "missing", "x")]
    [InlineData("config/copy/nowhere/text", "title", "x")]
    [InlineData("config/copy/quotes/text", "it's", "apostrophe id")]
    [InlineData("config/copy/quotes/text", "say \"hi\"", "quote id")]
    [InlineData("config/copy/quotes/text", "both'\"", "both")]
    [InlineData("config/copy/quotes/text", "'] | //link[@id='first", "x")]
    public void Text_lookup_cleans_the_text_and_answers_x_for_anything_missing(string path, string id, string expected) =>
        Assert.Equal(expected, QW_Utils.GetNodeValueFromConfigXML(path, id, "id"));

    [Fact]
    public void No_configuration_document_gives_x()
    {
        QW_Globals.CONFIG_XML = null;
        Assert.Equal("x", QW_Utils.GetNodeValueFromConfigXML("config/copy/menus/text", "title", "id"));
    }

    /// <summary>
    /// A single-node query without a match gives null while a list query gives an empty list, so
    /// callers need a different check for each.
    /// </summary>
    [Fact]
    public void Node_queries_cover_empty_matches_missing_attributes_and_nested_text()
    {
        QW_XML_Parser p = QW_Globals.CONFIG_XML!;
        Assert.Null(p.GetNode("config/nothing"));
        Assert.Empty(p.GetNodeList("config/nothing"));
        Assert.Equal(3, p.GetNodeList("config/links/link").Count);
        // An empty id matches the element that has no id attribute at all: of the three links the
        // second is returned, with the text "no id".
        XmlNode? noId = p.GetNode("config/links/link", "id", "");
        Assert.Equal("no id", noId!.InnerText);
        XmlNode nest = p.GetNode("config/links/link", "id", "nest")!;
        // The value joins the text of all descendants in document order: a, b, c from the nested
        // elements, then d.
        Assert.Equal("abcd", p.GetNodeValue(nest, "ignored"));
        Assert.Equal("nest", p.GetNodeAttribute(nest, "id"));
        // An absent attribute reads as an empty string, not null, so it cannot be told apart from
        // an attribute that is present but empty.
        Assert.Equal("", p.GetNodeAttribute(nest, "absent"));
    }

    [Fact]
    public void A_wrapper_without_text_loads_the_file_under_the_data_path_once()
    {
        // The path is made by plain concatenation, not Path.Combine, so the two parts must already
        // fit together with their separator.
        string file = Storage.DataFolder + QW_Globals.CONFIG_XML_PATH;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "<config><copy><a><text id='t'>first</text></a></copy></config>");
        // A null text makes the wrapper fetch the file itself; the file is written first so that
        // the first query can find it.
        QW_Globals.CONFIG_XML = new QW_XML_Parser(null);
        Assert.Equal("first", QW_Utils.GetNodeValueFromConfigXML("config/copy/a/text", "t", "id"));
        // The file now says "second", yet the next query still answers "first", because the
        // document loaded by the first query is kept.
        File.WriteAllText(file, "<config><copy><a><text id='t'>second</text></a></copy></config>");
        Assert.Equal("first", QW_Utils.GetNodeValueFromConfigXML("config/copy/a/text", "t", "id"));
    }

    [Fact]
    public void A_missing_file_answers_x_and_a_later_query_tries_again()
    {
        // Nothing has been written under the data path yet, so the first query finds no file. That
        // failure must not be remembered, or the same wrapper could not answer "late" below.
        QW_Globals.CONFIG_XML = new QW_XML_Parser(null);
        Assert.Equal("x", QW_Utils.GetNodeValueFromConfigXML("config/copy/a/text", "t", "id"));
        string file = Storage.DataFolder + QW_Globals.CONFIG_XML_PATH;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // WriteAllText adds no byte order mark of its own, so the one written here as a character
        // is what the loader must accept ahead of the root element.
        File.WriteAllText(file, "\uFEFF<config><copy><a><text id='t'>late</text></a></copy></config>");
        Assert.Equal("late", QW_Utils.GetNodeValueFromConfigXML("config/copy/a/text", "t", "id"));
    }

    [Fact]
    public void Documents_with_a_DTD_are_refused()
    {
        // The document is well formed apart from the question of its DTD, so the refusal comes
        // from the DOCTYPE. The constructor reports it by throwing, TryParse by returning null.
        const string evil = "<?xml version='1.0'?><!DOCTYPE config [<!ENTITY e 'boom'>]><config>&e;</config>";
        Assert.ThrowsAny<XmlException>(() => new QW_XML_Parser(evil));
        Assert.Null(QW_XML_Parser.TryParse(evil, "test"));
    }

    [Theory]
    [InlineData("config/copy/alert_popup/text", "btn_ok")]
    [InlineData("config/copy/continue_drawing_popup/text", "title_confirm")]
    [InlineData("config/copy/gating_popup/parents/text", "title")]
    [InlineData("config/copy/loading/text", "wait")]
    [InlineData("config/copy/loading/text", "device_full")]
    [InlineData("config/copy/shop/store/text", "popup_msg_picture_on_its_way")]
    [InlineData("config/buttons/button", "play")]
    [InlineData("config/links/link", "moreinfo_contact_us_email")]
    public void The_shipped_configuration_has_the_framework_texts(string path, string id)
    {
        string file = Path.Combine(RepoRoot(), "assets", "config.xml");
        QW_Globals.CONFIG_XML = new QW_XML_Parser(File.ReadAllText(file));
        string text = QW_Utils.GetNodeValueFromConfigXML(path, id, "id");
        // Since "x" is the answer for a missing entry, this assertion is the one that proves the
        // entry exists; the next one rules out an entry that is there but blank.
        Assert.NotEqual("x", text);
        Assert.NotEmpty(text);
    }

    [Fact]
    public void The_shipped_keyboard_rows_carry_offsets_and_keys()
    {
        QW_Globals.CONFIG_XML = new QW_XML_Parser(File.ReadAllText(Path.Combine(RepoRoot(), "assets", "config.xml")));
        foreach (string set in (string[])["letters", "numbers", "punctuation"])
        {
            List<XmlNode> rows = QW_Globals.CONFIG_XML.GetNodeList("config/keyboard/" + set + "/row");
            Assert.NotEmpty(rows);
            // A row without offsetX yields an empty string, which does not parse, so this covers
            // both presence and format. The invariant culture keeps the result independent of the
            // machine's decimal separator.
            Assert.All(rows, r => Assert.True(double.TryParse(QW_Globals.CONFIG_XML.GetNodeAttribute(r, "offsetX"), System.Globalization.CultureInfo.InvariantCulture, out _)));
            Assert.All(rows, r => Assert.NotEmpty(r.ChildNodes.Cast<XmlNode>()));
        }
    }

    /// <summary>
    /// Walks up from the test output folder until a folder holds the solution file.
    /// GetDirectoryName returns null above the root, which ends the loop and leads to the exception
    /// instead of a wrong path. It is internal because the package tests use it too.
    /// </summary>
    internal static string RepoRoot()
    {
        string? d = AppContext.BaseDirectory;
        while (d is not null && !File.Exists(Path.Combine(d, "Quillwick.slnx")))
        {
            d = Path.GetDirectoryName(d);
        }

        return d ?? throw new InvalidOperationException("repository root not found");
    }
}

public sealed class PackageConfigTests
{
    [Fact]
    public void The_package_document_loads_and_a_missing_or_broken_one_gives_null()
    {
        using var env = new TestEnvironment();
        // The fresh environment has no package file yet, so this must run before AddPackageFile
        // below.
        Assert.Null(QW_XML_Parser.FromPackage());
        env.AddPackageFile("config.xml", File.ReadAllBytes(Path.Combine(ConfigLookupTests.RepoRoot(), "assets", "config.xml")));
        QW_XML_Parser? p = QW_XML_Parser.FromPackage();
        Assert.NotNull(p);
        Assert.NotNull(p.GetNode("config/copy"));
        // Both elements are left unclosed, so parsing fails; FromPackage turns that into null, the
        // same answer as for a missing file.
        env.AddPackageFile("broken.xml", "<config><copy>"u8.ToArray());
        Assert.Null(QW_XML_Parser.FromPackage("broken.xml"));
    }
}
