namespace Quillwick.Colouring;

/// <summary>The page to colour, handed to the colouring scene in its bag. Every field starts empty.</summary>
public sealed class ColouringGameData
{
    /// <summary>The creation's id (a file-time number); empty for a page never saved.</summary>
    public string CreationID = "";

    /// <summary>The saved creation's folder in the drawing store; empty for a new creation.</summary>
    public string CreationFolder = "";

    /// <summary>The page's id, as in its pack record (for example "pack1_lionhead").</summary>
    public string ImageID = "";

    /// <summary>The page's image file name relative to the local assets folder (for example "pack1/pack1_lionhead.png").</summary>
    public string ImageFileName = "";

    /// <inheritdoc/>
    public override string ToString() =>
        "CreationID: " + CreationID + ", CreationFolder: " + CreationFolder + ", ImageID: " + ImageID + ", ImageFileName: " + ImageFileName;
}
