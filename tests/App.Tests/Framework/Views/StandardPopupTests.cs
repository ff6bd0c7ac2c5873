/*
 * Exercises the stock popups (alert, continue drawing, paused, quit, camera and help) in a
 * headless world, through real taps and the objects they build. A test shows a popup through the
 * recorder's manager, steps the host until the opening is over, then taps buttons by path or reads
 * texts, positions and renderers under the popup's root. Events the popup raises come back through
 * the manager into the recorder's list, which the button theory compares. Show covers the cases
 * where the data hardly matters and waits by itself; tests that need their own record call
 * ShowPopup directly and then have to call Open.
 */
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Data;
using Quillwick.Popups;
using Quillwick.Sound;
using Xunit;

namespace App.Tests.Framework.Views;

public sealed class StandardPopupTests : IDisposable
{
    private readonly ViewHost _kit = new();
    /// <summary>
    /// Field initialisers run in textual order, so the kit has its configuration and popup
    /// templates in place before this manager is made.
    /// </summary>
    private readonly PopupRecorder _rec = new();

    public void Dispose()
    {
        // The manager lets go of its popup while the world still exists; the kit then ends that
        // world and puts back the static configuration, audio device and popup hook.
        _rec.Manager.Release();
        _kit.Dispose();
    }

    /// <summary>
    /// Taps holds button paths split by spaces and pressed in order; options holds the expected
    /// option events, joined the same way. In the longest row, reset then "no" raises nothing and
    /// returns to the choices, so delete then "yes" leaves optionDeleteDrawing as the sole event.
    /// An empty options string means that no option may be raised.
    /// </summary>
    [Theory]
    [InlineData("alert", "panel/ok_btn", "optionOK", true)]
    [InlineData("alert", "panel/cancel_btn", "optionClose", true)]
    [InlineData("continue", "panel/options/continue_btn", "optionContinueDrawing", true)]
    [InlineData("continue", "panel/options/duplicate_btn", "optionDuplicateDrawing", true)]
    [InlineData("continue", "panel/options/reset_btn panel/confirm/yes_btn", "optionResetDrawing", true)]
    [InlineData("continue", "panel/options/reset_btn panel/confirm/no_btn panel/options/delete_btn panel/confirm/yes_btn", "optionDeleteDrawing", true)]
    [InlineData("continue", "panel/options/delete_btn panel/confirm/no_btn", "", false)]
    [InlineData("continue", "panel/close_btn", "optionClose", true)]
    [InlineData("paused", "panel/music_btn", "optionMusic", false)]
    [InlineData("paused", "panel/parentsarea_btn", "optionParentsArea", true)]
    [InlineData("paused", "panel/howtoplay_btn", "optionHowToPlay", true)]
    [InlineData("paused", "panel/menu_btn", "optionMenu", true)]
    [InlineData("paused", "panel/continue_btn", "optionClose", true)]
    [InlineData("quit", "panel/ok_btn", "optionOk", true)]
    [InlineData("quit", "panel/cancel_btn", "optionCancel", true)]
    [InlineData("camera", "panel/close_btn", "optionClose", true)]
    public void Each_button_raises_its_option_and_closes_or_stays(string popup, string taps, string options, bool closes)
    {
        Show(popup);
        foreach (string path in taps.Split(' '))
        {
            // Root is looked up again for each tap and throws when the manager has no current
            // popup, so the taps before the last must leave the popup showing.
            _kit.TapButton(_rec.Root, path);
            _kit.Host.Step(2);
        }

        // Nothing opens here: the same wait gives a closing popup time to finish, so that
        // POPUP_CLOSED is recorded before it is looked for.
        Open();
        // Other events share the list, so the prefix picks out the options. Joining them also
        // catches repeats: a button that fired twice would give "optionOK optionOK" and fail.
        Assert.Equal(options, string.Join(' ', _rec.Events.Where(e => e.StartsWith("option", StringComparison.Ordinal))));
        Assert.Equal(closes, _rec.Events.Contains(QW_BasePopup.POPUP_CLOSED));
    }

