using System.Collections;
using System.Xml;
using Engine.Archive;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Net;
using Engine.Scene;
using Engine.Time;

namespace Quillwick.Data.Packs;

/// <summary>
/// The colouring game's view of the local packs: keeps the default pack (packed inside the app) unpacked in the data folder,
/// and serves page lists drawn from every local pack once the local pack manager has loaded the pack XMLs.
/// </summary>
public class ColouringPackManager
{
    /// <summary>The function name of a waiting page-list request.</summary>
    public const string FUNC_GET_PACK_ASSET_LIST = "GetPackAssetList";

    /// <summary>The default pack's archive inside the app package.</summary>
    public const string DEFAULT_PACK_LOCATION = "/Packs/default_pack/default_pack_2x.zip";

    /// <summary>The default pack's id.</summary>
    public const string DEFAULT_PACK_ID = "pack1";

    /// <summary>The archive copy earlier versions left in the data folder; removed when a full load answers.</summary>
    public const string DEFAULT_PACK_COPY = "default_pack.zip";

    /// <summary>Every entry of a pack archive must lie under this folder of the data folder.</summary>
    public const string ARCHIVE_PREFIX = "assets/";

    /// <summary>The pattern pictures inside the app package (relative to it).</summary>
    public const string PATTERNS_SOURCE = "resources/patterns";

    /// <summary>Where the pattern tool reads the pattern pictures (relative to the data folder).</summary>
    public const string PATTERNS_TARGET = "assets/patterns";

    private static ColouringPackManager? _instance;

    private readonly List<ColouringPackManagerQueuedCall> _onXMLLoadedCallbackQueue = [];
    private bool _XMLsLoaded;
    private bool _unzipping;
    private FrameTask? _unpackTask;

    private ColouringPackManager()
    {
        QW_LocalPackManager.instance.LoadAllPackXMLs(OnAllPackXMLsLoaded);
    }

    /// <summary>The one manager; created on first read, which starts a full load of the pack XMLs.</summary>
    public static ColouringPackManager instance => _instance ??= new ColouringPackManager();

    /// <summary>True once a full load of the pack XMLs asked for by this manager has answered true.</summary>
    public bool XMLsLoaded => _XMLsLoaded;

    /// <summary>True when the last default-pack unpack of this run failed (unreadable, not a zip, refused by the archive checks, or
    /// not holding the pack); the failure is logged and the unpack is tried again at the next start. A waiting title stops waiting.</summary>
    public bool DefaultPackUnpackFailed { get; private set; }

    /// <summary>True when the last unpack of the default pack failed with too little room on the device for it.</summary>
    public bool DefaultPackNeedsSpace { get; private set; }

    /// <summary>The free bytes on the data folder's drive (long.MaxValue when it cannot be read); tests replace it.</summary>
    internal static Func<long> FreeSpace { get; set; } = DataFolderFreeSpace;

    /// <summary>The broad rule for pack archives, entries under "assets/" only; installs use the stricter rules of
    /// <see cref="PackInstaller.LimitsFor"/>, which hold each pack to its own folder and pack XMLs.</summary>
    public static ZipLimits ArchiveLimits => new() { AllowedPrefix = ARCHIVE_PREFIX };

    /// <summary>The archive's address: "file:///" + the app package folder + <see cref="DEFAULT_PACK_LOCATION"/>.</summary>
    public static string DefaultPackUrl => "file:///" + Storage.PackagePath(DEFAULT_PACK_LOCATION);

    private bool Unzipping => _unzipping && _unpackTask is { IsRunning: true };

    /// <summary>True when the assets folder and the default pack's XML for the locale exist and no unpack is running.</summary>
    public bool DefaultPackInstalled() =>
        Directory.Exists(QW_ShopUtils.GetLocalAssetDirectoryPath()) && File.Exists(QW_ShopUtils.GetPackXMLFilePath(DEFAULT_PACK_ID)) && !Unzipping;

    /// <summary>True when the default pack is installed and was unpacked completely for this app version; otherwise starts the
    /// unpack as a task of the host (unless one is running) and returns false.</summary>
    public bool CheckDefaultPackInstalled(Component host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (DefaultPackInstalled() && !ColouringPackVersionChecker.HasPackVersionChanged())
        {
            return true;
        }

        if (!Unzipping)
        {
            _unzipping = true;
            DefaultPackUnpackFailed = false;
            DefaultPackNeedsSpace = false;
            _unpackTask = host.StartTask(UnpackDefaultPack(DefaultPackUrl));
        }

        return false;
    }

