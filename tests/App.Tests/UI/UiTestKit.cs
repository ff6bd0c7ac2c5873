using System.Numerics;
using Engine.Headless;
using Engine.Imaging;
using Engine.Mathematics;

namespace App.Tests.UI;

/// <summary>Small helpers shared by the widget tests: pictures to load and frame stepping until something happened.</summary>
internal static class UiTestKit
{
    /// <summary>A PNG of the size, opaque red with a transparent left half when asked.</summary>
    public static byte[] Png(int width, int height, bool transparentLeftHalf = false)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                pixels[x + (y * width)] = transparentLeftHalf && x < width / 2 ? new Color32(0, 0, 0, 0) : new Color32(200, (byte)x, (byte)y, 255);
            }
        }

        return ImageCodec.EncodePng(pixels, width, height);
    }

    /// <summary>A PNG padded after its end with zero bytes to exactly <paramref name="length"/> bytes (decoders ignore the tail).</summary>
    public static byte[] PngOfLength(int length)
    {
        byte[] png = Png(4, 4);
        if (png.Length > length)
        {
            throw new InvalidOperationException("the base picture is already " + png.Length + " bytes");
        }

        byte[] padded = new byte[length];
        png.CopyTo(padded, 0);
        return padded;
    }

    /// <summary>Steps frames (with short real pauses for worker threads) until the condition holds; false after the time-out.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, double timeoutSeconds = 10)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Drags the pointer from where it is by <paramref name="delta"/> in <paramref name="frames"/> even steps.</summary>
    public static void DragBy(HeadlessHost host, Vector2 from, Vector2 delta, int frames, float dt = HeadlessHost.FrameTime)
    {
        for (int i = 1; i <= frames; i++)
        {
            host.Input.MoveTo(host.ToScreen(from + (delta * i / frames)));
            host.Step(1, dt);
        }
    }
}
