using System.Globalization;
using System.Numerics;
using Engine.IO;
using Engine.Scene;
using Engine.Time;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Popups;
using Quillwick.Sound;
using Quillwick.Utils;

namespace Quillwick;

/// <summary>
/// The app's adult gate: a one-time warning step for shop gates, then a product or quotient question answered with up
/// to three digits, a delete key and a tick. A gate whose record data is "ParentsArea" (or "ExternalLink") skips the
/// warning and says where it leads. Each question takes one answer: a wrong one brings a new question, and the third
/// wrong answer in a row (counted across openings) holds every gate of the app for <see cref="PAUSE_SECONDS"/>.
/// The answers are spread evenly over 432 numbers from 12 to 891, so a fixed or random answer almost never passes.
/// </summary>
public class RookhavenGatingPopup : QW_GatingPopup
{
    /// <summary>The preferences key of the warning step (1 or missing: show it).</summary>
    public static string KEY_SHOW_WARNING = "Gating_ShowWarning";

    /// <summary>A quotient question.</summary>
    public const int OP_DIVIDE = 0;

    /// <summary>A product question.</summary>
    public const int OP_MULTIPLY = 1;

    /// <summary>Seconds every gate holds after <see cref="WRONG_ANSWERS_BEFORE_PAUSE"/> wrong answers in a row.</summary>
    public const float PAUSE_SECONDS = 30f;

    /// <summary>Wrong answers in a row that start the pause.</summary>
    public const int WRONG_ANSWERS_BEFORE_PAUSE = 3;

    /// <summary>Digits an answer may hold.</summary>
    public const int MAX_ANSWER_DIGITS = 3;

    /// <summary>The record data of a gate in front of a link out of the app.</summary>
    public const string EXTERNAL_LINK_DATA = QW_AdultGate.EXTERNAL_LINK_DATA;

    // Every answer is equally likely: a quotient's result from 12 to 99 (divisor 3 to 9), or a product from 100 up of a
    // two-digit number and a divisor 3 to 9.
    private static readonly int[] Answers = BuildAnswers();
    private static readonly int[][] ProductDivisors = BuildProductDivisors();

    /// <summary>In the development test mode, the seed of the gate's questions (window tests).</summary>
    public const string SEED_VARIABLE = "QUILLWICK_GATE_SEED";

    /// <summary>The preferences key of the wrong answers in a row, kept across runs of the app.</summary>
    public const string KEY_WRONG_IN_A_ROW = "Gating_WrongInARow";

    /// <summary>The preferences key of the hold's end: wall-clock milliseconds since 1970 (UTC), kept across runs.</summary>
    public const string KEY_PAUSED_UNTIL = "Gating_PausedUntil";

    /// <summary>The sound of a wrong answer.</summary>
    public const string WRONG_SOUND = "Audio/SFX/UI/SndWrong";

    /// <summary>Seconds the answer box shakes after a wrong answer, before the new question comes.</summary>
    public const float SHAKE_SECONDS = 0.45f;

    /// <summary>How far, in world units, the shaking answer box swings to each side at first.</summary>
    public const float SHAKE_DISTANCE = 18f;

    private static readonly string[] ShakenPaths = ["panel/step2/answer_box", "panel/step2/input_sum"];

    private static int s_wrongInARow;
    private static double s_pausedUntil = double.NegativeInfinity;
    private static bool s_holdRead;
    private bool _showingPause;
    private float _shakeLeft;
    private bool _pauseAfterShake;
    private readonly List<(SceneObject Obj, Vector3 Home)> _shaken = [];

    private Engine.UI.UIText? _step1Text;
    private Engine.UI.UIText? _step2Text;
    private bool _showShopGate = true;

    /// <summary>The answer typed so far ("?" when none).</summary>
    public string Answer => _inputSumText?.Text ?? "";

    /// <summary>Every answer a question can have, smallest first.</summary>
    public static IReadOnlyList<int> PossibleAnswers => Answers;

    /// <summary>The wall clock the stored hold is measured by; tests replace it.</summary>
    public static Func<DateTimeOffset> WallClock { get; set; } = static () => DateTimeOffset.UtcNow;

    /// <summary>True while the gates hold after too many wrong answers in a row (a hold kept from an earlier run counts).</summary>
    public static bool IsPausedNow
    {
        get
        {
            ReadHold();
            return GameTime.Time < s_pausedUntil;
        }
    }

