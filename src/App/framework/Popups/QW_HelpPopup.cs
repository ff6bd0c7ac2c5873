using Quillwick.Base;
using Quillwick.Utils;

namespace Quillwick.Popups;

/// <summary>The colouring help popup: drag, tap and pinch hints from the configuration.</summary>
public class QW_HelpPopup : QW_BasePopup
{
    /// <summary>The template path of the help popup.</summary>
    public const string PREFAB_HELP_POPUP = "Prefabs/QW_HelpPopup_Prefab";

    /// <summary>Texts, then the three hint labels.</summary>
    protected override void Init()
    {
        base.Init();
        SetChildText("panel/DragHelp/label", QW_Utils.GetNodeValueFromConfigXML("config/copy/colouring/text", "drag_help", "id"));
        SetChildText("panel/TapHelp/label", QW_Utils.GetNodeValueFromConfigXML("config/copy/colouring/text", "tap_help", "id"));
        SetChildText("panel/PinchHelp/label", QW_Utils.GetNodeValueFromConfigXML("config/copy/colouring/text", "pinch_help", "id"));
    }
}
