namespace Engine.Web;

/// <summary>
/// How a page talks to the app. The page sets the text on its root element's <see cref="MessageAttribute"/> and
/// dispatches the event <see cref="EventName"/> on that element; the view's bridge, which runs only in the main frame
/// and in a script world of its own, takes the text, removes the attribute and posts it to the app's message handler.
/// A page can tell that it runs inside the app when the attribute is gone after the dispatch.
/// </summary>
public static class WebViewBridge
{
    /// <summary>The event a page dispatches on its root element to send the text it put on it.</summary>
    public const string EventName = "app-message";

    /// <summary>The attribute of the page's root element that carries the text.</summary>
    public const string MessageAttribute = "data-app-message";

    /// <summary>The bridge script for a message handler of the given name.</summary>
    public static string Script(string handlerName)
    {
        ArgumentException.ThrowIfNullOrEmpty(handlerName);
        string name = System.Text.Json.JsonSerializer.Serialize(handlerName);
        return "(function () {\n"
            + "  var handler = window.webkit.messageHandlers[" + name + "];\n"
            + "  document.addEventListener(\"" + EventName + "\", function (event) {\n"
            + "    var root = document.documentElement;\n"
            + "    if (!root || event.target !== root || !root.hasAttribute(\"" + MessageAttribute + "\")) { return; }\n"
            + "    var text = root.getAttribute(\"" + MessageAttribute + "\");\n"
            + "    root.removeAttribute(\"" + MessageAttribute + "\");\n"
            + "    handler.postMessage(String(text));\n"
            + "  }, true);\n"
            + "})();\n";
    }
}
