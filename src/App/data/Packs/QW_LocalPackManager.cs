using System.Collections;
using System.Xml;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Net;
using Engine.Scene;
using Engine.Xml;
using Quillwick.Base;

namespace Quillwick.Data.Packs;

/// <summary>
/// Owns the pack XML files of the data folder: lists the packs present for the locale, loads their documents one at a time
/// (first in, first out) into a cache keyed by pack id, and checks that the images of the current profile's installed packs
/// are present. Answers arrive through callbacks on the main thread, always from a later frame than the request.
/// </summary>
public class QW_LocalPackManager : QW_Base
{
    /// <summary>The resource path of the manager's object template.</summary>
    public const string resourceName = "Prefabs/QW_LocalPackManager_Prefab";

    private static QW_LocalPackManager? _instance;

    private readonly List<QW_QueuedPackXML> _xmlQueue = [];
    private readonly HashSet<string> _refusedNames = new(StringComparer.Ordinal);
    private KeyValueObject _packXMLObjects = new();
    private QW_QueuedPackXML? _currentQueuedXML;
    private bool _loading;

    private Action<QW_LocalPackManagerResponse>? _fileValidationCallback;
    private KeyValueObject _fileValidationErrors = new();
    private int _numPacksToValidate;
    private int _packValidationCount;
    private string[] _validationIgnoreList = [];
    private bool _onlyCallbackIfErrorFound;
    private int _validationRun;

    private Action<bool>? _onLoadAllPackXMLsCallback;
    private int _fullLoadRun;
    private int _fullLoadPending;
    private bool _fullLoadAnswered;

