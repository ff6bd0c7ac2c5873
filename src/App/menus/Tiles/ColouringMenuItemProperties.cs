using System.Globalization;
using Engine.Mathematics;

namespace Quillwick.Menus.Tiles;

/// <summary>What one colouring-menu tile shows and leads to; the menu scene fills it field by field and the tile keeps it.</summary>
public class ColouringMenuItemProperties
{
    /// <summary>Saved-creation folder name the tile opens; empty when the page has none.</summary>
    public string creationId = "";

    /// <summary>Full path of that creation folder; empty when none.</summary>
    public string creationFolder = "";

    /// <summary>Tile id: page id, pack id or catalogue sku.</summary>
    public string id = "";

    /// <summary>The pack id, set only on catalogue packs whose pack XML is not on the device.</summary>
    public string packId = "";

    /// <summary>Title text (pack and shop tiles).</summary>
    public string title = "";

    /// <summary>Subtitle text (pack tiles).</summary>
    public string subtitle = "";

    /// <summary>Colour of title and subtitle; clear keeps the template's colour.</summary>
    public ColorF textColour = new(0f, 0f, 0f, 0f);

    /// <summary>Local file of the tile picture.</summary>
    public string imgPath = "";

    /// <summary>Remote address of the tile picture, used when the local file is missing.</summary>
    public string imgPathWWW = "";

    /// <summary>Background colour of the tile and of its text background.</summary>
    public ColorF colour = new(0f, 0f, 0f, 0f);

    /// <summary>What the tile stands for: a page, a catalogue pack, a shop entry, or null for a local pack.</summary>
    public object? data;

    /// <summary>The tile shows one of the app's example drawings.</summary>
    public bool isQWDrawing;

    /// <summary>The catalogue marks the pack as new.</summary>
    public bool isNew;

    /// <summary>The catalogue marks the pack as free.</summary>
    public bool isFree;

    /// <summary>A one-line debug text of every field as name: value pairs.</summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"creationId: {creationId}, creationFolder: {creationFolder}, id: {id}, packId: {packId}, title: {title}, subtitle: {subtitle}, textColour: {textColour}, imgPath: {imgPath}, imgPathWWW: {imgPathWWW}, colour: {colour}, data: {data}, isQWDrawing: {isQWDrawing}, isNew: {isNew}, isFree: {isFree}");
}