    /// <summary>Answers the callback with every page of every local pack that passes the filter (page id or image path contains
    /// it; "" passes all), one page per image path, sorted by priority, highest first, equal priorities in pack then page order.
    /// Before the pack XMLs are loaded the request waits and a full load starts.</summary>
    public void GetPackAssetList(ColouringAssetType assetType, Action<List<ColouringPackAsset>>? callback, string assetFilterByID = "")
    {
        assetFilterByID ??= "";
        if (!_XMLsLoaded)
        {
            _onXMLLoadedCallbackQueue.Add(new ColouringPackManagerQueuedCall(FUNC_GET_PACK_ASSET_LIST, assetType, callback, assetFilterByID));
            QW_LocalPackManager.instance.LoadAllPackXMLs(OnAllPackXMLsLoaded);
            return;
        }

        callback?.Invoke(BuildPageList(assetType, assetFilterByID));
    }

    /// <summary>A page list filtered by <paramref name="file"/> (see <see cref="GetPackAssetList"/>).</summary>
    public void GetPackAsset(ColouringAssetType assetType, string file, Action<List<ColouringPackAsset>>? callback) =>
        GetPackAssetList(assetType, callback, file);

    /// <summary>A new colouring view of the cached pack XML, or null (logging "GET PACK CONTENTS ERROR") when the pack is not
    /// cached or unreadable.</summary>
    public ColouringPackContents? GetPackContents(string packID)
    {
        ColouringPackContents? contents = ColouringPackContents.TryCreate(QW_LocalPackManager.instance.PeekPackXML(packID), packID);
        if (contents is null)
        {
            Log.Error("GET PACK CONTENTS ERROR: " + packID);
        }

        return contents;
    }

    /// <summary>The thumbnail path of an image path: "c_" inserted after the last "/" (at the start when there is none).</summary>
    public string GetCarouselImageFilename(string assetFilePath) => PackXmlReader.ThumbnailPath(assetFilePath);

    /// <summary>Forgets the manager, so the next read makes a fresh one (a new run in tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The folders the default pack may fill besides its own ones (it comes with the app, not from the server).</summary>
    public static readonly string[] DEFAULT_PACK_EXTRA_FOLDERS = ["assets/sounds/"];

    /// <summary>Installs an archive body as the default pack, all or nothing (see <see cref="PackInstaller"/>), and copies the
    /// pattern pictures; false with a log line when the body is no acceptable pack archive.</summary>
    internal static bool InstallDefaultPack(byte[] archive)
    {
        if (PackInstaller.Install(archive, DEFAULT_PACK_ID, out string error, DEFAULT_PACK_EXTRA_FOLDERS) != PackInstallOutcome.Installed)
        {
            Log.Error("default pack not unpacked: " + error);
            return false;
        }

        return CopyPatterns();
    }

    /// <summary>Free bytes below which the device counts as full for the menus' messages.</summary>
    public const long LOW_SPACE_BYTES = 1024 * 1024;

    /// <summary>True when the data folder's drive has fewer than <paramref name="bytes"/> bytes free.</summary>
    public static bool DeviceFull(long bytes = LOW_SPACE_BYTES) => FreeSpace() < bytes;

    /// <summary>The text that says the device is full.</summary>
    public static string DeviceFullText() => Utils.QW_Utils.SanitizeString(Utils.QW_Utils.GetNodeValueFromConfigXML("config/copy/loading/text", "device_full", "id"));