    /// <summary>The one manager, made from its template on first use (and again after it was destroyed); it survives scene loads.</summary>
    public static QW_LocalPackManager instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed || _instance.World != World.Current)
            {
                World world = World.Current;
                SceneObject? o = world.Instantiate(resourceName);
                QW_LocalPackManager? m = o?.GetComponent<QW_LocalPackManager>();
                if (m is null)
                {
                    // Without the template the packs still load: the component goes on a bare object.
                    o?.Destroy();
                    m = world.Build(() => world.CreateObject("QW_LocalPackManager").AddComponent<QW_LocalPackManager>());
                }

                m.Owner.Persistent = true;
                _instance = m;
            }

            return _instance;
        }
    }

    /// <summary>The entry whose answer is due, or null before the first load.</summary>
    public QW_QueuedPackXML? CurrentQueuedXML => _currentQueuedXML;

    /// <summary>The number of loads waiting or running.</summary>
    public int QueueLength => _xmlQueue.Count;

    /// <summary>The cached document of the pack, or null (with an error line) when the cache does not hold it.</summary>
    public XmlDocument? GetPackXML(string packId)
    {
        ArgumentNullException.ThrowIfNull(packId);
        if (_packXMLObjects.GetValue(packId) is XmlDocument doc)
        {
            return doc;
        }

        Log.Error("GetPackXML ..._packXMLObjects does not contain packID: " + packId);
        return null;
    }

    /// <summary>The cached document of the pack, or null when the cache does not hold it (nothing logged).</summary>
    public XmlDocument? PeekPackXML(string packId) => _packXMLObjects.GetValue(packId) as XmlDocument;

    /// <summary>The ids of the pack XML files in the locale's pack XML folder ("*.xml", name up to its first ".xml"), in
    /// ordinal order; names that are no safe pack id are left out. A missing folder gives an empty list.</summary>
    public List<string> GetAllAvailablePackIDs()
    {
        var ids = new List<string>();
        foreach (string file in FileTree.ListFiles(QW_ShopUtils.GetLocalPackXMLsDirectoryPath(), "*.xml"))
        {
            string name = Path.GetFileName(file);
            if (!string.Equals(Path.GetExtension(name), ".xml", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            string id = name[..name.IndexOf(".xml", StringComparison.OrdinalIgnoreCase)];
            if (PackXmlReader.IsValidPackId(id))
            {
                ids.Add(id);
            }
            else if (_refusedNames.Add(name))
            {
                Log.Warn("pack XML file ignored, its name is no pack id: " + name);
            }
        }

        return ids;
    }

    /// <summary>True when every pack that <see cref="GetAllAvailablePackIDs"/> lists has its document in the cache.</summary>
    public bool AllXMLLoaded()
    {
        foreach (string id in GetAllAvailablePackIDs())
        {
            if (!_packXMLObjects.ContainsKey(id))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Empties the cache, drops the loads of earlier full loads and loads every listed pack XML again. The callback (the
    /// manager keeps only the latest one) is answered once: true when every listed pack is cached, false when the loads have
    /// all answered and some pack could not be read, or when no pack XML is present.
    /// </summary>
    public void LoadAllPackXMLs(Action<bool>? callback)
    {
        _packXMLObjects = new KeyValueObject();
        _onLoadAllPackXMLsCallback = callback;

        // Only the loads of earlier full loads are dropped; a file check's or a download's own loads still answer their callers.
        _xmlQueue.RemoveAll(e => e.OfFullLoad);
        int run = ++_fullLoadRun;
        _fullLoadAnswered = false;
        List<string> ids = GetAllAvailablePackIDs();
        _fullLoadPending = ids.Count;
        if (ids.Count == 0)
        {
            StartTask(AnswerEmptyFullLoad(run));
            return;
        }

        foreach (string id in ids)
        {
            _xmlQueue.Add(new QW_QueuedPackXML(id, _ => OnFullLoadAnswer(run)) { OfFullLoad = true });
        }

        StartHead();
    }

    /// <summary>Queues one load of the pack's XML; the answer (a <see cref="QW_LocalPackManagerResponse"/>) comes later through the callback.</summary>
    public void LoadPackXML(string packId, Action<QW_LocalPackManagerResponse>? callback)
    {
        ArgumentNullException.ThrowIfNull(packId);
        _xmlQueue.Add(new QW_QueuedPackXML(packId, callback));
        StartHead();
    }

    /// <summary>Deletes the pack's XML file when it exists (the cached document stays); a refused pack id deletes nothing.</summary>
    public void DeletePackXML(string packId)
    {
        if (!PackXmlReader.IsValidPackId(packId))
        {
            Log.Warn("DeletePackXML refused pack id: " + packId);
            return;
        }

        PackXmlReader.TryDeleteFile(QW_ShopUtils.GetPackXMLFilePath(packId));
    }

    /// <summary>
    /// Checks the current profile's installed packs: each needs its pack XML and every page image it names (paths holding a
    /// text of the ignore list are skipped). Answers <see cref="QW_LocalPackManagerResponse.FILE_VALIDATION_NO_PACKS_FOUND"/>
    /// or <see cref="QW_LocalPackManagerResponse.FILE_VALIDATION_MISSING_PACK_XML"/> at once, else after the loads,
    /// <see cref="QW_LocalPackManagerResponse.FILE_VALIDATION_FAILED"/> with the error table or, unless only errors are wanted,
    /// <see cref="QW_LocalPackManagerResponse.FILE_VALIDATION_SUCCESS"/>. A later check replaces a running one.
    /// </summary>
    public void ValidateFiles(Action<QW_LocalPackManagerResponse>? callback, bool onlyCallbackIfErrorFound, string[]? validationIgnoreList)
    {
        _fileValidationCallback = callback;
        _validationIgnoreList = validationIgnoreList ?? [];
        _onlyCallbackIfErrorFound = onlyCallbackIfErrorFound;
        int run = ++_validationRun;
        KeyValueObject? installed = QW_UserProfileManager.instance.CurrentProfile?.installedIAPPacks;
        if (installed is null || installed.Count == 0)
        {
            callback?.Invoke(new QW_LocalPackManagerResponse(QW_LocalPackManagerResponse.FILE_VALIDATION_NO_PACKS_FOUND));
            return;
        }

        _fileValidationErrors = new KeyValueObject();
        _packValidationCount = 0;
        var toLoad = new List<string>();
        foreach (string id in installed.Keys)
        {
            if (PackXmlReader.IsValidPackId(id) && File.Exists(QW_ShopUtils.GetPackXMLFilePath(id)))
            {
                toLoad.Add(id);
            }
            else
            {
                _fileValidationErrors.SetKeyValue(id, false);
            }
        }

        // Counted before any load is queued, so no answer can find the check finished early.
        _numPacksToValidate = toLoad.Count;
        if (toLoad.Count == 0)
        {
            callback?.Invoke(new QW_LocalPackManagerResponse(QW_LocalPackManagerResponse.FILE_VALIDATION_MISSING_PACK_XML, "", _fileValidationErrors));
            return;
        }

        foreach (string id in toLoad)
        {
            LoadPackXML(id, r => OnValidationLoad(run, r));
        }
    }

    /// <summary>Marks the manager's object to survive scene loads.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        Owner.Persistent = true;
    }

    /// <summary>Forgets the singleton when it is destroyed.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private static XmlDocument? ParsePackXml(string text, string packId)
    {
        if (!PackXmlReader.TryParsePackDocument(text, out XmlDocument? doc, out string error))
        {
            Log.Warn("pack XML of " + packId + " refused: " + error);
            return null;
        }

        return doc;
    }

    private static void Answer<T>(Action<T>? callback, T value)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            // A failing listener must not stall the queue for everyone else.
            Log.Exception(e);
        }
    }

    private void StartHead()
    {
        if (_loading || _xmlQueue.Count == 0)
        {
            return;
        }

        _loading = true;
        _currentQueuedXML = _xmlQueue[0];
        StartTask(LoadRoutine(_currentQueuedXML));
    }

    private IEnumerator LoadRoutine(QW_QueuedPackXML entry)
    {
        XmlDocument? doc = null;
        if (!PackXmlReader.IsValidPackId(entry.packId))
        {
            Log.Warn("pack XML load refused, bad pack id: " + entry.packId);
            yield return null;
        }
        else
        {
            // A file too long for the reader is not read at all (a UTF-8 character takes at most four bytes).
            using UrlRequest request = UrlRequest.Get("file:///" + QW_ShopUtils.GetPackXMLFilePath(entry.packId), null, 4L * PackXmlReader.MAX_PACK_XML_CHARS);
            yield return request;
            if (request.Error is null)
            {
                doc = ParsePackXml(request.Text, entry.packId);
            }
        }

        if (doc is not null)
        {
            _packXMLObjects.SetKeyValue(entry.packId, doc);
        }

        string status = doc is not null ? QW_LocalPackManagerResponse.PACK_XML_LOAD_SUCCESS : QW_LocalPackManagerResponse.PACK_XML_LOAD_FAILED;
        object? data = _packXMLObjects.GetValue(entry.packId);

        // The finished entry leaves the queue, not whatever is at its head: a full load may have replaced the queue meanwhile.
        _xmlQueue.Remove(entry);
        _loading = false;
        Answer(entry.callback, new QW_LocalPackManagerResponse(status, entry.packId, data));
        StartHead();
    }

    private IEnumerator AnswerEmptyFullLoad(int run)
    {
        yield return null;
        if (run == _fullLoadRun && !_fullLoadAnswered)
        {
            _fullLoadAnswered = true;
            Log.Warn("no pack XML files in " + QW_ShopUtils.GetLocalPackXMLsDirectoryPath());
            Answer(_onLoadAllPackXMLsCallback, false);
        }
    }

    private void OnFullLoadAnswer(int run)
    {
        // Loads of a full load that a later one replaced answer nobody.
        if (run != _fullLoadRun || _fullLoadAnswered)
        {
            return;
        }

        _fullLoadPending--;
        bool all = AllXMLLoaded();
        if (all || _fullLoadPending <= 0)
        {
            _fullLoadAnswered = true;
            Answer(_onLoadAllPackXMLsCallback, all);
        }
    }

    private void OnValidationLoad(int run, QW_LocalPackManagerResponse response)
    {
        if (run != _validationRun)
        {
            return;
        }

        _packValidationCount++;
        XmlDocument? doc = response.Status == QW_LocalPackManagerResponse.PACK_XML_LOAD_SUCCESS ? response.Data as XmlDocument : null;
        if (doc is null || !AssetsPresent(doc, response.PackId))
        {
            _fileValidationErrors.SetKeyValue(response.PackId, false);
        }

        if (_packValidationCount < _numPacksToValidate)
        {
            return;
        }

        if (_fileValidationErrors.Count > 0)
        {
            Answer(_fileValidationCallback, new QW_LocalPackManagerResponse(QW_LocalPackManagerResponse.FILE_VALIDATION_FAILED, "", _fileValidationErrors));
        }
        else if (!_onlyCallbackIfErrorFound)
        {
            Answer(_fileValidationCallback, new QW_LocalPackManagerResponse(QW_LocalPackManagerResponse.FILE_VALIDATION_SUCCESS));
        }
    }

    private bool AssetsPresent(XmlDocument doc, string packId)
    {
        string assets = QW_ShopUtils.GetLocalAssetDirectoryPath();
        bool ok = true;
        foreach (XmlNode asset in SafeXml.SelectNodes(doc, "//asset"))
        {
            string path = (asset.SelectSingleNode("image") ?? asset).InnerText.Trim();
            if (path.Length == 0 || Array.Exists(_validationIgnoreList, s => !string.IsNullOrEmpty(s) && path.Contains(s, StringComparison.Ordinal)))
            {
                continue;
            }

            if (!PackXmlReader.IsSafeImagePath(path))
            {
                Log.Warn("pack " + packId + " names an unsafe image path: " + path);
                ok = false;
            }
            else if (!File.Exists(assets + "/" + path))
            {
                ok = false;
            }
        }

        return ok;
    }
}
