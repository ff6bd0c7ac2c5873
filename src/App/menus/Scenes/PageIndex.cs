using System.Runtime.CompilerServices;
using System.Xml;
using Quillwick.Data.Packs;

namespace Quillwick.Menus.Scenes;

/// <summary>
/// Every page of the packs on the device, read once per cached pack document: a gallery of many pictures looks each
/// picture's page up by its exact id instead of reading every pack again. A pack reloaded from disk is a new document and
/// is read afresh.
/// </summary>
public static class PageIndex
{
    private static readonly ConditionalWeakTable<XmlDocument, List<ColouringPackAsset>> _pagesOfDocument = [];

    /// <summary>All pages of the cached packs in pack listing order, or null while the pack documents are not loaded yet.</summary>
    public static List<ColouringPackAsset>? TryGetAll()
    {
        if (!ColouringPackManager.instance.XMLsLoaded)
        {
            return null;
        }

        QW_LocalPackManager packs = QW_LocalPackManager.instance;
        var all = new List<ColouringPackAsset>();
        foreach (string id in packs.GetAllAvailablePackIDs())
        {
            if (packs.PeekPackXML(id) is not { } doc)
            {
                continue;
            }

            string packId = id;
            all.AddRange(_pagesOfDocument.GetValue(doc, d => ColouringPackContents.TryCreate(d, packId)?.Colouring ?? []));
        }

        return all;
    }

    /// <summary>The pages by id; the first page of an id wins.</summary>
    public static Dictionary<string, ColouringPackAsset> ById(IEnumerable<ColouringPackAsset> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var byId = new Dictionary<string, ColouringPackAsset>(StringComparer.Ordinal);
        foreach (ColouringPackAsset page in pages)
        {
            if (page.id is { Length: > 0 } id)
            {
                byId.TryAdd(id, page);
            }
        }

        return byId;
    }
}
