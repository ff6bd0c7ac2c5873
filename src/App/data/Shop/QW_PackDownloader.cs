using System.Collections;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Net;
using Quillwick.Base;
using Quillwick.Data.Packs;

namespace Quillwick.Data.Shop;

/// <summary>
/// Downloads pack archives from the content server one at a time, first in, first out: a form POST to "download.php", the zip
/// unpacked into the data folder (only "assets/" entries), the pack checked and its XML loaded, and every step answered through
/// the current entry's callback. Each pack's answer comes before the next pack starts, and <see cref="QW_PackDownloaderResponse.DOWNLOAD_QUEUE_EMPTY"/>
/// comes last with the run's complete error list.
/// </summary>
public class QW_PackDownloader : QW_Base
{
    /// <summary>The smallest body taken for an archive.</summary>
    public const int MIN_ARCHIVE_BYTES = 1024;

    private UrlRequest? _www;
    private bool _isLoading;
    private bool _destroyed;
    private List<QW_QueuedPackDownload> _downloadQueue = [];
    private List<string> _errors = [];
    private QW_QueuedPackDownload? _currentQueuedDownload;
    private int _numFilesToDownload;
    private int _fileCounter;
    private float _overallPercentageLoaded;

    /// <summary>How long a download may go without receiving anything; null uses the client's default.</summary>
    public TimeSpan? RequestTimeout { get; set; }

    /// <summary>The number of queued downloads, the running one included.</summary>
    public int QueueLength => _downloadQueue.Count;

    /// <summary>The number of downloads in the current run: finished ones plus queued ones.</summary>
    public int NumFilesToDownload => _numFilesToDownload;

    /// <summary>True from the start of a download until its answer has gone out.</summary>
    public bool IsLoading => _isLoading;

    /// <summary>
    /// Whole percent of the current run (0 to 100, never lower than a value shown before in the run), or -1 while no request
    /// is running.
    /// </summary>
    public int LoadingProgress
    {
        get
        {
            if (_www is null || _www.IsDone || _numFilesToDownload <= 0)
            {
                return -1;
            }

            int share = 100 / _numFilesToDownload;
            float value = Math.Min(100, (share * _fileCounter) + (int)(Math.Clamp(_www.Progress, 0f, 1f) * share));
            _overallPercentageLoaded = Math.Max(_overallPercentageLoaded, value);
            return (int)_overallPercentageLoaded;
        }
    }

    /// <summary>The entry whose callback receives answers (it stays after the queue has run empty), or null before the first download.</summary>
    public QW_QueuedPackDownload? CurrentDownload() => _currentQueuedDownload;

    /// <summary>
    /// Queues one pack. An empty queue starts a new run (errors, counter and progress cleared); the pack starts at once when it
    /// is the only entry. After the downloader is destroyed nothing is queued and nothing is answered.
    /// </summary>
    public virtual void DownloadPack(string packID, Action<QW_PackDownloaderResponse>? callback)
    {
        if (_destroyed || IsDestroyed)
        {
            Log.Warn("pack download of '" + packID + "' asked of a destroyed downloader; ignored");
            return;
        }

        if (_downloadQueue.Count == 0)
        {
            _errors.Clear();
            _fileCounter = 0;
            _overallPercentageLoaded = 0;
        }

        _downloadQueue.Add(new QW_QueuedPackDownload(packID ?? "", callback));

        // Finished downloads count too, so a pack added during a run cannot push the progress past 100.
        _numFilesToDownload = _fileCounter + _downloadQueue.Count;
        if (_downloadQueue.Count == 1)
        {
            StartHead();
        }
    }

    /// <summary>The success test: the id is in the current profile's installed-pack table and the pack's XML file exists.</summary>
    public bool PackDownloaded(string packId) =>
        QW_UserProfileManager.instance.CurrentProfile?.installedIAPPacks.ContainsKey(packId) == true && QW_ShopUtils.PackXmlExists(packId);

    /// <summary>Ends the request, empties the queue and the error list and drops the current callback: no answer follows.</summary>
    public virtual void OnDestroy()
    {
        _destroyed = true;
        StopAllTasks();
        _www?.Abort();
        _www = null;
        _isLoading = false;
        _downloadQueue = [];
        _errors = [];
        if (_currentQueuedDownload is not null)
        {
            _currentQueuedDownload.callback = null;
        }
    }

    /// <summary>The engine's destruction hook runs <see cref="OnDestroy"/>.</summary>
    protected override void OnDestroyed() => OnDestroy();

    private void StartHead()
    {
        if (_downloadQueue.Count == 0)
        {
            Answer(QW_PackDownloaderResponse.DOWNLOAD_QUEUE_EMPTY, "", null);
            return;
        }

        _currentQueuedDownload = _downloadQueue[0];
        StartTask(DownloadTask(_currentQueuedDownload.packId));
    }

