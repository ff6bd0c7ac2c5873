using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Utils;

namespace Quillwick.Popups;

/// <summary>
/// The adult gate: asks for the hidden one-digit operand of a sum or a difference and checks it 0.8 seconds after a digit
/// key is released. A right answer raises "gatingSuccess" (the manager then closes the gate); a wrong one brings a new
/// question and "gatingFailed"; the third wrong answer closes with "optionClose". The answer is never written to the log.
/// </summary>
public class QW_GatingPopup : QW_BasePopup
{
    /// <summary>Raised on a right answer.</summary>
    public const string GATING_SUCCESS = "gatingSuccess";

    /// <summary>Raised on a wrong answer while tries are left.</summary>
    public const string GATING_FAILED = "gatingFailed";

    /// <summary>The record data that marks a gate to the grown-ups' area.</summary>
    public const string PARENTS_AREA_DATA = "ParentsArea";

    /// <summary>Smallest first operand.</summary>
    public const int MIN_NUMBER = 5;

    /// <summary>Upper end (excluded) of the first operand.</summary>
    public const int MAX_NUMBER = 20;

    /// <summary>Wrong answers allowed before the gate closes.</summary>
    public const int MAX_NUM_TRIES = 3;

    /// <summary>Where the digit labels come from.</summary>
    public const string NUMBERS_COPY_NODE = "config/copy/gating_popup/numbers/text";

    /// <summary>Where the second step's wording comes from.</summary>
    public const string STEP2_COPY_NODE = "config/copy/gating_popup/step2/text";

    private static readonly string[] Digits = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"];

    /// <summary>First operand.</summary>
    protected int _num1;

    /// <summary>Second operand.</summary>
    protected int _num2;

    /// <summary>Result.</summary>
    protected int _sum;

    /// <summary>Wrong answers so far.</summary>
    protected int _numTries;

    /// <summary>Which operation the current question uses.</summary>
    protected int _operation;

    /// <summary>Text of the first operand.</summary>
    protected UIText? _num1Text;

    /// <summary>Text of the second operand.</summary>
    protected UIText? _num2Text;

    /// <summary>Text of the result or the answer.</summary>
    protected UIText? _inputSumText;

    /// <summary>The digit keys 1 to 9 and 0, in that order.</summary>
    protected readonly QW_Button?[] _inputs = new QW_Button?[10];

    /// <summary>Holder under which the question texts are found; "panel" when unset.</summary>
    protected SceneObject? _sumTransformHolder;

    /// <summary>Holder under which the digit keys are found; "panel" when unset.</summary>
    protected SceneObject? _numbersTransformHolder;

    /// <summary>The random source of the questions.</summary>
    internal Random Rng { get; set; } = Random.Shared;

    /// <summary>Listener of "gatingSuccess".</summary>
    public delegate void GatingSuccessDelegate(QW_BasePopup popup, string eventType);

    /// <summary>Listener of "gatingFailed".</summary>
    public delegate void GatingFailedDelegate(QW_BasePopup popup, string eventType);

    /// <summary>Raised with "gatingSuccess".</summary>
    public event GatingSuccessDelegate? OnGatingSuccess;

    /// <summary>Raised with "gatingFailed".</summary>
    public event GatingFailedDelegate? OnGatingFailed;

    /// <summary>True when the record marks this gate as the way into the grown-ups' area.</summary>
    public bool IsParentsAreaGate => vo?.data is string s && s == PARENTS_AREA_DATA;

    /// <summary>True when the record is the gate before deleting a player (kind 1).</summary>
    public bool IsProfileDeleteGate => vo?.popupType == QW_PopupTypes.GATING_POPUP_DELETE_PROFILE;

    internal int Num1 => _num1;

    internal int Num2 => _num2;

    internal int Sum => _sum;

    internal int NumTries => _numTries;

    internal void NextQuestion() => CreateSum();

    /// <summary>Finds the question texts, then runs the popup start-up.</summary>
    protected override void ViewStart()
    {
        FindTextFields();
        base.ViewStart();
    }

    /// <summary>Takes the question texts under the question holder ("panel" when unset).</summary>
    protected virtual void FindTextFields()
    {
        _sumTransformHolder ??= Owner.Find("panel");
        _numbersTransformHolder ??= Owner.Find("panel");
        _num1Text = _sumTransformHolder?.Find("question/num1")?.GetComponent<UIText>();
        _num2Text = _sumTransformHolder?.Find("question/num2")?.GetComponent<UIText>();
        _inputSumText = _sumTransformHolder?.Find("input_sum")?.GetComponent<UIText>();
    }

