using System.Globalization;
using System.Xml;
using Quillwick.Utils;

namespace Quillwick.Data.Packs;

/// <summary>One colouring page: the base page fields plus its text area, position and fact box.</summary>
public class ColouringPackAsset : QW_PackAsset
{
    /// <summary>The page kind; <see cref="ColouringAssetType.Colouring"/> for every page of a pack's page list.</summary>
    public ColouringAssetType type;

    /// <summary>The kind named by the "subtype" attribute.</summary>
    public ColouringAssetType subtype = ColouringAssetType.Colouring;

    /// <summary>The text-area text ("" by default).</summary>
    public string bodyText = "";

    /// <summary>The name of the text-area object template.</summary>
    public string BodyFontTemplate = "TextAreaPrefab";

    /// <summary>The text size (default 40).</summary>
    public int BodyFontSize = 40;

    /// <summary>The smallest text size (default 10).</summary>
    public int BodyFontMinSize = 10;

    /// <summary>The largest text size (default 40).</summary>
    public int BodyFontMaxSize = 40;

    /// <summary>The text colour, lower-cased ("#000000" by default).</summary>
    public string BodyFontColourHex = "#000000";

    /// <summary>Share of the page width taken by the text area (default 0.8).</summary>
    public float BodyFontWidthPercent = 0.8f;

    /// <summary>Share of the page height taken by the text area (default 0.6).</summary>
    public float BodyFontHeightPercent = 0.6f;

    /// <summary>Horizontal position.</summary>
    public float XPos;

    /// <summary>Vertical position.</summary>
    public float YPos;

    /// <summary>The fact box from the first "fact" child, or null when there is none.</summary>
    public ColouringPackAssetFact? Fact;

    /// <summary>The page picture as a file address (same rule as the base).</summary>
    public override string FileName => base.FileName;

    /// <summary>The shared sound-button picture: "file:///" + the assets folder + "/sounds/c_audio.png".</summary>
    public virtual string AudioImageFileName => "file:///" + QW_ShopUtils.GetLocalAssetDirectoryPath() + "/sounds/c_audio.png";

    /// <summary>The base parse, then subtype, font attributes, text, position and the first fact box, in that order.</summary>
    public override void ParseXML(XmlNode node)
    {
        base.ParseXML(node);
        if (PackXmlReader.Attr(node, "subtype") is { } sub)
        {
            subtype = Enum.TryParse(sub, out ColouringAssetType t) && Enum.IsDefined(t)
                ? t
                : throw new PackXmlException("page " + id + " has an unknown subtype: \"" + sub + "\"");
        }

        BodyFontTemplate = PackXmlReader.Attr(node, "fontPrefab") ?? BodyFontTemplate;
        if (PackXmlReader.Attr(node, "fontColour") is { } colour)
        {
            BodyFontColourHex = colour.ToLowerInvariant();
        }

        BodyFontSize = PackXmlReader.Int(node, "fontSize", BodyFontSize);
        BodyFontMaxSize = PackXmlReader.Int(node, "fontSize", BodyFontMaxSize);
        BodyFontMinSize = PackXmlReader.Int(node, "fontMinSize", BodyFontMinSize);
        BodyFontWidthPercent = PackXmlReader.Float(node, "widthPercent", BodyFontWidthPercent);
        BodyFontHeightPercent = PackXmlReader.Float(node, "heightPercent", BodyFontHeightPercent);
        bodyText = PackXmlReader.Attr(node, "text") ?? bodyText;
        XPos = PackXmlReader.Float(node, "x", 0f);
        YPos = PackXmlReader.Float(node, "y", 0f);
        Fact = node.SelectSingleNode("fact") is { } fact ? new ColouringPackAssetFact(fact) : null;
    }

    /// <summary>A debug description of the fields.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"[ColouringPackAsset {base.ToString()}, type: {type}, subtype: {subtype}, bodyText: {bodyText}, ")
        + string.Create(CultureInfo.InvariantCulture, $"BodyFontTemplate: {BodyFontTemplate}, BodyFontSize: {BodyFontSize}, BodyFontMinSize: {BodyFontMinSize}, ")
        + string.Create(CultureInfo.InvariantCulture, $"BodyFontMaxSize: {BodyFontMaxSize}, BodyFontColourHex: {BodyFontColourHex}, ")
        + string.Create(CultureInfo.InvariantCulture, $"BodyFontWidthPercent: {BodyFontWidthPercent}, BodyFontHeightPercent: {BodyFontHeightPercent}, ")
        + string.Create(CultureInfo.InvariantCulture, $"XPos: {XPos}, YPos: {YPos}, Fact: {Fact}]");
}

/// <summary>The fact box shown on a colouring page: a position, a title and a body.</summary>
public class ColouringPackAssetFact
{
    /// <summary>Horizontal position.</summary>
    public float XPos;

    /// <summary>Vertical position.</summary>
    public float YPos;

    /// <summary>The title, sanitised ("" by default).</summary>
    public string Title = "";

    /// <summary>The body, sanitised ("" by default).</summary>
    public string Body = "";

    /// <summary>The position of a fact that has none on the map.</summary>
    public const float NO_POSITION = -1f;

    /// <summary>Reads "x", "y", "title" and "body" of a "fact" element (no "x" means no position on the map); a position that does
    /// not parse throws <see cref="PackXmlException"/>.</summary>
    public ColouringPackAssetFact(XmlNode fact)
    {
        ArgumentNullException.ThrowIfNull(fact);
        XPos = PackXmlReader.Float(fact, "x", NO_POSITION);
        YPos = PackXmlReader.Float(fact, "y", NO_POSITION);
        Title = QW_Utils.SanitizeString(fact.SelectSingleNode("title")?.InnerText ?? "");
        Body = QW_Utils.SanitizeString(fact.SelectSingleNode("body")?.InnerText ?? "");
    }

    /// <summary>A debug description of the fields.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[ColouringPackAssetFact XPos: {XPos}, YPos: {YPos}, Title: {Title}, Body: {Body}]");
}
