using Engine.Scene;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Utils;

namespace Quillwick.Popups;

/// <summary>
/// The choice for a saved drawing: continue, start again, delete or duplicate. Start again and delete ask for a
/// confirmation first; continue and duplicate close at once. The record's data may be a bag whose "ExcludeOptions"
/// list names options to hide.
/// </summary>
public class QW_ContinueDrawingPopup : QW_BasePopup
{
    /// <summary>Carry on with the drawing.</summary>
    public const string OPTION_CONTINUE_DRAWING = "optionContinueDrawing";

    /// <summary>Start the drawing again.</summary>
    public const string OPTION_RESET_DRAWING = "optionResetDrawing";

    /// <summary>Delete the drawing.</summary>
    public const string OPTION_DELETE_DRAWING = "optionDeleteDrawing";

    /// <summary>Copy the drawing.</summary>
    public const string OPTION_DUPLICATE_DRAWING = "optionDuplicateDrawing";

    /// <summary>The bag key of the options to hide.</summary>
    public const string EXCLUDE_OPTIONS_KEY = "ExcludeOptions";

    /// <summary>Where the labels come from.</summary>
    public const string COPY_NODE = "config/copy/continue_drawing_popup/text";

    private SceneObject? _options;
    private SceneObject? _confirm;
    private string _optionChosen = "";
    private QW_Button? _continueBtn;
    private QW_Button? _resetBtn;
    private QW_Button? _deleteBtn;
    private QW_Button? _duplicateBtn;

    /// <summary>The option waiting for confirmation ("" when none).</summary>
    public string PendingOption => _optionChosen;

    /// <summary>The creation hook: finds the two faces and the four option buttons and shows the options.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        _options = Owner.Find("panel/options");
        _confirm = Owner.Find("panel/confirm");
        _continueBtn = FindButton("panel/options/continue_btn");
        _resetBtn = FindButton("panel/options/reset_btn");
        _deleteBtn = FindButton("panel/options/delete_btn");
        _duplicateBtn = FindButton("panel/options/duplicate_btn");
        ShowOptions();
    }

    /// <summary>The popup start-up, then the record's exclusions.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        ApplyExlusions();
    }

    /// <summary>Options face on, confirm face off.</summary>
    public void ShowOptions()
    {
        _options?.SetActive(true);
        _confirm?.SetActive(false);
    }

    /// <summary>Hides the button of each option named in the bag's "ExcludeOptions" list; other entries are skipped.</summary>
    public void ApplyExlusions()
    {
        if (vo?.data is not KeyValueObject bag || !bag.ContainsKey(EXCLUDE_OPTIONS_KEY) || bag.GetValue(EXCLUDE_OPTIONS_KEY) is not System.Collections.IEnumerable list || list is string)
        {
            return;
        }

        foreach (object? entry in list)
        {
            QW_Button? b = (entry as string) switch
            {
                OPTION_CONTINUE_DRAWING => _continueBtn,
                OPTION_RESET_DRAWING => _resetBtn,
                OPTION_DELETE_DRAWING => _deleteBtn,
                OPTION_DUPLICATE_DRAWING => _duplicateBtn,
                _ => null,
            };
            b?.Owner.SetActive(false);
        }
    }

    /// <summary>Texts, then the labels of the four options and of yes and no.</summary>
    protected override void Init()
    {
        base.Init();
        Label(_continueBtn, "btn_continue");
        Label(_resetBtn, "btn_reset");
        Label(_deleteBtn, "btn_delete");
        Label(_duplicateBtn, "btn_duplicate");
        Label(FindButton("panel/confirm/yes_btn"), "btn_yes");
        Label(FindButton("panel/confirm/no_btn"), "btn_no");
    }

    /// <summary>Continue and duplicate close; reset and delete ask first; no goes back; yes closes with the pending option.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (!IsLiveRelease(eventType))
        {
            return;
        }

        switch (btn.Name)
        {
            case "continue_btn":
                CloseWithOption(OPTION_CONTINUE_DRAWING);
                break;
            case "duplicate_btn":
                CloseWithOption(OPTION_DUPLICATE_DRAWING);
                break;
            case "reset_btn":
                _optionChosen = OPTION_RESET_DRAWING;
                ShowConfirm(btn.label);
                break;
            case "delete_btn":
                _optionChosen = OPTION_DELETE_DRAWING;
                ShowConfirm(btn.label);
                break;
            case "no_btn":
                _optionChosen = "";
                ShowOptions();
                break;
            case "yes_btn":
                if (_optionChosen.Length > 0)
                {
                    CloseWithOption(_optionChosen);
                }

                break;
            default:
                break;
        }
    }

    /// <summary>Closes with "optionClose".</summary>
    public override void Close() => base.Close();

    /// <summary>The confirm face, titled with the pressed button's label, a line break and the "title_confirm" text.</summary>
    public void ShowConfirm(string btnLabel)
    {
        SetChildText("panel/confirm/title", btnLabel + "\n" + QW_Utils.GetNodeValueFromConfigXML(COPY_NODE, "title_confirm", "id"));
        _options?.SetActive(false);
        _confirm?.SetActive(true);
    }

    /// <summary>The popup's destruction, then the faces and buttons are dropped.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _options = _confirm = null;
        _continueBtn = _resetBtn = _deleteBtn = _duplicateBtn = null;
    }

    private static void Label(QW_Button? b, string id)
    {
        if (b)
        {
            b!.label = QW_Utils.GetNodeValueFromConfigXML(COPY_NODE, id, "id");
        }
    }
}
