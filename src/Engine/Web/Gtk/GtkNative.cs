/*
 * Binds the native Linux libraries behind the embedded web view, leaving pointer lifetimes and
 * call order to the caller. WebKitGtkBackend starts GTK through it, builds a window holding the
 * view, takes that window's X id and reparents it into the host's window. From then on
 * g_main_context_iteration drives everything: signals connected with g_signal_connect_data fire
 * inside it, and their handlers read events, errors and policy decisions through the getters here.
 * Handles travel as plain nint, so the compiler cannot catch a view passed where a window belongs.
 * Libraries load at the first call into them, which is when a missing one throws.
 */
using System.Runtime.InteropServices;

namespace Engine.Web.Gtk;

// Our own declarations of the few GLib, GTK 3, GDK, Xlib and WebKitGTK 4.1 calls the web view needs.
internal static partial class GtkNative
{
    /// <summary>
    /// Public because IsAvailable probes this same name before any import binds to it, so the probe
    /// and the calls cannot drift apart.
    /// </summary>
    public const string WebKitLibrary = "libwebkit2gtk-4.1.so.0";
    private const string GLib = "libglib-2.0.so.0";
    private const string GObject = "libgobject-2.0.so.0";
    private const string GtkLib = "libgtk-3.so.0";
    private const string Gdk = "libgdk-3.so.0";
    private const string X11 = "libX11.so.6";
    private const string WebKit = WebKitLibrary;
    private const string Jsc = "libjavascriptcoregtk-4.1.so.0";

    /// <summary>
    /// OnLoadChanged reports only these two load events; the values between them, 1 and 2, pass
    /// without a report.
    /// </summary>
    public const int LoadStarted = 0;
    public const int LoadFinished = 3;
    public const int PolicyNavigation = 0;
    public const int PolicyNewWindow = 1;
    public const int PolicyResponse = 2;
    public const int HardwareAccelerationNever = 2;
    public const int WebsiteDataMemoryCache = 1;
    /// <summary>
    /// An error code means something only within its domain: 302 counts as cancelled only when
    /// GError.Domain equals webkit_network_error_quark(), and 102 as refused only with
    /// webkit_policy_error_quark().
    /// </summary>
    public const int NetworkErrorCancelled = 302;
    public const int PolicyErrorInterrupted = 102;
    public const uint KeyEscape = 0xff1b;
    public const uint KeyBackSpace = 0xff08;
    public const uint KeyLeft = 0xff51;
    /// <summary>
    /// The keypad's left arrow has its own key value, so Alt+Left must test for both.
    /// </summary>
    public const uint KeyKpLeft = 0xff96;
    public const uint KeyReturn = 0xff0d;
    public const uint KeySpace = 0x20;
    /// <summary>
    /// Bit 3 of the event state, tested with &amp; so that other modifiers do not matter: Shift+Alt
    /// gives 9, and 9 &amp; 8 is still nonzero.
    /// </summary>
    public const uint AltMask = 1 << 3;

    /// <summary>
    /// Mirrors GLib's struct, so field order and sizes must stay: two 4-byte values, then a pointer
    /// at offset 8. Message belongs to the error; copy its text and do not free it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GError
    {
        public uint Domain;
        public int Code;
        public nint Message;
    }

    /// <summary>
    /// Four doubles from 0 to 1 in native order. Alpha 0 gives the transparent background that
    /// Configure asks for.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GdkRgba
    {
        public double Red, Green, Blue, Alpha;
    }

