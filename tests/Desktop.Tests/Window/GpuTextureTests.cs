/*
 * Checks both ways a texture's GPU copy is released: disposing leaves nothing queued for the main
 * thread, while a collected texture queues work that the next pump runs. Both halves read the
 * shared MainThread.Pending count, so a pump first clears earlier work.
 */
using System.Runtime.CompilerServices;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Threading;
using Raylib_cs;
using Xunit;
using Texture2D = Engine.Rendering.Texture2D;

namespace Desktop.Tests.Window;

/// <summary>GPU copies of textures in a real window.</summary>
[Collection("Window")]
public sealed class GpuTextureTests
{
    [WindowFact]
    public void A_texture_dropped_without_dispose_frees_its_gpu_copy_at_the_next_pump_and_a_disposed_one_at_once()
    {
        IGraphicsDevice saved = GraphicsDevice.Current;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(64, 64, "gpu texture test");
        try
        {
            var device = new RaylibGraphicsDevice();
            GraphicsDevice.Current = device;
            MainThread.Pump();

            using (Texture2D kept = Uploaded(device, out uint keptId))
            {
                Assert.NotEqual(Rlgl.GetTextureIdDefault(), keptId);
            }

            Assert.Equal(0, MainThread.Pending);

            DropUploaded(device);
            GC.Collect();
            // Finalizers run on their own thread, so the count is read only once they have
            // finished.
            GC.WaitForPendingFinalizers();
            Assert.True(MainThread.Pending >= 1, "the dropped texture's GPU copy was not handed back");
            MainThread.Pump();
            Assert.Equal(0, MainThread.Pending);
        }
        finally
        {
            GraphicsDevice.Current = saved;
            // Pumped before CloseWindow, because work still queued needs the window's GL context.
            MainThread.Pump();
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private static Texture2D Uploaded(RaylibGraphicsDevice device, out uint id)
    {
        var t = new Texture2D(8, 8);
        t.Apply();
        id = device.TextureId(t);
        return t;
    }

    /// <summary>
    /// Kept out of line so that no reference in the test's own stack frame keeps the texture alive
    /// through GC.Collect.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropUploaded(RaylibGraphicsDevice device) => Uploaded(device, out _);
}
