using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Analytics;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Sound;

namespace Quillwick.Colouring.Menus;

/// <summary>
/// The colouring scene's tool bar: undo, fact, pen (a <see cref="HoldButton"/>: a tap opens the pen chooser, a hold the size
/// chooser), help and save while colouring; tick and save-to-album in the end view. Its button releases become calls on the scene.
/// </summary>
public class ColouringBottomMenu : QW_BaseView
{
    /// <summary>Undo.</summary>
    public const string BTN_UNDO = "ui_undo_btn";

    /// <summary>The page's fact panel.</summary>
    public const string BTN_FACT = "ui_fact_btn";

    /// <summary>The eyedropper (kept hidden).</summary>
    public const string BTN_COLOUR_PICKER = "ui_eyedropper_btn";

    /// <summary>Save and show the end view.</summary>
    public const string BTN_SAVE = "ui_save_btn";

    /// <summary>The pen chooser (hold: the size chooser).</summary>
    public const string BTN_PEN = "ui_pen_btn";

    /// <summary>Done: on to the creations.</summary>
    public const string BTN_TICK = "ui_sharescreen_tick_btn";

    /// <summary>The help panel.</summary>
    public const string BTN_HELP = "ui_help_btn";

    /// <summary>Save to the photo album.</summary>
    public const string BTN_CAMERA = "ui_save_to_photoalbum_btn";

    /// <summary>Tool-bar state while colouring.</summary>
    public const int STATE_GAME = 0;

    /// <summary>Tool-bar state in the end view.</summary>
    public const int STATE_END = 1;

    /// <summary>Tint of the fact button while the page has no fact.</summary>
    public static readonly Color32 FACT_OFF = new(1, 74, 95, 255);

    /// <summary>Sound of the undo button.</summary>
    public const string UNDO_SOUND = "Audio/SFX/Games/Colouring/SndUndo";

    /// <summary>Sound of the save button.</summary>
    public const string SAVE_SOUND = "Audio/SFX/Games/Colouring/SndSave";

    private static readonly string[] AllButtons = [BTN_UNDO, BTN_FACT, BTN_COLOUR_PICKER, BTN_SAVE, BTN_PEN, BTN_TICK, BTN_HELP, BTN_CAMERA];

    private int _mState = -1;
    private bool _enabled = true;
    private HoldButton? _penHoldButton;
    private bool _showFacts = true;

    /// <summary>The scene the buttons act on; set by the scene at its start.</summary>
    public ColouringScene? ColouringScene;

    /// <summary>The tool-bar state (−1 before the start step).</summary>
    public int MenuState => _mState;

    /// <summary>Whether button events are handled.</summary>
    public bool IsEnabled => _enabled;

    /// <summary>The pen button.</summary>
    public HoldButton? PenHoldButton => _penHoldButton;

    /// <summary>World x of the undo button.</summary>
    public float MinX => Button(BTN_UNDO)?.Position.X ?? 0f;

    /// <summary>World x of the save button.</summary>
    public float MaxX => Button(BTN_SAVE)?.Position.X ?? 0f;

    /// <summary>Whether the fact button works; off darkens it and makes it inactive.</summary>
    public bool showFacts
    {
        get => _showFacts;
        set
        {
            _showFacts = value;
            SceneObject? fact = Button(BTN_FACT);
            if (fact?.GetComponent<QW_Button>() is not { } b)
            {
                return;
            }

            if (value)
            {
                b.isActive = true;
            }
            else
            {
                foreach (Renderer r in fact.FindChild("Sprite")?.GetComponents<Renderer>() ?? [])
                {
                    r.Color = FACT_OFF.ToColor();
                }

                b.isActive = false;
            }
        }
    }

    /// <summary>Places fact, pen and help at a quarter, half and three quarters of the way from undo to save.</summary>
    public void PositionButtons()
    {
        SceneObject? undo = Button(BTN_UNDO), save = Button(BTN_SAVE);
        if (undo is null || save is null)
        {
            return;
        }

        float x0 = undo.Position.X, x1 = save.Position.X, y = undo.Position.Y;
        Place(BTN_FACT, x0 + ((x1 - x0) * 0.25f), y);
        Place(BTN_PEN, x0 + ((x1 - x0) * 0.5f), y);
        Place(BTN_HELP, x0 + ((x1 - x0) * 0.75f), y);
    }

