using System.Collections;
using System.Globalization;
using System.Xml;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Rendering;
using Engine.Xml;

namespace Quillwick.Data;

/// <summary>
/// Reads, creates, saves and deletes the children's profiles and remembers the one in use. A slot's profile is the file
/// data folder + "/userprofile" + id + ".xml"; its drawings live in data folder + "/user" + id + "/". Saves are atomic.
/// A file that exists but cannot be read is moved aside with a ".corrupt" suffix before a fresh profile takes its place.
/// </summary>
public class QW_UserProfileManager
{
    /// <summary>Suffix of a profile file moved aside because it could not be read.</summary>
    public const string CORRUPT_SUFFIX = ".corrupt";

    /// <summary>Suffix of a deleted profile's folder while its files are removed.</summary>
    public const string DELETED_SUFFIX = ".deleted";

    private static QW_UserProfileManager? _instance;

    // Slots whose unreadable file could not be moved aside: never saved over, so the file stays recoverable.
    private readonly HashSet<int> _keptUnreadable = [];

    private QW_UserProfileManager()
    {
    }

    /// <summary>The one manager, made on first use; in the development test mode it then makes profile 1 current.</summary>
    public static QW_UserProfileManager instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new QW_UserProfileManager();
                if (QW_Globals.TEST_MODE)
                {
                    _instance.CurrentProfile = _instance.GetProfileVO(1);
                }
            }

            return _instance;
        }
    }

    /// <summary>The profile in use, or null; setting it saves nothing.</summary>
    public QW_ProfileVO? CurrentProfile { get; set; }

    /// <summary>
    /// For a scene that keeps a child's pictures or progress: when no profile is current, makes profile 1 current and saves
    /// it, as the title does (a scene opened first, with no title before it). The current profile.
    /// </summary>
    public QW_ProfileVO EnsureCurrentProfile()
    {
        if (CurrentProfile is { } current)
        {
            return current;
        }

        QW_ProfileVO first = GetProfileVO(1);
        CurrentProfile = first;
        SaveProfileData(first);
        return first;
    }

    /// <summary>The current profile's folder, ending with "/"; throws when no profile is current.</summary>
    public string CurrentProfileFolder =>
        CurrentProfile is { } p ? GetProfileFolder(p.profileId) : throw new InvalidOperationException("no current profile");

    /// <summary>data folder + "/userprofile" + id + ".xml".</summary>
    public string GetProfileFilename(int id) => Storage.DataPath("userprofile" + GameDataVO.Num(id) + ".xml");

    /// <summary>data folder + "/user" + id + "/".</summary>
    public string GetProfileFolder(int id) => Storage.DataPath("user" + GameDataVO.Num(id)) + "/";

    /// <summary>
    /// Reads the slot's profile, or makes a fresh one and saves it at once when there is no file (or the file was unreadable and
    /// has been moved aside). Rebuilds the sticker catalogue for that profile. Never returns null; leaves <see cref="CurrentProfile"/> alone.
    /// </summary>
    public QW_ProfileVO GetProfileVO(int profileId)
    {
        StickerManager stickers = StickerManager.instance;
        stickers.Reset();
        string file = GetProfileFilename(profileId);
        QW_ProfileVO? profile = null;
        if (File.Exists(file))
        {
            profile = ReadOrSetAside(file, profileId, out bool setAside);
            if (profile is null && !setAside)
            {
                // The file could not be moved: keep it untouched and work with a fresh profile in memory only.
                _keptUnreadable.Add(profileId);
                return WithStickers(NewProfile(profileId), stickers);
            }

            _keptUnreadable.Remove(profileId);
        }

        if (profile is null)
        {
            profile = NewProfile(profileId);
            SaveProfileData(profile);
        }

        return WithStickers(profile, stickers);
    }

    /// <summary>Writes the profile's file atomically (the text stamps the creation date) and makes the profile folder; false (logged) when the disk
    /// refuses or the slot's unreadable file could not be moved aside.</summary>
    public bool SaveProfileData(QW_ProfileVO profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (_keptUnreadable.Contains(profile.profileId))
        {
            Log.Error("profile " + GameDataVO.Num(profile.profileId) + " not saved: its unreadable file is kept for recovery");
            return false;
        }

        byte[] bytes = QW_ProfileFile.ToBytes(profile);
        try
        {
            Directory.CreateDirectory(GetProfileFolder(profile.profileId));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("profile " + GameDataVO.Num(profile.profileId) + ": folder not made (" + e.Message + ")");
        }

        return AtomicFile.TryWriteAllBytes(GetProfileFilename(profile.profileId), bytes);
    }

    /// <summary>
    /// Frees the profile's slot: clears it and saves it with an empty name, then removes its folder with every drawing, and
    /// clears <see cref="CurrentProfile"/>. The record is saved first, so an interrupted deletion never leaves a named profile
    /// without its drawings; when the save fails the folder is kept and the slot is read back as it is stored.
    /// </summary>
    public QW_ProfileVO DeleteProfileData(QW_ProfileVO profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        StickerManager.instance.Reset();
        profile.Reset();
        profile.collectedStickers = GetDefaultStickers();
        CurrentProfile = null;
        if (!SaveProfileData(profile))
        {
            Log.Error("profile " + GameDataVO.Num(profile.profileId) + " not deleted: its cleared record could not be saved, so its drawings are kept");
            return GetProfileVO(profile.profileId);
        }

        DeleteFolderAside(GetProfileFolder(profile.profileId).TrimEnd('/'));
        return profile;
    }

    /// <summary>Reads slots 1 to <paramref name="maxProfiles"/> (creating missing ones) and counts those with a name.</summary>
    public int NumberOfActiveProfiles(int maxProfiles)
    {
        int count = 0;
        for (int id = 1; id <= maxProfiles; id++)
        {
            // Only the names are wanted: a photo read with a profile goes straight back.
            QW_ProfileVO profile = GetProfileVO(id);
            if (profile.name.Length > 0)
            {
                count++;
            }

            profile.ReleaseCustomProfilePicture();
        }

        return count;
    }

    /// <summary>The ids of the catalogue's collected and enabled stickers in catalogue order, joined by ","; "" when none.</summary>
    public string GetDefaultStickers() => StickerManager.instance.CollectedIds();

    /// <summary>One slot per entry of <see cref="QW_Globals.GAME_ORDER"/>, filled in order from "config/games/game" with zeroed records.</summary>
    public GameDataVO?[] CreateEmptyGameData()
    {
        var games = new GameDataVO?[QW_Globals.GAME_ORDER.Length];
        int slot = 0;
        foreach (XmlNode node in QW_ConfigNodes.Select("config/games/game"))
        {
            if (slot >= games.Length)
            {
                Log.Warn("configuration lists more games than the " + GameDataVO.Num(games.Length) + " game slots; the rest are ignored");
                break;
            }

            if (!int.TryParse(SafeXml.Attribute(node, "id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                Log.Warn("game skipped: id is not a whole number (" + node.OuterXml + ")");
                continue;
            }

            games[slot++] = new GameDataVO(id, SafeXml.Attribute(node, "name") ?? "", false, 0, 0, 0, 0, null);
        }

        return games;
    }

    /// <summary>A task: loads the current profile folder + name + ".png" into the target; a missing or unreadable file leaves the target as it was.</summary>
    public static IEnumerator LoadTexture(string fname, Texture2D target) =>
        QW_TextureLoader.Load(instance.CurrentProfileFolder + fname + ".png", target);

    // The folder is first renamed, so a deletion cut short leaves no drawings where the slot's next profile would find them.
    private static void DeleteFolderAside(string folder)
    {
        string target = folder;
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            target = folder + DELETED_SUFFIX + "-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            Directory.Move(folder, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("profile folder " + folder + " not renamed before deletion (" + e.Message + ")");
            target = folder;
        }

        try
        {
            FileTree.DeleteFolder(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("profile folder " + target + " not deleted (" + e.Message + ")");
        }
    }

    private QW_ProfileVO NewProfile(int profileId) =>
        new(profileId, "", "", GetDefaultStickers(), CreateEmptyGameData(), null, QW_ProfileVO.Now());

    private static QW_ProfileVO? ReadOrSetAside(string file, int profileId, out bool setAside)
    {
        setAside = false;
        string error;
        try
        {
            // The size is checked before the bytes are read, so a huge file costs nothing but its set-aside.
            long length = new FileInfo(file).Length;
            if (length > QW_ProfileFile.MAX_PROFILE_BYTES)
            {
                error = "file of " + length + " bytes is over the cap of " + QW_ProfileFile.MAX_PROFILE_BYTES;
            }
            else if (QW_ProfileFile.TryRead(File.ReadAllBytes(file), profileId, out QW_ProfileVO? read, out error))
            {
                return read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }

        // Keep the child's installed packs and records recoverable: the unreadable file is renamed, never overwritten.
        string aside = file + CORRUPT_SUFFIX + "-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(file, aside);
            setAside = true;
            Log.Error("profile " + GameDataVO.Num(profileId) + " unreadable (" + error + "); moved aside to " + aside + " and a fresh profile made");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("profile " + GameDataVO.Num(profileId) + " unreadable (" + error + ") and could not be moved aside (" + e.Message + "); it is left in place");
        }

        return null;
    }

    private static QW_ProfileVO WithStickers(QW_ProfileVO profile, StickerManager stickers)
    {
        if (profile.collectedStickers.Length > 0)
        {
            foreach (string piece in profile.collectedStickers.Split(','))
            {
                if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                {
                    Log.Warn("profile " + GameDataVO.Num(profile.profileId) + ": collected sticker '" + piece + "' is no id; skipped");
                    continue;
                }

                if (stickers.GetSticker(id) is not { } sticker)
                {
                    Log.Warn("profile " + GameDataVO.Num(profile.profileId) + ": unknown sticker " + GameDataVO.Num(id) + "; skipped");
                    continue;
                }

                sticker.collected = true;
                stickers.UpdateSticker(sticker);
            }
        }

        int packs = stickers.GetNumPacks();
        for (int n = 0; n < packs; n++)
        {
            stickers.UnlockPack(n);
        }

        return profile;
    }
}
