using System.Collections;
using System.Globalization;
using System.Xml;
using Engine.Diagnostics;
using Engine.Mathematics;

namespace Quillwick.Data.Packs;

/// <summary>The colouring view of one pack: title, subtitle, colours and the page list in document order.</summary>
public class ColouringPackContents : QW_PackContents
{
    /// <summary>The pages, in document order.</summary>
    protected readonly List<ColouringPackAsset> _colouring = [];

    /// <summary>The pack title.</summary>
    protected string _title = "";

    /// <summary>The pack subtitle.</summary>
    protected string _subTitle = "";

    /// <summary>The pack colour (opaque).</summary>
    protected ColorF _colour;

    /// <summary>The text colour on the pack's tiles (white unless the document gives one).</summary>
    protected ColorF _textColour = ColorF.White;

    /// <summary>Builds the colouring view of a pack document; a document that breaks the pack XML's rules throws
    /// <see cref="PackXmlException"/> (use <see cref="TryCreate"/> to get null and a log line instead).</summary>
    public ColouringPackContents(XmlDocument xml)
    {
        Init(xml);
        _title = PackXmlReader.RequiredText(xml, "pack/config/title");
        _subTitle = PackXmlReader.RequiredText(xml, "pack/config/subtitle");
        _colour = PackXmlReader.Colour(PackXmlReader.RequiredText(xml, "pack/config/colour"), "pack colour");
        if (xml.SelectSingleNode("pack/config/fontColour") is { } font)
        {
            _textColour = PackXmlReader.Colour(font.InnerText, "pack font colour");
        }

        SetupPackAssets("pack/colouring/asset", _colouring);
        for (int i = 0; i < _colouring.Count; i++)
        {
            _colouring[i].xmlIndex = i;
            _colouring[i].packId = _packId;
        }
    }

    /// <summary>The pages, in document order (shared, not copied).</summary>
    public List<ColouringPackAsset> Colouring => _colouring;

    /// <summary>The pack title.</summary>
    public string Title => _title;

    /// <summary>The pack subtitle.</summary>
    public string SubTitle => _subTitle;

    /// <summary>The pack colour.</summary>
    public ColorF Colour => _colour;

    /// <summary>The text colour on the pack's tiles.</summary>
    public ColorF TextColour => _textColour;

    /// <summary>The colouring view of the document, or null with a log line naming the source when the document is missing or unreadable.</summary>
    public static ColouringPackContents? TryCreate(XmlDocument? xml, string source)
    {
        if (xml is null)
        {
            return null;
        }

        try
        {
            return new ColouringPackContents(xml);
        }
        catch (PackXmlException e)
        {
            Log.Warn("unreadable pack XML " + source + ": " + e.Message);
            return null;
        }
    }

    /// <summary>As the base, but makes colouring pages; pages of the pack's own page list get the kind <see cref="ColouringAssetType.Colouring"/>.</summary>
    public override void SetupPackAssets(string assetPath, IList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (XmlNode node in SelectAll(assetPath))
        {
            var asset = new ColouringPackAsset();
            asset.ParseXML(node);
            if (ReferenceEquals(list, _colouring))
            {
                asset.type = ColouringAssetType.Colouring;
            }

            list.Add(asset);
        }
    }

    /// <summary>A debug description of the fields.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"[ColouringPackContents {base.ToString()}, Title: {_title}, SubTitle: {_subTitle}, Colour: {_colour}, TextColour: {_textColour}, pages: {_colouring.Count}]");
}
