using Engine.Diagnostics;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Data;
using Quillwick.Popups;
using Quillwick.Utils;

namespace Quillwick.Colouring;

/// <summary>Saving: the picture kept as one save when leaving, closing or going to the end view, and a failed save told.</summary>
public partial class ColouringScene
{
    /// <summary>The window's close: as back while colouring, a changed picture is saved, then the app quits; a picture that
    /// could not be saved stays on screen with the alert.</summary>
    public override void LeaveForClose()
    {
        if (_colourController is { IsModified: true } && _gState != STATE_SAVE_IMAGE && !SaveDrawing())
        {
            SaveFailed();
            return;
        }

        World.Quit();
    }

    /// <summary>Writes the three images of the page and "drawing.xml" with the recent colours, as one save; false when it failed.</summary>
    public bool SaveDrawing()
    {
        ShowLoader(true);
        if (_colouringGameData is null || _colourController is null)
        {
            return false;
        }

        string fragment = _recentColours?.ToXMLString() ?? "<colours></colours>";
        return _colourController.SaveImage(_colouringGameData.ImageID, _colouringGameData.CreationID, DrawingManager.CreateDrawingDataXML(fragment));
    }

    private void LoadStarted()
    {
        _gState = _afterLoad;
        switch (_afterLoad)
        {
            case AFTER_LOAD_GALLERY:
                SaveImageToGallery();
                break;
            case AFTER_LOAD_SHARE:
                EndReadyToShow();
                break;
            default:
                // Any change since the last save is kept, whether or not the undo history still holds it; a picture that
                // could not be kept stays on screen.
                if (_colourController is { IsModified: true } && !SaveDrawing())
                {
                    SaveFailed();
                    break;
                }

                StartLeaving();
                break;
        }

        Enable(true);
    }

    // The picture stays on screen, unsaved and still counted as changed, and the child is told it could not be kept.
    private void SaveFailed()
    {
        Log.Warn(SAVE_FAILED_LOG);
        _gState = STATE_GAME;
        ShowLoader(false);
        if (_colourController is not null)
        {
            _colourController.Paused = true;
        }

        string title = QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML(SAVE_FAILED_COPY, "title", "id"));
        string body = QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML(SAVE_FAILED_COPY, "body", "id"));
        ShowPopup(QW_PopupTypes.ALERT_POPUP, new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP, title, body, false));
    }
}
