namespace Quillwick.Colouring;

/// <summary>The page to colour, handed from the menus to the colouring scene; every field starts empty.</summary>
public class ColouringGameData
{
    /// <summary>The creation's id (a file-time number); empty for a page never saved.</summary>
    public string CreationID = "";

    /// <summary>The saved creation's folder; empty for a new creation.</summary>
    public string CreationFolder = "";

    /// <summary>The page id, as in the pack record.</summary>
    public string ImageID = "";

    /// <summary>The page's picture file relative to the local assets folder.</summary>
    public string ImageFileName = "";

    /// <summary>"CreationID: …, CreationFolder: …, ImageID: …, ImageFileName: …".</summary>
    public override string ToString() =>
        "CreationID: " + CreationID + ", CreationFolder: " + CreationFolder + ", ImageID: " + ImageID + ", ImageFileName: " + ImageFileName;
}
