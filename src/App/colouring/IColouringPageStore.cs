namespace Quillwick.Colouring;

/// <summary>Where a colouring page finds its files and hands its saved images (the drawing store and the shop paths serve this).</summary>
public interface IColouringPageStore
{
    /// <summary>The assets folder (the data folder followed by "/assets") that page image names are relative to.</summary>
    string AssetsFolder { get; }

    /// <summary>Writes a creation's files as one unit in its creation folder; false when the save failed (the previous files are then kept).</summary>
    bool SavePicture(string imageId, string creationId, PictureFiles files);
}

/// <summary>
/// The files of one save of a creation: the colour layer (PNG, image id + "_fill.png"), the sharing picture (JPG, image id +
/// "_sharing.jpg"), the preview (PNG, image id + ".png") and, when given, the text of "drawing.xml".
/// </summary>
public sealed record PictureFiles(byte[] Fill, byte[] Sharing, byte[] Preview, string? DrawingXml);
