/*
 * Feeds stored input files to the fuzzing entry points as ordinary tests. Inputs lists the files
 * by target name, and the theory passes each file's bytes to the target of that name, where an
 * escaping exception is the failure. A second test sends the corpus seeds straight to the readers
 * and requires them to be accepted, so the seeds stay valid starting points.
 */
using System.Text;
using Engine.Imaging;
using Quillwick.Data;
using Quillwick.Data.Packs;
using Quillwick.Data.Shop;
using Quillwick.Fuzz;
using TestSupport;
using Xunit;

namespace App.Tests.Fuzz;

/// <summary>Replays fuzz/corpus and fuzz/regressions (crashes the fuzzers found, kept once mended) through the fuzzing entry points.</summary>
public sealed class FuzzReplayTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private static string FuzzFolder => Path.Combine(Framework.ConfigLookupTests.RepoRoot(), "fuzz");

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (string kind in new[] { "corpus", "regressions" })
        {
            foreach (string target in FuzzTargets.All.Keys)
            {
                string folder = Path.Combine(FuzzFolder, kind, target);
                // A target need not have a folder of each kind; git, for one, keeps no empty
                // folders.
                if (!Directory.Exists(folder))
                {
                    continue;
                }

                foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
                {
                    // The path is kept relative to the fuzz folder, so test names are the same on
                    // every machine, and the sort keeps their order steady.
                    data.Add(target, kind + "/" + target + "/" + Path.GetFileName(file));
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Every_seed_and_every_mended_crash_is_answered_without_an_exception(string target, string file)
    {
        using var log = new LogCapture();
        FuzzTargets.Prepare();
        // There is no assertion because returning at all is the pass; rejecting the bytes is a
        // fine answer.
        FuzzTargets.All[target](File.ReadAllBytes(Path.Combine(FuzzFolder, file)));
    }

    [Fact]
    public void Every_target_has_seeds_its_reader_accepts()
    {
        // Pins the set of targets. A new one has to be added here and to the switch below, where
        // an unlisted name would fall through to the image decoder.
        Assert.Equal(["drawing", "image", "packxml", "profile", "shopdata", "zip"], FuzzTargets.All.Keys.Order(StringComparer.Ordinal));
        foreach (string target in FuzzTargets.All.Keys)
        {
            string[] seeds = Directory.GetFiles(Path.Combine(FuzzFolder, "corpus", target));
            Assert.NotEmpty(seeds);
            foreach (string seed in seeds)
            {
                byte[] bytes = File.ReadAllBytes(seed);
                string text = Encoding.UTF8.GetString(bytes);
                bool accepted = target switch
                {
                    "packxml" => PackXmlReader.TryReadPack(text, out _, out _, out _),
                    "shopdata" => ShopSceneXMLLoader.TryReadShopData(text, out _) is not null,
                    "profile" => QW_ProfileFile.TryRead(bytes, 1, out _, out _),
                    "drawing" => DrawingManager.ReadDrawingColours(text) is not null,
                    "zip" => PackInstaller.Install(bytes, "pack7", out _) == PackInstallOutcome.Installed,
                    _ => ImageCodec.TryDecode(bytes, out _, out _),
                };
                Assert.True(accepted, seed);
            }
        }
    }
}
