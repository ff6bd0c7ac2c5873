using System.Globalization;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.IO;
using Engine.Mathematics;
using Quillwick.Colouring;
using Quillwick.Data;
using SaveTrial;

// Saves round after round into the data folder given, each round one version higher than the last one stored: a creation's
// three pictures and its "drawing.xml" as one save (a new creation every few rounds), the profile and the preferences, each
// through the app's own saves. Prints "ready" once the first round is on disk. The kill trial kills it at a random moment.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SaveTrial DATA_FOLDER");
    return 2;
}

Log.Enabled = false;
Storage.Configure(args[0]);
int version = Preferences.GetInt(SaveRound.VersionKey, 0);
bool announced = false;
while (true)
{
    version++;
    SaveRound.Write(version);
    if (!announced)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}

namespace SaveTrial
{
    /// <summary>One round of saves, every file carrying the round's version number.</summary>
    public static class SaveRound
    {
        public const string ImageId = "pack1_lion";
        public const string PageFolder = "user1/drawings/" + ImageId;
        public const string VersionKey = "trialVersion";
        public const int RoundsPerCreation = 3;
        public const int Side = 64;

        /// <summary>The creation id that round <paramref name="version"/> saves into.</summary>
        public static string CreationOf(int version) => (1_000_000 + (version / RoundsPerCreation)).ToString(CultureInfo.InvariantCulture);

        /// <summary>The pictures of round <paramref name="version"/>: its number in the colour, and the drawing data text.</summary>
        public static PictureFiles Files(int version)
        {
            var pixels = new Color32[Side * Side];
            Array.Fill(pixels, new Color32((byte)(version & 255), (byte)((version >> 8) & 255), (byte)((version >> 16) & 255), 255));
            byte[] png = ImageCodec.EncodePng(pixels, Side, Side);
            string colours = "<colours>" + version.ToString(CultureInfo.InvariantCulture) + "</colours>";
            return new PictureFiles(png, ImageCodec.EncodeJpg(pixels, Side, Side, 95), png, DrawingManager.CreateDrawingDataXML(colours));
        }

        public static void Write(int version)
        {
            PictureFiles files = Files(version);
            string folder = Storage.DataPath(PageFolder + "/" + CreationOf(version));
            if (!CreationSave.Write(folder, DrawingManager.CreationFiles(ImageId, files)))
            {
                throw new IOException("the creation was not saved");
            }

            var profile = new QW_ProfileVO(1, "v" + version.ToString(CultureInfo.InvariantCulture), "2", "", [null], null, "2026-12-01 10:00:00");
            AtomicFile.WriteAllBytes(Storage.DataPath("userprofile1.xml"), QW_ProfileFile.ToBytes(profile));
            Preferences.SetInt(VersionKey, version);
            Preferences.Save();
        }
    }
}
