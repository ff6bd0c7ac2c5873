using System.Numerics;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;

namespace Quillwick.Colouring.Menus;

/// <summary>
/// The end view's row of share buttons (children "Buttons/" + name). Only "share_others_btn" stays; the others are
/// deactivated. The kept buttons are laid out <see cref="ButtonSpacing"/> apart in a row centred on the component, narrower
/// when the screen cannot hold them. It also hands a finished picture to the device's share sheet or photo gallery.
/// </summary>
public class QW_ShareComponent : Component
{
    /// <summary>Share by e-mail (not offered).</summary>
    public const string BTN_EMAIL = "share_email_btn";

    /// <summary>Share to a social network (not offered).</summary>
    public const string BTN_FACEBOOK = "share_facebook_btn";

    /// <summary>Share to a short-message network (not offered).</summary>
    public const string BTN_TWITTER = "share_twitter_btn";

    /// <summary>Share to a messenger (not offered).</summary>
    public const string BTN_WHATSAPP = "share_whatsapp_btn";

    /// <summary>Share to a photo network (not offered).</summary>
    public const string BTN_INSTAGRAM = "share_instagram_btn";

    /// <summary>Share to a call service (not offered).</summary>
    public const string BTN_SKYPE = "share_skype_btn";

    /// <summary>Share to a pin board (not offered).</summary>
    public const string BTN_PINTEREST = "share_pinterest_btn";

    /// <summary>The share sheet: the one button that stays.</summary>
    public const string BTN_OTHERS = "share_others_btn";

    /// <summary>The container of the buttons.</summary>
    public const string BUTTONS = "Buttons";

    /// <summary>Most buttons the row lays out.</summary>
    public const int MAX_ROW = 5;

    /// <summary>File name (without extension) the picture is handed over as.</summary>
    public const string PICTURE_NAME = "quillwick";

    /// <summary>The buttons in creation order, each with whether it stays.</summary>
    public static readonly IReadOnlyList<(string Name, bool Kept)> ButtonOrder =
    [
        (BTN_EMAIL, false), (BTN_FACEBOOK, false), (BTN_TWITTER, false), (BTN_WHATSAPP, false),
        (BTN_INSTAGRAM, false), (BTN_SKYPE, false), (BTN_PINTEREST, false), (BTN_OTHERS, true),
    ];

    /// <summary>Horizontal distance between neighbouring buttons.</summary>
    public int ButtonSpacing = 60;

    private readonly List<SceneObject> _shareButtons = [];

    /// <summary>The buttons that stay, in order.</summary>
    public IReadOnlyList<SceneObject> ShareButtons => _shareButtons;

    /// <summary>Finds "Buttons/" + <paramref name="buttonName"/> and keeps or deactivates it.</summary>
    public void SetupSharingButton(string buttonName, bool enabled)
    {
        if (Owner.Find(BUTTONS + "/" + buttonName) is { } button)
        {
            AddButton(button, enabled);
        }
        else
        {
            Log.Warn("[QW_ShareComponent] no button \"" + buttonName + "\"");
        }
    }

    /// <summary>Keeps an enabled button for the row; deactivates one that is not.</summary>
    public void AddButton(SceneObject button, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (enabled)
        {
            _shareButtons.Add(button);
        }
        else
        {
            button.SetActive(false);
        }
    }

    /// <summary>Lays the first five kept buttons out in a row centred on the component, shrinking the spacing to fit the native screen width.</summary>
    public void LayoutButtons()
    {
        int count = Math.Min(_shareButtons.Count, MAX_ROW);
        if (count > 0)
        {
            float width = Camera.Main?.NativeScreenWidth ?? Camera.DesignSize.X;
            float fit = width / count;
            if (fit < ButtonSpacing)
            {
                ButtonSpacing = (int)Math.Round(fit, MidpointRounding.ToEven);
            }
        }

        for (int i = 0; i < count; i++)
        {
            SceneObject b = _shareButtons[i];
            b.LocalPosition = new Vector3(i * ButtonSpacing, b.LocalPosition.Y, 0f);
        }

        if (Owner.FindChild(BUTTONS) is { } row)
        {
            float x = count == 0 ? 0f : (count - 1) * ButtonSpacing / 2f;
            row.LocalPosition = new Vector3(-x, row.LocalPosition.Y, 0f);
        }
    }

    /// <summary>Hands the encoded picture (PNG or JPG bytes) and a message to the device's share sheet; false, with a log line, when there is no picture or the device refused.</summary>
    public bool ShareImageUsingShareSheet(string message, byte[]? image)
    {
        if (!HasPicture(image, "share"))
        {
            return false;
        }

        bool ok = Device.Current.ShareImage(image!, PictureFileName(image!), message ?? "");
        if (!ok)
        {
            Log.Warn("[QW_ShareComponent] the share sheet did not take the picture");
        }

        return ok;
    }

    /// <summary>Saves the encoded picture (PNG or JPG bytes) to the device's photo gallery; false, with a log line, when there is no picture or the device refused.</summary>
    public bool SaveImageToGallery(byte[]? image)
    {
        if (!HasPicture(image, "save"))
        {
            return false;
        }

        bool ok = Device.Current.SaveImageToGallery(image!, PictureFileName(image!));
        if (!ok)
        {
            Log.Warn("[QW_ShareComponent] the gallery did not take the picture");
        }

        return ok;
    }

    /// <summary>Not offered: does nothing.</summary>
    public void SendEmailWithImage(string subject, string body, string recipients, byte[]? image)
    {
    }

    /// <summary>Not offered: does nothing.</summary>
    public void ShareImageOnFB(string message, byte[]? image)
    {
    }

    /// <summary>Not offered: does nothing.</summary>
    public void ShareImageOnTwitter(string message, byte[]? image)
    {
    }

    /// <summary>Not offered: does nothing.</summary>
    public void ShareImageOnWhatsApp(string message, byte[]? image)
    {
    }

    /// <summary>Not offered: does nothing.</summary>
    public void ShareImageOnInstagram(string message, byte[]? image)
    {
    }

    /// <summary>Not offered: does nothing.</summary>
    public void ShareImageOnSkype(string message, byte[]? image)
    {
    }

    /// <summary>Not offered: does nothing.</summary>
    public void ShareImageOnPinterest(string message, byte[]? image)
    {
    }

    /// <summary>"quillwick.png" for PNG bytes, "quillwick.jpg" otherwise.</summary>
    public static string PictureFileName(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        bool png = image.Length >= 4 && image[0] == 0x89 && image[1] == (byte)'P' && image[2] == (byte)'N' && image[3] == (byte)'G';
        return PICTURE_NAME + (png ? ".png" : ".jpg");
    }

    /// <summary>Keeps or deactivates every button, then lays the row out.</summary>
    protected override void OnCreated()
    {
        foreach ((string name, bool kept) in ButtonOrder)
        {
            SetupSharingButton(name, kept);
        }

        LayoutButtons();
    }

    private static bool HasPicture(byte[]? image, string what)
    {
        if (image is { Length: > 0 })
        {
            return true;
        }

        Log.Warn("[QW_ShareComponent] no picture to " + what);
        return false;
    }
}
