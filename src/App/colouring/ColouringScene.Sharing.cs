using Engine.Diagnostics;
using Engine.Imaging;
using Engine.Rendering;
using Quillwick.Analytics;
using Quillwick.Colouring.Menus;
using Quillwick.Data;
using Quillwick.Popups;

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
        if (_endShareComponent is not null)
        {
            _endShareComponent.SaveImageToGallery(picture);
        }
        else
        {
            Engine.Device.Device.Current.SaveImageToGallery(picture ?? [], QW_ShareComponent.PictureFileName(picture ?? []));
        }

        ScreenshotSaved();
    }

    private void ScreenshotSaved() => StartLeaving();

    private void Share()
    {
        QW_Analytics.instance.SceneEvent("SharingOther");
        // sharing opens the desktop's file manager, a road out of the app
        QW_AdultGate.LeaveApp(this, () => _endShareComponent?.ShareImageUsingShareSheet(_genericMessage, SharingPicture()));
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
