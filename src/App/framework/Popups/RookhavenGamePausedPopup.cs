using Quillwick.Popups;
using Quillwick.Utils;

namespace Quillwick;

/// <summary>The app's paused popup: sets its own title from the configuration and no body.</summary>
public class RookhavenGamePausedPopup : QW_GamePausedPopup
{
    /// <summary>The paused popup's set-up, then the configured title and an empty body.</summary>
    protected override void Init()
    {
        base.Init();
        SetText(QW_Utils.GetNodeValueFromConfigXML("config/copy/game_paused_popup/text", "title", "id"), "");
    }
}
