using Quillwick.Base;

namespace Quillwick.Data.Packs;

/// <summary>A table from text keys to lists of pack texts; it starts empty and nothing fills or reads it.</summary>
public class PackForVersion : QW_Base
{
    /// <summary>The table.</summary>
    public Dictionary<string, List<string>> packs = new(StringComparer.Ordinal);
}
