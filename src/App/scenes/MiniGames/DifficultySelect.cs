using Engine.Diagnostics;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Controls;

namespace Quillwick.Games.Common;

/// <summary>
/// The level picker: ten level buttons "level1_btn" to "level10_btn", each with an optional "lock" child. Levels up to
/// the reached skill level + 1 are reachable; the locks of higher levels stay and their buttons take no input. When a
/// level has just been reached, the padlock on its "lock" opens once after the intro. A released level button is
/// reported through <see cref="QW_BaseView.OnButton"/> and the picker then plays its outro.
/// </summary>
public class DifficultySelect : QW_BaseView
{
    /// <summary>Level 1.</summary>
    public const string LEVEL_1_BTN = "level1_btn";

    /// <summary>Level 2.</summary>
    public const string LEVEL_2_BTN = "level2_btn";

    /// <summary>Level 3.</summary>
    public const string LEVEL_3_BTN = "level3_btn";

    /// <summary>Level 4.</summary>
    public const string LEVEL_4_BTN = "level4_btn";

    /// <summary>Level 5.</summary>
    public const string LEVEL_5_BTN = "level5_btn";

    /// <summary>Level 6.</summary>
    public const string LEVEL_6_BTN = "level6_btn";

    /// <summary>Level 7.</summary>
    public const string LEVEL_7_BTN = "level7_btn";

    /// <summary>Level 8.</summary>
    public const string LEVEL_8_BTN = "level8_btn";

    /// <summary>Level 9.</summary>
    public const string LEVEL_9_BTN = "level9_btn";

    /// <summary>Level 10.</summary>
    public const string LEVEL_10_BTN = "level10_btn";

    /// <summary>The number of level buttons.</summary>
    public const int NUM_LEVELS = 10;

    /// <summary>The name of a level button's lock picture.</summary>
    public const string LOCK_CHILD = "lock";

    /// <summary>The child of a level button that greys it while the level is out of reach.</summary>
    public const string LOCKED_FACE_CHILD = "locked_face";

    /// <summary>The reached skill level s; levels 1 to s + 1 are reachable.</summary>
    protected int _currentSkillLevel;

    /// <summary>Level s + 1 has just been reached and its padlock is still to open.</summary>
    protected bool _unlockingRequired;

    /// <summary>The padlock being watched, or null.</summary>
    protected DifficultySelectPadlock? _padlock;

    /// <summary>The reached skill level.</summary>
    public int CurrentSkillLevel => _currentSkillLevel;

    /// <summary>True while the padlock of the newly reached level is still to open.</summary>
    public bool UnlockingRequired => _unlockingRequired;

    /// <summary>The name of level button <paramref name="level"/> (1 to 10).</summary>
    public static string LevelButtonName(int level) => "level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_btn";

    /// <summary>The level index 0 to 9 of a level button's name, or −1 for any other name.</summary>
    public static int LevelIndex(string buttonName)
    {
        for (int i = 1; i <= NUM_LEVELS; i++)
        {
            if (buttonName == LevelButtonName(i))
            {
                return i - 1;
            }
        }

        return -1;
    }

    /// <summary>Stores the reached level and whether its padlock is still to open; called before the picker starts.</summary>
    public void LockButtons(int currentSkillLevel, bool unlockingRequired)
    {
        Log.Info("LockButtons() currentSkillLevel: " + currentSkillLevel + ", unlockingRequired: " + unlockingRequired);
        _currentSkillLevel = currentSkillLevel;
        _unlockingRequired = unlockingRequired;
    }

    /// <summary>"Intro" and "Outro", the view's start, then the locks set up.</summary>
    protected override void ViewStart()
    {
        _animationStates = ["Intro", "Outro"];
        base.ViewStart();
        SetupLocks();
    }

    /// <summary>The view's intro completion, then the locks applied with the buttons on.</summary>
    protected override void IntroComplete()
    {
        base.IntroComplete();
        ApplyLocks(true);
    }

