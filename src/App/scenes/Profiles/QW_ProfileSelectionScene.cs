using System.Collections;
using System.Globalization;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Loading;
using Quillwick.Popups;
using Quillwick.Utils;

namespace Quillwick.Profiles;

/// <summary>
/// "ProfileSelection": three big slots, one per profile. A named slot leads to "Title", an empty one to the naming scene;
/// a slot's delete button asks the grown-up's gate (kind 1), then the confirmation (kind 2), and OK empties the slot.
/// The intro's clip events show the slots one by one through <see cref="SetupUserProfile"/>.
/// </summary>
public class QW_ProfileSelectionScene : ProfileScene
{
    /// <summary>Name prefix of the slots, followed by the profile id.</summary>
    public const string SLOT_PREFIX = "btn_profile";

    /// <summary>Name suffix of a slot's delete button after the slot's name.</summary>
    public const string DELETE_SUFFIX = "_delete";

    /// <summary>The button that shows or hides every slot's photo.</summary>
    public const string TOGGLE_BUTTON = "btn_toggle";

    /// <summary>Clip event argument prefix that sets up a slot; the profile id follows.</summary>
    public const string SETUP_EVENT = "SetupUserProfile";

    /// <summary>Sprite of a slot without an avatar or with a photo.</summary>
    public const string PROFILE_BLANK = "profile_blank";

    /// <summary>Seconds before a slot's name is shown again.</summary>
    public const float NAME_REFRESH_DELAY = 0.3f;

    /// <summary>The first slot "btn_profile1".</summary>
    protected SceneObject? _profile1;

    /// <summary>The second slot "btn_profile2".</summary>
    protected SceneObject? _profile2;

    /// <summary>The third slot "btn_profile3".</summary>
    protected SceneObject? _profile3;

    /// <summary>Whether the slots' photos show.</summary>
    protected bool _customPicsActive = true;

    // The records the slots show; their photos are given back when a slot shows another record or the scene ends.
    private readonly QW_ProfileVO?[] _shown = new QW_ProfileVO?[QW_Globals.NUM_PROFILES];

    /// <summary>The record a slot shows, or null before it was set up.</summary>
    public QW_ProfileVO? ShownProfile(int n) => _shown[SlotIndex(n)];

    /// <summary>The history becomes "Title" then this scene, so back leads to the title; the slots start hidden.</summary>
    protected override void ViewStart()
    {
        QW_SceneHistory.instance.Reset();
        QW_SceneHistory.instance.AddScene(QW_Globals.SCENE_TITLE);
        base.ViewStart();
        _profile1 = Owner.FindChild(SLOT_PREFIX + "1");
        _profile2 = Owner.FindChild(SLOT_PREFIX + "2");
        _profile3 = Owner.FindChild(SLOT_PREFIX + "3");
        for (int n = 1; n <= QW_Globals.NUM_PROFILES; n++)
        {
            HideProfile(n);
        }
    }

    /// <summary>The title text.</summary>
    protected override void Init()
    {
        base.Init();
        SetTitle("config/copy/profile_selection/text");
    }

    /// <summary>Shows the slot of the stored profile with that id.</summary>
    public void SetupUserProfile(int id) => SetupProfile(QW_UserProfileManager.instance.GetProfileVO(id));

    /// <summary>Shows the profile in its slot: the name, the delete button only for a named profile, the avatar or the photo with its border.</summary>
    public void SetupProfile(QW_ProfileVO profileVO)
    {
        ArgumentNullException.ThrowIfNull(profileVO);
        SceneObject? slot = GetProfile(profileVO.profileId);
        if (slot is null)
        {
            return;
        }

        Remember(profileVO);
        slot.SetActive(true);
        int id = SlotIndex(profileVO.profileId) + 1;
        SetName(slot, profileVO.name);
        slot.FindChild(SLOT_PREFIX + id.ToString(CultureInfo.InvariantCulture) + DELETE_SUFFIX)?.SetActive(profileVO.name.Length > 0);

        bool custom = profileVO.avatarId == QW_ProfileVO.CUSTOM_AVATAR;
        SceneObject? pic = slot.FindChild("pic");
        if (pic?.GetComponent<SpriteRenderer>() is { } picRenderer)
        {
            string frame = profileVO.avatarId.Length == 0 || custom ? PROFILE_BLANK : profileVO.avatarId;
            picRenderer.Sprite = ProfileTemplates.Avatar(frame) ?? ProfileTemplates.Avatar(PROFILE_BLANK);
        }

        pic?.SetActive(!custom);
        slot.FindChild("picture_border")?.SetActive(custom);
        SceneObject? photo = slot.FindChild("custom_pic");
        if (photo is not null)
        {
            SpriteRenderer renderer = photo.GetComponent<SpriteRenderer>() ?? photo.AddComponent<SpriteRenderer>();
            renderer.Visible = custom;
            if (custom && profileVO.customProfilePic is { } texture)
            {
                ProfileTemplates.ShowPhoto(renderer, texture);
                renderer.SortingLayer = 1;
                renderer.SortingOrder = 4;
            }

            photo.SetActive(custom && _customPicsActive);
        }

        StartTask(WaitThenContinueSetupProfile(profileVO));
    }

    /// <summary>Hides the slot of that profile id.</summary>
    public void HideProfile(int n) => GetProfile(n)?.SetActive(false);

    /// <summary>The slot of a profile id: 3 and 2 their own, any other id the first.</summary>
    public SceneObject? GetProfile(int n) => n switch
    {
        3 => _profile3,
        2 => _profile2,
        _ => _profile1,
    };

