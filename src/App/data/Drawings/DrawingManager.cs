using System.Text;
using System.Xml;
using Engine.Archive;
using Engine.Diagnostics;
using Engine.IO;
using Engine.Xml;
using Quillwick.Colouring;

namespace Quillwick.Data;

/// <summary>
/// Where the current profile's pictures live and what their files are called: drawings root / image id / creation id, each
/// creation folder holding "drawing.xml" and three images. Holds no state: every path comes from the current profile.
/// Listings are sorted ordinal; ids from packs are checked before they become paths; every file is written atomically.
/// </summary>
public class DrawingManager : IColouringPageStore
{
    /// <summary>Name of the drawings root inside a profile folder.</summary>
    public const string DRAWINGS_FOLDER = "drawings";

    /// <summary>Name of the inspiration root inside a profile folder.</summary>
    public const string INSPRITATION_FOLDER = "inspiration";

    /// <summary>Name of a creation's data file.</summary>
    public const string DRAWINGS_XML_FILENAME = "drawing.xml";

    /// <summary>The app-package archive of the example pictures; its entries lie under "inspiration/".</summary>
    public const string INSPIRATION_PACKAGE_ZIP = "Packs/inspiration/inspiration.zip";

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];
    private static DrawingManager? _instance;
    private static long _lastCreationId;

    private DrawingManager()
    {
    }

    /// <summary>The one store, made on first use.</summary>
    public static DrawingManager instance => _instance ??= new DrawingManager();

    /// <summary>The local assets folder that page image names are relative to.</summary>
    public string AssetsFolder => QW_ShopUtils.GetLocalAssetDirectoryPath();

    /// <summary>The current profile's folder + "drawings".</summary>
    public string DrawingsRootFolder => QW_UserProfileManager.instance.CurrentProfileFolder + DRAWINGS_FOLDER;

    /// <summary>The current profile's folder + "inspiration".</summary>
    public string InspirationsRootFolder => QW_UserProfileManager.instance.CurrentProfileFolder + INSPRITATION_FOLDER;

    /// <summary>Creates the drawings root when missing, then its image folders (full paths, sorted ordinal).</summary>
    public List<string> DrawingsContentFolders
    {
        get
        {
            EnsureFolder(DrawingsRootFolder);
            return Visible(DrawingsRootFolder);
        }
    }

    /// <summary>When the inspiration root is missing, installs the example pictures (an empty root when that fails); then its image folders, sorted.</summary>
    public List<string> InspirationsContentFolders
    {
        get
        {
            if (!Directory.Exists(InspirationsRootFolder))
            {
                if (!InstallInspiration())
                {
                    EnsureFolder(InspirationsRootFolder);
                }
            }

            return Visible(InspirationsRootFolder);
        }
    }

    /// <summary>The part of the path after its last "/", or "" when it holds none.</summary>
    public static string GetDrawingID(string folderPath)
    {
        ArgumentNullException.ThrowIfNull(folderPath);
        int slash = folderPath.LastIndexOf('/');
        return slash < 0 ? "" : folderPath[(slash + 1)..];
    }

    /// <summary>The number of creation folders in every image folder of the drawings root.</summary>
    public int GetNumberOfUserDrawings() => DrawingsContentFolders.Sum(folder => Visible(folder).Count);

    /// <summary>The sub-folders of the folder, sorted by name (unfinished copies, whose names begin with ".", left out); null when it does not exist.</summary>
    public DirectoryInfo[]? GetDrawingDirectories(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath) || !Directory.Exists(folderPath))
        {
            return null;
        }

        return new DirectoryInfo(folderPath).GetDirectories()
            .Where(d => !d.Name.StartsWith('.'))
            .OrderBy(d => d.Name, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The files in the folder, sorted by name (left-overs of interrupted saves excluded); null when it does not exist.</summary>
    public FileInfo[]? GetDrawingFiles(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath) || !Directory.Exists(folderPath))
        {
            return null;
        }

        return new DirectoryInfo(folderPath).GetFiles()
            .Where(f => !AtomicFile.IsLeftoverTemp(f.Name))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The first file of the folder named "drawing.xml" in any letter case; null when the path is empty, missing or holds none.</summary>
    public FileInfo? GetDrawingXML(string folderPath) =>
        GetDrawingFiles(folderPath)?.FirstOrDefault(f => string.Equals(f.Name, DRAWINGS_XML_FILENAME, StringComparison.OrdinalIgnoreCase));

    /// <summary>The files of the folder whose extension is ".png" in any letter case; empty when it does not exist.</summary>
    public List<FileInfo> GetDrawingPNGs(string folderPath) =>
        GetDrawingFiles(folderPath)?.Where(f => string.Equals(f.Extension, ".png", StringComparison.OrdinalIgnoreCase)).ToList() ?? [];

    /// <summary>The creation folders of a page in the drawings root; null when none or the id is unsafe.</summary>
    public DirectoryInfo[]? GetDrawingDirectoriesByID(string id) => ById(DrawingsRootFolder, id) is { } f ? GetDrawingDirectories(f) : null;

    /// <summary>The files of a page's image folder in the drawings root; null when none or the id is unsafe.</summary>
    public FileInfo[]? GetDrawingFilesByID(string id) => ById(DrawingsRootFolder, id) is { } f ? GetDrawingFiles(f) : null;

    /// <summary>The data file of a page's image folder in the drawings root, or null.</summary>
    public FileInfo? GetDrawingXMLByID(string id) => ById(DrawingsRootFolder, id) is { } f ? GetDrawingXML(f) : null;

    /// <summary>The PNG files of a page's image folder in the drawings root.</summary>
    public List<FileInfo> GetDrawingPNGsByID(string id) => ById(DrawingsRootFolder, id) is { } f ? GetDrawingPNGs(f) : [];

    /// <summary>The example creation folders of a page in the inspiration root; null when none or the id is unsafe.</summary>
    public DirectoryInfo[]? GetInspriationDirectoriesByID(string id) => ById(InspirationsRootFolder, id) is { } f ? GetDrawingDirectories(f) : null;

    /// <summary>The files of a page's folder in the inspiration root; null when none or the id is unsafe.</summary>
    public FileInfo[]? GetInspriationFilesByID(string id) => ById(InspirationsRootFolder, id) is { } f ? GetDrawingFiles(f) : null;

    /// <summary>The data file of a page's folder in the inspiration root, or null.</summary>
    public FileInfo? GetInspriationgXMLByID(string id) => ById(InspirationsRootFolder, id) is { } f ? GetDrawingXML(f) : null;

    /// <summary>The PNG files of a page's folder in the inspiration root.</summary>
    public List<FileInfo> GetInspriationPNGsByID(string id) => ById(InspirationsRootFolder, id) is { } f ? GetDrawingPNGs(f) : [];

    /// <summary>The full path of a creation folder in the drawings root, or null (logged) when either id is unsafe as a folder name.</summary>
    public string? GetCreationFolder(string imageId, string creationId)
    {
        if (!QW_FileUtils.IsSafeSegment(imageId) || !QW_FileUtils.IsSafeSegment(creationId))
        {
            Log.Warn("drawing ids refused as folder names: '" + imageId + "', '" + creationId + "'");
            return null;
        }

        return DrawingsRootFolder + "/" + imageId + "/" + creationId;
    }

    /// <summary>Writes the text as UTF-8 with a byte-order mark to the creation's "drawing.xml"; the path, or "" when refused or failed.</summary>
    public string SaveDrawingXML(string xml, string imageId, string creationId)
    {
        ArgumentNullException.ThrowIfNull(xml);

        return Save(DrawingXmlBytes(xml), imageId, creationId, DRAWINGS_XML_FILENAME);
    }

    // One mark only, whether or not the caller's text already begins with one.
    private static byte[] DrawingXmlBytes(string xml) => [.. Utf8Bom, .. Encoding.UTF8.GetBytes(xml.StartsWith('\uFEFF') ? xml[1..] : xml)];

    /// <summary>Writes a creation's images and, when given, its "drawing.xml" (UTF-8 with a byte-order mark) as one unit; false (logged) when refused or failed.</summary>
    public bool SavePicture(string imageId, string creationId, PictureFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        string? folder = GetCreationFolder(imageId, creationId);
        if (folder is null)
        {
            return false;
        }

        return CreationSave.Write(folder, CreationFiles(imageId, files));
    }

    /// <summary>The names and bytes of a creation's files for one save: the three images, then "drawing.xml" when given.</summary>
    public static List<(string Name, byte[] Bytes)> CreationFiles(string imageId, PictureFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var all = new List<(string, byte[])> { (imageId + "_fill.png", files.Fill), (imageId + "_sharing.jpg", files.Sharing), (imageId + ".png", files.Preview) };
        if (files.DrawingXml is { } xml)
        {
            all.Add((DRAWINGS_XML_FILENAME, DrawingXmlBytes(xml)));
        }

        return all;
    }

    /// <summary>Writes the colour layer PNG as image id + "_fill.png"; the path, or "" when refused or failed.</summary>
    public string SaveDrawingImage(byte[] imgBytes, string imageId, string creationId) => Save(imgBytes, imageId, creationId, imageId + "_fill.png");

    /// <summary>Writes the sharing JPG as image id + "_sharing.jpg"; the path, or "" when refused or failed.</summary>
    public string SaveSharingImage(byte[] imgBytes, string imageId, string creationId) => Save(imgBytes, imageId, creationId, imageId + "_sharing.jpg");

    /// <summary>Writes the preview PNG as image id + ".png"; the path, or "" when refused or failed.</summary>
    public string SavePreviewImage(byte[] imgBytes, string imageId, string creationId) => Save(imgBytes, imageId, creationId, imageId + ".png");

    /// <summary>folder + "/" + image id + "_fill.png" ("/" separators) when it exists, else "".</summary>
    public string GetDrawingImage(string imageId, string folder) => Existing(imageId, folder, "_fill.png");

    /// <summary>folder + "/" + image id + "_sharing.jpg" ("/" separators) when it exists, else "".</summary>
    public string GetSharingImage(string imageId, string folder) => Existing(imageId, folder, "_sharing.jpg");

    /// <summary>folder + "/" + image id + ".png" ("/" separators) when it exists, else "".</summary>
    public string GetPreviewImage(string imageId, string folder) => Existing(imageId, folder, ".png");

    /// <summary>The sharing image of a creation in the drawings root when it exists, else "".</summary>
    public string GetSharingImagePath(string imageId, string creationId)
    {
        string path = DrawingsRootFolder + "/" + imageId + "/" + creationId + "/" + imageId + "_sharing.jpg";
        return QW_FileUtils.IsSafeSegment(imageId) && QW_FileUtils.IsSafeSegment(creationId) && File.Exists(path) ? path : "";
    }

    /// <summary>A new creation id: now as a file time (100-ns steps since 1601 UTC) in decimal; each call gives a larger number than the last.</summary>
    public static string GenerateUniqueName()
    {
        long now = DateTime.UtcNow.ToFileTimeUtc();
        long last, next;
        do
        {
            last = Interlocked.Read(ref _lastCreationId);
            next = Math.Max(now, last + 1);
        }
        while (Interlocked.CompareExchange(ref _lastCreationId, next, last) != last);

        return next.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Does nothing: the menus delete a picture through <see cref="DeleteCreationFolder"/>.</summary>
    public void DeleteDrawing(string drawingID)
    {
    }

    /// <summary>Deletes a creation folder with everything in it, only when it lies inside the drawings root; false (logged) otherwise or on a disk error.</summary>
    public bool DeleteCreationFolder(string creationFolder)
    {
        ArgumentNullException.ThrowIfNull(creationFolder);
        string root = Path.GetFullPath(DrawingsRootFolder);
        string full = Path.GetFullPath(creationFolder);
        if (string.Equals(Path.TrimEndingDirectorySeparator(root), Path.TrimEndingDirectorySeparator(full), StringComparison.Ordinal) || !SafePath.IsUnder(root, full))
        {
            Log.Warn("delete refused: " + creationFolder + " is not a picture of the drawings folder");
            return false;
        }

        try
        {
            FileTree.DeleteFolder(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not delete " + creationFolder + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Unpacks the example pictures of the app package into the current profile's folder (entries under "inspiration/" only),
    /// through a scratch folder so that a failed unpack leaves no partial root. False (logged) when the archive is missing or bad.
    /// </summary>
    public bool InstallInspiration()
    {
        string? archive = Storage.CheckedPackagePath(INSPIRATION_PACKAGE_ZIP);
        if (archive is null || !File.Exists(archive))
        {
            Log.Warn("no example pictures in the app package (" + INSPIRATION_PACKAGE_ZIP + ")");
            return false;
        }

        string profileFolder = QW_UserProfileManager.instance.CurrentProfileFolder;
        string scratch = profileFolder + ".inspiration-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            ZipResult result = ZipExtractor.ExtractFile(archive, scratch, new ZipLimits { AllowedPrefix = INSPRITATION_FOLDER + "/", MaxTotalBytes = 64L << 20 });
            if (!result.Success || !Directory.Exists(scratch + "/" + INSPRITATION_FOLDER))
            {
                Log.Warn("example pictures not installed: " + result.Error);
                return false;
            }

            Directory.Move(scratch + "/" + INSPRITATION_FOLDER, InspirationsRootFolder);
            Log.Info("example pictures installed: " + result.FilesWritten.ToString(System.Globalization.CultureInfo.InvariantCulture) + " files");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("example pictures not installed: " + e.Message);
            return false;
        }
        finally
        {
            QW_FileUtils.TryDeleteFolder(scratch);
        }
    }

    /// <summary>The text of "drawing.xml" for a recent-colours fragment ("&lt;colours&gt;…&lt;/colours&gt;"): a UTF-8 declaration, then tab-indented lines joined by CR LF.</summary>
    public static string CreateDrawingDataXML(string coloursFragment)
    {
        ArgumentNullException.ThrowIfNull(coloursFragment);
        string text = "<drawing>\n\t" + coloursFragment + "\n</drawing>";
        XmlDocument? doc = SafeXml.Parse(text, "drawing data");
        return doc is null ? text : SafeXml.ToIndentedText(doc, "\t", "\r\n", withDeclaration: true);
    }

    /// <summary>The longest drawing data read, in characters (a real one, with a full recent-colours strip, is well under 1 KB).</summary>
    public const int MAX_DRAWING_XML_CHARS = 64 * 1024;

    /// <summary>The text of "drawing/colours" in a drawing data text read with or without its byte-order mark; null (logged) when
    /// unreadable, absent or longer than <see cref="MAX_DRAWING_XML_CHARS"/>.</summary>
    public static string? ReadDrawingColours(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Warn("drawing data is empty");
            return null;
        }

        if (text.Length > MAX_DRAWING_XML_CHARS)
        {
            Log.Warn("drawing data of " + text.Length + " characters is over the cap of " + MAX_DRAWING_XML_CHARS);
            return null;
        }

        XmlDocument? doc = SafeXml.Parse(text, "drawing data");
        XmlNode? colours = doc is null ? null : SafeXml.SelectNode(doc, "drawing/colours");
        return colours?.FirstChild?.Value;
    }

    // A folder whose name begins with "." is a copy or an unpack in progress (or left by a crash in one): never a picture.
    private static List<string> Visible(string folder) =>
        FileTree.ListFolders(folder).FindAll(path => !GetDrawingID(path).StartsWith('.'));

    private static string? ById(string root, string id)
    {
        if (!QW_FileUtils.IsSafeSegment(id))
        {
            Log.Warn("page id refused as a folder name: '" + id + "'");
            return null;
        }

        return root + "/" + id;
    }

    private string Save(byte[] bytes, string imageId, string creationId, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string? folder = GetCreationFolder(imageId, creationId);
        if (folder is null)
        {
            return "";
        }

        string path = folder + "/" + fileName;
        return AtomicFile.TryWriteAllBytes(path, bytes) ? path : "";
    }

    private static string Existing(string imageId, string folder, string suffix)
    {
        if (!QW_FileUtils.IsSafeSegment(imageId))
        {
            Log.Warn("page id refused as a file name: '" + imageId + "'");
            return "";
        }

        string stored = FileTree.ToStoredForm(folder + "/" + imageId + suffix);
        return File.Exists(stored) ? stored : "";
    }

    private static void EnsureFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not make " + folder + ": " + e.Message);
        }
    }
}
