using Engine.Diagnostics;
using Engine.Rendering;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Sound;
using Quillwick.Utils;

namespace Quillwick.Popups;

/// <summary>
/// The game-paused popup: a music switch that stays open, and grown-ups, how-to-play, menu and continue buttons that
/// close it with their options ("continue_btn" with "optionClose").
/// </summary>
public class QW_GamePausedPopup : QW_BasePopup
{
    /// <summary>The music switch was pressed (the popup stays open).</summary>
    public const string OPTION_MUSIC = "optionMusic";

    /// <summary>Go to the grown-ups' area.</summary>
    public const string OPTION_PARENTS_AREA = "optionParentsArea";

    /// <summary>Show how to play.</summary>
    public const string OPTION_HOW_TO_PLAY = "optionHowToPlay";

    /// <summary>Go to the menu.</summary>
    public const string OPTION_MENU = "optionMenu";

    /// <summary>Frame name of the music button while sound is off.</summary>
    public const string SPRITE_AUDIO_OFF = "ui_button_audio_off";

    /// <summary>Frame name of the music button while sound is on.</summary>
    public const string SPRITE_AUDIO_ON = "ui_button_audio_on";

    private SpriteRenderer? _musicBtnSprite;
    private QW_Button? _musicBtn;
    private QW_Button? _grownUpsBtn;
    private QW_Button? _helpBtn;
    private QW_Button? _menuBtn;
    private QW_Button? _continueBtn;

    /// <summary>The frame name the music button shows now.</summary>
    public string MusicSpriteName { get; private set; } = "";

    /// <summary>Texts, the music sprite, then the five buttons and their labels.</summary>
    protected override void Init()
    {
        base.Init();
        _musicBtnSprite = Owner.Find("panel/music_btn/Sprite")?.GetComponent<SpriteRenderer>();
        UpdateMusicButton();
        _musicBtn = FindButton("panel/music_btn");
        _grownUpsBtn = FindButton("panel/parentsarea_btn");
        _helpBtn = FindButton("panel/howtoplay_btn");
        _menuBtn = FindButton("panel/menu_btn");
        _continueBtn = FindButton("panel/continue_btn");
        Label(_musicBtn, "music");
        Label(_grownUpsBtn, "grownups");
        Label(_helpBtn, "help");
        Label(_menuBtn, "menu");
        Label(_continueBtn, "continue");
    }

    /// <summary>Shows the music button's off or on look for the sound manager's mute state.</summary>
    public void UpdateMusicButton()
    {
        bool muted = QW_SoundManager.instance.muted;
        Log.Info("UpdateMusicButton QW_SoundManager.instance.muted: " + (muted ? "True" : "False"));
        MusicSpriteName = muted ? SPRITE_AUDIO_OFF : SPRITE_AUDIO_ON;
        if (_musicBtnSprite is not null && PopupTemplates.Look(MusicSpriteName) is { } s)
        {
            _musicBtnSprite.Sprite = s;
        }
    }

    /// <summary>Music flips the mute switch and stays open; the others close with their options.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (!IsLiveRelease(eventType))
        {
            return;
        }

        switch (btn.Name)
        {
            case "music_btn":
                QW_SoundManager.instance.muted = !QW_SoundManager.instance.muted;
                UpdateMusicButton();
                OptionChosen(OPTION_MUSIC);
                QW_PopupHooks.UpdateSoundButtons?.Invoke();
                break;
            case "parentsarea_btn":
                LogButtonEvent("pausepopup_shop");
                CloseWithOption(OPTION_PARENTS_AREA);
                break;
            case "howtoplay_btn":
                LogButtonEvent("pausepopup_howtoplay");
                CloseWithOption(OPTION_HOW_TO_PLAY);
                break;
            case "menu_btn":
                LogButtonEvent("pausepopup_menu");
                CloseWithOption(OPTION_MENU);
                break;
            case "continue_btn":
                CloseWithOption(OPTION_CLOSE);
                break;
            default:
                break;
        }
    }

    /// <summary>Drops the six references, then the popup's destruction.</summary>
    protected override void OnDestroyed()
    {
        _musicBtnSprite = null;
        _musicBtn = _grownUpsBtn = _helpBtn = _menuBtn = _continueBtn = null;
        base.OnDestroyed();
    }

    private static void Label(QW_Button? b, string id)
    {
        if (b)
        {
            b!.label = QW_Utils.GetNodeValueFromConfigXML("config/buttons/button", id, "id");
        }
    }
}
