using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;
using Quillwick.Cam;
using Quillwick.Cameras;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Popups;
using Quillwick.Sound;
using Quillwick.UI;
using Quillwick.Utils;
using EngineInput = Engine.Input.Input;

namespace Quillwick.Profiles;

/// <summary>
/// "ProfilePicture": the avatar carousel slides up from below the screen and scrolls in; a tap on an avatar puts it on
/// the child's profile card, and OK saves the profile with that avatar (and the name from the naming scene), plays the
/// welcome and returns to the selection. Without a device camera the camera button stays hidden.
/// </summary>
public class QW_ProfilePictureScene : ProfileScene
{
    /// <summary>The view state after OK.</summary>
    public const string STATE_PIC_CHOSEN = "statePicChosen";

    /// <summary>Page state while the carousel slides in.</summary>
    public const int PSTATE_CAROUSELON = 0;

    /// <summary>Page state while the child chooses.</summary>
    public const int PSTATE_READY = 1;

    /// <summary>Name of the OK button.</summary>
    public const string OK_BUTTON = "ok_btn";

    /// <summary>Name of the camera button.</summary>
    public const string CAMERA_BUTTON = "CameraButton";

    /// <summary>The sound of an avatar choice.</summary>
    public const string SND_BOX_APPEAR = "Audio/SFX/Games/General/SndBoxAppear";

    /// <summary>The animator state that welcomes the child after OK.</summary>
    public const string OUTRO_WELCOME = "OutroWelcome";

    /// <summary>Clip event argument that ends the welcome.</summary>
    public const string ENDING_COMPLETE = "EndingComplete";

    /// <summary>The carousel's left margin when the camera button stands beside it.</summary>
    public const float CAMERA_OFFSET_LEFT = 130f;

    /// <summary>The carousel's left margin without the camera button.</summary>
    public const float NO_CAMERA_OFFSET_LEFT = 10f;

    /// <summary>Seconds the carousel takes to scroll in.</summary>
    public const float SCROLL_ON_TIME = 0.7f;

    /// <summary>The chosen avatar's sprite name, or "custom" for the photo.</summary>
    protected string _selectedPicId = "profile_1";

    /// <summary>0 while the carousel slides in, 1 while choosing.</summary>
    protected int _pageState = PSTATE_CAROUSELON;

    /// <summary>The profile card "profile".</summary>
    protected SceneObject? _profile;

    /// <summary>The card's avatar sprite.</summary>
    protected SpriteRenderer? _profileAvatar;

    /// <summary>The photo's border.</summary>
    protected SpriteRenderer? _profileAvatarBorder;

    /// <summary>The card's name text.</summary>
    protected TextRenderer? _profileNameText;

    /// <summary>The card's photo.</summary>
    protected QW_CameraImage? _customAvatar;

    /// <summary>The welcome text at "text/welcome".</summary>
    protected QW_TextField? _titleWelcome;

    /// <summary>The avatar carousel.</summary>
    protected QW_BaseCarousel? _carousel;

    /// <summary>The carousel's item objects.</summary>
    protected List<SceneObject> _carouselItems = [];

    /// <summary>The template copied for each avatar.</summary>
    protected SceneObject? _carouselItemTemplate;

    /// <summary>The OK button's object.</summary>
    protected SceneObject? _okButton;

    /// <summary>The camera button.</summary>
    protected QW_Button? _cameraButton;

    /// <summary>Whether the device camera may be used.</summary>
    protected bool _cameraActive;

    /// <summary>Screen width in world units at the default zoom.</summary>
    protected float _screenWidth;

    /// <summary>Screen height in world units.</summary>
    protected float _screenHeight;

    /// <summary>Width of the carousel's background strip.</summary>
    protected float _carouselWidth;

    /// <summary>Height of the carousel's background strip at the default zoom.</summary>
    protected float _carouselHeight;

    /// <summary>The strip's height less half the screen.</summary>
    protected float _carouselTop;

    /// <summary>How fast the carousel slides in, in units per second.</summary>
    protected float _carouselSpeed = 200f;

    /// <summary>The chosen avatar.</summary>
    public string SelectedPicId => _selectedPicId;

    /// <summary>0 while the carousel slides in, 1 while choosing.</summary>
    public int PageState => _pageState;

    /// <summary>The carousel, or null.</summary>
    public QW_BaseCarousel? Carousel => _carousel;

    /// <summary>Where the carousel rests, as a world height.</summary>
    public float RestHeight => ScreenCentre.Y + (-0.5f * _screenHeight) - (0.5f * _carouselTop);

