namespace Quillwick.Colouring;

/// <summary>Where a colouring page finds its files and hands its saved images (the drawing store and the shop paths serve this).</summary>
public interface IColouringPageStore
{
    /// <summary>The assets folder (the data folder followed by "/assets") that page image names are relative to.</summary>
    string AssetsFolder { get; }

    /// <summary>Writes the colour layer PNG as image id + "_fill.png" in the creation folder; returns the file's path.</summary>
    string SaveDrawingImage(byte[] imgBytes, string imageId, string creationId);

    /// <summary>Writes the sharing JPG as image id + "_sharing.jpg" in the creation folder; returns the file's path.</summary>
    string SaveSharingImage(byte[] imgBytes, string imageId, string creationId);

    /// <summary>Writes the preview PNG as image id + ".png" in the creation folder; returns the file's path.</summary>
    string SavePreviewImage(byte[] imgBytes, string imageId, string creationId);
}
