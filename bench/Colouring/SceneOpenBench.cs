using BenchmarkDotNet.Attributes;
using Engine.Headless;

namespace Bench.Colouring;

/// <summary>
/// Opening a page: from loading the scene "ColouringGame" to its first frame with input on, for a 1536 × 2048 page at the
/// "2x" set (decoding, labelling and the texture uploads; headless, so an upload is a copy into the null device).
/// </summary>
[MemoryDiagnoser]
public class SceneOpenBench
{
    private string _data = "";

    [GlobalSetup]
    public void Setup() => _data = ColouringSceneBed.PrepareData("quillwick-open-");

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, true);

    [Benchmark]
    public bool OpenToInteractive()
    {
        var host = new HeadlessHost();
        if (ColouringSceneBed.OpenPage(host) is null)
        {
            return false;
        }

        host.Step();
        return true;
    }
}
