using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Engine.Web.Gtk;

namespace Engine.Raylib;

/// <summary>
/// Lets the frame loop sleep in the window library's event wait: <see cref="Wake"/> (any thread) sends the game window an
/// empty client message over a connection of its own, which ends the wait. The same connection watches the window's
/// exposures, so a picture uncovered by another window is drawn again. Null where there is no X display or window.
/// </summary>
internal sealed unsafe partial class X11Wakeup : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int Expose = 12;
    private const int ConfigureNotify = 22;
    private const nint ExposureMask = 1 << 15;
    private const nint StructureNotifyMask = 1 << 17;

    private readonly Lock _gate = new();
    private nint _display;
    private nuint _window;
    private nuint _atom;
    private Timer? _timer;

    private X11Wakeup()
    {
    }

    /// <summary>Opens the connection and finds the game window by its title; null when either fails.</summary>
    public static X11Wakeup? TryOpen(string title)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var wakeup = new X11Wakeup();
            if (wakeup.Open(title))
            {
                return wakeup;
            }

            wakeup.Dispose();
            Log.Info("frame loop: the game window was not found on the X display; frames are paced by sleeping");
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("frame loop: no X display (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Ends the event wait now (or the next one, if none is under way).</summary>
    public void Wake()
    {
        lock (_gate)
        {
            if (_display == 0)
            {
                return;
            }

            var ev = new XClientMessageEvent
            {
                Type = ClientMessage,
                SendEvent = 1,
                Display = _display,
                Window = _window,
                MessageType = _atom,
                Format = 32,
            };
            _ = XSendEvent(_display, _window, 0, 0, &ev);
            _ = XFlush(_display);
        }
    }

    /// <summary>Wakes the loop after <paramref name="seconds"/> unless <see cref="Disarm"/> comes first.</summary>
    public void ArmIn(double seconds)
    {
        _timer ??= new Timer(_ => Wake());
        _ = _timer.Change(TimeSpan.FromSeconds(Math.Max(0, seconds)), Timeout.InfiniteTimeSpan);
    }

    /// <summary>Cancels the armed wake.</summary>
    public void Disarm() => _timer?.Change(Timeout.Infinite, Timeout.Infinite);

    /// <summary>Reads the connection's events; true when part of the window was uncovered or its shape changed.</summary>
    public bool DrainExposed()
    {
        bool exposed = false;
        lock (_gate)
        {
            if (_display == 0)
            {
                return false;
            }

            XEvent ev;
            while (XPending(_display) > 0)
            {
                _ = XNextEvent(_display, &ev);
                exposed |= ev.Type is Expose or ConfigureNotify;
            }
        }

        return exposed;
    }

    /// <summary>Stops waking and closes the connection (before the window goes).</summary>
    public void Dispose()
    {
        _timer?.Dispose();
        _timer = null;
        lock (_gate)
        {
            if (_display != 0)
            {
                _ = XCloseDisplay(_display);
                _display = 0;
            }
        }
    }

    private bool Open(string title)
    {
        _display = XOpenDisplay(0);
        if (_display == 0)
        {
            return false;
        }

        _window = X11WindowFinder.FindByTitle(_display, title);
        if (_window == 0)
        {
            return false;
        }

        _atom = XInternAtom(_display, "QUILLWICK_WAKE", 0);
        _ = XSelectInput(_display, _window, ExposureMask | StructureNotifyMask);
        _ = XFlush(_display);
        return true;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, void* ev);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, XEvent* ev);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);
}
