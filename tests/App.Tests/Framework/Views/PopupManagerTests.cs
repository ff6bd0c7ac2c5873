/*
 * Tests how the popup manager shows, queues, refuses, closes and releases popups, and in which
 * order the scene hears of it. A test asks for a popup through _rec.Manager, steps the frames with
 * Open so that animations finish, taps real buttons and compares _rec.Events. One popup is on
 * screen at a time and one request can wait behind it. The constructor also registers a gate
 * without animations, to compare the order of events with and without an outro.
 */
using Engine.Animation;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Popups;
using TestSupport;
using Xunit;

namespace App.Tests.Framework.Views;

public sealed class PopupManagerTests : IDisposable
{
    private const string GateWithoutOutro = "Prefabs/Test_GateWithoutAnimations";

    private readonly ViewHost _kit = new();
    private readonly PopupRecorder _rec = new();

    public PopupManagerTests() =>
        _kit.World.Registry.RegisterTemplate(GateWithoutOutro, w =>
        {
            SceneObject o = PopupTemplates.BuildGatingPopup(w);
            // With no controller there is no outro to play, so this gate closes as soon as it is
            // told to.
            o.GetComponent<Animator>()!.Controller = null;
            return o;
        });

    public void Dispose()
    {
        _rec.Manager.Release();
        _kit.Dispose();
    }

    [Fact]
    public void One_popup_shows_one_request_waits_and_the_latest_request_wins()
    {
        var started = new List<string>();
        // The recorder keeps the names of events; this second listener keeps the titles, to show
        // which requests were really started.
        _rec.Manager.OnPopupEvent += (p, e) =>
        {
            if (e == QW_BasePopup.POPUP_STARTED)
            {
                started.Add(p.vo!.title);
            }
        };

        Assert.True(_rec.Manager.ShowPopup(8, Alert("A")));
        Assert.True(_rec.Manager.ShowPopup(8, Alert("B")));
        // A waiting request also returns true, so the result does not tell whether the popup is up
        // yet. A is showing, B waits, and C takes the place of B.
        Assert.True(_rec.Manager.ShowPopup(8, Alert("C")));
        Assert.Equal(8, _rec.Manager.NextPopupType);

        Open();
        _kit.TapButton(_rec.Root, "panel/ok_btn");
        Open();
        // The first wait lets A play its outro and go; the second lets C, which starts after that,
        // finish opening.
        Open();
        Assert.Equal("C", _rec.Popup.vo!.title);
        // The value -1 means that nothing is waiting, as C has left the queue and is now on
        // screen.
        Assert.Equal(-1, _rec.Manager.NextPopupType);
        Assert.True(_rec.Manager.PopupIsShowing);

        _kit.TapButton(_rec.Root, "panel/ok_btn");
        Open();
        Assert.Equal(["A", "C"], started);
        Assert.False(_rec.Manager.PopupIsShowing);
        Assert.Null(_rec.Manager.CurrentPopupScript);
    }

    [Fact]
    public void Closing_reports_the_option_then_popup_closed_after_the_outro_and_the_popup_is_gone()
    {
        _rec.Manager.ShowPopup(8, Alert("Hello"));
        Open();
        SceneObject popup = _rec.Root;
        _kit.TapButton(popup, "panel/ok_btn");
        Assert.Equal(["popupStarted", "popupOpen", "optionOK"], _rec.Events);
        // The option is reported at the tap, while the popup still counts as showing until its
        // outro ends.
        Assert.True(_rec.Manager.PopupIsShowing);

        Open();
        Assert.Equal(["popupStarted", "popupOpen", "optionOK", "popupClosed"], _rec.Events);
        Assert.False(_rec.Manager.PopupIsShowing);
        Assert.True(popup.IsDestroyed);
    }

    /// <summary>
    /// With an outro, success is heard first and the close follows when the animation ends. Without
    /// one, the close completes inside the call that starts it, so popupClosed comes before
    /// gatingSuccess; listeners must cope with both orders.
    /// </summary>
    [Theory]
    [InlineData(QW_PopupManager.PREFAB_GATING_POPUP, "popupStarted popupOpen gatingSuccess popupClosed")]
    [InlineData(GateWithoutOutro, "popupStarted popupOpen popupClosed gatingSuccess")]
    public void A_right_answer_closes_the_gate_and_the_scene_hears_success_and_close_in_this_order(string template, string order)
    {
        _rec.Manager.ShowPopup(0, new QW_PopupVO(0, template, "", "", QW_GatingPopup.PARENTS_AREA_DATA));
        Open();
        var gate = (RookhavenGatingPopup)_rec.Popup;
        SceneObject root = gate.Owner;
        foreach (char d in gate.Sum.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            _kit.TapButton(root, "panel/step2/input_buttons/input_" + d);
        }

        _kit.TapButton(root, "panel/step2/tick_btn");
        Open();

        Assert.Equal(order, string.Join(' ', _rec.Events));
        Assert.False(_rec.Manager.PopupIsShowing);
    }

