namespace Quillwick.Data.Packs;

/// <summary>The kinds of page a pack carries.</summary>
public enum ColouringAssetType
{
    /// <summary>A colouring page.</summary>
    Colouring = 0,
}
