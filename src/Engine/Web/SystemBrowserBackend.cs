using System.Diagnostics;
using Engine.Diagnostics;

namespace Engine.Web;

/// <summary>
/// Stand-in when no native web view can be made: a full-window page opens in the system browser, a banner is not
/// shown, and every load reports an error so that nothing waits for messages that cannot come.
/// </summary>
public sealed class SystemBrowserBackend : IWebViewBackend
{
    private static int _warned;
    private readonly Func<string, bool> _open;
    private readonly Queue<string> _loads = new();
    private IWebViewBackendListener? _listener;
    private bool _fullWindow = true;

    /// <summary>Creates the stand-in; <paramref name="open"/> opens an address outside the app (default: xdg-open) and returns false on failure.</summary>
    public SystemBrowserBackend(Func<string, bool>? open = null)
    {
        _open = open ?? OpenWithXdg;
        if (Interlocked.Exchange(ref _warned, 1) == 0)
        {
            Log.Warn("[WebView] no native web view here (WebKitGTK 4.1 is missing or cannot start): pages open in the system browser");
        }
    }

    /// <inheritdoc/>
    public void Attach(IWebViewBackendListener listener) => _listener = listener;

    /// <inheritdoc/>
    public void Configure(bool transparentBackground, bool zoomAllowed, string? userAgent)
    {
    }

    /// <inheritdoc/>
    public void Load(string address) => _loads.Enqueue(address);

    /// <inheritdoc/>
    public void Stop()
    {
    }

    /// <inheritdoc/>
    public void SetBounds(int left, int top, int width, int height, bool fullWindow) => _fullWindow = fullWindow;

    /// <inheritdoc/>
    public void SetVisible(bool visible)
    {
    }

    /// <inheritdoc/>
    public void ClearMemoryCache()
    {
    }

    /// <inheritdoc/>
    public void Pump()
    {
        while (_listener != null && _loads.TryDequeue(out string? address))
        {
            string outcome;
            if (WebViewAddressPolicy.IsBlank(address) || !_fullWindow)
            {
                // a banner in a browser tab would pop up uninvited
                outcome = "not shown: no web view";
            }
            else
            {
                outcome = _open(address) ? "opened in the system browser" : "could not open the system browser";
            }

            _listener.OnLoadStarted(address);
            _listener.OnLoadFailed(address, outcome, WebViewFailureKind.Error);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => _loads.Clear();

    private static bool OpenWithXdg(string address)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address);
            using Process? process = Process.Start(start);
            Log.Info("[WebView] opened " + address + " in the system browser");
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn("[WebView] could not start xdg-open: " + e.Message);
            return false;
        }
    }
}
