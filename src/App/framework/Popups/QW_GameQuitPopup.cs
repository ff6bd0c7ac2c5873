using Quillwick.Base;
using Quillwick.Controls;

namespace Quillwick.Popups;

/// <summary>The quit confirmation: always titled "Are you sure?"; OK closes with "optionOk", cancel with "optionCancel".</summary>
public class QW_GameQuitPopup : QW_BasePopup
{
    /// <summary>Stay in the game.</summary>
    public const string OPTION_CANCEL = "optionCancel";

    /// <summary>Quit the game.</summary>
    public const string OPTION_OK = "optionOk";

    private static readonly Dictionary<string, string> Options = new(StringComparer.Ordinal) { ["ok_btn"] = OPTION_OK, ["cancel_btn"] = OPTION_CANCEL };

    /// <summary>Texts, then the fixed title and an empty body.</summary>
    protected override void Init()
    {
        base.Init();
        SetText("Are you sure?", "");
    }

    /// <summary>OK and cancel close with their options.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        CloseByName(btn, eventType, Options);
    }
}
