using System.Xml;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Xml;
using Quillwick.Data.Packs;

namespace Quillwick.Data.Shop;

/// <summary>
/// Holds the pack entries and pack contents of the last usable shop data for the whole run, and writes each pack's contents
/// out as its local pack XML. New lists are built completely before they replace the old ones.
/// </summary>
public sealed class QW_PackManager
{
    /// <summary>The most packs (and shop items) read from one shop data; a longer list is cut there, with a log line.</summary>
    public const int MAX_CATALOGUE_PACKS = 1000;

    /// <summary>The name start of the folder the pack XMLs of a shop data are written into before they move into place.</summary>
    public const string STAGING_PREFIX = ".shopdata-new-";
    private static QW_PackManager? _instance;
    private List<ColouringPackItem> _packs = [];
    private List<ColouringPackContents>? _packContents;

    /// <summary>The one manager of the run, made empty on first read.</summary>
    public static QW_PackManager instance => _instance ??= new QW_PackManager();

    /// <summary>The pack elements last handed to <see cref="AddPackContentsXMLList(IEnumerable{XmlNode})"/>, for the title scene to hand in again; null before.</summary>
    public List<XmlElement>? PacksContentsXml { get; private set; }

    /// <summary>Forgets the manager of the run (tests); the next read of <see cref="instance"/> makes an empty one.</summary>
    public static void ResetInstance() => _instance = null;

    /// <summary>Rebuilds the pack list from a shop-data text (first entry of an id wins); an unusable text changes nothing and answers false (logged).</summary>
    public bool AddXMLList(string shopDataXmlString)
    {
        XmlDocument? doc = SafeXml.Parse(shopDataXmlString ?? "", "shop data");
        if (doc is null)
        {
            return false;
        }

        if (!TryReadPacks(doc, out List<ColouringPackItem> packs, out string error))
        {
            Log.Warn("shop data pack list unusable, kept: " + error);
            return false;
        }

        _packs = packs;
        return true;
    }

    /// <summary>The number of pack entries.</summary>
    public int PackItemCount() => _packs.Count;

    /// <summary>The entry at the index, or null outside the list.</summary>
    public ColouringPackItem? GetPackItemAtIndex(int i) => i >= 0 && i < _packs.Count ? _packs[i] : null;

    /// <summary>The first entry with the id, or null.</summary>
    public ColouringPackItem? GetPackItemWithID(string id) => _packs.Find(p => p.packID == id);

    /// <summary>Appends the entry unless one with its id is present.</summary>
    public void AddPackItem(ColouringPackItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (GetPackItemWithID(item.packID) is null)
        {
            _packs.Add(item);
        }
    }

    /// <summary>Rebuilds the pack contents from pack elements and writes the local pack XMLs; see <see cref="AddPackContentsXMLList(IEnumerable{XmlNode})"/>.</summary>
    public bool AddPackContentsXMLList(XmlNodeList packXMLList) => AddPackContentsXMLList(packXMLList.Cast<XmlNode>());

    /// <summary>
    /// Rebuilds the pack contents from "pack" elements and, when the locale's pack XML folder exists, writes each as
    /// "&lt;id&gt;.xml" there. An empty list keeps everything (warning). Every element is read before anything changes: one
    /// unusable element keeps the earlier contents and files and answers false.
    /// </summary>
    public bool AddPackContentsXMLList(IEnumerable<XmlNode> packXMLList)
    {
        ArgumentNullException.ThrowIfNull(packXMLList);
        List<XmlElement> elements = packXMLList.OfType<XmlElement>().ToList();
        if (elements.Count == 0)
        {
            Log.Warn("packXMLList length is zero!!!!");
            return false;
        }

        if (!TryReadContents(elements, out List<(ColouringPackContents Contents, XmlDocument Doc)> read, out string error))
        {
            Log.Warn("shop data pack contents unusable, kept: " + error);
            return false;
        }

        InstallContents(elements, read);
        return true;
    }

    /// <summary>The first pack contents with the id, or null (also before any contents exist).</summary>
    public ColouringPackContents? GetPackContentByID(string packID) => _packContents?.Find(c => c.PackId == packID);

    /// <summary>Marks as downloaded each entry whose id is a key of the current profile's installed-pack table.</summary>
    public void CheckDownloadedPacks()
    {
        KeyValueObject? installed = QW_UserProfileManager.instance.CurrentProfile?.installedIAPPacks;
        if (installed is null)
        {
            return;
        }

        foreach (ColouringPackItem p in _packs)
        {
            if (installed.ContainsKey(p.packID))
            {
                p.downloaded = true;
            }
        }
    }

