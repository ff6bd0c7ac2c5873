using System.Runtime.InteropServices;
using Engine.Diagnostics;
using static Engine.Web.Gtk.GtkNative;

namespace Engine.Web.Gtk;

/// <summary>
/// A WebKitGTK 4.1 view in a borderless GTK window reparented into the game's X11 window. It runs on the thread
/// that pumps it: GTK's main context is iterated without blocking from <see cref="Pump"/>, where every signal arrives.
/// </summary>
internal sealed unsafe class WebKitGtkBackend : IWebViewBackend
{
    private const int MaxIterationsPerPump = 256;

    // The message handler lives in a script world of its own, reached only by the bridge script, which runs in the
    // top frame alone: inner frames (of any origin) have no way to post to the app.
    private const string BridgeWorld = "quillwick-bridge";
    private const int InjectTopFrame = 1;
    private const int InjectAtDocumentStart = 0;
    private static bool _gtkStarted;

    private readonly nint _display;
    private readonly string _handlerName;
    private readonly nint _window;
    private readonly nint _view;
    private readonly nint _contentManager;
    private readonly nuint _xid;
    private readonly List<(nint Instance, ulong Id)> _signals = [];
    private GCHandle _self;
    private IWebViewBackendListener? _listener;
    private (int Left, int Top, int Width, int Height) _bounds = (0, 0, 1, 1);
    private bool _visible;
    private bool _mapped;
    private bool _disposed;

    private WebKitGtkBackend(nint display, nuint parent, string handlerName)
    {
        _display = display;
        _handlerName = handlerName;
        _self = GCHandle.Alloc(this);
        nint self = GCHandle.ToIntPtr(_self);

        _window = gtk_window_new(0);
        gtk_window_set_decorated(_window, 0);
        gtk_window_set_skip_taskbar_hint(_window, 1);
        gtk_window_set_default_size(_window, 1, 1);

        _contentManager = webkit_user_content_manager_new();
        Connect(_contentManager, "script-message-received::" + handlerName, (nint)(delegate* unmanaged<nint, nint, nint, void>)&OnScriptMessage, self);
        webkit_user_content_manager_register_script_message_handler_in_world(_contentManager, handlerName, BridgeWorld);
        nint bridge = webkit_user_script_new_for_world(WebViewBridge.Script(handlerName), InjectTopFrame, InjectAtDocumentStart, BridgeWorld, 0, 0);
        webkit_user_content_manager_add_script(_contentManager, bridge);
        webkit_user_script_unref(bridge);

        _view = webkit_web_view_new_with_user_content_manager(_contentManager);
        nint settings = webkit_web_view_get_settings(_view);
        // software drawing: no GPU here and none needed for a page beside the game
        webkit_settings_set_hardware_acceleration_policy(settings, HardwareAccelerationNever);
        webkit_settings_set_enable_developer_extras(settings, 0);
        Connect(_view, "load-changed", (nint)(delegate* unmanaged<nint, int, nint, void>)&OnLoadChanged, self);
        Connect(_view, "load-failed", (nint)(delegate* unmanaged<nint, int, nint, nint, nint, int>)&OnLoadFailedSignal, self);
        Connect(_view, "decide-policy", (nint)(delegate* unmanaged<nint, nint, int, nint, int>)&OnDecidePolicy, self);
        Connect(_view, "context-menu", (nint)(delegate* unmanaged<nint, nint, nint, nint, nint, int>)&OnContextMenu, self);
        Connect(_view, "web-process-terminated", (nint)(delegate* unmanaged<nint, int, nint, void>)&OnProcessTerminated, self);
        Connect(_view, "button-press-event", (nint)(delegate* unmanaged<nint, nint, nint, int>)&OnButtonPress, self);
        // the window sees a key before the page does: the app's back keys never reach the page
        Connect(_window, "key-press-event", (nint)(delegate* unmanaged<nint, nint, nint, int>)&OnKeyPress, self);
        gtk_container_add(_window, _view);

        gtk_widget_realize(_window);
        _xid = gdk_x11_window_get_xid(gtk_widget_get_window(_window));
        XReparentWindow(_display, _xid, parent, 0, 0);
        XFlush(_display);
    }