    // The room an archive takes once unpacked: its entries' sizes, and at least its own length when its directory cannot be read.
    private static long UnpackedSize(byte[] archive)
    {
        try
        {
            using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(archive), System.IO.Compression.ZipArchiveMode.Read);
            return Math.Max(archive.Length, zip.Entries.Sum(e => e.Length));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            return archive.Length;
        }
    }

    private static long DataFolderFreeSpace()
    {
        try
        {
            return new DriveInfo(Storage.DataFolder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }

    private static bool CopyPatterns()
    {
        string source = Storage.PackagePath(PATTERNS_SOURCE);
        string target = Storage.DataPath(PATTERNS_TARGET);
        List<string> files = FileTree.ListFiles(source, "pattern*.png");
        if (files.Count == 0)
        {
            // Missing art in the package cannot be mended by trying again; the pattern tool reports its own failed load.
            Log.Warn("no pattern pictures in the app package at " + source);
            return true;
        }

        try
        {
            foreach (string file in files)
            {
                AtomicFile.WriteAllBytes(target + "/" + Path.GetFileName(file), File.ReadAllBytes(file));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("pattern pictures not copied to " + target + ": " + e.Message);
            return false;
        }

        Log.Info("copied " + files.Count + " pattern pictures to " + target);
        return true;
    }

    private IEnumerator UnpackDefaultPack(string url)
    {
        _unzipping = true;
        bool ok = false;
        using (UrlRequest request = UrlRequest.Get(url))
        {
            yield return request;
            if (request.Error is not null)
            {
                Log.Error("default pack archive unreadable: " + request.Error);
            }
            else
            {
                // Unpacking runs off the main thread, so the title keeps animating.
                byte[] body = request.Bytes;
                Task<bool> install = Task.Run(() => InstallDefaultPack(body));
                while (!install.IsCompleted)
                {
                    yield return null;
                }

                ok = install.IsCompletedSuccessfully && install.Result;
                DefaultPackNeedsSpace = !ok && FreeSpace() < UnpackedSize(body);
                if (DefaultPackNeedsSpace)
                {
                    Log.Error("the device is full: the default pack needs " + UnpackedSize(body) + " bytes, " + FreeSpace() + " are free; the next start tries again");
                }
            }
        }

        // Only a complete unpack counts: after a failure or an interruption the stored version still differs, so the next start unpacks again.
        if (ok)
        {
            ColouringPackVersionChecker.StorePackVersion();
        }

        DefaultPackUnpackFailed = !ok;
        for (int i = 0; i < 3; i++)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        QW_LocalPackManager.instance.LoadAllPackXMLs(OnAllPackXMLsLoaded);
        _unzipping = false;
    }

    private void OnAllPackXMLsLoaded(bool success)
    {
        PackXmlReader.TryDeleteFile(Storage.DataPath(DEFAULT_PACK_COPY));
        if (success)
        {
            _XMLsLoaded = true;
        }
        else if (_onXMLLoadedCallbackQueue.Count > 0)
        {
            // Some pack did not load: the waiting menus get the packs that did, and the next request loads everything again.
            Log.Warn("pack XMLs loaded with failures; page lists hold the readable packs");
        }

        ColouringPackManagerQueuedCall[] waiting = [.. _onXMLLoadedCallbackQueue];
        _onXMLLoadedCallbackQueue.Clear();
        foreach (ColouringPackManagerQueuedCall call in waiting)
        {
            if (call.function == FUNC_GET_PACK_ASSET_LIST)
            {
                call.callback?.Invoke(BuildPageList(call.assetType, call.filterById));
            }
        }
    }

    private List<ColouringPackAsset> BuildPageList(ColouringAssetType assetType, string filter)
    {
        if (assetType != ColouringAssetType.Colouring)
        {
            return [];
        }

        QW_LocalPackManager packs = QW_LocalPackManager.instance;
        var byFile = new OrderedDictionary<string, ColouringPackAsset>(StringComparer.Ordinal);
        foreach (string id in packs.GetAllAvailablePackIDs())
        {
            XmlDocument? doc = packs.PeekPackXML(id);
            if (doc is null || ColouringPackContents.TryCreate(doc, id) is not { } contents)
            {
                continue;
            }

            foreach (ColouringPackAsset page in contents.Colouring)
            {
                if (filter.Length == 0 || (page.id?.Contains(filter, StringComparison.Ordinal) ?? false) || page.assetName.Contains(filter, StringComparison.Ordinal))
                {
                    // A later page with the same picture replaces the earlier one in its place.
                    byFile[page.FileName] = page;
                }
            }
        }

        // OrderByDescending is a stable sort: equal priorities keep pack order, then page order.
        return byFile.Values.OrderByDescending(p => p.priority).ToList();
    }
}