    [Fact]
    public void The_grown_ups_gate_shown_without_a_record_speaks_of_the_grown_ups_area_and_skips_the_warning()
    {
        // The grown-ups' gate can be shown without a record, since the manager supplies one
        // itself; the title checked below comes from it.
        _rec.Manager.ShowPopup(QW_PopupTypes.GATING_POPUP, null);
        Open();
        SceneObject root = _rec.Root;

        Assert.Equal("Grown-ups only", _rec.Popup.vo!.title);
        Assert.False(root.Find("panel/step1")!.ActiveSelf);
        Assert.True(root.Find("panel/step2")!.ActiveSelf);
        Assert.StartsWith("To open the grown-ups' area", root.Find("panel/step2/text/body")!.GetComponent<Engine.UI.UIText>()!.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(QW_PopupTypes.CONTINUE_DRAWING, "needs a record")]
    [InlineData(QW_PopupTypes.GAME_HELP_POPUP, "needs a record")]
    [InlineData(42, "needs a record")]
    public void A_request_that_cannot_be_shown_is_refused_with_an_error_and_leaves_nothing_showing(int kind, string reason)
    {
        using var log = new LogCapture();

        Assert.False(_rec.Manager.ShowPopup(kind, null));
        Assert.False(_rec.Manager.CanShowPopup(kind, null));
        // A frame passes before the checks, so a popup that started late would be noticed.
        _kit.Host.Step();

        Assert.True(log.HasProblem(reason));
        Assert.False(_rec.Manager.PopupIsShowing);
        Assert.Null(_rec.Manager.CurrentPopupObject);
        Assert.Empty(_rec.Events);
    }

    [Fact]
    public void A_refused_request_does_not_replace_the_waiting_one()
    {
        _rec.Manager.ShowPopup(8, Alert("A"));
        _rec.Manager.ShowPopup(8, Alert("B"));
        // The refusal must come before the queue is touched, or B would be lost while A is still
        // on screen.
        Assert.False(_rec.Manager.ShowPopup(QW_PopupTypes.CONTINUE_DRAWING, null));
        Open();
        _kit.TapButton(_rec.Root, "panel/ok_btn");
        Open();
        Open();
        Assert.Equal("B", _rec.Popup.vo!.title);
    }

    [Fact]
    public void A_record_s_template_path_decides_the_template()
    {
        // The kind is 8, as for the alerts, but the path names the quit popup, and the path wins.
        _rec.Manager.ShowPopup(8, new QW_AlertPopupVO(8, QW_PopupManager.PREFAB_GAME_QUIT_POPUP, "t", "b", true));
        _kit.Host.Step();
        Assert.IsType<QW_GameQuitPopup>(_rec.Popup);
    }

    [Fact]
    public void A_second_tap_during_the_outro_and_the_back_key_raise_no_second_option()
    {
        _rec.Manager.ShowPopup(QW_PopupTypes.CONTINUE_DRAWING, new QW_PopupVO(9, QW_PopupManager.PREFAB_CONTINUE_DRAWING_POPUP, "", "", null));
        Open();
        SceneObject root = _rec.Root;
        // The delete button just opens the confirmation; the option is raised by "yes". The second
        // tap and Close then arrive during the outro and must add nothing.
        _kit.TapButton(root, "panel/options/delete_btn");
        _kit.TapButton(root, "panel/confirm/yes_btn");
        _kit.TapButton(root, "panel/confirm/yes_btn");
        _rec.Popup.Close();
        Open();

        Assert.Equal(["popupStarted", "popupOpen", "optionDeleteDrawing", "popupClosed"], _rec.Events);
    }

    [Fact]
    public void Release_destroys_the_popup_and_forgets_the_waiting_request()
    {
        _rec.Manager.ShowPopup(8, Alert("A"));
        _rec.Manager.ShowPopup(8, Alert("B"));
        SceneObject popup = _rec.Manager.CurrentPopupObject!;
        _rec.Manager.Release();
        // Gives the world a frame to finish the destruction. Had B been kept, it could also have
        // started here, and PopupIsShowing would be true.
        _kit.Host.Step();

        Assert.True(popup.IsDestroyed);
        Assert.False(_rec.Manager.PopupIsShowing);
    }

    private static QW_AlertPopupVO Alert(string title) => new(8, QW_PopupManager.PREFAB_ALERT_POPUP, title, "", true);

    /// <summary>
    /// Covers an opening or a closing animation, but not one after the other; tests that go from
    /// one popup to the next call it twice.
    /// </summary>
    private void Open() => _kit.Host.StepSeconds(0.4f);
}