    /// <summary>True when WebKitGTK 4.1 can be loaded and an X display is named.</summary>
    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        // never unloaded again: GLib keeps the library's types registered for the life of the process
        return NativeLibrary.TryLoad(WebKitLibrary, out _);
    }

    /// <summary>Starts GTK (once per process) and makes a hidden view inside the host's window; null when that fails.</summary>
    public static WebKitGtkBackend? Create(WebViewHostOptions options)
    {
        if (!_gtkStarted)
        {
            g_set_prgname(options.ProgramName);
            // the game window is an X11 window, so GTK must speak X11 even under a Wayland session
            gdk_set_allowed_backends("x11");
            // the process's C locale stays as it is: native number parsing elsewhere must not start reading commas
            gtk_disable_setlocale();
            if (gtk_init_check(0, 0) == 0)
            {
                Log.Warn("[WebView] GTK could not open the display");
                return null;
            }

            _gtkStarted = true;
        }

        nint display = gdk_x11_display_get_xdisplay(gdk_display_get_default());
        nuint parent = (nuint)options.ParentWindowId;
        if (parent == 0 && options.ParentWindowTitle != null)
        {
            parent = X11WindowFinder.FindByTitle(display, options.ParentWindowTitle);
        }

        if (parent == 0)
        {
            Log.Warn("[WebView] the game window was not found on the X display");
            return null;
        }

        return new WebKitGtkBackend(display, parent, options.MessageHandlerName);
    }

    public void Attach(IWebViewBackendListener listener) => _listener = listener;

    public void Configure(bool transparentBackground, bool zoomAllowed, string? userAgent)
    {
        var colour = new GdkRgba { Red = 1, Green = 1, Blue = 1, Alpha = transparentBackground ? 0 : 1 };
        webkit_web_view_set_background_color(_view, colour);
        // WebKitGTK has no switch for pinch zoom; a view without zoom at least starts unzoomed
        if (!zoomAllowed)
        {
            webkit_web_view_set_zoom_level(_view, 1.0);
        }

        webkit_settings_set_user_agent(webkit_web_view_get_settings(_view), userAgent);
    }

    public void Load(string address) => webkit_web_view_load_uri(_view, address);

    public void Stop() => webkit_web_view_stop_loading(_view);

    public void SetBounds(int left, int top, int width, int height, bool fullWindow)
    {
        _bounds = (left, top, width, height);
        UpdateMapping();
        Place();
    }

    public void SetVisible(bool visible)
    {
        _visible = visible;
        UpdateMapping();
    }

    public void ClearMemoryCache()
    {
        webkit_website_data_manager_clear(webkit_web_view_get_website_data_manager(_view), WebsiteDataMemoryCache, 0, 0, 0, 0);
    }

    public void Pump()
    {
        for (int i = 0; i < MaxIterationsPerPump && g_main_context_iteration(0, 0) != 0; i++)
        {
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach ((nint instance, ulong id) in _signals)
        {
            g_signal_handler_disconnect(instance, id);
        }

        webkit_user_content_manager_unregister_script_message_handler_in_world(_contentManager, _handlerName, BridgeWorld);
        gtk_widget_destroy(_window);
        g_object_unref(_contentManager);
        XFlush(_display);
        _self.Free();
        _listener = null;
    }

    private void UpdateMapping()
    {
        bool map = _visible && _bounds.Width > 0 && _bounds.Height > 0;
        if (map == _mapped)
        {
            return;
        }

        _mapped = map;
        if (map)
        {
            gtk_widget_show_all(_window);
            Place();
            // keyboard focus for typing into the page
            gtk_window_present(_window);
        }
        else
        {
            gtk_widget_hide(_window);
        }

        XFlush(_display);
    }

    private void Place()
    {
        int width = Math.Max(1, _bounds.Width), height = Math.Max(1, _bounds.Height);
        // GTK takes the embedded window for a top-level: keep its idea of position and size equal to ours
        gtk_window_move(_window, _bounds.Left, _bounds.Top);
        gtk_window_resize(_window, width, height);
        XMoveResizeWindow(_display, _xid, _bounds.Left, _bounds.Top, (uint)width, (uint)height);
        XFlush(_display);
    }

    private void Connect(nint instance, string signal, nint handler, nint self)
    {
        _signals.Add((instance, g_signal_connect_data(instance, signal, handler, self, 0, 0)));
    }

    private static WebKitGtkBackend? From(nint data)
    {
        if (data == 0)
        {
            return null;
        }

        var backend = GCHandle.FromIntPtr(data).Target as WebKitGtkBackend;
        return backend is { _disposed: false, _listener: not null } ? backend : null;
    }

    private static string CurrentUri(nint view) => Text(webkit_web_view_get_uri(view)) ?? "";

    [UnmanagedCallersOnly]
    private static void OnScriptMessage(nint manager, nint result, nint data)
    {
        try
        {
            WebKitGtkBackend? self = From(data);
            nint value = result == 0 ? 0 : webkit_javascript_result_get_js_value(result);
            if (self == null || value == 0)
            {
                return;
            }

            if (jsc_value_is_string(value) == 0)
            {
                Log.Warn("[WebView] ignored a page message that is not text");
                return;
            }

            nint text = jsc_value_to_string(value);
            string message = Text(text) ?? "";
            g_free(text);
            // only the top frame's bridge reaches the handler; the sender is then judged by the page the view shows now
            self._listener!.OnScriptMessage(message, CurrentUri(self._view), true);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnLoadChanged(nint view, int loadEvent, nint data)
    {
        try
        {
            WebKitGtkBackend? self = From(data);
            if (self == null)
            {
                return;
            }

            if (loadEvent == LoadStarted)
            {
                self._listener!.OnLoadStarted(CurrentUri(view));
            }
            else if (loadEvent == LoadFinished)
            {
                self._listener!.OnLoadFinished(CurrentUri(view));
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnLoadFailedSignal(nint view, int loadEvent, nint failingUri, nint error, nint data)
    {
        try
        {
            WebKitGtkBackend? self = From(data);
            if (self == null)
            {
                return 1;
            }

            string message = "load failed";
            WebViewFailureKind kind = WebViewFailureKind.Error;
            if (error != 0)
            {
                GError e = Marshal.PtrToStructure<GError>(error);
                message = Text(e.Message) ?? message;
                if (e.Domain == webkit_network_error_quark() && e.Code == NetworkErrorCancelled)
                {
                    kind = WebViewFailureKind.Cancelled;
                }
                else if (e.Domain == webkit_policy_error_quark() && e.Code == PolicyErrorInterrupted)
                {
                    kind = WebViewFailureKind.Refused;
                }
            }

            self._listener!.OnLoadFailed(Text(failingUri) ?? "", message, kind);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        // no built-in error page: the app decides what a failure shows
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int OnDecidePolicy(nint view, nint decision, int type, nint data)
    {
        try
        {
            if (type == PolicyResponse)
            {
                // a page that answers with an error status is a failed load, not a page to show
                nint response = webkit_response_policy_decision_get_response(decision);
                uint status = response == 0 ? 0 : webkit_uri_response_get_status_code(response);
                if (status >= 400 && webkit_response_policy_decision_is_main_frame_main_resource(decision) != 0)
                {
                    string failing = Text(webkit_uri_response_get_uri(response)) ?? "";
                    webkit_policy_decision_ignore(decision);
                    From(data)?._listener!.OnLoadFailed(failing, "the server answered " + status.ToString(System.Globalization.CultureInfo.InvariantCulture), WebViewFailureKind.Error);
                    return 1;
                }

                // what the view cannot show would become a download: refused
                if (webkit_response_policy_decision_is_mime_type_supported(decision) != 0)
                {
                    return 0;
                }

                Log.Warn("[WebView] refused a download");
                webkit_policy_decision_ignore(decision);
                return 1;
            }

            if (type is not (PolicyNavigation or PolicyNewWindow))
            {
                return 0;
            }

            WebKitGtkBackend? self = From(data);
            nint action = webkit_navigation_policy_decision_get_navigation_action(decision);
            string address = Text(webkit_uri_request_get_uri(webkit_navigation_action_get_request(action))) ?? "";
            if (self != null && self._listener!.AllowNavigation(address, type == PolicyNewWindow))
            {
                return 0;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        webkit_policy_decision_ignore(decision);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int OnButtonPress(nint widget, nint gdkEvent, nint data)
    {
        try
        {
            From(data)?._listener!.OnUserGesture();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        // the page gets its click as well
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnKeyPress(nint widget, nint gdkEvent, nint data)
    {
        try
        {
            WebKitGtkBackend? self = From(data);
            if (self == null || gdk_event_get_keyval(gdkEvent, out uint key) == 0)
            {
                return 0;
            }

            _ = gdk_event_get_state(gdkEvent, out uint state);
            bool back = key is KeyEscape or KeyBackSpace || (key is KeyLeft or KeyKpLeft && (state & AltMask) != 0);
            if (back)
            {
                self._listener!.OnBackKey();
                return 1;
            }

            if (key is KeyReturn or KeySpace)
            {
                // a link followed from the keyboard is a gesture too
                self._listener!.OnUserGesture();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnContextMenu(nint view, nint menu, nint gdkEvent, nint hitTest, nint data) => 1;

    [UnmanagedCallersOnly]
    private static void OnProcessTerminated(nint view, int reason, nint data)
    {
        try
        {
            From(data)?._listener!.OnLoadFailed(CurrentUri(view), "the page's process ended", WebViewFailureKind.Error);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
