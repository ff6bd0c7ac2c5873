using Engine.Diagnostics;
using Engine.Web.Gtk;

namespace Engine.Web;

/// <summary>Makes the desktop's web view: WebKitGTK inside the game window, or the system-browser stand-in when it cannot.</summary>
public static class DesktopWebView
{
    /// <summary>
    /// Creates a hidden web view embedded in the host's X11 window (found by id or title). Call after the game window
    /// exists, on the thread that runs the frame loop; creating the native view takes a few hundred milliseconds.
    /// </summary>
    public static WebView Create(WebViewHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        IWebViewBackend? backend = null;
        if (WebKitGtkBackend.IsAvailable())
        {
            try
            {
                backend = WebKitGtkBackend.Create(options);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Warn("[WebView] WebKitGTK could not be used: " + e.Message);
            }
        }

        return new WebView(backend ?? new SystemBrowserBackend(), options.WindowWidth, options.WindowHeight, options.OfflinePagesRoot);
    }
}
