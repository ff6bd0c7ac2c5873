/*
 * Tests two pieces of platform glue in a headless host: the polling for an expansion file and the
 * shift of an object on tall screens. The downloader test puts a counting fake and the platform
 * settings into static members, then steps simulated time and compares the counts. Those statics
 * outlive a test, so they are saved in fields and restored in Dispose.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Scene;
using Quillwick;
using Quillwick.Utils;
using Xunit;

namespace App.Tests.Framework;

public sealed class PlatformGlueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly QW_BuildPlatforms _savedPlatform = QW_Globals.PLATFORM_ID;
    private readonly IExpansionFileDownloader _savedDownloader = OBBDownloader.Downloader;
    private readonly bool _savedSplit = OBBDownloader.splitApplicationBinary;

    public void Dispose()
    {
        QW_Globals.PLATFORM_ID = _savedPlatform;
        OBBDownloader.Downloader = _savedDownloader;
        OBBDownloader.splitApplicationBinary = _savedSplit;
    }

    [Fact]
    public void A_split_google_play_build_looks_every_three_seconds_and_fetches_until_the_main_file_is_there()
    {
        var store = new FakeDownloader();
        OBBDownloader.Downloader = store;
        OBBDownloader.splitApplicationBinary = true;
        QW_Globals.PLATFORM_ID = QW_BuildPlatforms.GooglePlay;
        OBBDownloader obb = _host.World.CreateObject("obb").AddComponent<OBBDownloader>();

        // The first look comes at start-up without waiting for the interval, and a look that finds
        // no main file is followed by one fetch.
        _host.Step(2);
        Assert.Equal((1, 1), (store.Looks, store.Fetches));
        Assert.False(obb.OkToProceed());
        Assert.Equal("/ext/obb", obb.expPath);

        // After 2.9 seconds the interval has not run out; the further 0.2 seconds pass the
        // three-second mark and bring the second look and fetch.
        _host.StepSeconds(2.9f);
        Assert.Equal(1, store.Looks);
        _host.StepSeconds(0.2f);
        Assert.Equal((2, 2), (store.Looks, store.Fetches));

        // The third look finds the file, so it triggers no fetch. Ten more seconds leave the
        // counts at 3 and 2, which shows that the polling has ended.
        store.MainFile = "/ext/obb/main.obb";
        _host.StepSeconds(3.1f);
        Assert.True(obb.OkToProceed());
        _host.StepSeconds(10f);
        Assert.Equal((3, 2), (store.Looks, store.Fetches));
    }

    /// <summary>
    /// The limit is strict: 1125 doubled is 2250, below 2436, so the object moves; 1080 doubled is
    /// exactly 2160, so it stays. The landscape case is wider than tall and stays too.
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, true)]
    [InlineData(1080, 2160, false)]
    [InlineData(2436, 1125, false)]
    public void Only_screens_taller_than_twice_their_width_move_the_anchored_object(int width, int height, bool moves)
    {
        _host.Input.ScreenSize = new Vector2(width, height);
        _host.Step();
        SceneObject o = _host.World.CreateObject("anchored");
        o.LocalPosition = new Vector3(5, 6, 7);
        o.AddComponent(new iPhoneXFlat2DAnchor { Offset = new Vector2(0, -40) });
        // The offset replaces X and Y and is not added to the old 5 and 6, while Z keeps its 7.
        Assert.Equal(moves ? new Vector3(0, -40, 7) : new Vector3(5, 6, 7), o.LocalPosition);
    }

    private sealed class FakeDownloader : IExpansionFileDownloader
    {
        public int Looks { get; private set; }

        public int Fetches { get; private set; }

        public string? MainFile { get; set; }

        public bool RunningOnAndroid => true;

        public string? GetExpansionFilePath() => "/ext/obb";

        public string? GetMainOBBPath(string expansionPath)
        {
            Looks++;
            return MainFile;
        }

        public void FetchOBB() => Fetches++;
    }
}