    /// <summary>Reads every "shopData/packList/pack" entry without changing the manager; false with the reason when one is unusable.</summary>
    internal static bool TryReadPacks(XmlDocument doc, out List<ColouringPackItem> packs, out string error)
    {
        packs = [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (XmlElement node in Capped(doc, "shopData/packList/pack"))
            {
                var item = new ColouringPackItem(node);
                if (seen.Add(item.packID))
                {
                    packs.Add(item);
                }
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

    /// <summary>The first <see cref="MAX_CATALOGUE_PACKS"/> elements the path selects; a longer list is cut, with a log line.</summary>
    internal static List<XmlElement> Capped(XmlNode doc, string path)
    {
        var list = new List<XmlElement>();
        int more = 0;
        foreach (XmlNode node in doc.SelectNodes(path)!)
        {
            if (node is not XmlElement element)
            {
                continue;
            }

            if (list.Count < MAX_CATALOGUE_PACKS)
            {
                list.Add(element);
            }
            else
            {
                more++;
            }
        }

        if (more > 0)
        {
            Log.Warn("shop data lists " + (list.Count + more) + " entries at " + path + "; only the first " + MAX_CATALOGUE_PACKS + " are kept");
        }

        return list;
    }

    /// <summary>Makes a document of each element (the element as root "pack") and reads its contents; false with the reason at the first unusable one.</summary>
    internal static bool TryReadContents(List<XmlElement> elements, out List<(ColouringPackContents Contents, XmlDocument Doc)> read, out string error)
    {
        read = [];
        foreach (XmlElement element in elements)
        {
            var doc = new XmlDocument { XmlResolver = null };
            doc.AppendChild(doc.ImportNode(element, deep: true));
            try
            {
                read.Add((new ColouringPackContents(doc), doc));
            }
            catch (PackXmlException e)
            {
                error = e.Message;
                return false;
            }
        }

        error = "";
        return true;
    }

    /// <summary>Installs entries read by <see cref="TryReadPacks"/> in one step.</summary>
    internal void InstallPacks(List<ColouringPackItem> packs) => _packs = packs;

    /// <summary>Installs contents read by <see cref="TryReadContents"/> and, unless they were already written with
    /// <see cref="WritePackXmls"/>, writes their pack XMLs.</summary>
    internal void InstallContents(List<XmlElement> elements, List<(ColouringPackContents Contents, XmlDocument Doc)> read, bool writeFiles = true)
    {
        PacksContentsXml = elements;
        _packContents = read.ConvertAll(r => r.Contents);
        if (writeFiles)
        {
            WritePackXmls(read);
        }
    }

    /// <summary>
    /// Writes each pack's contents as its local pack XML when the locale's pack XML folder exists, in one staged batch: every file
    /// goes into a staging folder beside them first and all move into place only when all were written, so a full disk leaves
    /// the old set. Safe off the main thread; batches run one at a time.
    /// </summary>
    internal static void WritePackXmls(List<(ColouringPackContents Contents, XmlDocument Doc)> read)
    {
        string folder = QW_ShopUtils.GetLocalPackXMLsDirectoryPath();
        if (!Directory.Exists(folder))
        {
            return;
        }

        // A pack listed twice is written once, with its last contents.
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((ColouringPackContents contents, XmlDocument doc) in read)
        {
            if (PackXmlReader.IsValidPackId(contents.PackId))
            {
                texts[contents.PackId] = SafeXml.ToIndentedText(doc);
            }
        }

        lock (WriteLock)
        {
            // A pack XML that already holds its text is left alone, so loading unchanged shop data writes nothing.
            foreach (string id in texts.Keys.ToList())
            {
                if (Unchanged(folder + "/" + id + ".xml", texts[id]))
                {
                    texts.Remove(id);
                }
            }

            if (texts.Count == 0)
            {
                return;
            }

            string staging = folder + "/" + STAGING_PREFIX + Guid.NewGuid().ToString("N")[..8];
            try
            {
                Directory.CreateDirectory(staging);
                foreach ((string id, string text) in texts)
                {
                    AtomicFile.WriteAllText(staging + "/" + id + ".xml", text);
                }

                foreach (string id in texts.Keys)
                {
                    File.Move(staging + "/" + id + ".xml", folder + "/" + id + ".xml", overwrite: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("pack XMLs from the shop data not written: " + e.Message);
            }
            finally
            {
                try
                {
                    FileTree.DeleteFolder(staging);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warn("could not remove " + staging + ": " + e.Message);
                }
            }
        }
    }

    private static readonly object WriteLock = new();

    private static bool Unchanged(string path, string text)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == System.Text.Encoding.UTF8.GetByteCount(text) && File.ReadAllText(path) == text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