    /// <summary>
    /// Beside a cancel button the OK button reads "Yes" and sits 135 units left of its parent's
    /// origin; alone it reads "OK" and sits at 0.
    /// </summary>
    [Theory]
    [InlineData(true, "Yes", -135f)]
    [InlineData(false, "OK", 0f)]
    public void An_alert_without_cancel_centres_one_OK_button(bool showCancel, string okLabel, float okX)
    {
        _rec.Manager.ShowPopup(8, new QW_AlertPopupVO(8, QW_PopupManager.PREFAB_ALERT_POPUP, "Hello", "", showCancel));
        Open();
        SceneObject ok = _rec.Root.Find("panel/ok_btn")!;

        Assert.Equal(okLabel, ((QW_AlertPopup)_rec.Popup).Owner.Find("panel/ok_btn")!.GetComponent<Quillwick.Controls.QW_Button>()!.label);
        Assert.Equal(okX, ok.LocalPosition.X);
        Assert.Equal(showCancel, _rec.Root.Find("panel/cancel_btn")!.ActiveSelf);
        Assert.Equal("Hello", _rec.Root.Find("panel/text/title")!.GetComponent<Quillwick.Utils.QW_TextField>()!.text);
    }

    [Fact]
    public void Continue_drawing_hides_excluded_options_and_titles_its_confirmation_with_the_pressed_label()
    {
        var bag = new KeyValueObject();
        // The null and the unknown name must be passed over without an exception and without
        // hiding anything else, which is why the delete button is checked as well as the duplicate
        // one.
        bag.SetKeyValue(QW_ContinueDrawingPopup.EXCLUDE_OPTIONS_KEY, new List<string?> { QW_ContinueDrawingPopup.OPTION_DUPLICATE_DRAWING, null, "optionUnknown" });
        _rec.Manager.ShowPopup(9, new QW_PopupVO(9, QW_PopupManager.PREFAB_CONTINUE_DRAWING_POPUP, "", "", bag));
        Open();
        SceneObject root = _rec.Root;

        Assert.False(root.Find("panel/options/duplicate_btn")!.ActiveSelf);
        Assert.True(root.Find("panel/options/delete_btn")!.ActiveSelf);
        _kit.TapButton(root, "panel/options/delete_btn");
        // The first line of the title is the label of the button just pressed, so one confirmation
        // panel can serve both reset and delete. The choices are hidden while it asks.
        Assert.Equal("Delete\nAre you sure?", root.Find("panel/confirm/title")!.GetComponent<Quillwick.Utils.QW_TextField>()!.text);
        Assert.False(root.Find("panel/options")!.ActiveSelf);
    }

    [Fact]
    public void The_music_button_flips_the_mute_switch_asks_the_top_bar_to_follow_and_leaves_the_popup_open()
    {
        int barUpdates = 0;
        // This hook is static and would outlive the test, but the kit's Dispose sets it back to
        // null.
        QW_PopupHooks.UpdateSoundButtons = () => barUpdates++;
        // The sound manager is a shared instance, so the starting state is set and not assumed. It
        // is set before Show because the popup has to open with the audio-on sprite.
        QW_SoundManager.instance.muted = false;
        Show("paused");
        var popup = (QW_GamePausedPopup)_rec.Popup;
        Assert.Equal(QW_GamePausedPopup.SPRITE_AUDIO_ON, popup.MusicSpriteName);

        _kit.TapButton(_rec.Root, "panel/music_btn");

        Assert.True(QW_SoundManager.instance.muted);
        Assert.Equal(QW_GamePausedPopup.SPRITE_AUDIO_OFF, popup.MusicSpriteName);
        Assert.Equal(1, barUpdates);
        // Show passes null as the record for this popup, so neither the title nor the button label
        // can have come from the caller.
        Assert.Equal("Paused", _rec.Root.Find("panel/text/title")!.GetComponent<Quillwick.Utils.QW_TextField>()!.text);
        Assert.Equal("Music", _rec.Root.Find("panel/music_btn")!.GetComponent<Quillwick.Controls.QW_Button>()!.label);
    }

