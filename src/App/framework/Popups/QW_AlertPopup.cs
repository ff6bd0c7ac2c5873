using System.Numerics;
using Engine.Time;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Popups;
using Quillwick.Utils;

namespace Quillwick;

/// <summary>
/// The alert: title, body, OK and an optional cancel button. OK closes with "optionOK", cancel with "optionClose".
/// Without a cancel button the OK button moves to the centre and reads "OK" instead of "Yes".
/// </summary>
public class QW_AlertPopup : QW_BasePopup
{
    /// <summary>The option of the OK button.</summary>
    public const string OPTION_OK = "optionOK";

    /// <summary>Where the button labels come from.</summary>
    public const string COPY_NODE = "config/copy/alert_popup/text";

    private static readonly Dictionary<string, string> Options = new(StringComparer.Ordinal) { ["ok_btn"] = OPTION_OK, ["cancel_btn"] = OPTION_CLOSE };

    private QW_Button? _okBtn;
    private QW_Button? _cancelBtn;
    private Vector3 _okPos;
    private Vector3 _cancelPos;
    private float _btnOverrideCounter = 1f;

    /// <summary>Finds the two buttons, runs the popup start-up and lays the buttons out for the record.</summary>
    protected override void ViewStart()
    {
        _okBtn = FindButton("panel/ok_btn");
        _cancelBtn = FindButton("panel/cancel_btn");
        _okPos = _okBtn ? _okBtn!.Owner.LocalPosition : Vector3.Zero;
        _cancelPos = _cancelBtn ? _cancelBtn!.Owner.LocalPosition : Vector3.Zero;
        base.ViewStart();
        QW_AlertPopupVO? record = vo as QW_AlertPopupVO;
        _okBtn?.Owner.SetActive(true);
        if (record is not null)
        {
            _cancelBtn?.Owner.SetActive(record.ShowCancelBtn);
        }

        if (_okBtn)
        {
            _okBtn!.Owner.LocalPosition = _okPos;
        }

        if (_cancelBtn)
        {
            _cancelBtn!.Owner.LocalPosition = _cancelPos;
        }

        if (record is { ShowCancelBtn: false } && _okBtn)
        {
            _okBtn!.Owner.LocalPosition = _okPos with { X = 0 };
        }
    }

    /// <summary>Texts, then the labels: "btn_yes" and "btn_no", or "btn_ok" alone without a cancel button.</summary>
    protected override void Init()
    {
        base.Init();
        bool single = vo is QW_AlertPopupVO { ShowCancelBtn: false };
        if (_okBtn)
        {
            _okBtn!.label = QW_Utils.GetNodeValueFromConfigXML(COPY_NODE, single ? "btn_ok" : "btn_yes", "id");
        }

        if (_cancelBtn)
        {
            _cancelBtn!.label = QW_Utils.GetNodeValueFromConfigXML(COPY_NODE, "btn_no", "id");
        }
    }

    /// <summary>OK closes with "optionOK"; cancel with "optionClose".</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        CloseByName(btn, eventType, Options);
    }

    /// <summary>The per-state update; once a second the buttons are switched on again and rewired, even during the intro.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        _btnOverrideCounter -= GameTime.DeltaTime;
        if (_btnOverrideCounter <= 0f)
        {
            RemoveDelegates();
            if (!IsClosing)
            {
                ButtonsEnabled(true);
            }

            AddDelegates();
            _btnOverrideCounter = 1f;
        }
    }

    /// <summary>Drops the two buttons, then the popup's destruction.</summary>
    protected override void OnDestroyed()
    {
        _okBtn = null;
        _cancelBtn = null;
        base.OnDestroyed();
    }
}
