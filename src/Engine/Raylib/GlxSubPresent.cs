using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Presents one rectangle of the back buffer, leaving the rest of the window as it is (GLX_MESA_copy_sub_buffer). On a
/// software GL driver a whole present copies every pixel of the window; a tap that changes a few hundred thousand pixels
/// then costs only those. Null where the current context is not GLX or the driver lacks the extension.
/// </summary>
internal sealed unsafe partial class GlxSubPresent
{
    private const string Gl = "libGL.so.1";
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    private readonly nint _display;
    private readonly nuint _drawable;
    private readonly delegate* unmanaged<nint, nuint, int, int, int, int, void> _copy;

    private GlxSubPresent(nint display, nuint drawable, delegate* unmanaged<nint, nuint, int, int, int, int, void> copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = copy;
    }

    /// <summary>Looks for the extension on the calling thread's current context (the main thread's, once the window is open).</summary>
    public static GlxSubPresent? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            nint display = glXGetCurrentDisplay();
            nuint drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0)
            {
                return null;
            }

            nint names = glXQueryExtensionsString(display, XDefaultScreen(display));
            string? list = names == 0 ? null : Marshal.PtrToStringUTF8(names);
            if (list is null || !list.Split(' ').Contains(Extension))
            {
                Log.Info("whole frames only: the GL driver has no " + Extension);
                return null;
            }

            nint copy = glXGetProcAddressARB("glXCopySubBufferMESA\0"u8);
            return copy == 0 ? null : new GlxSubPresent(display, drawable, (delegate* unmanaged<nint, nuint, int, int, int, int, void>)copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Shows the back buffer's pixels in the rectangle (GL window pixels, from the bottom-left corner).</summary>
    public void Present(int x, int y, int width, int height) => _copy(_display, _drawable, x, y, width, height);

    [LibraryImport(Gl)]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport(Gl)]
    private static partial nuint glXGetCurrentDrawable();

    [LibraryImport(Gl)]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport(Gl)]
    private static partial nint glXGetProcAddressARB(ReadOnlySpan<byte> name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);
}