    /// <summary>Makes that profile current and leaves for naming when it has no name, else for "Title".</summary>
    public void ProfileSelected(int profileId)
    {
        PlayChoiceSound(SND_BUTTON);
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        QW_ProfileVO chosen = MakeCurrent(profiles, profileId);
        string next = chosen.name.Length == 0 ? QW_Globals.SCENE_PROFILE_NAMING : QW_Globals.SCENE_TITLE;
        PlayOutroAndLoad(next, "Outro", null);
    }

    /// <summary>Makes that profile current and asks the grown-up's gate before deleting it.</summary>
    public void ProfileDeleteSelected(int profileId)
    {
        PlayChoiceSound(SND_BUTTON);
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        _ = MakeCurrent(profiles, profileId);
        ShowPopup(QW_PopupTypes.GATING_POPUP_DELETE_PROFILE, null);
    }

    /// <summary>A task: takes the name now and shows it again 0.3 seconds later.</summary>
    public IEnumerator WaitThenContinueSetupProfile(QW_ProfileVO profileVO)
    {
        ArgumentNullException.ThrowIfNull(profileVO);
        string name = profileVO.name;
        yield return new WaitForSeconds(NAME_REFRESH_DELAY);
        if (GetProfile(profileVO.profileId) is { } slot)
        {
            SetName(slot, name);
        }
    }

    /// <summary>Clip events "SetupUserProfile" + id set up that slot; the rest go to the view.</summary>
    public override void AnimationEvent(string eventType)
    {
        if (eventType is not null && eventType.StartsWith(SETUP_EVENT, StringComparison.Ordinal)
            && int.TryParse(eventType.AsSpan(SETUP_EVENT.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            SetupUserProfile(id);
            return;
        }

        base.AnimationEvent(eventType!);
    }

    /// <summary>The shared handling, then a slot chooses its profile, a delete button asks to delete it and the toggle shows or hides the photos.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        string name = btn.Name;
        if (name == TOGGLE_BUTTON)
        {
            _customPicsActive = !_customPicsActive;
            for (int n = 1; n <= QW_Globals.NUM_PROFILES; n++)
            {
                GetProfile(n)?.FindChild("custom_pic")?.SetActive(_customPicsActive);
            }

            return;
        }

        if (!name.StartsWith(SLOT_PREFIX, StringComparison.Ordinal))
        {
            return;
        }

        string rest = name[SLOT_PREFIX.Length..];
        bool delete = rest.EndsWith(DELETE_SUFFIX, StringComparison.Ordinal);
        if (delete)
        {
            rest = rest[..^DELETE_SUFFIX.Length];
        }

        if (rest is "1" or "2" or "3")
        {
            int id = rest[0] - '0';
            if (delete)
            {
                ProfileDeleteSelected(id);
            }
            else
            {
                ProfileSelected(id);
            }
        }
    }

    /// <summary>
    /// The shared handling, then: a passed deletion gate (kind 1) asks for the confirmation, which waits for the gate to
    /// close; OK deletes the current profile and shows its emptied slot; cancel or close leaves no current profile.
    /// </summary>
    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        int kind = KindOf(popup);
        base.HandleOnPopupEvent(popup, eventType);
        QW_UserProfileManager profiles = QW_UserProfileManager.instance;
        switch (eventType)
        {
            case GATING_SUCCESS when kind == QW_PopupTypes.GATING_POPUP_DELETE_PROFILE:
                ShowPopup(QW_PopupTypes.CONFIRM_DELETE_PROFILE_POPUP, null);
                break;
            case QW_ConfirmProfileDeletePopup.OPTION_OK when kind == QW_PopupTypes.CONFIRM_DELETE_PROFILE_POPUP:
                if (profiles.CurrentProfile is { } current)
                {
                    SetupProfile(profiles.DeleteProfileData(current));
                }

                break;
            case QW_ConfirmProfileDeletePopup.OPTION_CANCEL:
            case QW_BasePopup.OPTION_CLOSE:
                profiles.CurrentProfile = null;
                break;
            default:
                break;
        }
    }

    /// <summary>Gives back the photos of the records shown (not the current profile's), forgets the slots, then the shared destruction.</summary>
    protected override void OnDestroyed()
    {
        for (int i = 0; i < _shown.Length; i++)
        {
            Forget(_shown[i]);
            _shown[i] = null;
        }

        _profile1 = _profile2 = _profile3 = null;
        base.OnDestroyed();
    }

    // The profile that stops being current gives its photo back, unless a slot still shows that very record.
    private QW_ProfileVO MakeCurrent(QW_UserProfileManager profiles, int profileId)
    {
        QW_ProfileVO? before = profiles.CurrentProfile;
        QW_ProfileVO chosen = profiles.GetProfileVO(profileId);
        profiles.CurrentProfile = chosen;
        if (before is not null && !_shown.Contains(before))
        {
            before.ReleaseCustomProfilePicture();
        }

        return chosen;
    }

    private static int SlotIndex(int profileId) => profileId is 2 or 3 ? profileId - 1 : 0;

    private static void SetName(SceneObject slot, string name)
    {
        if (slot.FindChild("name")?.GetComponent<QW_TextField>() is { } field)
        {
            field.text = name;
        }
    }

    private void Remember(QW_ProfileVO profileVO)
    {
        int i = SlotIndex(profileVO.profileId);
        if (!ReferenceEquals(_shown[i], profileVO))
        {
            Forget(_shown[i]);
            _shown[i] = profileVO;
        }
    }

    private static void Forget(QW_ProfileVO? profileVO)
    {
        if (profileVO is not null && !ReferenceEquals(profileVO, QW_UserProfileManager.instance.CurrentProfile))
        {
            profileVO.ReleaseCustomProfilePicture();
        }
    }
}