    /// <summary>0 shows undo, save, help, pen and fact; 1 shows tick and save-to-album; any other value none.</summary>
    public void SetState(int state)
    {
        _mState = state;
        foreach (string name in AllButtons)
        {
            Button(name)?.SetActive(false);
        }

        string[] shown = state switch
        {
            STATE_GAME => [BTN_UNDO, BTN_SAVE, BTN_HELP, BTN_PEN, BTN_FACT],
            STATE_END => [BTN_TICK, BTN_CAMERA],
            _ => [],
        };
        foreach (string name in shown)
        {
            Button(name)?.SetActive(true);
        }
    }

    /// <summary>Shows the icon of tool number <paramref name="pnum"/> on the pen button.</summary>
    public void SetPen(int pnum)
    {
        if (Owner.Find("buttons/" + BTN_PEN + "/Sprite") is not { } sprite)
        {
            return;
        }

        for (int i = 0; i < sprite.Children.Count; i++)
        {
            sprite.Children[i].SetActive(i + 1 == pnum);
        }
    }

    /// <summary>Switches the handling of button events.</summary>
    public void Enable(bool val) => _enabled = val;

    /// <summary>A hold of the pen button opens the size chooser.</summary>
    public void PenButtonHeld(HoldButton btn) => ColouringScene?.ShowPenSizeMenu();

    /// <summary>Takes the pen button, switches the fact button off until the scene says otherwise, and places the buttons.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        _penHoldButton = Button(BTN_PEN)?.GetComponent<HoldButton>();
        if (_penHoldButton is not null)
        {
            _penHoldButton.OnButtonHeld = PenButtonHeld;
        }

        if (Button(BTN_FACT)?.GetComponent<QW_Button>() is { } fact)
        {
            fact.isActive = false;
        }

        PositionButtons();
    }

    /// <summary>The view's start, then state 0 and the button places.</summary>
    protected override void ViewStart()
    {
        base.ViewStart();
        SetState(STATE_GAME);
        PositionButtons();
    }

    /// <summary>A release performs the button's action on the scene.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        if (!_enabled)
        {
            return;
        }

        RaiseOnButton(btn, eventType);
        if (ColouringScene is null)
        {
            error("ERROR - ColouringScene is null!");
            return;
        }

        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        switch (btn.Name)
        {
            case BTN_UNDO:
                PlaySound(UNDO_SOUND);
                ColouringScene.Undo();
                break;
            case BTN_FACT:
                PlayButtonPressSound();
                if (_showFacts)
                {
                    ColouringScene.ShowFactFile();
                    QW_Analytics.instance.GameEvent(QW_Globals.SCENE_COLOURING_GAME, "FactsBtn");
                }

                break;
            case BTN_COLOUR_PICKER:
                PlayButtonPressSound();
                ColouringScene.SetColourPickerState();
                break;
            case BTN_SAVE:
                PlaySound(SAVE_SOUND);
                ColouringScene.ShowEnd();
                break;
            case BTN_PEN:
                PlayButtonPressSound();
                ColouringScene.ShowPenMenu();
                break;
            case BTN_TICK:
                PlayButtonPressSound();
                QW_Analytics.instance.CompleteTimedEvent(ColouringScene.TIMED_EVENT);
                QW_Analytics.instance.GameEvent(QW_Globals.SCENE_COLOURING_GAME, "GameEnd");
                ColouringScene.HandleTickPress();
                break;
            case BTN_HELP:
                PlayButtonPressSound();
                QW_Analytics.instance.SceneEvent("HelpBtn");
                ColouringScene.ShowHelp();
                break;
            case BTN_CAMERA:
                PlayButtonPressSound();
                QW_Analytics.instance.CompleteTimedEvent(ColouringScene.TIMED_EVENT);
                QW_Analytics.instance.GameEvent(QW_Globals.SCENE_COLOURING_GAME, "GameEnd");
                QW_Analytics.instance.GameEvent(QW_Globals.SCENE_COLOURING_GAME, "Snapshot");
                ColouringScene.StartSaveImage();
                break;
        }
    }

    /// <summary>Drops the hold callback and the scene, then the view's clean-up.</summary>
    protected override void OnDestroyed()
    {
        if (_penHoldButton is not null)
        {
            _penHoldButton.OnButtonHeld = null;
        }

        _penHoldButton = null;
        ColouringScene = null;
        base.OnDestroyed();
    }

    private static void PlaySound(string id) =>
        QW_SoundManager.instance.PlaySound(id, QW_Globals.MAIN_BUTTON_VOLUME, QW_Globals.MAIN_BUTTON_SOUND_CHANNEL);

    private SceneObject? Button(string name) => Owner.Find("buttons/" + name);

    private void Place(string name, float x, float y)
    {
        if (Button(name) is { } b)
        {
            b.Position = new Vector3(x, y, b.Position.Z);
        }
    }
}
