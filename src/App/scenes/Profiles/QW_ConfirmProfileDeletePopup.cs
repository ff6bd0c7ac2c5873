using Engine.Rendering;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Popups;
using Quillwick.Utils;

namespace Quillwick.Profiles;

/// <summary>
/// The confirmation before a profile is deleted (popup kind 2): shows the current profile's picture and name; OK closes
/// with "optionOk", cancel with "optionCancel", the close button with "optionClose".
/// </summary>
public class QW_ConfirmProfileDeletePopup : QW_BasePopup
{
    /// <summary>Delete the profile.</summary>
    public const string OPTION_OK = "optionOk";

    /// <summary>Keep the profile.</summary>
    public const string OPTION_CANCEL = "optionCancel";

    private static readonly Dictionary<string, string> Options = new(StringComparer.Ordinal) { ["ok_btn"] = OPTION_OK, ["cancel_btn"] = OPTION_CANCEL };

    private SpriteRenderer? _customPic;
    private SpriteRenderer? _profilePic;
    private QW_TextField? _profileNameText;

    /// <summary>Finds the photo, the avatar and the name, then the popup start.</summary>
    protected override void ViewStart()
    {
        _customPic = Owner.Find("panel/profile/custom_pic")?.GetComponent<SpriteRenderer>();
        _profilePic = Owner.Find("panel/profile/pic")?.GetComponent<SpriteRenderer>();
        _profileNameText = Owner.Find("panel/profile/name")?.GetComponent<QW_TextField>();
        base.ViewStart();
    }

    /// <summary>Title and body, then the current profile's photo or avatar and its name.</summary>
    protected override void Init()
    {
        base.Init();
        if (QW_UserProfileManager.instance.CurrentProfile is not { } profile)
        {
            return;
        }

        bool custom = profile.avatarId == QW_ProfileVO.CUSTOM_AVATAR;
        if (custom && _customPic is not null && profile.customProfilePic is { } photo)
        {
            ProfileTemplates.ShowPhoto(_customPic, photo);
        }

        _customPic?.Owner.SetActive(custom);
        if (_profilePic is not null)
        {
            string frame = profile.avatarId.Length == 0 || custom ? QW_ProfileSelectionScene.PROFILE_BLANK : profile.avatarId;
            _profilePic.Sprite = ProfileTemplates.Avatar(frame);
            _profilePic.Owner.SetActive(!custom);
        }

        if (_profileNameText is not null)
        {
            _profileNameText.text = profile.name;
        }
    }

    /// <summary>The popup's handling; OK and cancel close with their options.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        CloseByName(btn, eventType, Options);
    }

    /// <summary>Forgets the name field, the sprite and the photo renderer, then the popup's destruction.</summary>
    protected override void OnDestroyed()
    {
        _profileNameText = null;
        _profilePic = null;
        _customPic = null;
        base.OnDestroyed();
    }
}