    /// <summary>The view's switch, then the locks applied: unreachable levels stay off whatever <paramref name="val"/> is.</summary>
    public override void ButtonsEnabled(bool val)
    {
        base.ButtonsEnabled(val);
        if (_state is not (STATE_OUTRO or STATE_OUTRO_COMPLETE))
        {
            ApplyLocks(val);
        }
    }

    /// <summary>The view's report first; then a released level button plays the outro.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (eventType != QW_Button.MOUSE_UP)
        {
            return;
        }

        if (LevelIndex(btn.Name) >= 0)
        {
            PlayOutro("Outro");
        }
        else
        {
            Log.Warn("Unexpected button name: " + btn.Name);
        }
    }

    /// <summary>The padlock's intro done: it opens; its outro done: the picker stops watching and hides it.</summary>
    public void OnPadlockStateChanged(QW_BaseView view, string state)
    {
        if (state == STATE_INTRO_COMPLETE)
        {
            _padlock?.Unlock();
        }
        else if (state == STATE_OUTRO_COMPLETE)
        {
            DifficultySelectPadlock? p = _padlock;
            StopWatchingPadlock();

            // The opening has been shown; a later pass over the locks must not open it again.
            _unlockingRequired = false;
            p?.Owner.SetActive(false);
        }
    }

    /// <summary>Hides the locks of the reachable levels, except the one whose padlock is still to open; the others are greyed.</summary>
    protected void SetupLocks()
    {
        foreach ((int level, QW_Button button, SceneObject lck) in LockedLevels())
        {
            button.Owner.FindChild(LOCKED_FACE_CHILD)?.SetActive(level > _currentSkillLevel + 1);
            if (level <= _currentSkillLevel + 1 && !IsOpening(level))
            {
                lck.SetActive(false);
            }
        }
    }

    /// <summary>Unreachable levels off; reachable ones take <paramref name="val"/> and lose their locks; the opening padlock is watched.</summary>
    protected void ApplyLocks(bool val)
    {
        foreach ((int level, QW_Button button, SceneObject lck) in LockedLevels())
        {
            if (level > _currentSkillLevel + 1)
            {
                button.isActive = false;
                continue;
            }

            button.isActive = val;
            if (!IsOpening(level))
            {
                lck.SetActive(false);
                continue;
            }

            if (_padlock is null && lck.GetComponent<DifficultySelectPadlock>() is { } padlock)
            {
                _padlock = padlock;
                padlock.OnStateChanged += OnPadlockStateChanged;

                // A padlock without an intro of its own has passed it before the picker looked.
                if (padlock.State() is STATE_INTRO_COMPLETE or STATE_READY)
                {
                    padlock.Unlock();
                }
            }
        }
    }

    /// <summary>Stops watching the padlock, then the view's destruction.</summary>
    protected override void OnDestroyed()
    {
        StopWatchingPadlock();
        base.OnDestroyed();
    }

    /// <summary>
    /// The level buttons in list order that carry a "lock": the walk matches "level" + i + "_btn" for i from 1 upwards and
    /// passes over anything else, so a level listed before the level below it is never matched.
    /// </summary>
    protected List<(int Level, QW_Button Button, SceneObject Lock)> LockedLevels()
    {
        var levels = new List<(int, QW_Button, SceneObject)>();
        int i = 1;
        foreach (QW_Button b in _buttons)
        {
            if (!b || b.Name != LevelButtonName(i))
            {
                continue;
            }

            if (b.Owner.FindChild(LOCK_CHILD) is { } lck)
            {
                levels.Add((i, b, lck));
            }

            i++;
        }

        return levels;
    }

    private bool IsOpening(int level) => _unlockingRequired && level == _currentSkillLevel + 1;

    private void StopWatchingPadlock()
    {
        if (_padlock is not null)
        {
            _padlock.OnStateChanged -= OnPadlockStateChanged;
            _padlock = null;
        }
    }
}
