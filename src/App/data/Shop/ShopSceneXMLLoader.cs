using System.Collections;
using System.Globalization;
using System.Xml;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Net;
using Engine.Xml;
using Quillwick.Base;
using Quillwick.Data.Packs;
using Quillwick.Utils;

namespace Quillwick.Data.Shop;

/// <summary>
/// Fetches the shop data: compares the server's version file with the stored version number, loads the shop data from the
/// server or the local copy, hands a usable document to the catalogue, the pack list, the version check and the title message,
/// keeps the local copy current, and reports the outcome through <see cref="OnXMLLoaded"/>. The local copy is replaced and the
/// server's version number stored only after the new document was read completely; a failed load changes nothing.
/// </summary>
public class ShopSceneXMLLoader : QW_Base
{
    /// <summary>Files of one data load.</summary>
    public const int NUM_FILES_TO_LOAD = 1;

    /// <summary>The text every shop-data document carries (its root element's name).</summary>
    public const string SHOP_DATA_XML_NODE = "shopData";

    /// <summary>Preferences key of the stored shop-data version (a whole number, 0 when absent).</summary>
    public const string VESRION_KEY = "ShopXMLVersionKey";

    /// <summary>The configured text id of the shop-data error message.</summary>
    public const string ERROR_TEXT_ID = "msg_error_shopdata_xml";

    /// <summary>The shortest text accepted as shop data.</summary>
    public const int MIN_SHOP_DATA_LENGTH = 500;

    /// <summary>The longest version file accepted.</summary>
    public const int MAX_VERSION_FILE_LENGTH = 15;

    private string _shopDataXMLStr = "";
    private int _shopXMLLoadCount;
    private string _shopXMLLoadErrors = "";
    private UrlRequest? _request;
    private bool _fromServer;
    private int? _serverVersion;

    /// <summary>The status of the last outcome delivered to a handler, shared by every loader (false at start).</summary>
    public static bool XML_LOADED;

    /// <summary>Raised when a data load starts (set by the owner; setting replaces the earlier handler).</summary>
    public Action? OnXMLLoadStarted { get; set; }

    /// <summary>Receives each outcome: status, error text and whether the screens should rebuild (set by the owner).</summary>
    public Action<bool, string, bool>? OnXMLLoaded { get; set; }

    /// <summary>Raised when the version file shows nothing new and the data was already delivered in this run (set by the owner).</summary>
    public Action? OnVersionUnchanged { get; set; }

    /// <summary>How long a request may go without an answer; null uses the client's default.</summary>
    public TimeSpan? RequestTimeout { get; set; }

    /// <summary>The text of the last usable shop data this loader read ("" before).</summary>
    public string ShopDataXMLStr => _shopDataXMLStr;

    /// <summary>Starts the version task: fetch the version file and load the data when it is new or not yet delivered.</summary>
    public void LoadStoreVersionFile() => StartTask(VersionTask());

    /// <summary>Starts a data load from the local copy when there is one, else from the server.</summary>
    public void LoadLocalStoreDataXML()
    {
        _serverVersion = null;
        StartTask(DataTask(false));
    }

    /// <summary>Delivers an outcome to <see cref="OnXMLLoaded"/>, setting <see cref="XML_LOADED"/>; nothing without a handler.</summary>
    public void XMLLoaded(bool status, string errors, bool forceInit)
    {
        if (OnXMLLoaded is not { } handler)
        {
            return;
        }

        XML_LOADED = status;
        handler(status, errors, forceInit);
    }

