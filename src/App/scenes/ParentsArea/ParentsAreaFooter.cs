using Engine.Rendering;
using Quillwick.Base;
using Quillwick.Utils;

namespace Quillwick.AppScenes;

/// <summary>The grown-ups' area's footer: the legal line "text/legals".</summary>
public class ParentsAreaFooter : QW_BaseView
{
    /// <summary>The legal line's text.</summary>
    public TextRenderer? footerTextField;

    /// <summary>Shows the configuration's legal line, each written "\n" a line break.</summary>
    protected override void Init()
    {
        footerTextField = Owner.Find("text/legals")?.GetComponent<TextRenderer>();
        if (footerTextField is not null)
        {
            footerTextField.Text = QW_Utils.GetNodeValueFromConfigXML("config/copy/parents/text", "legals", "id").Replace("\\n", "\n", StringComparison.Ordinal);
        }
    }
}