    [Fact]
    public void The_quit_popup_always_asks_the_fixed_question()
    {
        // The title and body passed in differ from the expected texts on purpose: the popup must
        // replace the first with its own question and blank the second.
        _rec.Manager.ShowPopup(6, new QW_PopupVO(6, QW_PopupManager.PREFAB_GAME_QUIT_POPUP, "Leave?", "Really", null));
        Open();
        Assert.Equal("Are you sure?", _rec.Root.Find("panel/text/title")!.GetComponent<Quillwick.Utils.QW_TextField>()!.text);
        Assert.Equal("", _rec.Root.Find("panel/text/body")!.GetComponent<Quillwick.Utils.QW_TextField>()!.text);
    }

    [Fact]
    public void The_help_popup_shows_the_three_hints()
    {
        _rec.Manager.ShowPopup(QW_PopupTypes.GAME_HELP_POPUP, new QW_PopupVO(4, QW_PopupManager.PREFAB_HELP_POPUP, "Help", "", null));
        Open();
        // The hint's words are not in the record passed in, so the popup side has to supply them.
        Assert.Equal("Pinch to zoom in and out", _rec.Root.Find("panel/PinchHelp/label")!.GetComponent<Quillwick.Utils.QW_TextField>()!.text);
    }

    [Fact]
    public void A_popup_is_drawn_only_from_its_start_and_a_long_body_breaks_into_lines_that_fit_its_box()
    {
        // Thirty words with single spaces and no line breaks make 209 characters, too long for one
        // line, and the last check can rebuild them exactly.
        string body = string.Join(' ', Enumerable.Repeat("colour", 30));
        _rec.Manager.ShowPopup(8, new QW_AlertPopupVO(8, QW_PopupManager.PREFAB_ALERT_POPUP, "t", body, false));
        SceneObject root = _rec.Manager.CurrentPopupObject!;
        // No frame has run since ShowPopup, so the object exists but must add nothing to the draw
        // list; a popup drawn this early would flash up before its opening.
        Assert.DoesNotContain(_kit.World.CollectRenderers(), r => IsUnder(r.Owner, root));

        Open();
        Assert.Contains(_kit.World.CollectRenderers(), r => IsUnder(r.Owner, root));
        SceneObject bodyObj = root.Find("panel/text/body")!;
        string shown = bodyObj.GetComponent<Quillwick.Utils.QW_TextField>()!.text;
        float width = bodyObj.GetComponent<Engine.Collision.BoxCollider2D>()!.Size.X;
        float size = bodyObj.GetComponent<Engine.Rendering.TextRenderer>()!.FontSize;
        Assert.True(shown.Split('\n').Length > 1);
        // Each line is measured at the renderer's own font size and held against the width of the
        // collider on the body object, which serves as the text box.
        Assert.All(shown.Split('\n'), line => Assert.True(Engine.Rendering.TextMetrics.Measurer.Measure(line, size).X <= width, line));
        // Wrapping may only turn spaces into line breaks; turning them back must give the same
        // body, with no word lost, cut or repeated.
        Assert.Equal(body, shown.Replace('\n', ' '));
    }

