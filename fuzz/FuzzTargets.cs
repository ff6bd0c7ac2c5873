using System.Text;
using Engine.Diagnostics;
using Engine.Imaging;
using Engine.IO;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;

namespace Quillwick.Fuzz;

/// <summary>
/// One entry point per reader of outside data, each fed raw bytes as they would arrive from a file or the server. A reader
/// must answer bad input with a refusal, never an exception, so anything thrown here is a fault. The zip target also checks
/// that nothing was written outside the pack's own places.
/// </summary>
public static class FuzzTargets
{
    /// <summary>The targets by name: the folder names under fuzz/corpus and fuzz/regressions.</summary>
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["packxml"] = PackXml,
        ["shopdata"] = ShopData,
        ["profile"] = Profile,
        ["drawing"] = Drawing,
        ["zip"] = Zip,
        ["image"] = Image,
    };

    /// <summary>The pack XML reader, as the page lists and the install check use it.</summary>
    public static void PackXml(byte[] input) => PackXmlReader.TryReadPack(Encoding.UTF8.GetString(input), out _, out _, out _);

    /// <summary>The shop-data reader (catalogue, pack list and pack contents).</summary>
    public static void ShopData(byte[] input) => ShopSceneXMLLoader.TryReadShopData(Encoding.UTF8.GetString(input), out _);

    /// <summary>The profile file reader.</summary>
    public static void Profile(byte[] input) => QW_ProfileFile.TryRead(input, 1, out _, out _);

    /// <summary>The reader of "drawing.xml".</summary>
    public static void Drawing(byte[] input) => DrawingManager.ReadDrawingColours(Encoding.UTF8.GetString(input));

    /// <summary>The PNG and JPG decoder.</summary>
    public static void Image(byte[] input) => ImageCodec.TryDecode(input, out _, out _);

    /// <summary>The pack install (the zip extractor with the pack rules) into a fresh data folder; afterwards only the pack's
    /// own folder and pack XMLs may exist, and a refused archive must leave the data folder empty.</summary>
    public static void Zip(byte[] input)
    {
        string data = Path.Combine(ScratchRoot(), "data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        Storage.Configure(data);
        try
        {
            bool installed = PackInstaller.Install(input, "pack7", out _) == PackInstallOutcome.Installed;
            foreach (string path in Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories))
            {
                string name = Path.GetRelativePath(data, path).Replace('\\', '/') + (Directory.Exists(path) ? "/" : "");
                if (!installed || !PackInstaller.IsPackEntry(name, "pack7"))
                {
                    throw new InvalidOperationException((installed ? "installed" : "refused") + " archive left " + name);
                }
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A well-formed input that the app itself writes: a profile file, or ("image") a small JPG.</summary>
    public static byte[] SampleInput(string target)
    {
        if (target == "image")
        {
            var pixels = new Engine.Mathematics.Color32[8 * 8];
            for (int i = 0; i < pixels.Length; i++)
            {
                pixels[i] = new Engine.Mathematics.Color32((byte)(i * 4), (byte)(255 - (i * 4)), 90, 255);
            }

            return ImageCodec.EncodeJpg(pixels, 8, 8, 60);
        }

        if (target != "profile")
        {
            throw new ArgumentException("no sample writer for " + target, nameof(target));
        }

        var packs = new KeyValueObject();
        packs.SetKeyValue("pack2", true);
        var games = new GameDataVO?[] { new(1, "colouring", true, 2, 30, 600, 4, null), null };
        return QW_ProfileFile.ToBytes(new QW_ProfileVO(1, "Ann", "3", "1,4", games, packs, "2026-12-01 10:00:00") { tutorialNum = 2 });
    }

    /// <summary>Quiet logs and a scratch folder for the zip target; called once before a run.</summary>
    public static void Prepare()
    {
        Log.Enabled = false;
        Directory.CreateDirectory(ScratchRoot());
    }

    private static string ScratchRoot() =>
        Environment.GetEnvironmentVariable("QW_FUZZ_SCRATCH") is { Length: > 0 } s ? s : Path.Combine(Path.GetTempPath(), "qw-fuzz-" + Environment.ProcessId);
}
