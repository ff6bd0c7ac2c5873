using Engine.Device;
using Engine.Raylib;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Desktop.Tests.Window;

/// <summary>The graphics driver's facts as the desktop device reports them once a window is open.</summary>
[Collection("Window")]
public sealed class GraphicsFactsTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_open_window_tells_its_renderer_versions_and_video_memory()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(64, 64, "graphics facts test");
        try
        {
            GraphicsFacts facts = Assert.IsType<GraphicsFacts>(GraphicsFactsReader.Read());
            output.WriteLine(facts.ToString());
            Assert.False(string.IsNullOrWhiteSpace(facts.Renderer));
            Assert.False(string.IsNullOrWhiteSpace(facts.Vendor));
            Assert.Matches(@"^\d+\.\d+", facts.Version);
            Assert.InRange(facts.ShaderLevel, 33, 99);
            Assert.True(facts.MaxTextureSize >= 2048);

            // Mesa (the software renderer under Xvfb too) answers the renderer query with its video memory.
            Assert.True(facts.MemoryMB > 0, "no video memory told by " + facts.Renderer);
            var device = new DesktopDevice(new DesktopDeviceSettings { AppTitle = "Quillwick" }) { Graphics = facts };
            Assert.Equal(facts.MemoryMB, device.GraphicsMemoryMB);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
