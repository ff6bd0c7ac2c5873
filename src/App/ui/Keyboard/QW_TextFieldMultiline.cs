using System.Numerics;
using Engine.Time;
using Engine.UI;
using Quillwick.Base;

namespace Quillwick.UI;

/// <summary>
/// Lets a UI text label take the box it was placed with only while its text holds a space (so two words can wrap) and
/// keeps it one line high otherwise; the box is checked every 0.8 seconds.
/// </summary>
public class QW_TextFieldMultiline : QW_Base
{
    private UIText? _text;
    private LayoutRect? _rect;
    private Vector2 _originalSizeDelta;
    private Vector2 _singleLineSizeDelta;
    private float _counter;
    private readonly float _maxCounter = 0.8f;

    /// <summary>Factor for the one-line height.</summary>
    public float scale = 1f;

    /// <summary>Seconds between checks.</summary>
    public float CheckInterval => _maxCounter;

    /// <summary>Takes the label and its box; the one-line box is the same width and <see cref="scale"/> × the largest font size high.</summary>
    protected override void Start()
    {
        base.Start();
        _text = GetComponent<UIText>();
        _rect = GetComponent<LayoutRect>();
        _originalSizeDelta = _rect?.SizeDelta ?? Vector2.Zero;
        _singleLineSizeDelta = new Vector2(_originalSizeDelta.X, scale * (_text?.FontSize ?? 0f));
    }

    /// <summary>Counts time and, past the interval with a text shown, gives the box its placed size (a space in the text) or one line.</summary>
    protected override void OnGui()
    {
        _counter += GameTime.DeltaTime;
        if (_counter <= _maxCounter || _text is null || _rect is null || string.IsNullOrEmpty(_text.Text))
        {
            return;
        }

        _counter = 0f;
        _rect.SizeDelta = _text.Text.Contains(' ', StringComparison.Ordinal) ? _originalSizeDelta : _singleLineSizeDelta;
    }

    /// <summary>Drops the label and its box.</summary>
    protected override void OnDestroyed()
    {
        _text = null;
        _rect = null;
    }
}
