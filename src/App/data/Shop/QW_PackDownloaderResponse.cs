using System.Xml;

namespace Quillwick.Data.Shop;

/// <summary>One answer of the pack downloader: a status text, the pack id, the pack's cached document and the run's error list.</summary>
public class QW_PackDownloaderResponse
{
    /// <summary>Never sent; kept for callers that name it.</summary>
    public const string PACK_DOWNLOAD_IN_PROGRESS = "packDownloadInProgress";

    /// <summary>Never sent; kept for callers that name it.</summary>
    public const string PACK_ALREADY_DOWNLOADED = "packAlreadyDownloaded";

    /// <summary>The archive was unpacked but the pack is not usable (not in the installed-pack table, or its XML is missing or unreadable).</summary>
    public const string PACK_XML_NOT_FOUND = "packXmlNotFound";

    /// <summary>The download failed: no network, an error status, a short or truncated body, no zip, or an archive without the pack XML.</summary>
    public const string PACK_DOWNLOAD_ERROR = "packDownloadError";

    /// <summary>The pack is unpacked, passed the success test and its XML is loaded.</summary>
    public const string PACK_DOWNLOAD_SUCCESS = "packDownloadSuccess";

    /// <summary>The queue has run empty.</summary>
    public const string DOWNLOAD_QUEUE_EMPTY = "downloadQueueEmpty";

    private readonly string _status;
    private readonly string _packId;
    private readonly XmlDocument? _packXML;
    private readonly List<string> _errors;

    /// <summary>Keeps the values; <paramref name="errors"/> is the downloader's live list, not a copy.</summary>
    public QW_PackDownloaderResponse(string status, string packId, XmlDocument? packXML, List<string> errors)
    {
        _status = status ?? "";
        _packId = packId ?? "";
        _packXML = packXML;
        _errors = errors ?? [];
    }

    /// <summary>The status text (one of the constants).</summary>
    public string Status => _status;

    /// <summary>The pack the answer is about ("" for <see cref="DOWNLOAD_QUEUE_EMPTY"/>).</summary>
    public string PackId => _packId;

    /// <summary>The pack's cached document with <see cref="PACK_DOWNLOAD_SUCCESS"/>, else null.</summary>
    public XmlDocument? PackXML => _packXML;

    /// <summary>Ids of the packs that failed in the current run of the queue (shared, live).</summary>
    public List<string> Errors => _errors;

    /// <summary>"status packId".</summary>
    public override string ToString() => _status + " " + _packId;
}

/// <summary>One queued download: the pack id and the callback that receives answers (may be none).</summary>
public class QW_QueuedPackDownload
{
    /// <summary>Keeps the pack id and callback.</summary>
    public QW_QueuedPackDownload(string packId, Action<QW_PackDownloaderResponse>? callback)
    {
        this.packId = packId ?? "";
        this.callback = callback;
    }

    /// <summary>The pack to download.</summary>
    public string packId;

    /// <summary>Receives the answers while this entry is current; none drops them.</summary>
    public Action<QW_PackDownloaderResponse>? callback;
}
