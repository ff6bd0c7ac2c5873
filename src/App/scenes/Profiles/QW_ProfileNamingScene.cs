using Engine.Scene;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.UI;
using Quillwick.Utils;
using EngineInput = Engine.Input.Input;
using Key = Engine.Input.Key;

namespace Quillwick.Profiles;

/// <summary>
/// "ProfileNaming": the child types a name of at most nine characters on the on-screen keyboard (or the computer's
/// keyboard); OK, shown only while the name is not empty, gives the current profile that name and leads to the picture
/// scene, which saves it.
/// </summary>
public class QW_ProfileNamingScene : ProfileScene
{
    /// <summary>The longest name.</summary>
    public const int MAX_NAME_LENGTH = 9;

    /// <summary>Scene path of the name field.</summary>
    public const string NAME_PATH = "profile_name/text_input";

    /// <summary>Scene path of the keyboard.</summary>
    public const string KEYBOARD_PATH = "KeyboardContainer/Keyboard";

    /// <summary>Name of the OK button.</summary>
    public const string OK_BUTTON = "ok_btn";

    /// <summary>The name field.</summary>
    protected QW_TextField? _profileNameText;

    /// <summary>The on-screen keyboard.</summary>
    protected QW_Keyboard? _keyboard;

    /// <summary>The prompt the name field starts with; a name equal to it is no name.</summary>
    protected string _namePromptTxt = "";

    /// <summary>The OK button's object.</summary>
    protected SceneObject? _okButton;

    /// <summary>The name as typed so far.</summary>
    public string TypedName => _keyboard?.inputString ?? "";

    /// <summary>The shared start, OK hidden, the keyboard capped at nine characters and its enter key confirming.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        _profileNameText = Owner.Find(NAME_PATH)?.GetComponent<QW_TextField>();
        _keyboard = Owner.Find(KEYBOARD_PATH)?.GetComponent<QW_Keyboard>();
        _okButton = Owner.FindChild(OK_BUTTON);
        _okButton?.SetActive(false);
        if (_keyboard is not null)
        {
            _keyboard.config.maxLength = MAX_NAME_LENGTH;
            _keyboard.OnKeyPressed += OnKeyPressed;
        }
    }

    /// <summary>The title; no prompt.</summary>
    protected override void Init()
    {
        base.Init();
        SetTitle("config/copy/profile_naming/text");
        _namePromptTxt = "";
    }

    /// <summary>Takes the computer keyboard's typing, keeps the cap, shows the name and shows OK exactly while there is a name.</summary>
    protected override void UpdateReady()
    {
        base.UpdateReady();
        if (_keyboard is null)
        {
            return;
        }

        TypeFromComputerKeyboard(_keyboard);
        if (_keyboard.inputString.Length > MAX_NAME_LENGTH)
        {
            // The space key types past the cap, so the cap is kept here too.
            _keyboard.inputString = _keyboard.inputString[..MAX_NAME_LENGTH];
        }

        if (_profileNameText is not null)
        {
            _profileNameText.text = _keyboard.inputString;
        }

        _okButton?.SetActive(ProfileNameIsValid());
    }

    /// <summary>True when the typed name, without outer spaces, is not empty (and differs from the prompt).</summary>
    public bool ProfileNameIsValid()
    {
        string name = TypedName.Trim();
        return name.Length > 0 && name != _namePromptTxt;
    }

    /// <summary>With a valid name: hides the keyboard, names the current profile (saved by the picture scene) and leaves for the picture scene.</summary>
    public void OKBtnPressed()
    {
        if (!ProfileNameIsValid() || _state is STATE_OUTRO or STATE_OUTRO_COMPLETE or STATE_LOADING_NEXT_SCENE)
        {
            return;
        }

        _keyboard?.HideKeyboard();
        if (QW_UserProfileManager.instance.CurrentProfile is { } profile)
        {
            profile.name = TypedName.Trim();
        }

        PlayChoiceSound(SND_BUTTON);
        PlayOutroAndLoad(QW_Globals.SCENE_PROFILE_PICTURE, "Outro", null);
    }

    /// <summary>The shared handling, then OK confirms.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType == QW_Button.MOUSE_UP && btn.Name == OK_BUTTON)
        {
            OKBtnPressed();
        }
    }

    /// <summary>Hides the keyboard, then the shared load.</summary>
    protected override void StartLoadingNextScene()
    {
        _keyboard?.HideKeyboard();
        base.StartLoadingNextScene();
    }

    /// <summary>Unhooks the keyboard and forgets the fields, then the shared destruction.</summary>
    protected override void OnDestroyed()
    {
        if (_keyboard is not null)
        {
            _keyboard.OnKeyPressed -= OnKeyPressed;
        }

        _keyboard = null;
        _profileNameText = null;
        _okButton = null;
        base.OnDestroyed();
    }

    private void OnKeyPressed(int key)
    {
        if (key == QW_Keyboard.KEY_ENTER && _state == STATE_READY)
        {
            OKBtnPressed();
        }
    }

    // Letters, digits, spaces and common marks type as their keys would; backspace deletes and return confirms.
    private void TypeFromComputerKeyboard(QW_Keyboard keyboard)
    {
        foreach (char c in EngineInput.TypedText)
        {
            if (char.IsLetterOrDigit(c) || c is ' ' or '-' or '\'' or '.')
            {
                keyboard.LetterChosen(c.ToString());
            }
        }

        if (EngineInput.KeyPressed(Key.Backspace) && keyboard.inputString.Length > 0)
        {
            keyboard.inputString = keyboard.inputString[..^1];
        }

        if (EngineInput.KeyPressed(Key.Enter))
        {
            OKBtnPressed();
        }
    }
}