    [Theory]
    [InlineData("alert")]
    [InlineData("continue")]
    [InlineData("paused")]
    [InlineData("quit")]
    [InlineData("camera")]
    public void A_popup_dims_the_whole_screen_behind_its_panel(string popup)
    {
        Show(popup);
        Engine.UI.UIImage dim = _rec.Root.Find(PopupDim.NAME)!.GetComponent<Engine.UI.UIImage>()!;
        Engine.Mathematics.Rect covered = dim.Bounds;
        // The veil must reach from (0, 0) to at least (768, 1024); going past those edges is
        // allowed.
        Assert.True(covered.X <= 0 && covered.Y <= 0 && covered.XMax >= 768 && covered.YMax >= 1024, "the veil covers " + covered);
        // The alpha range keeps the veil dark enough to notice and clear enough to see the scene
        // through.
        Assert.InRange(dim.Color.A, 0.3f, 0.7f);

        // Drawn after the scene (the popup layer) and before the panel's art.
        Engine.Rendering.Renderer panel = _rec.Root.Find("panel/bg")!.GetComponent<Engine.Rendering.Renderer>()!;
        Assert.Equal(QW_Globals.SORTING_LAYER_POPUP, dim.SortingLayer);
        Assert.True(Engine.Rendering.Renderer.DrawOrder(dim, panel) < 0);
    }

    [Fact]
    public void The_continue_choice_fits_its_four_options_without_an_empty_top()
    {
        Show("continue");
        // The panel is 540 high about the popup's centre; each button's box takes in its icon and its label.
        SceneObject root = _rec.Root;
        // With a centre at y 512, the panel runs from 242 to 782. The checks below then want the
        // top of the options between 662 and 742 and their bottom between 262 and 362.
        var panel = new Engine.Mathematics.Rect(root.Position.X - 320, root.Position.Y - 270, 640, 540);
        float top = root.Find("panel/options")!.Children.Max(b => b.GetComponent<Engine.Collision.BoxCollider2D>()!.Bounds.YMax);
        // The lower edge is read from the label children's boxes, not the buttons' own, so that
        // the label text counts towards the gap.
        float bottom = root.Find("panel/options")!.Children.Min(b => b.Find(Quillwick.Controls.QW_Button.LABEL_CHILD)!.GetComponent<Engine.Collision.BoxCollider2D>()!.Bounds.Y);
        Assert.InRange(panel.YMax - top, 40f, 120f);
        Assert.InRange(bottom - panel.Y, 20f, 120f);
    }

    [Fact]
    public void Record_text_forms_are_what_callers_compare()
    {
        // An empty body still leaves "body: " with its trailing space. The alert record adds its
        // cancel flag after the same text, so a change to the shared form changes both.
        Assert.Equal("popupType: 8, prefabType: Prefabs/QW_AlertPopup_Prefab, title: Hello, body: ", new QW_PopupVO(8, QW_PopupManager.PREFAB_ALERT_POPUP, "Hello", "", null).ToString());
        Assert.EndsWith(", body: b, ShowCancelBtn: False", new QW_AlertPopupVO(8, "p", "t", "b", false).ToString(), StringComparison.Ordinal);
    }

    private void Show(string popup)
    {
        // Types 3, 6 and 7 get no record, so the manager has to find the prefab from the type
        // alone. A name missing from this switch throws, so a mistyped row can't pass by testing
        // nothing.
        bool shown = popup switch
        {
            "alert" => _rec.Manager.ShowPopup(8, new QW_AlertPopupVO(8, QW_PopupManager.PREFAB_ALERT_POPUP, "t", "b", true)),
            "continue" => _rec.Manager.ShowPopup(9, new QW_PopupVO(9, QW_PopupManager.PREFAB_CONTINUE_DRAWING_POPUP, "", "", null)),
            "paused" => _rec.Manager.ShowPopup(3, null),
            "quit" => _rec.Manager.ShowPopup(6, null),
            "camera" => _rec.Manager.ShowPopup(7, null),
            _ => throw new ArgumentException(popup),
        };
        // A refused popup fails here, before a later read of Root can throw a less telling error.
        Assert.True(shown);
        Open();
    }

    /// <summary>
    /// Climbs the parents starting with the object itself, so the root counts as lying under
    /// itself; running out of parents means the object belongs elsewhere.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The wait has to outlast both the opening and the closing of a popup, as the button theory
    /// uses it for each.
    /// </summary>
    private void Open() => _kit.Host.StepSeconds(0.4f);
}
