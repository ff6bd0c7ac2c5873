using System.Numerics;
using Engine.Collision;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.Utils;

/// <summary>
/// The app's label: shows a text through the text renderer on its object and shrinks it uniformly until it fits the
/// box collider drawn around its area, never above its design scale. The collider only marks the box: it is switched
/// off at start so it never catches the pointer. The box is measured in exact parent units (no rounding), so boxes
/// smaller than one unit fit too, and the GUI pass leaves the text alone, so it never flickers.
/// </summary>
public class QW_TextField : Component
{
    private TextRenderer? _textField;
    private string _txt = "";
    private BoxCollider2D? _boxCollider2D;
    private Vector3 _meshSize;
    private float _ratio;
    private float _maxWidthPx;
    private float _maxHeightPx;
    private Vector3 _defaultScale;
    private bool _started;

    /// <summary>Sorting layer of the text's renderer, applied at start and at every fit.</summary>
    public int textSortingLayerId = 0;

    /// <summary>Sorting order of the text's renderer, applied at start and at every fit.</summary>
    public int textSortingOrder = 1;

    /// <summary>Text shown at start when not empty; every assignment to <see cref="text"/> stores its result here too.</summary>
    public string defaultText = "";

    /// <summary>The text. Setting it turns backslash-n into line feeds and "%26" into "&amp;", shows it and fits it (after start).</summary>
    public string text
    {
        get => _txt;
        set
        {
            string t = (value ?? "").Replace("\\n", "\n", StringComparison.Ordinal).Replace("%26", "&", StringComparison.Ordinal);
            _txt = t;
            defaultText = t;
            if (_started && _textField is not null)
            {
                _textField.Text = t;
                Fit();
            }
        }
    }

    /// <summary>Size of the text block at the last fit, in the object's own units (z 0).</summary>
    public Vector3 MeshSize => _meshSize;

    /// <summary>The box's width in parent units at the last measure.</summary>
    public float MaxWidth => _maxWidthPx;

    /// <summary>The box's height in parent units at the last measure.</summary>
    public float MaxHeight => _maxHeightPx;

    /// <summary>Takes the text renderer and box, remembers the design scale, switches the box off and shows the default text.</summary>
    protected override void OnStarted()
    {
        _textField = GetComponent<TextRenderer>();
        _boxCollider2D = GetComponent<BoxCollider2D>();
        _defaultScale = Owner.LocalScale;
        MeasureBox();
        if (_boxCollider2D is not null)
        {
            _boxCollider2D.Enabled = false;
        }

        _started = true;
        if (defaultText.Length > 0)
        {
            text = defaultText;
        }

        ApplySorting();
    }

    /// <summary>Drops the text renderer and the box.</summary>
    protected override void OnDestroyed()
    {
        if (_textField is not null && !_textField.IsDestroyed)
        {
            _textField.Destroy();
        }

        _textField = null;
        _boxCollider2D = null;
    }

    private void Fit()
    {
        if (_boxCollider2D is null || _boxCollider2D.IsDestroyed || _textField is null)
        {
            return;
        }

        // Each fit starts from the design scale, so the same text always gets the same scale.
        Owner.LocalScale = _defaultScale;
        if (!MeasureBox())
        {
            return;
        }

        Vector2 m = _textField.MeasuredSize;
        _meshSize = new Vector3(m.X, m.Y, 0f);
        ApplySorting();

        // The text shrinks by one factor against its design scale, so a label counter-scaled inside a stretched key keeps its shape.
        float mw = m.X, mh = m.Y, f;
        if (mw > mh * _ratio)
        {
            f = _maxWidthPx / mw / _defaultScale.X;
        }
        else if (mh > mw / _ratio)
        {
            f = _maxHeightPx / mh / _defaultScale.Y;
        }
        else
        {
            // A text of the box's own shape stands at size 1, never above.
            f = 1f / Math.Max(_defaultScale.X, _defaultScale.Y);
        }

        if (f < 1f)
        {
            Owner.LocalScale = new Vector3(_defaultScale.X * f, _defaultScale.Y * f, 0f);
        }
    }

    private bool MeasureBox()
    {
        if (_boxCollider2D is null)
        {
            return false;
        }

        Vector3 s = Owner.LocalScale;
        float w = _boxCollider2D.Size.X * s.X, h = _boxCollider2D.Size.Y * s.Y;
        if (!(w > 0f && h > 0f) || float.IsInfinity(w) || float.IsInfinity(h))
        {
            // A box without area gives no usable ratio; the text keeps its scale.
            return false;
        }

        _ratio = w / h;
        _maxWidthPx = w;
        _maxHeightPx = h;
        return true;
    }

    private void ApplySorting()
    {
        if (_textField is not null)
        {
            _textField.SortingLayer = textSortingLayerId;
            _textField.SortingOrder = textSortingOrder;
        }
    }
}
