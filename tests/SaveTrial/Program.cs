using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.IO;
using Engine.Mathematics;
using Quillwick.Data;

// Saves round after round into the data folder given, each round one version higher than the last one stored: the page's
// three pictures, its "drawing.xml", the profile and the preferences, each through the app's atomic save. Prints "ready"
// once the first round is on disk. The kill trial kills it at a random moment.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SaveTrial DATA_FOLDER");
    return 2;
}

Log.Enabled = false;
Storage.Configure(args[0]);
string page = Storage.DataPath(SaveRound.PageFolder);
int version = Preferences.GetInt(SaveRound.VersionKey, 0);
bool announced = false;
while (true)
{
    version++;
    SaveRound.Write(page, version);
    if (!announced)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}

/// <summary>One round of saves, every file carrying the round's version number.</summary>
internal static class SaveRound
{
    public const string PageFolder = "user1/drawings/pack1_lion/134405892000000000";
    public const string VersionKey = "trialVersion";

    public static void Write(string page, int version)
    {
        var pixels = new Color32[64 * 64];
        Array.Fill(pixels, new Color32((byte)(version & 255), (byte)((version >> 8) & 255), (byte)((version >> 16) & 255), 255));
        AtomicFile.WriteAllBytes(page + "/pack1_lion.png", ImageCodec.EncodePng(pixels, 64, 64));
        AtomicFile.WriteAllBytes(page + "/pack1_lion_fill.png", ImageCodec.EncodePng(pixels, 64, 64));
        AtomicFile.WriteAllBytes(page + "/pack1_lion_sharing.jpg", ImageCodec.EncodeJpg(pixels, 64, 64, 95));
        string colours = "<colours>" + version.ToString(CultureInfo.InvariantCulture) + "</colours>";
        AtomicFile.WriteAllText(page + "/" + DrawingManager.DRAWINGS_XML_FILENAME, DrawingManager.CreateDrawingDataXML(colours), new UTF8Encoding(false), withByteOrderMark: true);
        var profile = new QW_ProfileVO(1, "v" + version.ToString(CultureInfo.InvariantCulture), "2", "", [null], null, "2026-12-01 10:00:00");
        AtomicFile.WriteAllBytes(Storage.DataPath("userprofile1.xml"), QW_ProfileFile.ToBytes(profile));
        Preferences.SetInt(VersionKey, version);
        Preferences.Save();
    }
}
