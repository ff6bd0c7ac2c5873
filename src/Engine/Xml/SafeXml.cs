using System.Text;
using System.Xml;
using System.Xml.XPath;
using Engine.Diagnostics;

namespace Engine.Xml;

/// <summary>
/// XML documents read with DTDs prohibited and no resolver (no entity expansion, no outside fetches), path queries over them,
/// and indented text output.
/// </summary>
public static class SafeXml
{
    /// <summary>The reader settings used for every document: DTDs prohibited, no resolver, no entity expansion.</summary>
    public static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersFromEntities = 0,
        MaxCharactersInDocument = 64L * 1024 * 1024,
        IgnoreProcessingInstructions = true,
        CloseInput = true,
    };

    /// <summary>Parses XML text (a leading byte-order mark character is skipped); false with an error text when it is not
    /// well-formed or carries a DTD.</summary>
    public static bool TryParse(string text, out XmlDocument? document, out string error)
    {
        document = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty XML text";
            return false;
        }

        if (text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        try
        {
            var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
            using (var reader = XmlReader.Create(new StringReader(text), ReaderSettings()))
            {
                doc.Load(reader);
            }

            document = doc;
            error = "";
            return true;
        }
        catch (XmlException e)
        {
            error = "XML refused: " + e.Message;
            return false;
        }
        catch (ArgumentException e)
        {
            // The document builder checks some values the reader let through (an XML declaration's version such as "1.0x").
            error = "XML refused: " + e.Message;
            return false;
        }
    }

    /// <summary>Parses XML text, or returns null with a log line naming the source when it is not acceptable.</summary>
    public static XmlDocument? Parse(string text, string source = "XML")
    {
        if (TryParse(text, out XmlDocument? doc, out string error))
        {
            return doc;
        }

        Log.Warn(source + ": " + error);
        return null;
    }

    /// <summary>Reads and parses a file (UTF-8, UTF-16 with a byte-order mark, or as declared), or returns null with a log line.</summary>
    public static XmlDocument? Load(string path)
    {
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(File.OpenRead(path), ReaderSettings()))
            {
                doc.Load(reader);
            }

            return doc;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            Log.Warn("XML file refused: " + path + " (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>The nodes matching the path query in document order; empty when none match or the query is malformed (logged).</summary>
    public static List<XmlNode> SelectNodes(XmlNode context, string path)
    {
        ArgumentNullException.ThrowIfNull(context);
        var list = new List<XmlNode>();
        try
        {
            XmlNodeList? nodes = context.SelectNodes(path);
            if (nodes is not null)
            {
                foreach (XmlNode n in nodes)
                {
                    list.Add(n);
                }
            }
        }
        catch (XPathException e)
        {
            Log.Warn("bad XML path query '" + path + "': " + e.Message);
        }

        return list;
    }

    /// <summary>The first node matching the path query, or null when none matches or the query is malformed (logged).</summary>
    public static XmlNode? SelectNode(XmlNode context, string path)
    {
        ArgumentNullException.ThrowIfNull(context);
        try
        {
            return context.SelectSingleNode(path);
        }
        catch (XPathException e)
        {
            Log.Warn("bad XML path query '" + path + "': " + e.Message);
            return null;
        }
    }

    /// <summary>The attribute's value on the node, or null when the node is no element or lacks it.</summary>
    public static string? Attribute(XmlNode? node, string name) => (node as XmlElement)?.GetAttributeNode(name)?.Value;

    /// <summary>The inner text of the first node matching the path query, or null when none matches.</summary>
    public static string? InnerText(XmlNode context, string path) => SelectNode(context, path)?.InnerText;

    /// <summary>
    /// The node as indented text: each level indented by <paramref name="indent"/>, lines separated by <paramref name="newLine"/>,
    /// without an XML declaration unless <paramref name="withDeclaration"/> is set.
    /// </summary>
    public static string ToIndentedText(XmlNode node, string indent = "\t", string newLine = "\r\n", bool withDeclaration = false)
    {
        ArgumentNullException.ThrowIfNull(node);
        var settings = new XmlWriterSettings
        {
            Indent = true,
            IndentChars = indent,
            NewLineChars = newLine,
            NewLineHandling = NewLineHandling.Replace,
            OmitXmlDeclaration = !withDeclaration,
            Encoding = new UTF8Encoding(false),
        };
        using var buffer = new MemoryStream();
        using (var writer = XmlWriter.Create(buffer, settings))
        {
            if (node is XmlDocument doc)
            {
                foreach (XmlNode child in doc.ChildNodes)
                {
                    if (child is not XmlDeclaration)
                    {
                        child.WriteTo(writer);
                    }
                }
            }
            else
            {
                node.WriteTo(writer);
            }
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
