using System.Globalization;
using Engine.Scene;
using Engine.UI;
using Quillwick;
using Quillwick.Popups;
using TestSupport;
using Xunit;

namespace App.Tests.Framework.Views;

public sealed class GatingPopupTests : IDisposable
{
    private readonly ViewHost _kit = new();
    private readonly PopupRecorder _rec = new();

    public void Dispose()
    {
        _rec.Manager.Release();
        _kit.Dispose();
    }

    [Fact]
    public void The_simple_gate_hides_a_single_digit_and_a_difference_never_falls_below_two()
    {
        QW_GatingPopup gate = Instantiate<QW_GatingPopup>(PopupTemplates.PREFAB_SIMPLE_GATING_POPUP);
        for (int i = 0; i < 500; i++)
        {
            gate.NextQuestion();
            Assert.InRange(gate.Num1, 5, 19);
            Assert.InRange(gate.Num2, 1, 9);
            Assert.True(gate.Sum == gate.Num1 + gate.Num2 || (gate.Sum == gate.Num1 - gate.Num2 && gate.Sum >= 2));
        }
    }

    [Fact]
    public void The_app_gate_asks_small_products_and_exact_quotients()
    {
        RookhavenGatingPopup gate = Instantiate<RookhavenGatingPopup>(Quillwick.Popups.QW_PopupManager.PREFAB_GATING_POPUP);
        for (int i = 0; i < 500; i++)
        {
            gate.NextQuestion();
            if (gate.Sum == gate.Num1 * gate.Num2)
            {
                Assert.InRange(gate.Num1, 3, 5);
                Assert.InRange(gate.Num2, 3, 5);
            }
            else
            {
                Assert.Contains(gate.Num1, new[] { 9, 12, 16, 18, 24 });
                Assert.Contains(gate.Num2, new[] { 3, 4 });
                Assert.Contains(gate.Sum, new[] { 3, 4, 6 });
                Assert.Equal(gate.Num1, gate.Num2 * gate.Sum);
            }
        }
    }

    [Fact]
    public void Simple_gate_two_quick_digits_count_once_and_the_third_wrong_answer_closes_it()
    {
        using var log = new LogCapture();
        _rec.Manager.ShowPopup(0, new QW_PopupVO(0, PopupTemplates.PREFAB_SIMPLE_GATING_POPUP, "", "", null));
        Open();
        var gate = (QW_GatingPopup)_rec.Popup;

        for (int round = 0; round < 3; round++)
        {
            string wrong = gate.Num2 == 1 ? "2" : "1";
            _kit.TapButton(gate.Owner, "panel/input_buttons/input_" + wrong);
            _kit.TapButton(gate.Owner, "panel/input_buttons/input_" + (gate.Num2 == 3 ? "4" : "3"));
            Assert.Equal(wrong, gate.Owner.Find("panel/question/num2")!.GetComponent<UIText>()!.Text);
            _kit.Host.StepSeconds(0.9f);
        }

        Open();
        Assert.Equal("popupStarted popupOpen gatingFailed gatingFailed optionClose popupClosed", string.Join(' ', _rec.Events));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(" = ", StringComparison.Ordinal));
    }

    [Fact]
    public void App_gate_answers_hold_two_digits_delete_backs_off_and_an_empty_tick_costs_nothing()
    {
        RookhavenGatingPopup gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
        SceneObject root = gate.Owner;
        foreach (string d in new[] { "1", "2", "3" })
        {
            _kit.TapButton(root, "panel/step2/input_buttons/input_" + d);
        }

        Assert.Equal("12", gate.Answer);
        _kit.TapButton(root, "panel/step2/delete_btn");
        _kit.TapButton(root, "panel/step2/delete_btn");
        Assert.Equal("?", gate.Answer);
        _kit.TapButton(root, "panel/step2/tick_btn");

        Assert.Equal(0, gate.NumTries);
        Assert.Equal("popupStarted popupOpen", string.Join(' ', _rec.Events));
    }

    [Fact]
    public void App_gate_reads_a_leading_zero_as_a_decimal_answer()
    {
        RookhavenGatingPopup gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
        while (gate.Sum >= 10)
        {
            gate.NextQuestion();
        }

        _kit.TapButton(gate.Owner, "panel/step2/input_buttons/input_0");
        _kit.TapButton(gate.Owner, "panel/step2/input_buttons/input_" + gate.Sum.ToString(CultureInfo.InvariantCulture));
        _kit.TapButton(gate.Owner, "panel/step2/tick_btn");

        Assert.Contains(QW_GatingPopup.GATING_SUCCESS, _rec.Events);
    }

    [Fact]
    public void A_wrong_answer_brings_a_new_question_and_the_third_closes_the_app_gate()
    {
        RookhavenGatingPopup gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
        for (int i = 0; i < 3; i++)
        {
            _kit.TapButton(gate.Owner, "panel/step2/input_buttons/input_1");
            _kit.TapButton(gate.Owner, "panel/step2/tick_btn");
            if (i < 2)
            {
                Assert.Equal("?", gate.Answer);
            }
        }

        Open();
        Assert.Equal("popupStarted popupOpen gatingFailed gatingFailed optionClose popupClosed", string.Join(' ', _rec.Events));
    }

    [Fact]
    public void A_shop_gate_warns_until_its_tick_has_been_pressed_once_ever()
    {
        RookhavenGatingPopup gate = ShowGate(null);
        Assert.True(gate.Owner.Find("panel/step1")!.ActiveSelf);
        Assert.False(gate.Owner.Find("panel/step2")!.ActiveSelf);
        Assert.StartsWith("To open the shop", gate.Owner.Find("panel/step2/text/body")!.GetComponent<UIText>()!.Text, StringComparison.Ordinal);

        _kit.TapButton(gate.Owner, "panel/step1/step1_tick_btn");
        Assert.True(gate.Owner.Find("panel/step2")!.ActiveSelf);
        Assert.Equal(0, _kit.Prefs.GetInt(RookhavenGatingPopup.KEY_SHOW_WARNING, 1));
        gate.Close();
        Open();

        RookhavenGatingPopup again = ShowGate(null);
        Assert.False(again.Owner.Find("panel/step1")!.ActiveSelf);
        Assert.True(again.Owner.Find("panel/step2")!.ActiveSelf);
    }

    private RookhavenGatingPopup ShowGate(string? data)
    {
        Assert.True(_rec.Manager.ShowPopup(0, new QW_PopupVO(0, QW_PopupManager.PREFAB_GATING_POPUP, "", "", data)));
        Open();
        return (RookhavenGatingPopup)_rec.Popup;
    }

    private T Instantiate<T>(string path)
        where T : QW_GatingPopup
    {
        T gate = _kit.World.Instantiate(path)!.GetComponent<T>()!;
        gate.Rng = new Random(7);
        _kit.Host.Step(2);
        return gate;
    }

    private void Open() => _kit.Host.StepSeconds(0.4f);
}
