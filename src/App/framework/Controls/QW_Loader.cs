using System.Globalization;
using System.Text;
using Engine.Scene;
using Engine.UI;
using Quillwick.Utils;

namespace Quillwick;

/// <summary>
/// The waiting message of a loading overlay: shows the configured wait text on the child "loadingtxt" (a text field)
/// or "text" (a UI text), and can show a row of dots or a percentage. Opens on the "wait" text at every activation.
/// </summary>
public class QW_Loader : Component
{
    /// <summary>Where the loader's texts come from.</summary>
    public const string COPY_NODE = "config/copy/loading/text";

    private QW_TextField? _text;
    private string _msg = "";

    /// <summary>The text last set.</summary>
    public string Message => _msg;

    /// <summary>Shows a message; "" stands for the "wait" text.</summary>
    public void SetText(string msg)
    {
        _msg = string.IsNullOrEmpty(msg) ? QW_Utils.GetNodeValueFromConfigXML(COPY_NODE, "wait", "id") : msg;
        if (Owner.FindChild("loadingtxt")?.GetComponent<QW_TextField>() is { } field)
        {
            _text = field;
            field.text = _msg;
        }
        else if (Owner.FindChild("text")?.GetComponent<UIText>() is { } ui)
        {
            ui.Text = _msg;
        }
    }

    /// <summary>The "wait_nodots" text and four characters: (num modulo 4) dots, the rest spaces.</summary>
    public void AnimatedWait(int num)
    {
        int dots = num % 4;
        var sb = new StringBuilder(QW_Utils.GetNodeValueFromConfigXML(COPY_NODE, "wait_nodots", "id"));
        for (int i = 0; i < 4; i++)
        {
            sb.Append(i < dots ? '.' : ' ');
        }

        SetText(sb.ToString());
    }

    /// <summary>The "loaded" text, a space, the fraction as a whole percentage (truncated) and "%".</summary>
    public void AnimatedPercentWait(float num) =>
        SetText(QW_Utils.GetNodeValueFromConfigXML(COPY_NODE, "loaded", "id") + " " + ((int)(num * 100f)).ToString(CultureInfo.InvariantCulture) + "%");

    /// <summary>Every activation opens on the "wait" text.</summary>
    protected override void OnEnabled() => SetText("");

    /// <summary>Re-shows the message each frame, which refits it.</summary>
    protected override void OnFrame()
    {
        if (_text is not null)
        {
            _text.text = _msg;
        }
    }

    /// <summary>Drops the text field.</summary>
    protected override void OnDestroyed() => _text = null;
}
