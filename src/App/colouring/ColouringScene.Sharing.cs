using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Rendering;
using Quillwick.Analytics;
using Quillwick.Base;
using Quillwick.Colouring.Menus;
using Quillwick.Data;
using Quillwick.Popups;
using Quillwick.Utils;

namespace Quillwick.Colouring;

/// <summary>Sharing: the picture to the album or the share sheet.</summary>
public partial class ColouringScene
{
    private void SaveImageToGallery()
    {
        _userPausedGame = true;
        Enable(false);
        if (_colouringGameData is null)
        {
            Log.Error(NO_GAME_DATA_MESSAGE);

            // Nothing to save: back to the end view rather than a paused scene without a way out.
            _userPausedGame = false;
            _gState = STATE_END;
            ShowLoader(false);
            Enable(true);
            return;
        }

        byte[]? picture = SharingPicture();
        bool saved = _endShareComponent is not null
            ? _endShareComponent.SaveImageToGallery(picture)
            : Engine.Device.Device.Current.SaveImageToGallery(picture ?? [], QW_ShareComponent.PictureFileName(picture ?? []));

        // Where the pictures go to a folder, the child's grown-up is told which before the scene leaves (on the notice's OK).
        if (saved && ShowFolderNotice(SAVED_TO_FOLDER_TEXT, picture))
        {
            _leaveAfterNotice = true;
            return;
        }

        ScreenshotSaved();
    }

    private void ScreenshotSaved() => StartLeaving();

    private void Share()
    {
        QW_Analytics.instance.SceneEvent("SharingOther");
        // sharing opens the desktop's file manager, a road out of the app
        QW_AdultGate.LeaveApp(this, () =>
        {
            byte[]? picture = SharingPicture();
            bool shared = _endShareComponent?.ShareImageUsingShareSheet(_genericMessage, picture) ?? false;

            // Without a share sheet the device still put the picture in its folder: say where, instead of nothing.
            if (!shared)
            {
                ShowFolderNotice(SHARED_TO_FOLDER_TEXT, picture);
            }
        });
    }

    // An alert naming the pictures folder, when the device has one and the picture is in it.
    private bool ShowFolderNotice(string textId, byte[]? picture)
    {
        string folder = Engine.Device.Device.Current.PicturesFolder;
        if (folder.Length == 0 || picture is not { Length: > 0 } || !File.Exists(Path.Combine(folder, QW_ShareComponent.PictureFileName(picture))))
        {
            return false;
        }

        string title = QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML("config/copy/menus/my_creations/text", textId, "id"));
        ShowPopup(QW_PopupTypes.ALERT_POPUP, new QW_AlertPopupVO(QW_PopupTypes.ALERT_POPUP, QW_PopupManager.PREFAB_ALERT_POPUP, title, folder, false));
        return true;
    }

    // The sharing picture of the latest save, as the JPG the store wrote, or freshly encoded.
    private byte[]? SharingPicture()
    {
        if (_colouringGameData is { } d && DrawingManager.instance.GetSharingImagePath(d.ImageID, d.CreationID) is { Length: > 0 } path)
        {
            try
            {
                return File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("colouring: sharing picture unreadable: " + e.Message);
            }
        }

        Texture2D? tex = _colourController?.ColouringArea?.GetSharingTexture;
        return tex is null ? null : ImageCodec.EncodeJpg(tex.Pixels, tex.Width, tex.Height);
    }
}
