using System.Xml;
using Engine.Diagnostics;
using Engine.Xml;
using Quillwick.Data.Packs;

namespace Quillwick.Data.Shop;

/// <summary>Holds the shop settings and the catalogue items of the last usable shop data for the whole run.</summary>
public sealed class QW_IAPManager
{
    private static QW_IAPManager? _instance;
    private List<QW_IAPItem> _iaps = [];
    private QW_ShopConfig _shopConfig = new();
    private bool _xmlLoaded;

    /// <summary>The one manager of the run, made empty on first read.</summary>
    public static QW_IAPManager instance => _instance ??= new QW_IAPManager();

    /// <summary>The shop settings (defaults until shop data is loaded).</summary>
    public QW_ShopConfig ShopConfig
    {
        get => _shopConfig;
        set => _shopConfig = value ?? new QW_ShopConfig();
    }

    /// <summary>Forgets the manager of the run (tests); the next read of <see cref="instance"/> makes an empty one.</summary>
    public static void ResetInstance() => _instance = null;

    /// <summary>
    /// Rebuilds the settings and items from a shop-data text. The new catalogue is read completely first: text that does not
    /// parse or lacks a required node changes nothing and answers false (logged).
    /// </summary>
    public bool AddXMLList(string shopDataXmlString)
    {
        XmlDocument? doc = SafeXml.Parse(shopDataXmlString ?? "", "shop data");
        if (doc is null)
        {
            return false;
        }

        if (!TryRead(doc, out QW_ShopConfig config, out List<QW_IAPItem> items, out string error))
        {
            Log.Warn("shop data unusable, catalogue kept: " + error);
            return false;
        }

        Install(config, items);
        return true;
    }

    /// <summary>The number of items.</summary>
    public int IAPItemCount() => _iaps.Count;

    /// <summary>The item at the index (callers stay within <see cref="IAPItemCount"/>).</summary>
    public QW_IAPItem GetIAPItemAtIndex(int i) => _iaps[i];

    /// <summary>The first item whose sku or store id is the given id, or null.</summary>
    public QW_IAPItem? GetIAPItemWithSku(string sku) => _iaps.Find(i => i.matchingSku(sku));

    /// <summary>True once a catalogue has been installed in this run.</summary>
    public bool XMLLoaded() => _xmlLoaded;

    /// <summary>Reads the settings and every item of a shop-data document without changing the manager; false with the reason when one is unusable.</summary>
    internal static bool TryRead(XmlDocument doc, out QW_ShopConfig config, out List<QW_IAPItem> items, out string error)
    {
        config = new QW_ShopConfig();
        items = [];
        try
        {
            config = new QW_ShopConfig(doc.SelectSingleNode("shopData/config"));
            foreach (XmlElement node in QW_PackManager.Capped(doc, "shopData/iapList/iap"))
            {
                items.Add(new QW_IAPItem(node));
            }

            error = "";
            return true;
        }
        catch (PackXmlException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Replaces the settings and items in one step.</summary>
    internal void Install(QW_ShopConfig config, List<QW_IAPItem> items)
    {
        _shopConfig = config;
        _iaps = items;
        _xmlLoaded = true;
    }
}
