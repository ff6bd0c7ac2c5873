using System.Globalization;
using System.Xml;

namespace Quillwick.Data.Packs;

/// <summary>One page of a pack, read from one "asset" element of the pack XML.</summary>
public class QW_PackAsset
{
    /// <summary>Sort key of page lists (higher first).</summary>
    public int priority;

    /// <summary>The page's position in its pack's page list, counted from 0; stamped when the pack's contents are built.</summary>
    public int xmlIndex;

    /// <summary>The page id ("pack1_lion"), or null when the element has none.</summary>
    public string? id;

    /// <summary>The id of the pack that holds the page; stamped when the pack's contents are built.</summary>
    public string packId = "";

    /// <summary>The page picture's path relative to the assets folder ("pack1/pack1_lion.png"); checked when read.</summary>
    public string assetName = "";

    /// <summary>Carried flag (default true).</summary>
    public bool flipX = true;

    /// <summary>Carried flag (default true).</summary>
    public bool flipY = true;

    /// <summary>Carried flag (default true).</summary>
    public bool scaleX = true;

    /// <summary>Carried flag (default true).</summary>
    public bool scaleY = true;

    /// <summary>Carried flag (default true).</summary>
    public bool draggable = true;

    /// <summary>Carried flag (default true).</summary>
    public bool maintainAspectRatio = true;

    /// <summary>Carried flag (default true).</summary>
    public bool rotate = true;

    /// <summary>Carried flag (default true).</summary>
    public bool cloneable = true;

    /// <summary>Carried description, or null.</summary>
    public string? description;

    /// <summary>Carried flag (default false).</summary>
    public bool loop;

    /// <summary>Carried flag (default false).</summary>
    public bool QWOnly;

    /// <summary>The page picture as a file address: "file:///" + the assets folder + "/" + <see cref="assetName"/>.</summary>
    public virtual string FileName => "file:///" + QW_ShopUtils.GetLocalAssetDirectoryPath() + "/" + assetName;

    /// <summary>Fills the base fields from one "asset" element; a missing or unsafe image path, or a number that does not
    /// parse, throws <see cref="PackXmlException"/>.</summary>
    public virtual void ParseXML(XmlNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        id = PackXmlReader.Attr(node, "id");
        priority = PackXmlReader.Int(node, "priority", 0);
        flipX = PackXmlReader.Flag(node, "flipX", true);
        flipY = PackXmlReader.Flag(node, "flipY", true);
        scaleX = PackXmlReader.Flag(node, "scaleX", true);
        scaleY = PackXmlReader.Flag(node, "scaleY", true);
        maintainAspectRatio = PackXmlReader.Flag(node, "maintainAspectRatio", true);
        rotate = PackXmlReader.Flag(node, "rotate", true);
        draggable = PackXmlReader.Flag(node, "draggable", true);
        cloneable = PackXmlReader.Flag(node, "cloneable", true);
        loop = PackXmlReader.Flag(node, "loop", false);
        QWOnly = PackXmlReader.Flag(node, "QWOnly", false);
        description = PackXmlReader.Attr(node, "description");
        string image = PackXmlReader.RequiredText(node, "image").Trim();

        // The path is joined to the assets folder by every reader: it must not climb out of it.
        assetName = PackXmlReader.IsSafeImagePath(image) ? image : throw new PackXmlException("page " + id + " has an unsafe image path: \"" + image + "\"");
    }

    /// <summary>A debug description of the fields.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"[QW_PackAsset id: {id}, packId: {packId}, assetName: {assetName}, priority: {priority}, ")
        + string.Create(CultureInfo.InvariantCulture, $"xmlIndex: {xmlIndex}, flipX: {flipX}, flipY: {flipY}, scaleX: {scaleX}, scaleY: {scaleY}, ")
        + string.Create(CultureInfo.InvariantCulture, $"draggable: {draggable}, maintainAspectRatio: {maintainAspectRatio}, rotate: {rotate}, ")
        + string.Create(CultureInfo.InvariantCulture, $"cloneable: {cloneable}, description: {description}, loop: {loop}, QWOnly: {QWOnly}]");
}
