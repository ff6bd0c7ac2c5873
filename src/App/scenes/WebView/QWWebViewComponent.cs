using Engine.Scene;
using EngineWebView = Engine.Web.WebView;

namespace Quillwick.WebView;

/// <summary>Holds the engine web view on its own scene object; destroying the object disposes the view.</summary>
public sealed class QWWebViewComponent : Component
{
    /// <summary>The web view, made by the engine's host when the component is created.</summary>
    public EngineWebView View { get; } = Engine.Web.WebViewHost.Create();

    /// <inheritdoc/>
    protected override void OnDestroyed() => View.Dispose();
}
