/*
 * Supplies the texts and catalogue XML that the shop tests feed to the app's own parsers. IapXml
 * writes one "iap" element and Item parses that same text, so an entry served in a catalogue and
 * an entry handed straight to a scene have one shape. Config wraps Texts in a root element for
 * tests that need a whole configuration; a caller with its own configuration can insert Texts into
 * that instead.
 */
using System.Xml;
using Quillwick.Data.Shop;

namespace App.Tests.Menus.Shop;

/// <summary>Catalogue entries and configuration texts for the shop tests.</summary>
internal static class ShopFixtures
{
    /// <summary>The shop texts the scenes look up, each equal to its id so a test can tell which one shows.</summary>
    public const string Texts = """
        <copy>
          <shop>
            <text id="item_type_comingsoon">soon</text>
            <text id="item_type_new">new</text>
            <text id="item_type_free">free</text>
            <text id="item_type_got">got</text>
            <store>
              <text id="title">Shop title</text>
              <text id="no_items_available">nothing</text>
              <text id="msg_connecting_to_store">connecting</text>
              <text id="msg_error_no_internet">offline</text>
              <text id="msg_error_connection">connection</text>
              <text id="msg_error_shopdata_xml">shopdata</text>
              <text id="popup_msg_downloading">downloading</text>
              <text id="popup_msg_download_error">download error</text>
              <text id="popup_msg_download_busy">busy</text>
              <text id="popup_msg_file_validation_success">valid</text>
              <text id="popup_msg_error_no_packs_installed">no packs</text>
              <text id="popup_msg_error_missing_pack_xml">missing xml</text>
              <text id="popup_msg_error_file_validation_failed">files missing</text>
            </store>
            <my_purchases>
              <text id="title">Mine</text>
              <text id="no_items_available">none of mine</text>
            </my_purchases>
            <buttons>
              <button id="shop_iap_info">Info</button>
              <button id="shop_iap_download">Get</button>
            </buttons>
          </shop>
          <menus><text id="loading">loading</text></menus>
        </copy>
        """;

    /// <summary>A configuration document holding <see cref="Texts"/>.</summary>
    public static string Config => "<config>" + Texts + "</config>";

    /// <summary>An "iap" element's XML text.</summary>
    public static string IapXml(string sku, int type = 0, bool enabled = true, string? image = null, string description = "About it", params string[] packs)
    {
        // With no packs given the entry holds one pack named like its sku, so IapXml("pack2")
        // yields <pack>pack2</pack>. When packs are given the sku is not added to them.
        string packXml = string.Concat((packs.Length == 0 ? [sku] : packs).Select(p => "<pack>" + p + "</pack>"));
        // The arguments are joined in without escaping, so they must already be valid XML: an
        // ampersand in the description makes LoadXml throw. The flag is spelled out because a C#
        // bool would print as "True". A null image falls back to the sku.
        return "<iap sku='" + sku + "' storeID='store." + sku + "' type='" + type + "' enabled='" + (enabled ? "true" : "false") + "'>"
            + "<packs>" + packXml + "</packs><copy><title>T " + sku + "</title><subtitle>S " + sku + "</subtitle><info_title>I " + sku
            + "</info_title><info_description>" + description + "</info_description><info_colour>#336699</info_colour></copy>"
            + "<image type='png'>" + (image ?? sku) + "</image></iap>";
    }

    /// <summary>A catalogue entry read from <see cref="IapXml"/>.</summary>
    public static QW_IAPItem Item(string sku, int type = 0, bool enabled = true, string description = "About it", params string[] packs)
    {
        var doc = new XmlDocument();
        doc.LoadXml(IapXml(sku, type, enabled, null, description, packs));
        // The root element is the "iap" itself, with no list around it. Item passes a null image,
        // so the image is named after the sku.
        return new QW_IAPItem(doc.DocumentElement!);
    }
}
