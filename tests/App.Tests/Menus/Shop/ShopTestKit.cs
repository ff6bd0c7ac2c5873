using System.Xml;
using Engine.Scene;
using Quillwick.Data.Shop;
using Quillwick.Menus.Shop;
using Quillwick.Popups;

namespace App.Tests.Menus.Shop;

/// <summary>A scene stand-in for the shop: its root object, and a record of popups, scene events and button switches.</summary>
internal sealed class RecordingContainer(SceneObject root) : IColouringShopContainer
{
    public List<QW_PopupVO> Popups { get; } = [];

    public List<string> Events { get; } = [];

    public List<bool> ButtonSwitches { get; } = [];

    public int MenuUpdates { get; private set; }

    public SceneObject? DoGetTransform() => root;

    public void DoDestroy(SceneObject? obj) => obj?.Destroy();

    public void DoShowPopup(int popupType, QW_PopupVO vo) => Popups.Add(vo);

    public void DoLogError(string err) => Events.Add("Error:" + err);

    public void DoLogSceneEvent(string eventName, Dictionary<string, string>? parameters, bool isTimed) =>
        Events.Add(eventName + (parameters is null ? "" : ":" + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value))));

    public void DoUpdateMenu() => MenuUpdates++;

    public void SetUIButtonsEnabled(bool val) => ButtonSwitches.Add(val);
}

/// <summary>A pack downloader that only records what it was asked to queue.</summary>
internal sealed class QueueRecorder : ShopScenePackDownloader
{
    public List<string> Queued { get; } = [];

    public override void DownloadPack(string packID, Action<QW_PackDownloaderResponse>? callback) => Queued.Add(packID);
}

internal static class ShopItems
{
    /// <summary>A catalogue entry with its sku and pack ids.</summary>
    public static QW_IAPItem Item(string sku, params string[] packs)
    {
        var doc = new XmlDocument();
        doc.LoadXml("<iap sku='" + sku + "' storeID='store." + sku + "'><packs>" + string.Concat(packs.Select(p => "<pack>" + p + "</pack>"))
            + "</packs><copy><title>T</title><subtitle>S</subtitle><info_title>I</info_title><info_description>D</info_description>"
            + "<info_colour>#123456</info_colour></copy><image>tile</image></iap>");
        return new QW_IAPItem(doc.DocumentElement!);
    }
}
