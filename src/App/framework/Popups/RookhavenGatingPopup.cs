using System.Globalization;
using System.Numerics;
using Engine.IO;
using Quillwick.Controls;
using Quillwick.Popups;
using Quillwick.Utils;

namespace Quillwick;

/// <summary>
/// The app's adult gate: a one-time warning step for shop gates, then a product or quotient question answered with up
/// to two digits, a delete key and a tick. A gate whose record data is "ParentsArea" skips the warning and says that it
/// leads to the grown-ups' area.
/// </summary>
public class RookhavenGatingPopup : QW_GatingPopup
{
    /// <summary>The preferences key of the warning step (1 or missing: show it).</summary>
    public static string KEY_SHOW_WARNING = "Gating_ShowWarning";

    /// <summary>A quotient question.</summary>
    public const int OP_DIVIDE = 0;

    /// <summary>A product question.</summary>
    public const int OP_MULTIPLY = 1;

    private static readonly int[] QuotientResults = [3, 4, 6];

    private Engine.UI.UIText? _step1Text;
    private Engine.UI.UIText? _step2Text;
    private bool _showShopGate = true;

    /// <summary>The answer typed so far ("?" when none).</summary>
    public string Answer => _inputSumText?.Text ?? "";

    /// <summary>Reads the record's gate kind, moves the holders to step 2, runs the gate start-up and shows the first step.</summary>
    protected override void ViewStart()
    {
        if (IsParentsAreaGate)
        {
            _showShopGate = false;
        }

        _sumTransformHolder = Owner.Find("panel/step2");
        _numbersTransformHolder = Owner.Find("panel/step2");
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
        SetText(_step2Text, QW_Utils.SanitizeString(QW_Utils.GetNodeValueFromConfigXML(STEP2_COPY_NODE, _showShopGate ? "body" : "body_parents", "id")));
    }

    /// <summary>The gate's set-up, then the key labels move to (0, −2, 1).</summary>
    protected override void Init()
    {
        base.Init();
        PositionLabels(new Vector3(0, -2, 1));
    }

    /// <summary>A product of two numbers from 3 to 5, or a quotient whose result is 3, 4 or 6 and divisor 3 or 4.</summary>
    protected override void CreateSum()
    {
        _operation = Rng.Next(0, 2);
        if (_operation == OP_MULTIPLY)
        {
            ShowOperator(OP_MULTIPLY);
            _num1 = Rng.Next(3, 6);
            _num2 = Rng.Next(3, 6);
            _sum = _num1 * _num2;
        }
        else
        {
            ShowOperator(OP_DIVIDE);
            _sum = QuotientResults[Rng.Next(0, QuotientResults.Length)];
            _num2 = Rng.Next(3, 5);
            _num1 = _num2 * _sum;
        }

        SetText(_num1Text, Decimal(_num1));
        SetText(_num2Text, Decimal(_num2));
        SetText(_inputSumText, "?");
    }

    /// <summary>Appends a digit to the answer, which holds at most two.</summary>
    protected override void numberChosen(string num)
    {
        if (_inputSumText is null)
        {
            return;
        }

        if (_inputSumText.Text.Contains('?', StringComparison.Ordinal))
        {
            _inputSumText.Text = "";
        }

        if (_inputSumText.Text.Length <= 1)
        {
            _inputSumText.Text += num;
        }
    }

    /// <summary>Removes the answer's last digit; an emptied answer shows "?".</summary>
    public void DoDelete()
    {
        if (_inputSumText is null)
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

    /// <summary>An empty answer uses no try; otherwise the answer read as a decimal number is checked.</summary>
    protected override void ValidateSum()
    {
        if (IsClosing || _inputSumText is null)
        {
            return;
        }

        string answer = _inputSumText.Text;
        if (answer.Length == 0 || answer == "?")
        {
            return;
        }

        if (int.TryParse(answer, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n == _sum)
        {
            Succeed();
            return;
        }

        Fail();
    }

    /// <summary>Drops the step texts, then the gate's destruction.</summary>
    protected override void OnDestroyed()
    {
        _step1Text = null;
        _step2Text = null;
        base.OnDestroyed();
    }
}
