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

    /// <summary>The most bytes read of a version-file answer; the rest of a longer answer is never fetched.</summary>
    public const int MAX_VERSION_FILE_BYTES = 64;

    /// <summary>The longest shop data accepted, in bytes of the answer or file: a thousand packs of twelve pages take about 2.6 MB,
    /// and reading 4 MB stays within 64 MB plus four times the input.</summary>
    public const int MAX_SHOP_DATA_BYTES = 4 * 1024 * 1024;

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

    private UrlRequest Request(string url, long maxBytes)
    {
        _request?.Abort();
        _request = UrlRequest.Get(url, RequestTimeout, maxBytes);
        return _request;
    }

    private IEnumerator VersionTask()
    {
        UrlRequest www = Request(UrlText.AddCacheBuster(QW_ShopUtils.GetRemoteVersionFileUrl()), MAX_VERSION_FILE_BYTES);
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
        UrlRequest www = Request(_fromServer ? UrlText.AddCacheBuster(QW_ShopUtils.GetRemoteShopDataUrl()) : "file://" + localCopy, MAX_SHOP_DATA_BYTES);
        yield return www;

        string text = www.Succeeded ? www.Text : "";
        ShopData? read = null;
        if (!www.Succeeded)
        {
            Log.Warn("shop data not loaded from " + www.Url + ": " + www.Error);
        }
        else
        {
            // Parsing, reading and writing the pack XMLs run off the main thread; the answer is installed on it.
            string url = www.Url;
            Task<ShopData?> work = Task.Run(() => ReadAndWrite(text, url));
            while (!work.IsCompleted)
            {
                yield return null;
            }

            read = work.IsCompletedSuccessfully ? work.Result : null;
            if (work.Exception is { } e)
            {
                Log.Exception(e);
            }
        }

        if (read is null)
        {
            _shopXMLLoadErrors += ErrorText();
        }

        _shopXMLLoadCount++;
        Complete(read);
    }

    /// <summary>
    /// Reads a shop-data text completely without changing anything: at most <see cref="MAX_SHOP_DATA_BYTES"/> long, carrying
    /// "shopData", well-formed without a DTD, and accepted by the catalogue, the pack list and the pack contents (each list cut
    /// at <see cref="QW_PackManager.MAX_CATALOGUE_PACKS"/>). Safe off the main thread. Null with the reason when unusable.
    /// </summary>
    internal static ShopData? TryReadShopData(string text, out string error)
    {
        if (string.IsNullOrEmpty(text) || text.Length < MIN_SHOP_DATA_LENGTH || !text.Contains(SHOP_DATA_XML_NODE, StringComparison.Ordinal))
        {
            error = "too short or no shop data (" + (text?.Length ?? 0) + " characters)";
            return null;
        }

        if (text.Length > MAX_SHOP_DATA_BYTES)
        {
            error = "shop data of " + text.Length + " characters is over the cap of " + MAX_SHOP_DATA_BYTES;
            return null;
        }

        if (!SafeXml.TryParse(text, out XmlDocument? doc, out error))
        {
            return null;
        }

        List<XmlElement> packElements = QW_PackManager.Capped(doc!, "shopData/packList/pack");
        List<(ColouringPackContents Contents, XmlDocument Doc)> contents = [];
        if (!QW_IAPManager.TryRead(doc!, out QW_ShopConfig config, out List<QW_IAPItem> items, out error)
            || !QW_PackManager.TryReadPacks(doc!, out List<ColouringPackItem> packs, out error)
            || (packElements.Count > 0 && !QW_PackManager.TryReadContents(packElements, out contents, out error)))
        {
            return null;
        }

        return new ShopData(text, doc!, config, items, packs, packElements, contents);
    }

    private static ShopData? ReadAndWrite(string text, string url)
    {
        ShopData? read = TryReadShopData(text, out string error);
        if (read is null)
        {
            Log.Warn("shop data from " + url + " unusable, catalogue kept: " + error);
            return null;
        }

        if (read.PackElements.Count > 0)
        {
            QW_PackManager.WritePackXmls(read.Contents);
        }

        return read;
    }

    private void Complete(ShopData? read)
    {
        if (_shopXMLLoadCount != NUM_FILES_TO_LOAD)
        {
            return;
        }

        if (_shopXMLLoadErrors.Length > 0 || read is null)
        {
            XMLLoaded(false, _shopXMLLoadErrors.Length > 0 ? _shopXMLLoadErrors : ErrorText(), true);
            return;
        }

        XmlDocument doc = read.Doc;
        _shopDataXMLStr = read.Text;
        QW_IAPManager.instance.Install(read.Config, read.Items);
        QW_PackManager.instance.InstallPacks(read.Packs);
        VersionChecker.instance.ParseBuildXML(doc.SelectSingleNode("shopData/application/build") as XmlElement);
        if (doc.SelectSingleNode("shopData/application/title/message") is { } message)
        {
            QW_Globals.TITLE_SCENE_MESSAGE = message.FirstChild?.Value ?? message.FirstChild?.InnerText ?? "";
        }

        if (read.PackElements.Count > 0)
        {
            QW_PackManager.instance.InstallContents(read.PackElements, read.Contents, writeFiles: false);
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

/// <summary>A shop data read completely, ready to install: its text and document, the catalogue, the pack list and the pack contents.</summary>
internal sealed record ShopData(
    string Text,
    XmlDocument Doc,
    QW_ShopConfig Config,
    List<QW_IAPItem> Items,
    List<ColouringPackItem> Packs,
    List<XmlElement> PackElements,
    List<(ColouringPackContents Contents, XmlDocument Doc)> Contents);
