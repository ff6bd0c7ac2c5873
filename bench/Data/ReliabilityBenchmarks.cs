/*
 * Measures a shop file load and a pack download against content that the class generates itself:
 * shop XML, pack XML, a zip archive and a PNG header. Setup must run before a scenario, since it
 * points process-wide state (storage roots, locale, shop address, current profile) at a scratch
 * folder and a local server. Each scenario starts an asynchronous operation and hands its
 * completion test to StepUntil, which steps the host and leaves the worst frame and heap growth in
 * two properties. Report drives the same scenarios by hand and reads those properties after each
 * run. ReportHostileInputs stands apart, with its own folder and host, and compares allocations
 * with a budget through Measure.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Headless;
using Engine.IO;
using Engine.Net;
using Quillwick;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Tools.ContentServer;

namespace Bench.Data;

/// <summary>
/// Loading a shop file of 1,000 packs (from the local copy, the pack XMLs written) and downloading and installing a 10 MB pack
/// from a local content server, each driven the way the app drives it: frames stepped on the main thread until the answer.
/// Besides time and allocations, each run records the main thread's worst frame and the managed heap's peak, which
/// <see cref="Report"/> prints (<c>dotnet run -c Release --project bench -- reliability</c>).
/// </summary>
[MemoryDiagnoser]
public class ReliabilityBenchmarks
{
    /// <summary>Packs in the shop file.</summary>
    public const int ShopPacks = 1000;

    /// <summary>Bytes of the pack archive (incompressible pictures, so the archive is this large).</summary>
    public const int PackBytes = 10 << 20;

    private string _root = "";
    private HeadlessHost _host = null!;
    private RunningContentServer? _server;
    /// <summary>
    /// Built once in Setup, so the cost of generating the text stays out of the timed runs, which
    /// write it to disk and load it.
    /// </summary>
    private string _shopText = "";

    /// <summary>The main thread's longest frame in the last run.</summary>
    public TimeSpan WorstFrame { get; private set; }

    /// <summary>The managed heap's largest size seen at a frame end in the last run, above the size at its start.</summary>
    public long PeakHeapGrowth { get; private set; }

    /// <summary>Writes the shop file and the pack archive, starts the content server and makes the profile that owns the pack.</summary>
    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps the folders of two benchmark processes running at the same time
        // apart.
        _root = Path.Combine(Path.GetTempPath(), "qw-bench-reliability-" + Environment.ProcessId);
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "packs"));
        Directory.CreateDirectory(Path.Combine(content, ContentServerOptions.DefaultAppFolder, "en"));
        // The id pack7 links three places: this archive, the owned packs of the profile below and
        // the request in DownloadAndInstall10MbPack. Change them together.
        File.WriteAllBytes(Path.Combine(content, "packs", "pack7_1x.zip"), PackArchive("pack7", PackBytes));
        _shopText = ShopFile(ShopPacks);
        Storage.Configure(Path.Combine(_root, "data"), Path.Combine(_root, "package"));
        Engine.Diagnostics.Log.Enabled = false;
        QW_Globals.LOCALE_ID = QW_Globals.LOCALE_ID_EN;
        QW_ShopUtils.ResolutionSet = "1x";
        Reachability.Current = new FixedReachability(true);
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // has started and has to be read from it afterwards. The call blocks because this setup
        // method is synchronous.
        _server = ContentServerApp.StartAsync(new ContentServerOptions { Port = 0, ContentRoot = content }).GetAwaiter().GetResult();
        QW_Globals.SHOP_ASSETS_PATH = _server.ShopAssetsAddress.ToString();
        var packs = new KeyValueObject();
        packs.SetKeyValue("pack7", "true");
        QW_UserProfileManager.instance.CurrentProfile = new QW_ProfileVO(1, "Bench", "1", "", [null], packs, "2026-12-01 10:00:00");
        _host = new HeadlessHost(createCamera: false);
    }

    /// <summary>Stops the server and removes the scratch folder.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        // The server stops before the folder it serves from is deleted. If Setup failed before the
        // server started, the field is null and the whole chain is skipped.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    /// <summary>Loads the local shop copy of 1,000 packs into an empty pack XML folder: parse and read off the main thread,
    /// install on it, the 1,000 pack XMLs written.</summary>
    [Benchmark]
    public int LoadShopFileOf1000Packs()
    {
        // Deleting the folder is what makes this the first-load case. It happens inside the
        // benchmark method, so it counts towards the total time but not towards the worst frame,
        // which StepUntil measures later.
        FileTree.DeleteFolder(QW_ShopUtils.GetLocalPackXMLsDirectoryPath());
        return LoadShopFile();
    }

    /// <summary>The same load again: the pack XMLs already hold their texts, so none is written.</summary>
    [Benchmark]
    public int LoadUnchangedShopFileOf1000PacksAgain() => LoadShopFile();

    /// <summary>
    /// Shared by both shop scenarios, which differ only in whether the pack XML folder was emptied
    /// beforehand. Returns the number of pack items after the load, and throws if the loader
    /// reports failure.
    /// </summary>
    private int LoadShopFile()
    {
        // The first-load scenario has just deleted this folder; where it still exists, the call
        // does nothing.
        Directory.CreateDirectory(QW_ShopUtils.GetLocalPackXMLsDirectoryPath());
        File.WriteAllText(QW_ShopUtils.GetLocalShopDataFilePath(), _shopText);
        // Both managers are reset before the load, so the count returned at the end reflects this
        // run and not the one before it.
        QW_IAPManager.ResetInstance();
        QW_PackManager.ResetInstance();
        ShopSceneXMLLoader loader = _host.World.Build(() => _host.World.CreateObject("Loader").AddComponent<ShopSceneXMLLoader>());
        // Three states: null means no answer yet, true loaded, false failed. The callback is
        // attached before the load starts so that an early answer is not missed.
        bool? status = null;
        loader.OnXMLLoaded = (s, _, _) => status = s;
        loader.LoadLocalStoreDataXML();
        StepUntil(() => status is not null);
        // Destroyed before the status is checked, so a failed load does not leave its loader
        // object in the world for the next run.
        loader.Owner.Destroy();
        return status == true ? QW_PackManager.instance.PackItemCount() : throw new InvalidOperationException("shop file not loaded");
    }

    /// <summary>Downloads and installs a 10 MB pack through the downloader, over the version installed by the run before.</summary>
    [Benchmark]
    public int DownloadAndInstall10MbPack()
    {
        QW_PackDownloader downloader = _host.World.Build(() => _host.World.CreateObject("Downloader").AddComponent<QW_PackDownloader>());
        // Shorter than the two minutes StepUntil allows, so a stalled request can time out and
        // report its own status before the wait gives up.
        downloader.RequestTimeout = TimeSpan.FromSeconds(60);
        string? status = null;
        // The first status is kept; a later callback cannot overwrite it.
        downloader.DownloadPack("pack7", r => status ??= r.Status);
        StepUntil(() => status is not null);
        downloader.Owner.Destroy();
        return status == QW_PackDownloaderResponse.PACK_DOWNLOAD_SUCCESS ? 1 : throw new InvalidOperationException("pack not installed: " + status);
    }

    /// <summary>Runs each scenario a few times outside the harness and prints time, worst frame and peak heap growth.</summary>
    public static void Report(int runs = 5)
    {
        var bench = new ReliabilityBenchmarks();
        bench.Setup();
        try
        {
            foreach ((string name, Func<int> run) in new (string, Func<int>)[]
            {
                ("shop file of 1,000 packs, first load", bench.LoadShopFileOf1000Packs),
                ("shop file of 1,000 packs, unchanged again", bench.LoadUnchangedShopFileOf1000PacksAgain),
                ("10 MB pack download and install", bench.DownloadAndInstall10MbPack),
            })
            {
                // An untimed first run takes the start-up costs and leaves the state the timed
                // runs expect: pack XMLs already written for the unchanged load, and a pack
                // already installed for the download.
                run();
                var times = new List<double>();
                var frames = new List<double>();
                var peaks = new List<long>();
                for (int i = 0; i < runs; i++)
                {
                    var watch = Stopwatch.StartNew();
                    run();
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    // Both properties are overwritten by the next run, so they are copied out
                    // straight after each one.
                    frames.Add(bench.WorstFrame.TotalMilliseconds);
                    peaks.Add(bench.PeakHeapGrowth);
                }

                // Needs at least one timed run: with zero runs the lists are empty and Median
                // throws. Heap figures are divided by 1 << 20, so 1 MB here is 1,048,576 bytes.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: median {Median(times):F0} ms, worst frame median {Median(frames):F1} ms (max {frames.Max():F1} ms), peak heap growth median {Median(peaks.ConvertAll(p => (double)p)) / (1 << 20):F1} MB (max {peaks.Max() / (double)(1 << 20):F1} MB)"));
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>
    /// Feeds the app's readers the hostile inputs of the issue tracker (a 50 MB pack XML, a 150 MB profile, a 68-byte PNG header
    /// claiming 8192 × 8192) and prints what each allocated, beside the budget of 64 MB plus 4 × the input's size.
    /// </summary>
    public static void ReportHostileInputs()
    {
        string root = Path.Combine(Path.GetTempPath(), "qw-bench-hostile-" + Environment.ProcessId);
        Storage.Configure(Path.Combine(root, "data"), Path.Combine(root, "package"));
        Engine.Diagnostics.Log.Enabled = false;
        QW_Globals.CONFIG_XML = new QW_XML_Parser("<config><games><game id=\"7\" name=\"ColouringGame\" /></games><stickers/><backgrounds/><packs/></config>");
        var host = new HeadlessHost(createCamera: false);
        try
        {
            string packXml = PackXml("big", 1);
            // The padding is a comment of 50 << 20 = 52,428,800 spaces, so the file stays
            // well-formed and still describes a single one-page pack. The text is ASCII, so its
            // character count, passed to Measure below, equals its size in bytes on disk.
            string bigPack = packXml.Replace("<colouring>", "<colouring><!--" + new string(' ', 50 << 20) + "-->", StringComparison.Ordinal);
            Directory.CreateDirectory(QW_ShopUtils.GetLocalPackXMLsDirectoryPath());
            File.WriteAllText(QW_ShopUtils.GetPackXMLFilePath("big"), bigPack);
            Measure("pack XML of 50 MB (local pack load)", bigPack.Length, () =>
            {
                // The stepping loop is part of the measured action, so whatever the frames
                // allocate while waiting counts towards the result too.
                QW_LocalPackManagerResponse? answer = null;
                QW_LocalPackManager.instance.LoadPackXML("big", r => answer = r);
                while (answer is null)
                {
                    host.Step();
                    Thread.Sleep(1);
                }
            });

            // UTF-16 takes two bytes per character here, so 75 << 20 letters become 150 MB, plus a
            // little markup. The 2 in the file name matches the profile number read below.
            byte[] profile = Encoding.Unicode.GetBytes("<userprofile name='" + new string('a', 75 << 20) + "' avatarId='' collectedStickers='' creationDate='' tutorialNum='0'/>");
            File.WriteAllBytes(Storage.DataPath("userprofile2.xml"), profile);
            Measure("profile of 150 MB (profile read)", profile.Length, () => QW_UserProfileManager.instance.GetProfileVO(2));

            // Decoded at four bytes a pixel, 8192 × 8192 would need 256 MB, while the budget for
            // so small an input is about 64 MB.
            byte[] png = PngHeader(8192, 8192);
            Measure("PNG header of " + png.Length + " bytes claiming 8192 x 8192 (decode)", png.Length, () => Engine.Imaging.ImageCodec.TryDecode(png, out _, out _));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Prints what the action allocated beside its budget; going over is shown, not enforced. The
    /// counter is cumulative for the whole process, so work on other threads is included and
    /// collections during the read do not lower it.
    /// </summary>
    private static void Measure(string name, long inputBytes, Action read)
    {
        GC.Collect();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        read();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // In MB: a 50 MB input gets 64 + 4 × 50 = 264. The 4.0 keeps the division in floating
        // point, so an input of a few bytes is not rounded away.
        double budget = 64 + (4.0 * inputBytes / (1 << 20));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: allocated {allocated / (double)(1 << 20):F2} MB; budget {budget:F0} MB"));
    }

    /// <summary>
    /// Builds a signature, an IHDR and an IDAT chunk: 8 + 25 + 16 = 49 bytes. The picture data is
    /// four bytes long, whatever size the header claims.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        static void Chunk(MemoryStream ms, string type, byte[] data)
        {
            // The checksum covers the type and the data, whereas the length written first counts
            // the data alone. Both numbers are big-endian.
            byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
            ms.Write([(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
            ms.Write(typed);
            uint crc = Crc32(typed);
            ms.Write([(byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc]);
        }

        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take four bytes each, high byte first, so 8192 becomes 0, 0, 32, 0. The
        // 8 and 6 declare eight bits per channel and RGBA.
        Chunk(ms, "IHDR", [(byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width, (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0]);
        Chunk(ms, "IDAT", [0x78, 0x9C, 0x03, 0x00]);
        return ms.ToArray();
    }

    /// <summary>
    /// Bitwise CRC-32 in its reflected form, as PNG chunks require: the register starts with all
    /// bits set and is inverted at the end, so empty input gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>
    /// Sorts a copy and takes the element at Count / 2. For an even count that is the upper of the
    /// two middle values: 1, 2, 3, 4 gives 3. An empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        List<double> sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Steps frames until the test passes, then publishes the two measurements. On a timeout it
    /// throws before they are assigned, so they keep the values of the previous run.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        // Clears garbage left by earlier work, which would otherwise raise the starting size and
        // hide growth.
        GC.Collect();
        long start = GC.GetTotalMemory(false);
        long peak = start;
        TimeSpan worst = TimeSpan.Zero;
        var end = DateTime.UtcNow.AddSeconds(120);
        while (!done())
        {
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException("no answer within two minutes");
            }

            // Only the step itself is timed; the heap reading and the sleep fall outside the
            // frame.
            long before = Stopwatch.GetTimestamp();
            _host.Step();
            TimeSpan frame = Stopwatch.GetElapsedTime(before);
            worst = frame > worst ? frame : worst;
            // Sampled after each frame, so a rise and fall within one frame can go unseen.
            peak = Math.Max(peak, GC.GetTotalMemory(false));
            // Gives worker threads time to run between frames.
            Thread.Sleep(1);
        }

        WorstFrame = worst;
        PeakHeapGrowth = peak - start;
    }

    /// <summary>
    /// Names each pack p0, p1 and so on, and uses that id both in its iap entry and in its pack
    /// XML, which ties the two lists together. At 1,000 packs the text holds 12,000 page assets.
    /// </summary>
    private static string ShopFile(int packs)
    {
        var items = new StringBuilder();
        var list = new StringBuilder();
        for (int i = 0; i < packs; i++)
        {
            string id = "p" + i.ToString(CultureInfo.InvariantCulture);
            items.Append(CultureInfo.InvariantCulture, $"<iap sku=\"{id}\" storeID=\"com.quillwick.colouring.{id}\" type=\"0\"><packs><pack>{id}</pack></packs><copy><title>Pack {i}</title><subtitle>Twelve pages</subtitle><info_title>Pack {i}</info_title><info_description>Twelve pages to colour in pack {i}.</info_description><info_colour>#FF8C42</info_colour></copy><image type=\"png\">{id}</image></iap>");
            list.Append(PackXml(id, 12));
        }

        return "<shopData><config><shop><newItemsVersion>1</newItemsVersion><imagePath>images/shop</imagePath><assetsImagePath>images/assets</assetsImagePath></shop></config>"
            + "<application><build id=\"quillwick\" bundleid=\"com.quillwick.colouring\" version=\"1.4\" date=\"2026-12-01\"><message>New pages.</message></build></application>"
            + "<iapList>" + items + "</iapList><packList>" + list + "</packList></shopData>";
    }

    /// <summary>
    /// The id goes into the markup unescaped, so it must contain no XML special characters. The
    /// image paths match the picture entries that PackArchive writes under assets/.
    /// </summary>
    private static string PackXml(string id, int pages)
    {
        var xml = new StringBuilder();
        xml.Append(CultureInfo.InvariantCulture, $"<pack id=\"{id}\" version=\"1.0\"><config><title>Pack {id}</title><subtitle>Pages</subtitle><colour>#FF8C42</colour><fontColour>#FFFFFF</fontColour><image type=\"png\">{id}</image></config><colouring>");
        for (int p = 0; p < pages; p++)
        {
            xml.Append(CultureInfo.InvariantCulture, $"<asset id=\"{id}_page{p}\" priority=\"{p}\" description=\"Page {p}\"><image>{id}/{id}_page{p}.png</image><fact><title>Page {p}</title><body>A fact about page {p} of {id}.</body></fact></asset>");
        }

        return xml.Append("</colouring></pack>").ToString();
    }

    private static byte[] PackArchive(string id, int bytes)
    {
        const int pages = 12;
        // The fixed seed makes the archive contents repeatable from one process to the next.
        var random = new Random(7);
        using var buffer = new MemoryStream();
        // Closing the archive writes the zip directory, so the bytes are taken only after this
        // block; leaveOpen keeps the buffer usable until then.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (string locale in new[] { "en", "de", "fr" })
            {
                // The writer closes at the end of each pass, because an archive in create mode
                // allows one open entry at a time.
                using var w = new StreamWriter(zip.CreateEntry("assets/xml/" + locale + "/" + id + ".xml").Open());
                w.Write(PackXml(id, pages));
            }

            // Twelve pages with two pictures each share the size: 10,485,760 / 24 = 436,906 bytes
            // apiece, rounded down.
            byte[] picture = new byte[bytes / (pages * 2)];
            for (int p = 0; p < pages; p++)
            {
                foreach (string suffix in new[] { "", "_lines" })
                {
                    // Refills the one buffer, so every picture gets different bytes.
                    random.NextBytes(picture);
                    using Stream s = zip.CreateEntry("assets/" + id + "/" + id + "_page" + p.ToString(CultureInfo.InvariantCulture) + suffix + ".png", CompressionLevel.NoCompression).Open();
                    s.Write(picture);
                }
            }
        }

        return buffer.ToArray();
    }
}
