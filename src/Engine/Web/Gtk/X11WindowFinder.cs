/*
 * Searches the window tree breadth-first from the default root window and returns the first window
 * whose name equals the title exactly, or 0 when none does, so of two equal titles the one nearer
 * the root wins.
 */
using System.Runtime.InteropServices;

namespace Engine.Web.Gtk;

// Finds a top-level X window by its title, for hosts whose window library does not hand out the X window id.
internal static class X11WindowFinder
{
    /// <summary>
    /// Bounds the search: a miss on a crowded display gives 0 after 4096 windows.
    /// </summary>
    private const int MaxWindows = 4096;

    public static nuint FindByTitle(nint display, string title)
    {
        var queue = new Queue<nuint>();
        queue.Enqueue(GtkNative.XDefaultRootWindow(display));
        int seen = 0;
        while (queue.TryDequeue(out nuint window) && seen++ < MaxWindows)
        {
            if (GtkNative.XFetchName(display, window, out nint name) != 0 && name != 0)
            {
                string? found = Marshal.PtrToStringUTF8(name);
                // Xlib allocated the name; it is freed once copied to a managed string, before the
                // return below can leave.
                GtkNative.XFree(name);
                if (found == title)
                {
                    return window;
                }
            }

            if (GtkNative.XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0)
            {
                continue;
            }

            for (int i = 0; i < count; i++)
            {
                // Ids are pointer-sized C longs, so in a 64-bit process the third child sits at
                // byte offset 16.
                queue.Enqueue((nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size));
            }

            // A window without children yields a null list, which XFree must not be given.
            if (children != 0)
            {
                GtkNative.XFree(children);
            }
        }

        return 0;
    }
}
