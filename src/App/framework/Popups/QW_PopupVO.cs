using System.Globalization;

namespace Quillwick.Popups;

/// <summary>What one popup shows: its kind, its template path, title, body and extra data.</summary>
public class QW_PopupVO
{
    private readonly int _popupType = -1;
    private readonly string _prefabType = "";
    private readonly string _title = "";
    private readonly string _body = "";
    private readonly object? _data;

    /// <summary>Stores all five values.</summary>
    public QW_PopupVO(int popupType, string prefabType, string title, string body, object? data)
    {
        _popupType = popupType;
        _prefabType = prefabType ?? "";
        _title = title ?? "";
        _body = body ?? "";
        _data = data;
    }

    /// <summary>The popup kind (<c>QW_PopupTypes</c>).</summary>
    public int popupType => _popupType;

    /// <summary>The resource path of the popup's template.</summary>
    public string prefabType => _prefabType;

    /// <summary>The title text.</summary>
    public string title => _title;

    /// <summary>The body text.</summary>
    public string body => _body;

    /// <summary>Extra data: a string for the gate, a key-value bag for the continue-drawing popup, or null.</summary>
    public object? data => _data;

    /// <summary>"popupType: K, prefabType: P, title: T, body: B"; callers compare these texts to refuse showing a popup twice.</summary>
    public override string ToString() =>
        "popupType: " + _popupType.ToString(CultureInfo.InvariantCulture) + ", prefabType: " + _prefabType + ", title: " + _title + ", body: " + _body;
}

/// <summary>The record of an alert: a popup record plus whether the cancel button shows.</summary>
public class QW_AlertPopupVO : QW_PopupVO
{
    private readonly bool _showCancelBtn = true;

    /// <summary>Stores the values; the data is null.</summary>
    public QW_AlertPopupVO(int popupType, string prefabType, string title, string body, bool showCancelBtn)
        : base(popupType, prefabType, title, body, null) => _showCancelBtn = showCancelBtn;

    /// <summary>Whether the alert shows its cancel button.</summary>
    public bool ShowCancelBtn => _showCancelBtn;

    /// <summary>The base text followed by ", ShowCancelBtn: True" or "False".</summary>
    public override string ToString() => base.ToString() + ", ShowCancelBtn: " + (_showCancelBtn ? "True" : "False");
}
