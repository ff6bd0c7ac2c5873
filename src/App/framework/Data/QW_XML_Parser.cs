using System.Xml;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Xml;

namespace Quillwick.Data;

/// <summary>
/// Wraps one XML document and answers XPath 1.0 queries on it. A wrapper made without text loads the configuration
/// file under the data path on its first query, once. Documents are read with DTDs prohibited and no resolver.
/// </summary>
public class QW_XML_Parser
{
    private XmlDocument? _xml;

    /// <summary>Parses <paramref name="xmlString"/> into a new document (a malformed text throws the reader's error); null defers to the lazy load.</summary>
    public QW_XML_Parser(string? xmlString)
    {
        if (xmlString is not null)
        {
            var doc = new XmlDocument { XmlResolver = null };
            _xml = doc;
            Load(doc, xmlString);
        }
    }

    /// <summary>The document; on first use of a wrapper without one, reads the configuration file under the data path (UTF-8) and parses it.</summary>
    public XmlDocument xml
    {
        get
        {
            if (_xml is not null)
            {
                return _xml;
            }

            // A read failure stores nothing, so the next query tries again; a parse failure keeps the document made.
            string text = File.ReadAllText(Storage.DataFolder + QW_Globals.CONFIG_XML_PATH, System.Text.Encoding.UTF8);
            var doc = new XmlDocument { XmlResolver = null };
            _xml = doc;
            Load(doc, text);
            return doc;
        }
    }

    /// <summary>Parses a text into a wrapper, or logs why it cannot and returns null.</summary>
    public static QW_XML_Parser? TryParse(string text, string what)
    {
        try
        {
            return new QW_XML_Parser(text);
        }
        catch (XmlException e)
        {
            Log.Error("unreadable XML in " + what + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The configuration document of the app package ("config.xml" beside the executable), or null with a log line when it is missing or unreadable.</summary>
    public static QW_XML_Parser? FromPackage(string relative = "config.xml")
    {
        string? text = Storage.ReadPackageText(relative);
        if (text is null)
        {
            Log.Error("configuration document \"" + relative + "\" missing from the app package");
            return null;
        }

        return TryParse(text, relative);
    }

    /// <summary>Every node the path selects, in document order; an empty list when none.</summary>
    public List<XmlNode> GetNodeList(string nodePath)
    {
        ArgumentNullException.ThrowIfNull(nodePath);
        var list = new List<XmlNode>();
        XmlNodeList? nodes = xml.SelectNodes(nodePath);
        if (nodes is not null)
        {
            foreach (XmlNode n in nodes)
            {
                list.Add(n);
            }
        }

        return list;
    }

    /// <summary>The first node the path selects, or null.</summary>
    public XmlNode? GetNode(string nodePath) => xml.SelectSingleNode(nodePath);

    /// <summary>The first selected element whose attribute equals the value exactly (a missing attribute counts as ""); null when none. A selected non-element throws.</summary>
    public XmlNode? GetNode(string nodePath, string attributeName, string attributeValue)
    {
        foreach (XmlNode n in GetNodeList(nodePath))
        {
            var e = (XmlElement)n;
            if (e.GetAttribute(attributeName) == attributeValue)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>The text value of the node's attribute of that name ("" when the node lacks it).</summary>
    public string GetNodeAttribute(XmlNode node, string attributeName)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.Attributes?[attributeName]?.Value ?? "";
    }

    /// <summary>The node's inner text: all descendant texts joined in document order; the attribute name is not used.</summary>
    public string GetNodeValue(XmlNode node, string? attributeName = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.InnerText;
    }

    private static void Load(XmlDocument doc, string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        using var reader = XmlReader.Create(new StringReader(text), SafeXml.ReaderSettings());
        doc.Load(reader);
    }
}