    private IEnumerator DownloadTask(string packID)
    {
        _isLoading = true;

        // Answers never arrive inside DownloadPack, so packs queued together stay in one run even when the first fails at once.
        yield return null;
        string? failure = null;
        byte[] body = [];
        if (!PackXmlReader.IsValidPackId(packID))
        {
            failure = "pack id refused: '" + packID + "'";
        }
        else if (!Reachability.IsReachable)
        {
            failure = "no network";
        }
        else
        {
            _www = UrlRequest.PostForm(QW_ShopUtils.GetRemotePackDownloadUrl(packID), Form(packID), RequestTimeout);
            UrlRequest www = _www;
            yield return www;
            failure = www.Error;
            body = www.Bytes;
        }

        // The install (unpack, check, move into place) runs off the main thread; the answer stays on it.
        bool xmlRefused = false;
        if (failure is null)
        {
            Task<(string? Failure, bool XmlRefused)> install = Task.Run(() => (Unpack(packID, body, out bool refused), refused));
            while (!install.IsCompleted)
            {
                yield return null;
            }

            (failure, xmlRefused) = install.IsCompletedSuccessfully ? install.Result : ("install failed: " + install.Exception?.GetBaseException().Message, false);
        }

        if (failure is not null)
        {
            // A pack whose XML the page reader refuses is reported like one without its XML.
            Log.Warn("pack " + packID + " not downloaded: " + failure);
            Fail(packID, xmlRefused ? QW_PackDownloaderResponse.PACK_XML_NOT_FOUND : QW_PackDownloaderResponse.PACK_DOWNLOAD_ERROR);
        }
        else if (!PackDownloaded(packID))
        {
            Log.Warn("pack " + packID + " unpacked but not usable: not installed in the profile or no pack XML");
            Fail(packID, QW_PackDownloaderResponse.PACK_XML_NOT_FOUND);
        }
        else
        {
            // The answer waits for the XML load, so answers keep the queue's order and the queue-empty answer comes last.
            QW_LocalPackManagerResponse? loaded = null;
            QW_LocalPackManager.instance.LoadPackXML(packID, r => loaded = r);
            while (loaded is null)
            {
                yield return null;
            }

            if (loaded.Status == QW_LocalPackManagerResponse.PACK_XML_LOAD_SUCCESS)
            {
                _isLoading = false;
                Answer(QW_PackDownloaderResponse.PACK_DOWNLOAD_SUCCESS, packID, QW_LocalPackManager.instance.PeekPackXML(packID));
            }
            else
            {
                Log.Warn("pack " + packID + " unpacked but its XML does not load");
                Fail(packID, QW_PackDownloaderResponse.PACK_XML_NOT_FOUND);
            }
        }

        // Counted as finished only as it leaves the queue, so a pack queued from one of its answers is not counted twice.
        _www = null;
        _fileCounter++;
        if (_downloadQueue.Count > 0)
        {
            _downloadQueue.RemoveAt(0);
        }

        StartHead();
    }

    private static List<KeyValuePair<string, string>> Form(string packID) =>
    [
        new("name", "value"),
        new("id", packID),
        new("platform", QW_ShopUtils.ResolutionSet),
        new("locale", QW_Globals.LOCALE_STRING),
    ];

    private void Fail(string packID, string status)
    {
        _isLoading = false;

        // Every pack that did not become usable is an error of the run, so the shop never reports a failed queue as done.
        _errors.Add(packID);
        Answer(status, packID, null);
    }

    private void Answer(string status, string packId, System.Xml.XmlDocument? doc)
    {
        if (_destroyed)
        {
            return;
        }

        _currentQueuedDownload?.callback?.Invoke(new QW_PackDownloaderResponse(status, packId, doc, _errors));
    }

    /// <summary>Checks the body and installs it as the pack, all or nothing (see <see cref="PackInstaller"/>); the reason on failure, else null.</summary>
    private static string? Unpack(string packID, byte[] body, out bool xmlRefused)
    {
        xmlRefused = false;
        if (body.Length < MIN_ARCHIVE_BYTES)
        {
            return "answer of " + body.Length + " bytes is too short for a pack archive";
        }

        if (body[0] != 'P' || body[1] != 'K' || body[2] != 3 || body[3] != 4)
        {
            return "answer is not a zip archive";
        }

        PackInstallOutcome outcome = PackInstaller.Install(body, packID, out string error);
        xmlRefused = outcome == PackInstallOutcome.PackXmlRefused;
        return outcome == PackInstallOutcome.Installed ? null : error;
    }
}
