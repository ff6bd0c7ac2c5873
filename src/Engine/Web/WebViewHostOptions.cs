namespace Engine.Web;

/// <summary>What the desktop host tells the web view about its window.</summary>
public sealed record WebViewHostOptions
{
    /// <summary>The X11 window id of the game window, when the host knows it.</summary>
    public ulong ParentWindowId { get; init; }

    /// <summary>The game window's title, searched for when <see cref="ParentWindowId"/> is 0.</summary>
    public string? ParentWindowTitle { get; init; }

    /// <summary>Game window width in pixels.</summary>
    public int WindowWidth { get; init; }

    /// <summary>Game window height in pixels.</summary>
    public int WindowHeight { get; init; }

    /// <summary>Program name that the native view's cache and data folders are named after (default: the executable's name).</summary>
    public string ProgramName { get; init; } = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "app";

    /// <summary>Name of the page's one message channel: pages call window.webkit.messageHandlers.&lt;name&gt;.postMessage(text).</summary>
    public string MessageHandlerName { get; init; } = "app";

    /// <summary>Folder of the app's offline pages, whose file pages may send messages; null trusts the loaded file's folder only.</summary>
    public string? OfflinePagesRoot { get; init; }
}
