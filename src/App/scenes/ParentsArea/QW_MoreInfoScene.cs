using Engine.Rendering;
using Quillwick.Controls;
using Quillwick.Popups;
using Quillwick.Scenes;
using Quillwick.UI;
using Quillwick.Utils;

namespace Quillwick.AppScenes;

/// <summary>The stand-alone "MoreInfo" scene: the four legal pages, each in "WebViewGeneric"; back goes through the history.</summary>
public class QW_MoreInfoScene : QW_BaseScene
{
    private TextRenderer? _titleText;
    private QW_Button? _termsBtn;
    private QW_Button? _privacyBtn;
    private QW_Button? _contactBtn;
    private QW_Button? _disclaimerBtn;

    /// <summary>
    /// Opens, outside the app (through the adult gate unless it was passed during this visit), a new e-mail to the contact
    /// address with its subject and body filled in.
    /// </summary>
    public void DoContactUs()
    {
        if (QW_Links.Get("moreinfo_contact_us_email") is not { } address)
        {
            return;
        }

        string subject = Escape(QW_Utils.GetNodeValueFromConfigXML("config/copy/more_info/text", "contact_us_title", "id"));
        string body = Escape(QW_Utils.GetNodeValueFromConfigXML("config/copy/more_info/text", "contact_us_body", "id"));
        QW_AdultGate.OpenOutside(this, "mailto:" + address + "?subject=" + subject + "&body=" + body);
    }

    /// <summary>The scene start-up; the bar shows only back.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _uiControls?.ShowButtons([QW_UIControls.BTN_BACK]);
    }

    /// <summary>The title and the four labels.</summary>
    protected override void Init()
    {
        _titleText = Owner.Find("text/title")?.GetComponent<TextRenderer>();
        if (_titleText is not null)
        {
            _titleText.Text = QW_Utils.GetNodeValueFromConfigXML("config/copy/more_info/text", "title", "id");
        }

        _termsBtn = Labelled("terms_btn", "terms");
        _privacyBtn = Labelled("privacy_btn", "privacy");
        _contactBtn = Labelled("contact_btn", "contact");
        _disclaimerBtn = Labelled("disclaimer_btn", "disclaimer");
    }

    /// <summary>The scene's handling; a release plays the button sound and opens the page.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        PlayButtonPressSound();
        (string button, string sceneEvent, string name, string link)? row = btn.Name switch
        {
            "terms_btn" => ("terms", "TermsBtn", "Webview_Terms", "moreinfo_terms"),
            "privacy_btn" => ("privacy", "PrivacyBtn", "Webview_Privacy", "moreinfo_privacy"),
            "contact_btn" => ("contact", "ContactBtn", "Webview_ContactUs", "moreinfo_contact_us"),
            "disclaimer_btn" => ("disclaimer", "PermissionBtn", "Webview_Disclaimer", "moreinfo_disclaimer"),
            _ => null,
        };
        if (row is { } r)
        {
            LogButtonEvent(r.button, null, false);
            Analytics.QW_Analytics.instance.SceneEvent(r.sceneEvent);
            QW_ParentsAreaScene.OpenWebPage(this, r.name, r.link, r.link + "_offline");
        }
    }

    /// <summary>Drops the title and the buttons, then the scene's destruction.</summary>
    protected override void OnDestroyed()
    {
        _titleText = null;
        _termsBtn = _privacyBtn = _contactBtn = _disclaimerBtn = null;
        base.OnDestroyed();
    }

    // URL-escaped, with each "+" as "%20".
    private static string Escape(string text) => Uri.EscapeDataString(text).Replace("+", "%20", StringComparison.Ordinal);

    private QW_Button? Labelled(string path, string labelId)
    {
        QW_Button? b = Owner.Find(path)?.GetComponent<QW_Button>();
        if (b is not null)
        {
            b.label = QW_Utils.GetNodeValueFromConfigXML("config/buttons/button", labelId, "id");
        }

        return b;
    }
}
