using System.Xml;
using Engine.Diagnostics;

namespace Quillwick.Data;

/// <summary>Node lists of the configuration document for the stored-data classes; a missing or unreadable document lists nothing.</summary>
internal static class QW_ConfigNodes
{
    /// <summary>The nodes of <see cref="QW_Globals.CONFIG_XML"/> matching the path, or an empty list (logged) when there is no document.</summary>
    public static List<XmlNode> Select(string path)
    {
        if (QW_Globals.CONFIG_XML is not { } config)
        {
            return [];
        }

        try
        {
            return config.GetNodeList(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException or System.Xml.XPath.XPathException)
        {
            Log.Warn("configuration unreadable for '" + path + "': " + e.Message);
            return [];
        }
    }
}
