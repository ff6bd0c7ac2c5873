using System.Globalization;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Xml;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Menus.Tiles;

namespace Quillwick.Menus.Shop;

/// <summary>
/// Remembers which installed-pack entries a get is about to make, so that a get that fails, is left, or is cut short by a
/// kill or a closed window takes back those whose packs did not arrive: my packs then never lists a pack without its
/// pictures. The entries are also written to "pending_get.txt" in the data folder until the get ends, and the next start
/// takes back what a get cut short left there. Entries that were there before the get stay.
/// </summary>
public sealed class GetRollback
{
    /// <summary>File name, in the data folder, of the entries of a get not ended yet: one "profile id, space, pack id" a line.</summary>
    public const string PENDING_FILE = "pending_get.txt";

    private readonly List<string> _entered = [];
    private int _profileId;

    /// <summary>The pack ids the current get enters (those not installed before it).</summary>
    public IReadOnlyList<string> Entered => _entered;

    /// <summary>The pending file's path.</summary>
    public static string PendingPath => Storage.DataPath(PENDING_FILE);

    /// <summary>Notes (and writes down) the item's packs that the current profile does not hold yet; forgets any earlier get.</summary>
    public void Begin(QW_IAPItem? item)
    {
        _entered.Clear();
        if (item is not null && QW_UserProfileManager.instance.CurrentProfile is { } profile)
        {
            _profileId = profile.profileId;
            _entered.AddRange(item.packIDs.Where(id => !profile.installedIAPPacks.ContainsKey(id)));
        }

        if (_entered.Count > 0)
        {
            string text = string.Concat(_entered.Select(id => _profileId.ToString(CultureInfo.InvariantCulture) + " " + id + "\n"));
            if (!AtomicFile.TryWriteAllBytes(PendingPath, System.Text.Encoding.UTF8.GetBytes(text)))
            {
                Log.Error("the get's pending entries could not be written: " + PendingPath);
            }
        }
    }

    /// <summary>Removes (and saves) the noted entries whose packs are still not on the device; true when one was removed.</summary>
    public bool TakeBack()
    {
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        bool changed = false;
        if (profiles.CurrentProfile is { } profile)
        {
            foreach (string id in _entered.Where(id => !ColouringMenuShopController.PackOnDevice(id) && profile.installedIAPPacks.ContainsKey(id)))
            {
                profile.installedIAPPacks.RemoveKey(id);
                changed = true;
            }

            if (changed)
            {
                profiles.SaveProfileData(profile);
            }
        }

        Clear();
        return changed;
    }

    /// <summary>Forgets the noted entries (a get that succeeded) and the pending file.</summary>
    public void Clear()
    {
        _entered.Clear();
        ForgetPending();
    }

    /// <summary>
    /// At a menu's start: the entries a get cut short left in "pending_get.txt" for the current profile are taken out of it
    /// unless the pack's XML and every page's line art are on the device; other profiles' entries wait for their turn. The
    /// number of entries taken back.
    /// </summary>
    public static int TakeBackPending()
    {
        string path = PendingPath;
        if (!File.Exists(path) || QW_UserProfileManager.instance.CurrentProfile is not { } profile)
        {
            return 0;
        }

        int removed = 0;
        try
        {
            List<(int Profile, string PackId)> pending = ReadPending(path).ToList();
            removed = TakeBackFromProfile(profile, pending.Where(e => e.Profile == profile.profileId && !PackFilesOnDevice(e.PackId)).Select(e => e.PackId).ToList());

            // Another profile's entries wait until that profile is the current one.
            List<(int Profile, string PackId)> others = pending.Where(e => e.Profile != profile.profileId).ToList();
            if (others.Count > 0)
            {
                AtomicFile.TryWriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(string.Concat(others.Select(e => e.Profile.ToString(CultureInfo.InvariantCulture) + " " + e.PackId + "\n"))));
                return removed;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the pending entries of a get cut short could not be read: " + e.Message);
        }

        ForgetPending();
        return removed;
    }

    /// <summary>True when the pack's XML file reads and every one of its pages has its line art in the assets folder.</summary>
    public static bool PackFilesOnDevice(string packId)
    {
        string file = QW_ShopUtils.GetPackXMLFilePath(packId);
        if (file.Length == 0 || !File.Exists(file) || !SafeXml.TryParse(File.ReadAllText(file), out System.Xml.XmlDocument? doc, out _))
        {
            return false;
        }

        List<ColouringPackAsset>? pages = ColouringPackContents.TryCreate(doc, packId)?.Colouring;
        string assets = QW_ShopUtils.GetLocalAssetDirectoryPath() + "/";
        return pages is { Count: > 0 } && pages.All(p => File.Exists(assets + ColouringMenuUtils.LinesName(p.assetName)));
    }

    private static IEnumerable<(int Profile, string PackId)> ReadPending(string path)
    {
        foreach (string line in File.ReadAllLines(path))
        {
            string[] parts = line.Split(' ', 2, StringSplitOptions.TrimEntries);
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int profile) && PackXmlReader.IsValidPackId(parts[1]))
            {
                yield return (profile, parts[1]);
            }
        }
    }

    private static int TakeBackFromProfile(QW_ProfileVO profile, List<string> missing)
    {
        List<string> held = missing.Where(profile.installedIAPPacks.ContainsKey).ToList();
        foreach (string id in held)
        {
            profile.installedIAPPacks.RemoveKey(id);
            Log.Warn("a get of " + id + " was cut short; it is taken out of profile " + profile.profileId + "'s packs");
        }

        if (held.Count > 0)
        {
            QW_UserProfileManager.instance.SaveProfileData(profile);
        }

        return held.Count;
    }

    private static void ForgetPending()
    {
        if (File.Exists(PendingPath))
        {
            PackXmlReader.TryDeleteFile(PendingPath);
        }
    }
}
