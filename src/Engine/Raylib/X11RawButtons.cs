using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Counts the left button's presses and releases as the X server reports them (XInput 2 raw events on the root window),
/// so that a click whose press and release arrive between two frames, which raylib's button state never shows, is still
/// seen. The events are read on a thread of its own as they come. Off (every count 0) where there is no X display or no XInput 2.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    private const short PollIn = 1;

    private nint _display;
    private int _opcode;
    private int _presses;
    private int _releases;
    private volatile bool _stopping;
    private Thread? _thread;

    private X11RawButtons()
    {
    }

    /// <summary>Left-button presses since the last <see cref="Drain"/>.</summary>
    public int Presses { get; private set; }

    /// <summary>Left-button releases since the last <see cref="Drain"/>.</summary>
    public int Releases { get; private set; }

    /// <summary>The listener on the display of the environment, or null where there is none.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var listener = new X11RawButtons();
            return listener.Open() ? listener : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("input: no X raw button events (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Called on the listener's thread after each press or release (the host wakes its frame loop here).</summary>
    public Action? Arrived { get; set; }

    /// <summary>True when a press or release came after the last <see cref="Drain"/> (any thread may ask).</summary>
    public bool Unread => Volatile.Read(ref _presses) + Volatile.Read(ref _releases) > 0;

    /// <summary>Takes the presses and releases counted since the last call.</summary>
    public void Drain()
    {
        Presses = Interlocked.Exchange(ref _presses, 0);
        Releases = Interlocked.Exchange(ref _releases, 0);
    }

    // The listener's thread: waits on the connection and counts each left-button event as it comes.
    private void Listen()
    {
        var fds = new PollFd { Fd = XConnectionNumber(_display), Events = PollIn };
        while (!_stopping)
        {
            if (XPending(_display) == 0)
            {
                _ = Poll(&fds, 1, 100);
                continue;
            }

            XEvent ev;
            _ = XNextEvent(_display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            var raw = (XIRawEvent*)cookie->Data;
            if (raw->Detail == LeftButton)
            {
                if (cookie->EvType == XIRawButtonPress)
                {
                    _ = Interlocked.Increment(ref _presses);
                    Arrived?.Invoke();
                }
                else if (cookie->EvType == XIRawButtonRelease)
                {
                    _ = Interlocked.Increment(ref _releases);
                    Arrived?.Invoke();
                }
            }

            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>Closes the listener's own connection.</summary>
    public void Dispose()
    {
        _stopping = true;
        if (_thread is { } t && t != Thread.CurrentThread)
        {
            t.Join();
        }

        _thread = null;
        if (_display != 0)
        {
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    private bool Open()
    {
        _display = XOpenDisplay(0);
        if (_display == 0)
        {
            return false;
        }

        int major = 2, minor = 1;
        if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0 || XIQueryVersion(_display, ref major, ref minor) != 0)
        {
            Dispose();
            return false;
        }

        byte* bits = stackalloc byte[3];
        bits[0] = 0;
        bits[1] = 1 << (XIRawButtonPress & 7);
        bits[2] = 1 << (XIRawButtonRelease & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 3, Mask = bits };
        if (XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1) != 0)
        {
            Dispose();
            return false;
        }

        _ = XFlush(_display);
        _thread = new Thread(Listen) { IsBackground = true, Name = "X raw buttons" };
        _thread.Start();
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, XEvent* ev);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport("libc", EntryPoint = "poll")]
    private static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
