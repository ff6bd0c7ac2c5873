namespace Quillwick.Data.Packs;

/// <summary>A page-list request waiting for the pack XMLs to load.</summary>
public class ColouringPackManagerQueuedCall
{
    /// <summary>Creates a waiting request.</summary>
    public ColouringPackManagerQueuedCall(string function, ColouringAssetType assetType, Action<List<ColouringPackAsset>>? callback, string filterById = "")
    {
        this.function = function;
        this.assetType = assetType;
        this.callback = callback;
        this.filterById = filterById;
    }

    /// <summary>The request's function name ("GetPackAssetList").</summary>
    public string function;

    /// <summary>The page kind asked for.</summary>
    public ColouringAssetType assetType;

    /// <summary>Receives the page list; may be null.</summary>
    public Action<List<ColouringPackAsset>>? callback;

    /// <summary>The filter text ("" for none).</summary>
    public string filterById;
}