    private static Vector2 ScreenCentre => Camera.Main?.VisibleRect.Center ?? (Camera.DesignSize / 2f);

    /// <summary>The value scaled by the default zoom over the camera's current zoom.</summary>
    public static float ZoomPoint(float pt) => QW_Keyboard.ZoomPoint(pt);

    /// <summary>The shared start; the card shows the first avatar; the camera check; the carousel is built below the screen.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        Rect screen = Camera.Main?.VisibleRect ?? new Rect(0, 0, Camera.DesignSize.X, Camera.DesignSize.Y);
        _screenWidth = ZoomPoint(screen.Width);
        _screenHeight = screen.Height;
        _profile = Owner.FindChild("profile");
        _profileAvatar = _profile?.FindChild("avatar")?.GetComponent<SpriteRenderer>();
        _profileAvatarBorder = _profile?.FindChild("avatar_border")?.GetComponent<SpriteRenderer>();
        _profileNameText = _profile?.FindChild("name")?.GetComponent<TextRenderer>();
        _customAvatar = _profile?.FindChild("custom_avatar")?.GetComponent<QW_CameraImage>();
        _titleWelcome = Owner.Find("text/welcome")?.GetComponent<QW_TextField>();
        _customAvatar?.SetupImageLoader(100, 160);
        if (_customAvatar?.GetComponent<SpriteRenderer>() is { } photo)
        {
            photo.Visible = false;
        }

        if (_profileAvatarBorder is not null)
        {
            _profileAvatarBorder.Visible = false;
        }

