using System.Collections;
using System.Globalization;
using System.Xml;

namespace Quillwick.Data.Packs;

/// <summary>One parsed pack XML: the document (shared with the cache, not copied), the pack id and the pack version.</summary>
public class QW_PackContents
{
    /// <summary>The parsed document.</summary>
    protected XmlDocument? _xml;

    /// <summary>The pack id from the root's "id".</summary>
    protected string _packId = "";

    /// <summary>The pack version from the root's "version" (0 when absent).</summary>
    protected float _version;

    /// <summary>The pack id.</summary>
    public string PackId => _packId;

    /// <summary>The pack version.</summary>
    public float PackVersion => _version;

    /// <summary>Keeps the document and reads "id" and "version" of its root "pack"; a root that is no "pack", a missing or
    /// refused id, or a version that does not parse throws <see cref="PackXmlException"/>.</summary>
    public virtual void Init(XmlDocument xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        _xml = xml;
        XmlElement root = xml.DocumentElement is { Name: "pack" } r ? r : throw new PackXmlException("root element is not \"pack\"");
        _packId = PackXmlReader.RequiredPackId(root);
        _version = PackXmlReader.Float(root, "version", 0f);
    }

    /// <summary>For each node the path selects, in document order, a new page parsed from it is appended to the list.</summary>
    public virtual void SetupPackAssets(string assetPath, IList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (XmlNode node in SelectAll(assetPath))
        {
            var asset = new QW_PackAsset();
            asset.ParseXML(node);
            list.Add(asset);
        }
    }

    /// <summary>A debug description of the fields.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[QW_PackContents PackId: {_packId}, PackVersion: {_version}]");

    /// <summary>The nodes of the kept document that the path selects, in document order.</summary>
    protected List<XmlNode> SelectAll(string path)
    {
        var list = new List<XmlNode>();
        if (_xml?.SelectNodes(path) is { } nodes)
        {
            foreach (XmlNode n in nodes)
            {
                list.Add(n);
            }
        }

        return list;
    }
}
