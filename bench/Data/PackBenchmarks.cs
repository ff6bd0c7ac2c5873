using System.Globalization;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Engine.Headless;
using Engine.IO;
using Engine.Xml;
using Quillwick.Data.Packs;

namespace Bench.Data;

/// <summary>Installing the shipped default pack: unzip into the data folder, copy the patterns, read the pack XML.</summary>
[MemoryDiagnoser]
public class DefaultPackInstallBenchmarks
{
    private string _root = "";
    private byte[] _archive = [];

    /// <summary>Points the storage roots at a scratch folder holding a copy of the app package's archive and patterns.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "qw-bench-install-" + Environment.ProcessId);
        string package = Path.Combine(_root, "package");
        string repo = BenchPaths.RepoRoot();
        Directory.CreateDirectory(Path.Combine(package, "resources/patterns"));
        foreach (string f in Directory.GetFiles(Path.Combine(repo, "assets/resources/patterns")))
        {
            File.Copy(f, Path.Combine(package, "resources/patterns", Path.GetFileName(f)), true);
        }

        _archive = File.ReadAllBytes(Path.Combine(repo, "assets/Packs/default_pack/default_pack_2x.zip"));
        Storage.Configure(Path.Combine(_root, "data"), package);
    }

    /// <summary>Removes the scratch folder.</summary>
    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    /// <summary>One install over the previous one (files overwritten) and one read of the unpacked pack XML.</summary>
    [Benchmark]
    public int InstallAndReadDefaultPack()
    {
        if (!ColouringPackManager.InstallDefaultPack(_archive))
        {
            throw new InvalidOperationException("install failed");
        }

        XmlDocument doc = SafeXml.Load(Storage.DataPath("assets/xml/en/pack1.xml")) ?? throw new InvalidOperationException("no pack XML");
        return new ColouringPackContents(doc).Colouring.Count;
    }
}

/// <summary>Building page lists over 20 cached packs of 30 pages each.</summary>
[MemoryDiagnoser]
public class PageListBenchmarks
{
    private const int Packs = 20;
    private const int PagesPerPack = 30;

    private string _root = "";
    private HeadlessHost? _host;
    private int _count;

    /// <summary>Writes the packs, loads their XMLs through the managers and waits until the cache is full.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "qw-bench-pages-" + Environment.ProcessId);
        Storage.Configure(Path.Combine(_root, "data"), Path.Combine(_root, "package"));
        for (int p = 0; p < Packs; p++)
        {
            string id = "pack" + p.ToString(CultureInfo.InvariantCulture);
            var xml = new System.Text.StringBuilder("<pack id=\"" + id + "\" version=\"1.0\"><config><title>T</title><subtitle>S</subtitle><colour>#FF8C42</colour></config><colouring>");
            for (int i = 0; i < PagesPerPack; i++)
            {
                string page = id + "_page" + i.ToString(CultureInfo.InvariantCulture);
                xml.Append(CultureInfo.InvariantCulture, $"<asset id=\"{page}\" priority=\"{i % 4}\" description=\"{page}\"><image>{id}/{page}.png</image><fact><title>F</title><body>A fact about {page}.</body></fact></asset>");
            }

            xml.Append("</colouring></pack>");
            AtomicFile.WriteAllText(Storage.DataPath("assets/xml/en/" + id + ".xml"), xml.ToString());
        }

        _host = new HeadlessHost(createCamera: false);
        PackTemplates.Register(_host.World.Registry);
        ColouringPackManager.ResetInstance();
        ColouringPackManager.instance.GetPackAssetList(ColouringAssetType.Colouring, l => _count = l.Count);
        DateTime end = DateTime.UtcNow.AddSeconds(30);
        while (_count == 0 && DateTime.UtcNow < end)
        {
            _host.Step();
            Thread.Sleep(1);
        }

        if (_count != Packs * PagesPerPack)
        {
            throw new InvalidOperationException("packs did not load: " + _count);
        }
    }

    /// <summary>Removes the scratch folder.</summary>
    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    /// <summary>The full page list: every page of every pack, sorted by priority.</summary>
    [Benchmark]
    public int AllPages()
    {
        int n = 0;
        ColouringPackManager.instance.GetPackAssetList(ColouringAssetType.Colouring, l => n = l.Count);
        return n;
    }

    /// <summary>A page list filtered to one pack's pages.</summary>
    [Benchmark]
    public int OnePackByFilter()
    {
        int n = 0;
        ColouringPackManager.instance.GetPackAssetList(ColouringAssetType.Colouring, l => n = l.Count, "pack7_");
        return n;
    }
}