        ShowAvatar(_selectedPicId);
        _carouselItemTemplate = Owner.FindChild("CarouselItem");
        _carouselItemTemplate?.SetActive(false);
        _okButton = Owner.FindChild(OK_BUTTON);
        _okButton?.SetActive(false);
        _cameraActive = QW_Camera.CameraExists();
        LogSceneEvent("CameraExists_" + (_cameraActive ? "True" : "False"), null, false);
        SetupCarousel();
        SetupCarouselItems();
        _carousel?.SetupItems(_carouselItems);
    }

    /// <summary>Places the carousel below its resting height with its margin, background and camera button.</summary>
    public void SetupCarousel()
    {
        _carousel = Owner.FindChild("Carousel")?.GetComponent<QW_BaseCarousel>();
        if (_carousel is null)
        {
            return;
        }

        _carousel.carouselOffsets.useOffsetX = true;
        _carousel.carouselOffsets.left = _cameraActive ? CAMERA_OFFSET_LEFT : NO_CAMERA_OFFSET_LEFT;
        _carousel.SetupBounds();

        SceneObject root = _carousel.Owner;
        if (root.Find(QW_BaseCarousel.BACKGROUND_NAME)?.GetComponent<SpriteRenderer>() is { } background)
        {
            Rect b = background.Bounds;
            _carouselWidth = b.Width;
            float zoom = Camera.Main?.Zoom ?? 1f;
            _carouselHeight = b.Height / (QW_GameCamera.defaultZoom / (zoom == 0f ? 1f : zoom));
            Vector3 p = background.Owner.LocalPosition;
            background.Owner.LocalPosition = new Vector3(((_carouselWidth - _screenWidth) * 0.5f) + ScreenCentre.X - root.Position.X, p.Y, p.Z);
        }

        _carouselTop = _carouselHeight - (0.5f * ZoomPoint(_screenHeight));
        _carousel.Disable();
        Vector3 c = root.Position;
        root.Position = new Vector3(c.X, ScreenCentre.Y + (-0.5f * _screenHeight) + (0.5f * _carouselTop), c.Z);

        _cameraButton = Owner.FindChild(CAMERA_BUTTON)?.GetComponent<QW_Button>();
        if (_cameraButton is not null)
        {
            Vector3 b = _cameraButton.Owner.Position;
            _cameraButton.Owner.Position = new Vector3(ScreenCentre.X + ((140f - _screenWidth) * 0.5f), root.Position.Y, b.Z);
            _cameraButton.Owner.SetActive(_cameraActive);
        }

        _carousel.SetupBounds();
    }

    /// <summary>One copy of the item template per carousel avatar, in order, showing its sprite and carrying its index and name.</summary>
    public void SetupCarouselItems()
    {
        if (_carouselItemTemplate is null)
        {
            return;
        }

        string[] names = QW_Globals.AVATARS_CAROUSEL;
        for (int i = 0; i < names.Length; i++)
        {
            SceneObject copy = QW_SceneCloner.Clone(_carouselItemTemplate, null);
            copy.Name = names[i];
            copy.SetActive(true);
            copy.Position = Vector3.Zero;
            if (copy.GetComponent<SpriteRenderer>() is { } renderer)
            {
                renderer.Sprite = ProfileTemplates.Avatar(names[i]);
            }

            QW_CarouselDataItem data = copy.GetComponent<QW_CarouselDataItem>() ?? copy.AddComponent<QW_CarouselDataItem>();
            if (_carouselItemTemplate.GetComponent<QW_CarouselDataItem>() is { } model)
            {
                data.forceScaleInCarousel = model.forceScaleInCarousel;
                data.scale = model.scale;
            }

            data.objectId = i;
            data.objectRef = names[i];
            _carouselItems.Add(copy);
        }
    }

    /// <summary>The titles, the child's name on the card, and the carousel's content placed off the right edge.</summary>
    protected override void Init()
    {
        base.Init();
        SetTitle("config/copy/profile_picture/text");
        if (_titleWelcome is not null)
        {
            _titleWelcome.text = QW_Utils.GetNodeValueFromConfigXML("config/copy/profile_picture/text", "welcome", "id");
        }

        SetProfileName();
        _carousel?.PlaceAtPoint(QW_BaseCarousel.POSITION_OFF_RIGHT);
    }

    /// <summary>The card's name shows the current profile's name when there is one.</summary>
    public void SetProfileName()
    {
        if (_profileNameText is not null && QW_UserProfileManager.instance.CurrentProfile is { } profile)
        {
            // The label fits the name inside the card; a bare text is set as it is.
            if (_profileNameText.Owner.GetComponent<QW_TextField>() is { } field)
            {
                field.text = profile.name;
            }
            else
            {
                _profileNameText.Text = profile.name;
            }
        }
    }

    /// <summary>The shared intro completion, then OK shows.</summary>
    protected override void IntroComplete()
    {
        base.IntroComplete();
        _okButton?.SetActive(true);
    }

    /// <summary>The base outro, then OK hides.</summary>
    public override void PlayOutro(string stateName)
    {
        base.PlayOutro(stateName);
        _okButton?.SetActive(false);
    }

    /// <summary>After the scene's step: slides the carousel up to its resting height, then lets a tap choose an avatar.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (_carousel is null || _state is STATE_PAUSED or STATE_PIC_CHOSEN or STATE_LOADING_NEXT_SCENE)
        {
            return;
        }

        if (_pageState == PSTATE_CAROUSELON)
        {
            SlideCarousel();
        }
        else if (_pageState == PSTATE_READY && EngineInput.PrimaryUp && _carousel.GetTapped() is { } tapped)
        {
            SelectAvatar(tapped.objectId);
        }
    }

    /// <summary>Puts that carousel avatar on the card with the choice sound; the photo and its border hide.</summary>
    public void SelectAvatar(int id)
    {
        if (id < 0 || id >= QW_Globals.AVATARS.Length)
        {
            return;
        }

        PlayEffect(SND_BOX_APPEAR);
        _selectedPicId = QW_Globals.AVATARS[id];
        ShowAvatar(_selectedPicId);
        if (_profileAvatarBorder is not null)
        {
            _profileAvatarBorder.Visible = false;
        }
    }

    /// <summary>The card shows the current profile's photo with its border instead of an avatar.</summary>
    public void HandleCustomAvatarSelected()
    {
        if (_profileAvatar is not null)
        {
            _profileAvatar.Visible = false;
        }

        if (_customAvatar is not null)
        {
            if (_customAvatar.GetComponent<SpriteRenderer>() is { } photo)
            {
                photo.Visible = true;
            }

            if (QW_UserProfileManager.instance.CurrentProfile is { } profile)
            {
                _customAvatar.LoadImage(QW_ProfileVO.CUSTOM_AVATAR + profile.profileId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        if (_profileAvatarBorder is not null)
        {
            _profileAvatarBorder.Visible = true;
        }

        _selectedPicId = QW_ProfileVO.CUSTOM_AVATAR;
    }

    /// <summary>True when an avatar or the photo is chosen.</summary>
    public bool ProfilePicIsValid() => _selectedPicId.Length > 0;

    /// <summary>The welcome's end: back to the selection.</summary>
    public void EndingComplete() => PlayOutroAndLoad(QW_Globals.SCENE_PROFILE_SELECTION, "Outro", null);

    /// <summary>The welcome sprite animation's end: back to the selection.</summary>
    public void OnWelcomeCelebrateComplete(object? animator, object? clip) => EndingComplete();

    /// <summary>The clip event "EndingComplete" ends the welcome; the rest go to the view.</summary>
    public override void AnimationEvent(string eventType)
    {
        if (eventType == ENDING_COMPLETE)
        {
            EndingComplete();
            return;
        }

        base.AnimationEvent(eventType);
    }

    /// <summary>The shared handling, then OK saves the choice and welcomes the child; the camera button stops the carousel for the camera popup.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        if (btn.Name == OK_BUTTON && ProfilePicIsValid() && _state != STATE_PIC_CHOSEN)
        {
            Choose();
        }
        else if (btn.Name == CAMERA_BUTTON && _cameraActive)
        {
            ClearVoice();
            _carousel?.Disable();
            ShowPopup(QW_PopupTypes.CAMERA_POPUP, null);
        }
    }

    /// <summary>The shared handling, then a closed popup gives the carousel back, and a saved photo goes on the card.</summary>
    protected override void HandleOnPopupEvent(QW_BasePopup popup, string eventType)
    {
        int kind = KindOf(popup);
        base.HandleOnPopupEvent(popup, eventType);
        if (eventType == QW_BasePopup.POPUP_CLOSED)
        {
            _carousel?.Enable();
        }
        else if (eventType == QW_CameraPopup.PHOTO_SAVED && kind == QW_PopupTypes.CAMERA_POPUP)
        {
            HandleCustomAvatarSelected();
            _carousel?.Enable();
        }
    }

    /// <summary>Destroys the carousel's items and forgets the card, then the shared destruction.</summary>
    protected override void OnDestroyed()
    {
        foreach (SceneObject o in _carouselItems)
        {
            if (o)
            {
                o.Destroy();
            }
        }

        _carouselItems.Clear();
        _carousel = null;
        _carouselItemTemplate = null;
        _profile = null;
        _profileAvatar = null;
        _profileAvatarBorder = null;
        _profileNameText = null;
        _customAvatar = null;
        _titleWelcome = null;
        _okButton = null;
        _cameraButton = null;
        base.OnDestroyed();
    }

    private void Choose()
    {
        ClearVoice();
        if (QW_UserProfileManager.instance.CurrentProfile is { } profile)
        {
            LogSceneEvent("ProfilePic_" + _selectedPicId, null, false);
            profile.avatarId = _selectedPicId;
            if (_selectedPicId == QW_ProfileVO.CUSTOM_AVATAR)
            {
                profile.LoadCustomProfilePicture();
            }

            QW_UserProfileManager.instance.SaveProfileData(profile);
        }

        _uiControls?.HideButtons();
        SetState(STATE_PIC_CHOSEN);
        _okButton?.SetActive(false);
        _carousel?.Disable();
        if (GetComponent<Engine.Animation.Animator>() is { } animator && animator.HasState(OUTRO_WELCOME))
        {
            animator.Play(OUTRO_WELCOME);
        }
        else
        {
            EndingComplete();
        }
    }

    private void SlideCarousel()
    {
        SceneObject root = _carousel!.Owner;
        float rest = RestHeight;
        float step = _carouselSpeed * GameTime.DeltaTime;
        Vector3 p = root.Position;
        if (p.Y + step < rest)
        {
            MoveCarousel(root, p.Y + step);
            return;
        }

        MoveCarousel(root, rest);

        // The rectangle was taken below the screen; it is taken again where the carousel rests.
        _carousel.SetupBounds();
        _carousel.Enable();
        _carousel.ScrollOn(QW_BaseCarousel.POSITION_LEFT, SCROLL_ON_TIME);
        _pageState = PSTATE_READY;
    }

    private void MoveCarousel(SceneObject root, float y)
    {
        Vector3 p = root.Position;
        root.Position = new Vector3(p.X, y, p.Z);
        if (_cameraActive && _cameraButton is not null)
        {
            Vector3 b = _cameraButton.Owner.Position;
            _cameraButton.Owner.Position = new Vector3(b.X, y, b.Z);
        }
    }

    private void ShowAvatar(string name)
    {
        if (_profileAvatar is null)
        {
            return;
        }

        _profileAvatar.Visible = true;
        _profileAvatar.Sprite = ProfileTemplates.Avatar(name);
        if (_customAvatar?.GetComponent<SpriteRenderer>() is { } photo)
        {
            photo.Visible = false;
        }
    }

    private static void ClearVoice() => QW_SoundManager.instance.ClearVOQueue();

    private static void PlayEffect(string sound) => QW_SoundManager.instance.PlaySound(sound, 1f, -1);
}
