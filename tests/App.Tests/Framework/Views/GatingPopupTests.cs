/*
 * Tests the arithmetic gates that keep children out: the simple QW_GatingPopup and the
 * RookhavenGatingPopup with its typed answers, shake and timed hold. Question tests build a gate
 * straight from its template with Instantiate; the others show it through _rec.Manager, tap its
 * real buttons and read the outcome from the gate or from _rec.Events. ShowGate, Answer and
 * WaitForShake form the usual path: open, type the digits, tick, then let the shake finish. The
 * hold belongs to the type and not to one gate, so it is reset before and after each test.
 */
using System.Globalization;
using Engine.Audio;
using Engine.Headless;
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

    public GatingPopupTests() => RookhavenGatingPopup.ResetPause();

    public void Dispose()
    {
        // The manager lets go of its popup while the world that holds it still exists; the kit is
        // disposed last.
        _rec.Manager.Release();
        RookhavenGatingPopup.ResetPause();
        QW_AdultGate.Forget();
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
            // The sum is either kind, but a difference must be at least 2: 5 and 4 may be asked as
            // 5 + 4 = 9, not as 5 - 4 = 1.
            Assert.True(gate.Sum == gate.Num1 + gate.Num2 || (gate.Sum == gate.Num1 - gate.Num2 && gate.Sum >= 2));
        }
    }

    [Fact]
    public void The_app_gate_spreads_its_answers_evenly_over_hundreds_of_numbers_and_keeps_both_kinds()
    {
        RookhavenGatingPopup gate = Instantiate<RookhavenGatingPopup>(QW_PopupManager.PREFAB_GATING_POPUP);
        var counts = new Dictionary<int, int>();
        int quotients = 0;
        const int questions = 60_000;
        for (int i = 0; i < questions; i++)
        {
            gate.NextQuestion();
            // The size of the answer tells the two kinds apart: 12 x 9 = 108 is a product, while
            // 108 / 9 = 12 is a quotient, with 108 in Num1.
            if (gate.Sum >= 100)
            {
                Assert.Equal(gate.Sum, gate.Num1 * gate.Num2);
                Assert.InRange(gate.Num1, 12, 99);
                Assert.InRange(gate.Num2, 3, 9);
            }
            else
            {
                quotients++;
                Assert.Equal(gate.Num1, gate.Num2 * gate.Sum);
                Assert.InRange(gate.Num2, 3, 9);
                Assert.InRange(gate.Sum, 12, 99);
            }

            counts[gate.Sum] = counts.GetValueOrDefault(gate.Sum) + 1;
        }

        // With 432 answers, 60,000 questions give about 139 for each if the spread is even, which
        // leaves room below the limit of 200.
        Assert.Equal(432, RookhavenGatingPopup.PossibleAnswers.Count);
        // Comparing the sorted keys proves both directions: each possible answer came up at least
        // once, and no other number did.
        Assert.Equal(RookhavenGatingPopup.PossibleAnswers.Order(), counts.Keys.Order());
        // no answer comes up more than one time in 300, so three guesses pass less than once in a hundred openings
        Assert.True(counts.Values.Max() < questions / 300, "most frequent answer: " + counts.Values.Max());
        // Quotients run from 12 to 99, at most 88 of the 432 answers, so an even spread gives them
        // about a fifth of the questions; the bounds here are 10,000 and 15,000.
        Assert.InRange(quotients, questions / 6, questions / 4);
    }

    /// <summary>
    /// The answers asked for start at 12, so "4" cannot be right, "24" sometimes is, and "random"
    /// types a new number from 1 to 999 at each try.
    /// </summary>
    [Theory]
    [InlineData("4")]
    [InlineData("24")]
    [InlineData("random")]
    public void A_child_opening_the_gate_a_thousand_times_with_a_fixed_or_random_answer_passes_fewer_than_ten(string answer)
    {
        // One seeded generator serves all the openings, so the run repeats exactly while the
        // questions still differ from one opening to the next.
        var rng = new Random(2026);
        int passes = 0, pauses = 0;
        for (int opening = 0; opening < 1000; opening++)
        {
            // Clears the events of the opening before, or an old success would end the tries at
            // once and be counted again.
            _rec.Events.Clear();
            Assert.True(_rec.Manager.ShowPopup(0, new QW_PopupVO(0, QW_PopupManager.PREFAB_GATING_POPUP, "", "", QW_GatingPopup.PARENTS_AREA_DATA)));
            var gate = (RookhavenGatingPopup)_rec.Popup;
            gate.Rng = rng;
            _kit.Host.StepSeconds(0.35f);
            // Stops after three tries, on success, or when the hold shows. A gate opened during a
            // hold shows it from the start, so that opening gets no try at all.
            for (int tries = 0; tries < 3 && !gate.ShowingPause && !_rec.Events.Contains(QW_GatingPopup.GATING_SUCCESS); tries++)
            {
                string typed = answer == "random" ? rng.Next(1, 1000).ToString(CultureInfo.InvariantCulture) : answer;
                foreach (char digit in typed)
                {
                    _kit.TapButton(gate.Owner, "panel/step2/input_buttons/input_" + digit);
                }

                _kit.TapButton(gate.Owner, "panel/step2/tick_btn");
                // The keys take nothing while the box shakes, so typing sooner would lose digits
                // of the next try.
                WaitForShake(gate);
            }

            if (_rec.Events.Contains(QW_GatingPopup.GATING_SUCCESS))
            {
                passes++;
            }
            else
            {
                // Counts openings that end with the hold on screen, including those that found it
                // already running.
                pauses += gate.ShowingPause ? 1 : 0;
                // A right answer closes the gate by itself; after wrong ones it stays open and has
                // to be closed here.
                _kit.TapButton(gate.Owner, "panel/close_btn");
            }

            // the child waits a moment, then tries again
            _kit.Host.StepSeconds(0.5f);
            // If a popup were still up, the next ShowPopup would put its request in the queue, and
            // the loop would go on with the old gate.
            Assert.Null(_rec.Manager.CurrentPopupScript);
        }

        Assert.True(passes < 10, passes + " of 1000 openings passed");
        Assert.True(pauses > 0);
    }

    [Fact]
    public void Three_wrong_answers_in_a_row_hold_every_gate_for_thirty_seconds_then_a_new_question_comes()
    {
        RookhavenGatingPopup gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
        // Sum is read again for each call, because a wrong answer brings a new question. Two wrong
        // answers and a right one come first, so the three wrong ones further down show that the
        // count began again at zero.
        Answer(gate, gate.Sum + 1);
        Answer(gate, gate.Sum + 1);
        Answer(gate, gate.Sum);
        Open();

        // the right answer started the count again
        gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
        for (int i = 0; i < 3; i++)
        {
            Assert.False(gate.ShowingPause);
            Answer(gate, gate.Sum + 1);
        }

        Assert.True(gate.ShowingPause);
        Assert.False(gate.Owner.Find("panel/step2/input_buttons")!.ActiveSelf);
        Assert.StartsWith("Too many wrong answers", gate.Owner.Find("panel/step2/text/body")!.GetComponent<UIText>()!.Text, StringComparison.Ordinal);

        // closing and opening again does not end the pause
        _kit.TapButton(gate.Owner, "panel/close_btn");
        Open();
        gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
        // The hold has been running since before the gate was closed and opened again; the helper
        // allows two seconds of slack for that.
        HoldEndsAfter(gate, RookhavenGatingPopup.PAUSE_SECONDS);
        Assert.True(gate.Owner.Find("panel/step2/input_buttons")!.ActiveSelf);
        Assert.Equal("?", gate.Answer);

        // Leaves just the events of the answer below. popupClosed is not among them, as the
        // closing animation has not finished yet.
        _rec.Events.Clear();
        Answer(gate, gate.Sum);
        Assert.Equal([QW_GatingPopup.GATING_SUCCESS], _rec.Events);
    }

    [Fact]
    public void A_wrong_answer_shakes_the_box_and_plays_the_wrong_sound_before_the_new_question()
    {
        // The audio device is shared by the whole process, so it is put back in the finally block
        // even when an assertion fails.
        IAudioDevice savedAudio = AudioDevice.Current;
        var audio = new SilentAudioDevice();
        AudioDevice.Current = audio;
        try
        {
            ShakeOnce();
        }
        finally
        {
            AudioDevice.Current = savedAudio;
        }

        void ShakeOnce()
        {
            RookhavenGatingPopup gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
            SceneObject box = gate.Owner.Find("panel/step2/answer_box")!;
            // The resting place of the box; the swing is measured from here, and the box must come
            // back to exactly this value.
            float home = box.LocalPosition.X;
            string wrong = (gate.Sum + 1).ToString(CultureInfo.InvariantCulture);
            foreach (char digit in wrong)
            {
                _kit.TapButton(gate.Owner, "panel/step2/input_buttons/input_" + digit);
            }

            _kit.TapButton(gate.Owner, "panel/step2/tick_btn");
            Assert.Contains(RookhavenGatingPopup.WRONG_SOUND, audio.Played);
            Assert.True(gate.Shaking);
            float swing = 0f;
            // The limit of 200 frames keeps the test from hanging if the shake never ended; the
            // checks after the loop would then fail.
            for (int i = 0; i < 200 && gate.Shaking; i++)
            {
                // the wrong answer stays in the box while it shakes, and the keys take nothing
                Assert.Equal(wrong, gate.Answer);
                swing = Math.Max(swing, Math.Abs(box.LocalPosition.X - home));
                // Taps a live digit button on each frame; if the gate took it, the next comparison
                // of Answer with the wrong number would fail.
                _kit.TapButton(gate.Owner, "panel/step2/input_buttons/input_1");
                _kit.Host.Step();
            }

            // At least 5 proves that the box really moved, and SHAKE_DISTANCE is the furthest it
            // may go to either side.
            Assert.InRange(swing, 5f, RookhavenGatingPopup.SHAKE_DISTANCE);
            Assert.Equal(home, box.LocalPosition.X);
            Assert.Equal("?", gate.Answer);
            // One wrong answer is one try; the taps made during the shake have added none.
            Assert.Equal(1, gate.NumTries);
        }
    }

    [Fact]
    public void The_hold_and_the_wrong_answers_in_a_row_outlive_a_restart_until_the_holds_end_time()
    {
        DateTimeOffset now = new(2026, 12, 27, 8, 0, 0, TimeSpan.Zero);
        Func<DateTimeOffset> savedClock = RookhavenGatingPopup.WallClock;
        // The lambda reads the local variable on each call, so changing now moves the gate's wall
        // clock. Stepping frames does not move it, which keeps the two kinds of time apart.
        RookhavenGatingPopup.WallClock = () => now;
        try
        {
            // two wrong answers, then a quit and a fresh start: one try is left, not three
            RookhavenGatingPopup gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
            Answer(gate, gate.Sum + 1);
            Answer(gate, gate.Sum + 1);
            _kit.TapButton(gate.Owner, "panel/close_btn");
            Open();
            // Plays the part of a restart: the gate's shared state is loaded again from the
            // preferences, where the two wrong answers must have been kept.
            RookhavenGatingPopup.ReadStoredHold();
            gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
            Answer(gate, gate.Sum + 1);
            Assert.True(gate.ShowingPause);
            long end = (now + TimeSpan.FromSeconds(RookhavenGatingPopup.PAUSE_SECONDS)).ToUnixTimeMilliseconds();
            // The end is stored as text in Unix milliseconds by the wall clock. It may lie up to
            // 50 ms past the exact end but not before it.
            Assert.InRange(long.Parse(Engine.IO.Preferences.GetString(RookhavenGatingPopup.KEY_PAUSED_UNTIL), CultureInfo.InvariantCulture), end, end + 50);

            // quit during the hold: the next run still holds until the stored end, then asks again
            _kit.TapButton(gate.Owner, "panel/close_btn");
            Open();
            // Ten seconds pass by the wall clock while no gate is open, so the next run has
            // PAUSE_SECONDS less ten still to wait.
            now += TimeSpan.FromSeconds(10);
            RookhavenGatingPopup.ReadStoredHold();
            Assert.True(RookhavenGatingPopup.IsPausedNow);
            HoldEndsAfter(ShowGate(QW_GatingPopup.PARENTS_AREA_DATA), RookhavenGatingPopup.PAUSE_SECONDS - 10f);

            // a stored end far off (a clock set back) holds for one whole hold at most; a broken one holds nothing
            Engine.IO.Preferences.SetString(RookhavenGatingPopup.KEY_PAUSED_UNTIL, (now + TimeSpan.FromDays(3)).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
            RookhavenGatingPopup.ReadStoredHold();
            // The wall clock stands still here, so it is the stepped frames that use up the hold;
            // one second more than a whole hold must be enough, although the stored end is three
            // days away.
            _kit.Host.StepSeconds(RookhavenGatingPopup.PAUSE_SECONDS + 1f);
            Assert.False(RookhavenGatingPopup.IsPausedNow);
            // This text is not a number, so reading it must neither throw nor start a hold.
            Engine.IO.Preferences.SetString(RookhavenGatingPopup.KEY_PAUSED_UNTIL, "soon");
            RookhavenGatingPopup.ReadStoredHold();
            Assert.False(RookhavenGatingPopup.IsPausedNow);
        }
        finally
        {
            RookhavenGatingPopup.WallClock = savedClock;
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
            // Num2 is the hidden digit. The first tap is 1, or 2 when 1 would be right, and the
            // second is 3, or 4 when 3 would be right, so both are wrong in each round.
            string wrong = gate.Num2 == 1 ? "2" : "1";
            _kit.TapButton(gate.Owner, "panel/input_buttons/input_" + wrong);
            _kit.TapButton(gate.Owner, "panel/input_buttons/input_" + (gate.Num2 == 3 ? "4" : "3"));
            // The first digit must stay in the blank; the second tap came too soon to replace it
            // or to count as another try.
            Assert.Equal(wrong, gate.Owner.Find("panel/question/num2")!.GetComponent<UIText>()!.Text);
            _kit.Host.StepSeconds(0.9f);
        }

        Open();
        // The third wrong answer gives optionClose in place of a third gatingFailed, and then the
        // popup closes by itself.
        Assert.Equal("popupStarted popupOpen gatingFailed gatingFailed optionClose popupClosed", string.Join(' ', _rec.Events));
        // A question logged together with its answer, such as "7 + 2 = 9", would give the answer
        // away to anyone reading the log.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(" = ", StringComparison.Ordinal));
    }

    [Fact]
    public void App_gate_answers_hold_three_digits_delete_backs_off_and_an_empty_tick_costs_nothing()
    {
        RookhavenGatingPopup gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
        SceneObject root = gate.Owner;
        // The box takes three digits, so the 4 is dropped. Three deletes then empty it, and "?" is
        // what an empty box shows.
        foreach (string d in new[] { "1", "2", "3", "4" })
        {
            _kit.TapButton(root, "panel/step2/input_buttons/input_" + d);
        }

        Assert.Equal("123", gate.Answer);
        _kit.TapButton(root, "panel/step2/delete_btn");
        _kit.TapButton(root, "panel/step2/delete_btn");
        _kit.TapButton(root, "panel/step2/delete_btn");
        Assert.Equal("?", gate.Answer);
        _kit.TapButton(root, "panel/step2/tick_btn");

        Assert.Equal(0, gate.NumTries);
        Assert.Equal("popupStarted popupOpen", string.Join(' ', _rec.Events));
    }

    /// <summary>
    /// Runs once with the normal frame length and once with a long frame of a tenth of a second, as
    /// on a slow device.
    /// </summary>
    [Theory]
    [InlineData(HeadlessHost.FrameTime)]
    [InlineData(0.1f)]
    public void App_gate_digits_pressed_and_released_inside_one_frame_each_count_once(float dt)
    {
        RookhavenGatingPopup gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
        foreach (string d in new[] { "4", "0", "7" })
        {
            SceneObject digit = gate.Owner.Find("panel/step2/input_buttons/input_" + d)!;
            // Press and release both fall inside one frame, so a gate that looked at the finger
            // just once a frame could miss the tap or see it twice.
            _kit.Host.QuickTap(new System.Numerics.Vector2(digit.Position.X, digit.Position.Y), dt);
            _kit.Host.Step(1, dt);
        }

        Assert.Equal("407", gate.Answer);
    }

    [Fact]
    public void App_gate_reads_a_leading_zero_as_a_decimal_answer()
    {
        RookhavenGatingPopup gate = ShowGate(QW_GatingPopup.PARENTS_AREA_DATA);
        // Draws again until the answer has two digits, because a zero in front of a three-digit
        // answer would not fit the box. An answer of 24 is then typed as 024 and must be read as
        // 24.
        while (gate.Sum >= 100)
        {
            gate.NextQuestion();
        }

        _kit.TapButton(gate.Owner, "panel/step2/input_buttons/input_0");
        Answer(gate, gate.Sum);

        Assert.Contains(QW_GatingPopup.GATING_SUCCESS, _rec.Events);
    }

    [Fact]
    public void A_shop_gate_warns_until_its_tick_has_been_pressed_once_ever()
    {
        // A gate without data is the shop's, which starts on the warning, step1, where the
        // parents' area goes straight to the question.
        RookhavenGatingPopup gate = ShowGate(null);
        Assert.True(gate.Owner.Find("panel/step1")!.ActiveSelf);
        Assert.False(gate.Owner.Find("panel/step2")!.ActiveSelf);
        Assert.StartsWith("To open the shop", gate.Owner.Find("panel/step2/text/body")!.GetComponent<UIText>()!.Text, StringComparison.Ordinal);

        _kit.TapButton(gate.Owner, "panel/step1/step1_tick_btn");
        Assert.True(gate.Owner.Find("panel/step2")!.ActiveSelf);
        // The fallback is 1, so reading 0 proves that the tick stored a value and that the key is
        // not just missing.
        Assert.Equal(0, _kit.Prefs.GetInt(RookhavenGatingPopup.KEY_SHOW_WARNING, 1));
        gate.Close();
        Open();

        RookhavenGatingPopup again = ShowGate(null);
        Assert.False(again.Owner.Find("panel/step1")!.ActiveSelf);
        Assert.True(again.Owner.Find("panel/step2")!.ActiveSelf);
    }

    /// <summary>
    /// No other popup may be up when this is called: the request would wait its turn, and
    /// _rec.Popup would not be the new gate.
    /// </summary>
    private RookhavenGatingPopup ShowGate(string? data)
    {
        Assert.True(_rec.Manager.ShowPopup(0, new QW_PopupVO(0, QW_PopupManager.PREFAB_GATING_POPUP, "", "", data)));
        Open();
        return (RookhavenGatingPopup)_rec.Popup;
    }

    private void Answer(RookhavenGatingPopup gate, int n)
    {
        // Types the number digit by digit, as a person would. The largest product is 99 x 9 = 891,
        // so even Sum + 1 fits in the three places.
        foreach (char digit in n.ToString(CultureInfo.InvariantCulture))
        {
            _kit.TapButton(gate.Owner, "panel/step2/input_buttons/input_" + digit);
        }

        _kit.TapButton(gate.Owner, "panel/step2/tick_btn");
        WaitForShake(gate);
    }

    // the gate shows the hold for about this many seconds more, then asks again
    private void HoldEndsAfter(RookhavenGatingPopup gate, float seconds)
    {
        Assert.True(gate.ShowingPause);
        // Checks the hold two seconds before its expected end and again half a second after it, so
        // a small drift from taps and whole frames does no harm.
        _kit.Host.StepSeconds(seconds - 2f);
        Assert.True(gate.ShowingPause);
        _kit.Host.StepSeconds(2.5f);
        Assert.False(gate.ShowingPause);
    }

    private void WaitForShake(RookhavenGatingPopup gate)
    {
        // Returns at once after a right answer, since nothing shakes then, and gives up after 200
        // frames if the shake does not stop.
        for (int i = 0; i < 200 && gate.Shaking; i++)
        {
            _kit.Host.Step();
        }
    }

    private T Instantiate<T>(string path)
        where T : QW_GatingPopup
    {
        // Goes round the manager, so the recorder hears nothing from this gate; the fixed seed
        // makes its questions the same on each run.
        T gate = _kit.World.Instantiate(path)!.GetComponent<T>()!;
        gate.Rng = new Random(7);
        _kit.Host.Step(2);
        return gate;
    }

    /// <summary>
    /// Long enough for a popup's opening animation and for its closing one, so the tests call it
    /// after both.
    /// </summary>
    private void Open() => _kit.Host.StepSeconds(0.4f);
}