    /// <summary>The version number of a version file's text, or null when it is empty, longer than 15 characters or no whole number.</summary>
    public static int? ParseVersionFile(string text)
    {
        string t = (text ?? "").TrimStart('\uFEFF').Trim();
        if (t.Length == 0 || t.Length > MAX_VERSION_FILE_LENGTH)
        {
            return null;
        }

        return int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    /// <summary>Ends a running request and drops the outcome handler, so nothing reaches a scene that is gone.</summary>
    protected override void OnDestroyed()
    {
        OnXMLLoaded = null;
        _request?.Abort();
        _request = null;
    }

    private static string ErrorText() => QW_Utils.GetNodeValueFromConfigXML("config/copy/shop/store/text", ERROR_TEXT_ID, "id");

    private UrlRequest Request(string url)
    {
        _request?.Abort();
        _request = UrlRequest.Get(url, RequestTimeout);
        return _request;
    }

    private IEnumerator VersionTask()
    {
        UrlRequest www = Request(UrlText.AddCacheBuster(QW_ShopUtils.GetRemoteVersionFileUrl()));
        yield return www;
        int? remote = www.Succeeded ? ParseVersionFile(www.Text) : null;
        if (remote is null)
        {
            Log.Warn("shop version file unusable: " + (www.Error ?? "'" + www.Text + "'"));
            XMLLoaded(false, ErrorText(), true);
            yield break;
        }

        int local = Preferences.GetInt(VESRION_KEY, 0);
        if (local >= remote && XML_LOADED)
        {
            OnVersionUnchanged?.Invoke();
            XMLLoaded(true, "", false);
            yield break;
        }

        // The number is stored once the data it stands for has loaded, so a failed load is retried from the server.
        _serverVersion = remote;
        yield return DataTask(local < remote);
    }

    private IEnumerator DataTask(bool forceLoadFromServer)
    {
        _shopXMLLoadCount = 0;
        _shopXMLLoadErrors = "";
        OnXMLLoadStarted?.Invoke();
        string localCopy = QW_ShopUtils.GetLocalShopDataFilePath();
        _fromServer = forceLoadFromServer || !File.Exists(localCopy);
        UrlRequest www = Request(_fromServer ? UrlText.AddCacheBuster(QW_ShopUtils.GetRemoteShopDataUrl()) : "file://" + localCopy);
        yield return www;

        XmlDocument? doc = null;
        string text = www.Succeeded ? www.Text : "";
        if (!www.Succeeded)
        {
            Log.Warn("shop data not loaded from " + www.Url + ": " + www.Error);
        }
        else if (text.Length < MIN_SHOP_DATA_LENGTH || !text.Contains(SHOP_DATA_XML_NODE, StringComparison.Ordinal))
        {
            Log.Warn("shop data from " + www.Url + " is too short or no shop data (" + text.Length + " characters)");
        }
        else
        {
            doc = SafeXml.Parse(text, "shop data from " + www.Url);
        }

        if (doc is null)
        {
            _shopXMLLoadErrors += ErrorText();
        }

        _shopXMLLoadCount++;
        Complete(doc, text);
    }

    private void Complete(XmlDocument? doc, string text)
    {
        if (_shopXMLLoadCount != NUM_FILES_TO_LOAD)
        {
            return;
        }

        if (_shopXMLLoadErrors.Length > 0 || doc is null)
        {
            XMLLoaded(false, _shopXMLLoadErrors, true);
            return;
        }

        // Everything is read aside first; only a document every reader accepts replaces what the run holds.
        List<XmlElement> packElements = doc.SelectNodes("shopData/packList/pack")!.OfType<XmlElement>().ToList();
        List<(ColouringPackContents Contents, XmlDocument Doc)> contents = [];
        if (!QW_IAPManager.TryRead(doc, out QW_ShopConfig config, out List<QW_IAPItem> items, out string error)
            || !QW_PackManager.TryReadPacks(doc, out List<ColouringPackItem> packs, out error)
            || (packElements.Count > 0 && !QW_PackManager.TryReadContents(packElements, out contents, out error)))
        {
            Log.Warn("shop data unusable, catalogue kept: " + error);
            XMLLoaded(false, ErrorText(), true);
            return;
        }

        _shopDataXMLStr = text;
        QW_IAPManager.instance.Install(config, items);
        QW_PackManager.instance.InstallPacks(packs);
        VersionChecker.instance.ParseBuildXML(doc.SelectSingleNode("shopData/application/build") as XmlElement);
        if (doc.SelectSingleNode("shopData/application/title/message") is { } message)
        {
            QW_Globals.TITLE_SCENE_MESSAGE = message.FirstChild?.Value ?? message.FirstChild?.InnerText ?? "";
        }

        if (packElements.Count > 0)
        {
            QW_PackManager.instance.InstallContents(packElements, contents);
        }
        else
        {
            Log.Warn("packXMLList length is zero!!!!");
        }

        if (_fromServer)
        {
            SaveLocalCopy(doc);
        }

        if (_serverVersion is { } version)
        {
            Preferences.SetInt(VESRION_KEY, version);
            Preferences.Save();
            _serverVersion = null;
        }

        XMLLoaded(true, "", true);
    }

    private static void SaveLocalCopy(XmlDocument doc)
    {
        string path = QW_ShopUtils.GetLocalShopDataFilePath();
        if (!AtomicFile.TryWriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(SafeXml.ToIndentedText(doc))))
        {
            Log.Error("local shop-data copy not updated: " + path);
        }
    }
}
