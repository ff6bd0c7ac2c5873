namespace Quillwick.XML;

/// <summary>An empty data-asset type kept for the asset catalogue; it holds nothing.</summary>
public sealed class QW_XMLLoader
{
}
