/*
 * Checks the level picker of the mini games, plus sprite flipping, a placement target and an intro
 * view, in a headless host. Picker builds the button row, passes the reached level to the
 * DifficultySelect and steps two frames; the picker tests then read the outcome through Reachable,
 * Greyed and Locks, which put levels 1 to 10 into a string of ten characters. Time moves when a
 * test steps or taps the host, so the order of steps and asserts matters. The remaining tests
 * build their own object and share nothing with the picker tests but the host field.
 */
using System.Numerics;
using Engine.Collision;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Games.Common;
using Quillwick.Games.Common.Engines.Placement;
using Quillwick.Games.Common.Sprites;
using Xunit;

namespace App.Tests.Scenes.MiniGames;

public sealed class DifficultySelectTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no objects carry over from one
    /// test's world to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>A picker whose level buttons stand in the given order, each with a "lock" (level 1 too, to show it opens).</summary>
    private DifficultySelect Picker(int skill, bool unlock, params int[] order)
    {
        SceneObject root = _host.World.CreateObject("picker");
        // The order given is the order the children are created in; with none given it is 1 to 10.
        foreach (int level in order.Length > 0 ? order : Enumerable.Range(1, 10))
        {
            SceneObject b = root.CreateChild(DifficultySelect.LevelButtonName(level));
            b.Tag = QW_BaseView.BUTTON_TAG;
            // Buttons are 50 wide and 60 apart, so a tap at (level * 60, 0) hits that level alone.
            b.LocalPosition = new Vector3(level * 60, 0, 0);
            b.AddComponent(new BoxCollider2D { Size = new Vector2(50, 50) });
            b.AddComponent<QW_Button>();
            b.CreateChild(DifficultySelect.LOCK_CHILD).AddComponent<DifficultySelectPadlock>();
            b.CreateChild(DifficultySelect.LOCKED_FACE_CHILD).SetActive(false);
        }

        DifficultySelect picker = root.AddComponent<DifficultySelect>();
        // The reached level is handed over before the first frame, and the two steps then let the
        // picker and its padlocks settle.
        picker.LockButtons(skill, unlock);
        _host.Step(2);
        return picker;
    }

    private static QW_Button Level(DifficultySelect p, int level) => p.Owner.FindChild(DifficultySelect.LevelButtonName(level))!.GetComponent<QW_Button>()!;

    private static bool LockShown(DifficultySelect p, int level) => p.Owner.FindChild(DifficultySelect.LevelButtonName(level))!.FindChild("lock")!.ActiveSelf;

    /// <summary>
    /// Levels are looked up by name, so character n stands for level n even when the buttons were
    /// created in another order.
    /// </summary>
    private static string Reachable(DifficultySelect p) => string.Concat(Enumerable.Range(1, 10).Select(l => Level(p, l).isActive ? "o" : "-"));

    private static string Greyed(DifficultySelect p) =>
        string.Concat(Enumerable.Range(1, 10).Select(l => p.Owner.FindChild(DifficultySelect.LevelButtonName(l))!.FindChild(DifficultySelect.LOCKED_FACE_CHILD)!.ActiveSelf ? "G" : "."));

    private static string Locks(DifficultySelect p) => string.Concat(Enumerable.Range(1, 10).Select(l => LockShown(p, l) ? "L" : "."));

    /// <summary>
    /// The reached level plus one is open: 2 opens levels 1 to 3, and 9 or 12 opens all ten. The
    /// unlock flag makes no difference to the end result here, because the owed padlock has no
    /// animation to wait for.
    /// </summary>
    [Theory]
    [InlineData(0, false, "o---------", ".LLLLLLLLL")]
    [InlineData(2, false, "ooo-------", "...LLLLLLL")]
    [InlineData(2, true, "ooo-------", "...LLLLLLL")]
    [InlineData(9, false, "oooooooooo", "..........")]
    [InlineData(12, false, "oooooooooo", "..........")]
    public void Levels_up_to_the_reached_one_and_the_next_are_open_and_the_rest_stay_locked(int skill, bool unlock, string reachable, string locks)
    {
        DifficultySelect picker = Picker(skill, unlock);
        Assert.Equal(reachable, Reachable(picker));

        // Every level out of reach is greyed, not only padlocked.
        Assert.Equal(reachable.Replace('o', '.').Replace('-', 'G'), Greyed(picker));

        // An owed padlock without an opening of its own is done at once and hidden.
        Assert.Equal(locks, Locks(picker));

        // A popup over the picker turns every level off; closing it turns only the reachable ones on again.
        picker.ButtonsEnabled(false);
        Assert.Equal("----------", Reachable(picker));
        picker.ButtonsEnabled(true);
        Assert.Equal(reachable, Reachable(picker));
    }

    /// <summary>
    /// With buttons 2 and 1 swapped, all ten stay active although the padlocks still show on levels
    /// 2 to 10. Reachability thus depends on the list being in level order; keep the order when
    /// building a picker.
    /// </summary>
    [Fact]
    public void A_list_out_of_order_matches_level_one_only_and_leaves_the_rest_as_enabling_set_them()
    {
        DifficultySelect picker = Picker(0, false, 2, 1, 3, 4, 5, 6, 7, 8, 9, 10);
        Assert.Equal("oooooooooo", Reachable(picker));
        Assert.Equal(".LLLLLLLLL", Locks(picker));
    }

    [Fact]
    public void The_padlock_of_a_newly_reached_level_opens_once_even_when_the_buttons_are_switched_again()
    {
        // Level 2 reached with an unlock owed means the padlock of level 3 is the one to open; it
        // has already finished within Picker's two steps.
        DifficultySelect picker = Picker(2, true);
        DifficultySelectPadlock padlock = picker.Owner.Find("level3_btn/lock")!.GetComponent<DifficultySelectPadlock>()!;
        Assert.True(padlock.UnlockStarted);
        Assert.False(padlock.Owner.ActiveSelf);
        Assert.False(picker.UnlockingRequired);
        Assert.True(Level(picker, 3).isActive);

        // The handler is attached after the first opening, so the count covers a second one alone
        // and has to stay at 0.
        int opened = 0;
        padlock.OnStateChanged += (_, s) => opened += s == QW_BaseView.STATE_OUTRO_COMPLETE ? 1 : 0;
        // The padlock is shown again by hand, so that switching the buttons has something to hide;
        // it must vanish without playing its opening.
        padlock.Owner.SetActive(true);
        picker.ButtonsEnabled(false);
        picker.ButtonsEnabled(true);
        _host.Step(3);
        Assert.Equal(0, opened);
        Assert.False(padlock.Owner.ActiveSelf);
    }

    [Fact]
    public void A_released_level_plays_the_outro_and_any_other_button_does_not()
    {
        DifficultySelect picker = Picker(1, false);
        SceneObject other = picker.Owner.CreateChild("other_btn");
        // The extra button stands well off the row at y = 0, so the two taps cannot hit each
        // other's target. FindButtons has to run after it is added, or the picker would not report
        // its events.
        other.Tag = QW_BaseView.BUTTON_TAG;
        other.LocalPosition = new Vector3(300, 300, 0);
        other.AddComponent(new BoxCollider2D { Size = new Vector2(50, 50) });
        other.AddComponent<QW_Button>();
        picker.FindButtons();
        var released = new List<string>();
        picker.OnButton += (_, b, e) => released.Add(b.Name + ":" + e);
        // Activated by hand, so that the tap reaches a working button and READY shows that the
        // picker ignored it, not that the button was off.
        other.GetComponent<QW_Button>()!.isActive = true;
        _host.Tap(new Vector2(300, 300));
        Assert.Equal(QW_BaseView.STATE_READY, picker.State());

        _host.Tap(new Vector2(60, 0));
        Assert.Contains("level1_btn:MouseUp", released);
        Assert.Equal(QW_BaseView.STATE_OUTRO_COMPLETE, picker.State());
    }

    /// <summary>
    /// Just -1 gives -1; 0, 5 and 1 give 1. The start scale (-1, 2, 3) shows that the axis is set
    /// and not multiplied: Y goes from 2 to 1 or -1, X goes from -1 to 1 for the value 0, and Z
    /// stays 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(5, 1f)]
    [InlineData(-1, -1f)]
    [InlineData(1, 1f)]
    public void Flipping_takes_only_minus_one_or_one(int val, float expected)
    {
        SceneObject o = _host.World.CreateObject("sprite");
        o.LocalScale = new Vector3(-1, 2, 3);
        AnimatedSprite s = o.AddComponent<AnimatedSprite>();
        s.FlipX(val);
        Assert.Equal(new Vector3(expected, 2, 3), o.LocalScale);
        s.FlipY(val);
        Assert.Equal(new Vector3(expected, expected, 3), o.LocalScale);
    }

    [Fact]
    public void A_placement_target_reports_the_frame_it_shows_and_an_inactive_one_reports_no_press()
    {
        SceneObject o = _host.World.CreateObject("target");
        o.LocalPosition = new Vector3(100, 100, 0);
        var tex = new Texture2D(4, 4);
        // The sprite's name is what the target later reports as its value.
        o.AddComponent(new SpriteRenderer { Sprite = new Sprite(tex, new Engine.Mathematics.RectInt(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1f, "apple") });
        o.AddComponent(new BoxCollider2D { Size = new Vector2(40, 40) });
        PlacementTarget t = o.AddComponent<PlacementTarget>();
        var presses = new List<string>();
        t.OnPress += (target, e) => presses.Add(target.Value + ":" + e);
        _host.Step();
        Assert.Equal("apple", t.Value);
        Assert.Equal(QW_BaseView.STATE_IDLE, t.State());

        _host.Tap(new Vector2(100, 100));
        // The second tap lands on the same spot, so a single entry in the list proves that the
        // inactive target stayed silent. That entry also shows that the release of the first tap
        // raises no press.
        t.isActive = false;
        _host.Tap(new Vector2(100, 100));
        Assert.Equal(["apple:MouseDown"], presses);
    }

    [Fact]
    public void An_intro_view_plays_its_intro_then_its_outro_and_ends_for_its_owner_to_remove()
    {
        Intro intro = _host.World.CreateObject("intro").AddComponent<Intro>();
        // With no animation on the object, intro and outro both run through in three frames; the
        // view can still be read afterwards, since it does not destroy itself.
        _host.Step(3);
        Assert.Equal(QW_BaseView.STATE_OUTRO_COMPLETE, intro.State());
    }
}