    /// <summary>True while the answer box shakes after a wrong answer.</summary>
    public bool Shaking => _shakeLeft > 0f;

    /// <summary>True while this gate shows the pause instead of its question.</summary>
    public bool ShowingPause => _showingPause;

    /// <summary>True when the record marks this gate as the way to a link outside the app.</summary>
    public bool IsExternalLinkGate => vo?.data is string s && s == EXTERNAL_LINK_DATA;

    /// <summary>Forgets the wrong answers in a row and ends a pause, stored ones too (tests).</summary>
    public static void ResetPause()
    {
        s_wrongInARow = 0;
        s_pausedUntil = double.NegativeInfinity;
        s_holdRead = true;
        if (Preferences.HasKey(KEY_WRONG_IN_A_ROW) || Preferences.HasKey(KEY_PAUSED_UNTIL))
        {
            Preferences.DeleteKey(KEY_WRONG_IN_A_ROW);
            Preferences.DeleteKey(KEY_PAUSED_UNTIL);
            Preferences.Save();
        }
    }

    /// <summary>Forgets what this run knows and reads the stored count and hold again, as a fresh start of the app does.</summary>
    public static void ReadStoredHold()
    {
        s_holdRead = false;
        ReadHold();
    }

    // Once a run: the stored count, and the stored hold's end turned into this run's clock; an end further off than a
    // whole hold (the clock was set back, or the file was edited) counts as a whole hold from now.
    private static void ReadHold()
    {
        if (s_holdRead)
        {
            return;
        }

        s_holdRead = true;
        s_wrongInARow = Math.Clamp(Preferences.GetInt(KEY_WRONG_IN_A_ROW, 0), 0, WRONG_ANSWERS_BEFORE_PAUSE - 1);
        s_pausedUntil = double.NegativeInfinity;
        string stored = Preferences.GetString(KEY_PAUSED_UNTIL, "");
        if (stored.Length == 0)
        {
            return;
        }

        if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out long endMs))
        {
            Engine.Diagnostics.Log.Warn("[Gate] ignored a stored hold that is no time: \"" + stored + "\"");
            return;
        }

        double left = (endMs - WallClock().ToUnixTimeMilliseconds()) / 1000.0;
        if (left > 0)
        {
            s_pausedUntil = GameTime.Time + Math.Min(left, PAUSE_SECONDS);
        }
    }

    private static void StoreHold()
    {
        Preferences.SetInt(KEY_WRONG_IN_A_ROW, s_wrongInARow);
        if (GameTime.Time < s_pausedUntil)
        {
            long endMs = WallClock().ToUnixTimeMilliseconds() + (long)Math.Ceiling((s_pausedUntil - GameTime.Time) * 1000.0);
            Preferences.SetString(KEY_PAUSED_UNTIL, endMs.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Preferences.DeleteKey(KEY_PAUSED_UNTIL);
        }

        Preferences.Save();
    }

    /// <summary>Reads the record's gate kind, moves the holders to step 2, runs the gate start-up and shows the first step.</summary>
    protected override void ViewStart()
    {
        if (IsParentsAreaGate || IsExternalLinkGate || IsProfileDeleteGate)
        {
            _showShopGate = false;
        }

        _sumTransformHolder = Owner.Find("panel/step2");
        _numbersTransformHolder = Owner.Find("panel/step2");
        if (QW_Globals.TEST_MODE && int.TryParse(Environment.GetEnvironmentVariable(SEED_VARIABLE), NumberStyles.None, CultureInfo.InvariantCulture, out int seed))
        {
            // window tests answer the gate as a grown-up would: they draw the same questions from the same seed
            Rng = new Random(seed);
        }

        base.ViewStart();
        ShowStep(_showShopGate && ShowWarning() ? 1 : 2);
    }

    /// <summary>True while the warning step has never been confirmed.</summary>
    public bool ShowWarning() => Preferences.GetInt(KEY_SHOW_WARNING, 1) == 1;

    /// <summary>Shows "panel/step" + i and hides the other step.</summary>
    public void ShowStep(int i)
    {
        Owner.Find("panel/step1")?.SetActive(false);
        Owner.Find("panel/step2")?.SetActive(false);
        Owner.Find("panel/step" + i.ToString(CultureInfo.InvariantCulture))?.SetActive(true);
    }

    /// <summary>Shows the multiply sign for <see cref="OP_MULTIPLY"/>, else the divide sign.</summary>
    public void ShowOperator(int i)
    {
        Owner.Find("panel/step2/question/operator/divide")?.SetActive(false);
        Owner.Find("panel/step2/question/operator/multiply")?.SetActive(false);
        Owner.Find(i == OP_MULTIPLY ? "panel/step2/question/operator/multiply" : "panel/step2/question/operator/divide")?.SetActive(true);
    }

    /// <summary>The question texts under step 2, then the two steps' wording.</summary>
    protected override void FindTextFields()
    {
        base.FindTextFields();
        _step1Text = Owner.Find("panel/step1/text/body")?.GetComponent<Engine.UI.UIText>();
        _step2Text = Owner.Find("panel/step2/text/body")?.GetComponent<Engine.UI.UIText>();
        SetText(_step1Text, QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML("config/copy/gating_popup/step1/text", "body", "id")));
        SetText(_step2Text, StepTwoText());
    }

    private string StepTwoText() => QW_Utils.SanitizeString(IsProfileDeleteGate
        ? QW_Utils.GetNodeValueFromConfigXML(QW_PopupManager.DefaultCopyNode(QW_PopupTypes.GATING_POPUP_DELETE_PROFILE)!, "body", "id")
        : QW_Utils.GetNodeValueFromConfigXML(STEP2_COPY_NODE, _showShopGate ? "body" : IsExternalLinkGate ? "body_link" : "body_parents", "id"));

    /// <summary>The gate's set-up, then the key labels move to (0, −2, 1); a gate opened during a pause shows it.</summary>
    protected override void Init()
    {
        base.Init();
        PositionLabels(new Vector3(0, -2, 1));
        if (IsPausedNow)
        {
            ShowPause(true);
        }
    }

    /// <summary>The view's frame step; when a pause this gate shows has run out, a new question.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (_shakeLeft > 0f)
        {
            Shake(GameTime.UnscaledDeltaTime);
            return;
        }

        if (_showingPause && !IsPausedNow)
        {
            ShowPause(false);
            CreateSum();
        }
    }

    /// <summary>
    /// A question whose answer is drawn evenly from <see cref="PossibleAnswers"/>: up to 99 a quotient (the answer times a
    /// divisor from 3 to 9, divided by it), from 100 a product of a two-digit number and a number from 3 to 9.
    /// </summary>
    protected override void CreateSum()
    {
        (_num1, _num2, _sum, _operation) = DrawQuestion(Rng);
        ShowOperator(_operation);

        SetText(_num1Text, Decimal(_num1));
        SetText(_num2Text, Decimal(_num2));
        SetText(_inputSumText, "?");
    }

    /// <summary>Appends a digit to the answer, which holds at most <see cref="MAX_ANSWER_DIGITS"/>.</summary>
    protected override void numberChosen(string num)
    {
        if (_inputSumText is null || _showingPause || Shaking)
        {
            return;
        }

        if (_inputSumText.Text.Contains('?', StringComparison.Ordinal))
        {
            _inputSumText.Text = "";
        }

        if (_inputSumText.Text.Length < MAX_ANSWER_DIGITS)
        {
            _inputSumText.Text += num;
        }
    }

    /// <summary>Removes the answer's last digit; an emptied answer shows "?".</summary>
    public void DoDelete()
    {
        if (_inputSumText is null || Shaking)
        {
            return;
        }

        string t = _inputSumText.Text;
        if (t.Length > 0 && t != "?")
        {
            t = t[..^1];
        }

        _inputSumText.Text = t.Length == 0 ? "?" : t;
    }

    /// <summary>Digits and close as the gate; then the warning's tick, the answer's tick and delete.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (!IsLiveRelease(eventType))
        {
            return;
        }

        switch (btn.Name)
        {
            case "step1_tick_btn":
                Preferences.SetInt(KEY_SHOW_WARNING, 0);
                Preferences.Save();
                ShowStep(2);
                break;
            case "tick_btn":
                ValidateSum();
                break;
            case "delete_btn":
                DoDelete();
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// An empty answer uses no try; otherwise the answer read as a decimal number is checked. A right one passes the
    /// gate; a wrong one raises "gatingFailed" and brings a new question, or, as the third in a row, the pause.
    /// </summary>
    protected override void ValidateSum()
    {
        if (IsClosing || _inputSumText is null || _showingPause || Shaking)
        {
            return;
        }

        string answer = _inputSumText.Text;
        if (answer.Length == 0 || answer == "?")
        {
            return;
        }

        ReadHold();
        if (int.TryParse(answer, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n == _sum)
        {
            s_wrongInARow = 0;
            StoreHold();
            Succeed();
            return;
        }

        _numTries++;
        s_wrongInARow++;
        _pauseAfterShake = s_wrongInARow >= WRONG_ANSWERS_BEFORE_PAUSE;
        if (_pauseAfterShake)
        {
            s_wrongInARow = 0;
            s_pausedUntil = GameTime.Time + PAUSE_SECONDS;
        }

        // stored at once, so quitting during the shake keeps the hold
        StoreHold();
        Success(false);
        QW_SoundManager.instance.PlaySound(WRONG_SOUND, QW_Globals.MAIN_BUTTON_VOLUME, QW_Globals.MAIN_BUTTON_SOUND_CHANNEL);
        StartShake();
    }

    // The wrong answer stays in the box while it shakes; then the new question, or the pause, comes.
    private void StartShake()
    {
        _shaken.Clear();
        foreach (string path in ShakenPaths)
        {
            if (Owner.Find(path) is { } o)
            {
                _shaken.Add((o, o.LocalPosition));
            }
        }

        _shakeLeft = SHAKE_SECONDS;
    }

    private void Shake(float dt)
    {
        _shakeLeft = Math.Max(0f, _shakeLeft - dt);
        float done = 1f - (_shakeLeft / SHAKE_SECONDS);
        float offset = _shakeLeft > 0f ? SHAKE_DISTANCE * (1f - done) * MathF.Sin(done * MathF.PI * 6f) : 0f;
        foreach ((SceneObject o, Vector3 home) in _shaken)
        {
            if (!o.IsDestroyed)
            {
                o.LocalPosition = home + new Vector3(offset, 0f, 0f);
            }
        }

        if (_shakeLeft > 0f)
        {
            return;
        }

        _shaken.Clear();
        if (_pauseAfterShake)
        {
            _pauseAfterShake = false;
            ShowPause(true);
            return;
        }

        CreateSum();
    }

    /// <summary>The next question from a random source: the two numbers shown, the answer and the kind.</summary>
    public static (int Num1, int Num2, int Answer, int Operation) DrawQuestion(Random rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        int answer = Answers[rng.Next(0, Answers.Length)];
        if (answer >= 100)
        {
            int[] divisors = ProductDivisors[answer];
            int y = divisors[rng.Next(0, divisors.Length)];
            return (answer / y, y, answer, OP_MULTIPLY);
        }

        int divisor = rng.Next(3, 10);
        return (divisor * answer, divisor, answer, OP_DIVIDE);
    }

    // The pause hides the question and the keys and says why; its end brings them back.
    private void ShowPause(bool paused)
    {
        _showingPause = paused;
        foreach (string path in new[] { "panel/step2/question", "panel/step2/input_sum", "panel/step2/answer_box", "panel/step2/input_buttons", "panel/step2/delete_btn", "panel/step2/tick_btn" })
        {
            Owner.Find(path)?.SetActive(!paused);
        }

        SetText(_step2Text, paused ? QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML(STEP2_COPY_NODE, "wait", "id")) : StepTwoText());
    }

    private static int[] BuildAnswers()
    {
        var list = new List<int>();
        for (int n = 12; n < 100; n++)
        {
            list.Add(n);
        }

        int[][] divisors = BuildProductDivisors();
        for (int n = 100; n < divisors.Length; n++)
        {
            if (divisors[n].Length > 0)
            {
                list.Add(n);
            }
        }

        return [.. list];
    }

    // For each product from 100 to 891, the numbers from 3 to 9 that divide it into a two-digit number.
    private static int[][] BuildProductDivisors()
    {
        var table = new int[99 * 9 + 1][];
        for (int n = 0; n < table.Length; n++)
        {
            var ys = new List<int>();
            for (int y = 3; n >= 100 && y <= 9; y++)
            {
                if (n % y == 0 && n / y is >= 12 and <= 99)
                {
                    ys.Add(y);
                }
            }

            table[n] = [.. ys];
        }

        return table;
    }

    /// <summary>Drops the step texts, then the gate's destruction.</summary>
    protected override void OnDestroyed()
    {
        _step1Text = null;
        _step2Text = null;
        base.OnDestroyed();
    }
}
