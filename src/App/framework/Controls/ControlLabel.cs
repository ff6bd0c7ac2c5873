using Engine.Scene;
using Engine.UI;
using Quillwick.Utils;

namespace Quillwick.Controls;

/// <summary>The "label" child of a button or toggle: a text field when it has one, else a UI text.</summary>
internal struct ControlLabel
{
    private QW_TextField? _field;
    private UIText? _text;

    /// <summary>The cleaned label text.</summary>
    public string Text { get; private set; }

    /// <summary>Stores the cleaned text and shows it on whichever label part has been found (nothing before <see cref="Attach"/>).</summary>
    public void Set(string? value)
    {
        Text = QW_Utils.SanitizeString(value ?? "");
        if (_field is not null)
        {
            _field.defaultText = Text;
            _field.text = Text;
        }
        else if (_text is not null)
        {
            _text.Text = Text;
        }
    }

    /// <summary>Finds the owner's "label" child and shows the stored text (a UI text only when the text is not empty).</summary>
    public void Attach(SceneObject owner)
    {
        Text ??= "";
        if (owner.FindChild(QW_Button.LABEL_CHILD) is not { } l)
        {
            return;
        }

        _field = l.GetComponent<QW_TextField>();
        if (_field is not null)
        {
            _field.defaultText = Text;
            _field.text = Text;
            return;
        }

        _text = l.GetComponent<UIText>();
        if (_text is not null && Text.Length > 0)
        {
            _text.Text = Text;
        }
    }
}