    /// <summary>Texts, digit keys and their labels, the grown-ups' wording where it applies, then the first question.</summary>
    protected override void Init()
    {
        base.Init();
        if (IsParentsAreaGate)
        {
            // The grown-ups' gate says where it leads whichever gate class its template carries.
            SetChildText(BODY_PATH, QW_Utils.GetNodeValueFromConfigXML(STEP2_COPY_NODE, "body_parents", "id"));
        }

        for (int i = 0; i < Digits.Length; i++)
        {
            _inputs[i] = _numbersTransformHolder?.Find("input_buttons/input_" + Digits[i])?.GetComponent<QW_Button>();
            if (_inputs[i] is { } key)
            {
                key.label = QW_Utils.GetNodeValueFromConfigXML(NUMBERS_COPY_NODE, Digits[i], "id");
            }
        }

        PositionLabels(new Vector3(0, 0, 1));
        CreateSum();
    }

    /// <summary>Moves the "label" child of each digit key to a local position.</summary>
    public void PositionLabels(Vector3 labelPosition)
    {
        foreach (QW_Button? key in _inputs)
        {
            if (key && key!.Owner.FindChild(QW_Button.LABEL_CHILD) is { } l)
            {
                l.LocalPosition = labelPosition;
            }
        }
    }

    /// <summary>Makes a new question: a sum or a difference whose hidden operand is one digit from 1 to 9.</summary>
    protected virtual void CreateSum()
    {
        _operation = Rng.Next(0, 2);
        _num1 = Rng.Next(MIN_NUMBER, MAX_NUMBER);
        if (_operation == 1)
        {
            _num2 = Math.Min(9, Rng.Next(1, _num1 - 1));
            _sum = _num1 - _num2;
        }
        else
        {
            _num2 = Rng.Next(1, 9);
            _sum = _num1 + _num2;
        }

        SetText(_num1Text, Decimal(_num1));
        SetText(_num2Text, "?");
        SetText(_inputSumText, Decimal(_sum));
        SetChildText("panel/question/operator", _operation == 1 ? "-" : "+");
    }

    /// <summary>Digit keys answer on release; the close button closes.</summary>
    protected override void OnBtnHandler(QW_Button btn, string eventType)
    {
        base.OnBtnHandler(btn, eventType);
        if (IsLiveRelease(eventType) && btn.Name.StartsWith("input_", StringComparison.Ordinal) && btn.Name.Length == 7 && char.IsAsciiDigit(btn.Name[6]))
        {
            numberChosen(btn.Name[6..]);
        }
    }

    /// <summary>Shows the digit while the hidden operand shows "?", then checks it 0.8 seconds later; later digits wait for a new question.</summary>
    protected virtual void numberChosen(string num)
    {
        if (_num2Text is null || _num2Text.Text != "?")
        {
            return;
        }

        _num2Text.Text = num;
        StartTask(WaitThenValidateSum());
    }

    /// <summary>Checks the answer: success, a new question with "gatingFailed", or closing after the third wrong answer.</summary>
    protected virtual void ValidateSum()
    {
        if (IsClosing)
        {
            return;
        }

        if (_num2Text is not null && _num2Text.Text == Decimal(_num2))
        {
            Succeed();
            return;
        }

        Fail();
    }

    /// <summary>Marks the gate closing (buttons off), records a passed grown-ups' or link gate and raises "gatingSuccess".</summary>
    protected void Succeed()
    {
        BeginClosing();
        QW_AdultGate.GatePassed(vo?.data as string);

        Success(true);
    }

    /// <summary>Counts a wrong answer: below the limit a new question and "gatingFailed", at it the gate closes with "optionClose".</summary>
    protected void Fail()
    {
        _numTries++;
        if (_numTries < MAX_NUM_TRIES)
        {
            CreateSum();
            Success(false);
        }
        else
        {
            CloseWithOption(OPTION_CLOSE);
        }
    }

    /// <summary>Waits 0.8 seconds, then <see cref="ValidateSum"/>.</summary>
    protected IEnumerator WaitThenValidateSum()
    {
        yield return new WaitForSeconds(0.8f);
        ValidateSum();
    }

    /// <summary>Raises "gatingSuccess" (true) or "gatingFailed" (false).</summary>
    public void Success(bool val)
    {
        if (val)
        {
            OnGatingSuccess?.Invoke(this, GATING_SUCCESS);
        }
        else
        {
            OnGatingFailed?.Invoke(this, GATING_FAILED);
        }
    }

    /// <summary>The popup's destruction, then the gate's listeners, texts and keys are dropped.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        OnGatingSuccess = null;
        OnGatingFailed = null;
        _num1Text = _num2Text = _inputSumText = null;
        Array.Clear(_inputs);
    }

    /// <summary>A number in decimal, invariant culture.</summary>
    protected static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes a UI text when present.</summary>
    protected static void SetText(UIText? t, string text)
    {
        if (t is not null)
        {
            t.Text = text;
        }
    }
}