    [LibraryImport(GLib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void g_set_prgname(string name);

    /// <summary>
    /// Context 0 is the default one. With mayBlock 0 it returns at once, and a zero result means
    /// nothing was dispatched, which ends Pump's loop early.
    /// </summary>
    [LibraryImport(GLib)]
    public static partial int g_main_context_iteration(nint context, int mayBlock);

    [LibraryImport(GLib)]
    public static partial void g_free(nint memory);

    /// <summary>
    /// The handler is a raw pointer, so nothing checks its signature against the signal's: a
    /// mismatch corrupts the call. The data value comes back as the handler's last argument, and
    /// the returned id is needed to disconnect.
    /// </summary>
    [LibraryImport(GObject, StringMarshalling = StringMarshalling.Utf8)]
    public static partial ulong g_signal_connect_data(nint instance, string signal, nint handler, nint data, nint destroyData, int flags);

    [LibraryImport(GObject)]
    public static partial void g_signal_handler_disconnect(nint instance, ulong handlerId);

    [LibraryImport(GObject)]
    public static partial void g_object_unref(nint instance);

    /// <summary>
    /// Works only before GTK opens the display, so it must precede gtk_init_check. The gdk_x11
    /// calls below rely on the X11 backend being chosen.
    /// </summary>
    [LibraryImport(Gdk, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void gdk_set_allowed_backends(string backends);

    [LibraryImport(Gdk)]
    public static partial nint gdk_display_get_default();

    [LibraryImport(Gdk)]
    public static partial nint gdk_x11_display_get_xdisplay(nint display);

    [LibraryImport(Gdk)]
    public static partial nuint gdk_x11_window_get_xid(nint window);

    /// <summary>
    /// Returns 0 when the display cannot be opened, where plain gtk_init would end the process.
    /// </summary>
    [LibraryImport(GtkLib)]
    public static partial int gtk_init_check(nint argc, nint argv);

    [LibraryImport(GtkLib)]
    public static partial void gtk_disable_setlocale();

    [LibraryImport(GtkLib)]
    public static partial nint gtk_window_new(int type);

    [LibraryImport(GtkLib)]
    public static partial void gtk_window_set_decorated(nint window, int decorated);

    [LibraryImport(GtkLib)]
    public static partial void gtk_window_set_skip_taskbar_hint(nint window, int skip);

    [LibraryImport(GtkLib)]
    public static partial void gtk_window_set_default_size(nint window, int width, int height);

    [LibraryImport(GtkLib)]
    public static partial void gtk_window_resize(nint window, int width, int height);

    [LibraryImport(GtkLib)]
    public static partial void gtk_window_move(nint window, int x, int y);

    [LibraryImport(GtkLib)]
    public static partial void gtk_window_present(nint window);

    [LibraryImport(GtkLib)]
    public static partial void gtk_container_add(nint container, nint widget);

    /// <summary>
    /// Creates the window's native resources without showing it; before this gtk_widget_get_window
    /// returns 0 and there is no X id to reparent.
    /// </summary>
    [LibraryImport(GtkLib)]
    public static partial void gtk_widget_realize(nint widget);

    [LibraryImport(GtkLib)]
    public static partial nint gtk_widget_get_window(nint widget);

    [LibraryImport(GtkLib)]
    public static partial void gtk_widget_show_all(nint widget);

    [LibraryImport(GtkLib)]
    public static partial void gtk_widget_hide(nint widget);

    /// <summary>
    /// Destroys the contained view as well, so Dispose disconnects the signal handlers first.
    /// </summary>
    [LibraryImport(GtkLib)]
    public static partial void gtk_widget_destroy(nint widget);

    [LibraryImport(X11)]
    public static partial void XReparentWindow(nint display, nuint window, nuint parent, int x, int y);

    /// <summary>
    /// X rejects a zero width or height, which is why Place raises both to at least 1.
    /// </summary>
    [LibraryImport(X11)]
    public static partial void XMoveResizeWindow(nint display, nuint window, int x, int y, uint width, uint height);

    /// <summary>
    /// Xlib buffers requests; without a flush a move or reparent could sit unsent until later
    /// traffic.
    /// </summary>
    [LibraryImport(X11)]
    public static partial void XFlush(nint display);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(nint display);

    /// <summary>
    /// Returns 0 on failure. The children array is allocated by Xlib and must be released with
    /// XFree when not null.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    public static partial int XFetchName(nint display, nuint window, out nint name);

    [LibraryImport(X11)]
    public static partial void XFree(nint data);

    [LibraryImport(WebKit)]
    public static partial nint webkit_user_content_manager_new();

    /// <summary>
    /// The name must equal the detail after "script-message-received::" in the connected signal,
    /// and the world must be the bridge script's, or messages never arrive.
    /// </summary>
    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int webkit_user_content_manager_register_script_message_handler_in_world(nint manager, string name, string worldName);

    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void webkit_user_content_manager_unregister_script_message_handler_in_world(nint manager, string name, string worldName);

    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint webkit_user_script_new_for_world(string source, int injectedFrames, int injectionTime, string worldName, nint allowList, nint blockList);

    [LibraryImport(WebKit)]
    public static partial void webkit_user_content_manager_add_script(nint manager, nint script);

    /// <summary>
    /// Drops the creator's reference; the content manager holds its own after add_script.
    /// </summary>
    [LibraryImport(WebKit)]
    public static partial void webkit_user_script_unref(nint script);

    [LibraryImport(WebKit)]
    public static partial nint webkit_web_view_new_with_user_content_manager(nint manager);

    [LibraryImport(WebKit)]
    public static partial nint webkit_web_view_get_settings(nint view);

    [LibraryImport(WebKit)]
    public static partial void webkit_settings_set_hardware_acceleration_policy(nint settings, int policy);

    [LibraryImport(WebKit)]
    public static partial void webkit_settings_set_enable_developer_extras(nint settings, int enabled);

    /// <summary>
    /// A null agent restores WebKit's default.
    /// </summary>
    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void webkit_settings_set_user_agent(nint settings, string? userAgent);

    [LibraryImport(WebKit)]
    public static partial void webkit_web_view_set_background_color(nint view, in GdkRgba color);

    [LibraryImport(WebKit)]
    public static partial void webkit_web_view_set_zoom_level(nint view, double level);

    [LibraryImport(WebKit, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void webkit_web_view_load_uri(nint view, string uri);

    [LibraryImport(WebKit)]
    public static partial void webkit_web_view_stop_loading(nint view);

    [LibraryImport(WebKit)]
    public static partial nint webkit_web_view_get_uri(nint view);

    [LibraryImport(WebKit)]
    public static partial nint webkit_web_view_get_website_data_manager(nint view);

    /// <summary>
    /// A timespan of 0 clears data of any age. The work is asynchronous, and with callback 0 its
    /// completion goes unreported.
    /// </summary>
    [LibraryImport(WebKit)]
    public static partial void webkit_website_data_manager_clear(nint manager, int types, long timespan, nint cancellable, nint callback, nint userData);

    [LibraryImport(WebKit)]
    public static partial nint webkit_javascript_result_get_js_value(nint result);

    [LibraryImport(WebKit)]
    public static partial nint webkit_navigation_policy_decision_get_navigation_action(nint decision);

    [LibraryImport(WebKit)]
    public static partial nint webkit_navigation_action_get_request(nint action);

    [LibraryImport(WebKit)]
    public static partial nint webkit_uri_request_get_uri(nint request);

    /// <summary>
    /// The decide-policy handler must then return 1, so that default handling does not decide
    /// again.
    /// </summary>
    [LibraryImport(WebKit)]
    public static partial void webkit_policy_decision_ignore(nint decision);

    [LibraryImport(WebKit)]
    public static partial int webkit_response_policy_decision_is_mime_type_supported(nint decision);

    /// <summary>
    /// Limits the status check to the page itself: a 404 for an image does not fail the load.
    /// </summary>
    [LibraryImport(WebKit)]
    public static partial int webkit_response_policy_decision_is_main_frame_main_resource(nint decision);

    [LibraryImport(WebKit)]
    public static partial nint webkit_response_policy_decision_get_response(nint decision);

    [LibraryImport(WebKit)]
    public static partial uint webkit_uri_response_get_status_code(nint response);

    [LibraryImport(WebKit)]
    public static partial nint webkit_uri_response_get_uri(nint response);

    [LibraryImport(Gdk)]
    public static partial int gdk_event_get_keyval(nint gdkEvent, out uint keyval);

    [LibraryImport(Gdk)]
    public static partial int gdk_event_get_state(nint gdkEvent, out uint state);

    [LibraryImport(WebKit)]
    public static partial uint webkit_network_error_quark();

    [LibraryImport(WebKit)]
    public static partial uint webkit_policy_error_quark();

    [LibraryImport(Jsc)]
    public static partial int jsc_value_is_string(nint value);

    /// <summary>
    /// Converts any value to text, so jsc_value_is_string is checked first. The caller owns the
    /// result and releases it with g_free, unlike the address from webkit_web_view_get_uri.
    /// </summary>
    [LibraryImport(Jsc)]
    public static partial nint jsc_value_to_string(nint value);

    /// <summary>Reads a UTF-8 string owned by native code (null stays null).</summary>
    public static string? Text(nint utf8) => utf8 == 0 ? null : Marshal.PtrToStringUTF8(utf8);
}
