/*
 * Checks the text field that is filled through the system keyboard: its delayed opening, the
 * filtering of typed characters, confirming, hiding and clean-up, and separately how a multiline
 * label sizes its box. Field builds an input and steps one frame, while Opened goes on until the
 * keyboard shows and the default text is gone. Tests then feed physical key input through the host
 * and compare the field's text with the keyboard's. Since the system keyboard is shared by the
 * process, these tests depend on closing it before and after each one.
 */
using System.Numerics;
using Engine.Collision;
using Engine.Headless;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Quillwick.UI;
using Quillwick.Utils;
using Xunit;

namespace App.Tests.UI.Keyboard;

public sealed class NativeKeyboardTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public NativeKeyboardTests() => CloseAny();

    public void Dispose() => CloseAny();

    // The system keyboard is one per process: every test starts and ends with none open.
    private static void CloseAny() => QW_SystemKeyboard.Open("", QW_KeyboardType.Default, "").active = false;

    /// <summary>
    /// The text field is added ahead of the input component that works with it, and the last step
    /// lets both start.
    /// </summary>
    private QW_KeyboardInput Field(string defaultText = "", bool multiline = false, int max = 30)
    {
        QW_KeyboardInput input = _host.World.Build(() =>
        {
            SceneObject o = _host.World.CreateObject("NameField");
            o.AddComponent(new TextRenderer { FontSize = 40 });
            o.AddComponent(new BoxCollider2D { Size = new Vector2(400, 60) });
            o.AddComponent<QW_TextField>();
            return o.AddComponent(new QW_KeyboardInput { defaultText = defaultText, multiline = multiline, maximumCharacters = max });
        });
        _host.Step();
        return input;
    }

    private QW_KeyboardInput Opened(string defaultText = "", bool multiline = false, int max = 30)
    {
        QW_KeyboardInput input = Field(defaultText, multiline, max);
        Assert.False(input.KeyboardIsDone);
        Assert.True(UiTestKit.StepUntil(_host, () => input.KeyboardIsVisible, 3));
        // The default text is cleared a frame after the keyboard appears, so without this step a
        // test could still find it in the field.
        _host.Step();
        return input;
    }

    /// <summary>
    /// The whole string arrives in a single frame.
    /// </summary>
    private void Type(string text)
    {
        _host.Input.Type(text);
        _host.Step();
    }

    [Fact]
    public void The_keyboard_opens_after_the_start_up_wait_with_the_default_text_cleared_and_physical_typing_fills_the_field()
    {
        QW_KeyboardInput input = Field("Your name");
        _host.StepSeconds(0.5f);
        Assert.Null(input.Keyboard);
        Assert.Equal("Your name", input.text);
        // Nothing is open at 0.5 seconds and the keyboard is there by 1.2, so the start-up wait
        // ends in between.
        _host.StepSeconds(0.7f);
        Assert.True(input.KeyboardIsVisible);
        Assert.Equal("Your name", input.Keyboard!.placeholder);
        Assert.Equal(QW_KeyboardType.ASCIICapable, input.Keyboard.type);
        _host.Step();
        Assert.Equal("", input.text);

        Type("Mia");
        Assert.Equal("Mia", input.text);
        Assert.Equal("Mia", input.Keyboard.text);
        _host.Input.TapKey(Key.Backspace);
        _host.Step();
        Assert.Equal("Mi", input.text);

        // Typing the default text itself later keeps it.
        Type("Your name");
        // Clearing the default text happens once, so typing it later adds to "Mi"; only its space
        // is lost, as the field is not multiline.
        Assert.Equal("MiYourname", input.text);
    }

    [Theory]
    [InlineData(false, "ab")]
    [InlineData(true, "a b")]
    public void Spaces_stay_only_in_multiline_use(bool multiline, string expected)
    {
        QW_KeyboardInput input = Opened(multiline: multiline);
        Type("a");
        Type(" b");
        Assert.Equal(expected, input.text);
    }

    [Fact]
    public void Characters_past_the_cap_disappear_from_the_keyboard_and_the_field()
    {
        QW_KeyboardInput input = Opened();
        Type(new string('x', 29));
        // With 29 characters in place and a cap of 30, "y" still fits and "z" is dropped.
        Type("yz");
        Assert.Equal(new string('x', 29) + "y", input.text);
        Assert.Equal(input.text, input.Keyboard!.text);
    }

    [Fact]
    public void Enter_confirms_once_then_the_keyboard_closes_and_the_text_stays()
    {
        QW_KeyboardInput input = Opened();
        var reports = new List<QW_SystemKeyboard>();
        input.OnKeyboardDone += reports.Add;
        Type("Leo");
        _host.Input.TapKey(Key.Enter);
        _host.Step();
        Assert.True(input.KeyboardIsDone);
        Assert.Single(reports);
        // Further frames show that the report is not repeated while the keyboard closes.
        _host.Step(3);
        Assert.Single(reports);
        Assert.False(input.KeyboardIsVisible);
        Type("more");
        Assert.Equal("Leo", input.text);
    }

    [Fact]
    public void A_default_text_the_field_rewrites_keeps_the_start_up_retrying_and_never_opens()
    {
        // The string holds a backslash followed by the letter n, not a line feed. The field
        // changes it, so its text never equals the default and the start-up goes on waiting.
        QW_KeyboardInput input = Field("Line\\none");
        _host.StepSeconds(2f);
        Assert.Null(input.Keyboard);
        Assert.False(input.KeyboardIsVisible);
        Assert.False(input.KeyboardIsDone);
    }

    [Fact]
    public void Show_does_nothing_while_open_and_hide_then_show_opens_a_new_keyboard()
    {
        QW_KeyboardInput input = Opened();
        QW_SystemKeyboard first = input.Keyboard!;
        input.ShowKeyboard("again", QW_KeyboardType.Default);
        Assert.Same(first, input.Keyboard);

        input.HideKeyboard();
        Assert.False(input.KeyboardIsVisible);
        // Hiding keeps the reference, so whether a keyboard is open must be read from
        // KeyboardIsVisible and not from a null check.
        Assert.Same(first, input.Keyboard);
        Type("lost");
        Assert.Equal("", input.text);

        input.ShowKeyboard("again", QW_KeyboardType.Default);
        Assert.NotSame(first, input.Keyboard);
        Assert.True(input.KeyboardIsVisible);
    }

    [Fact]
    public void Destroying_the_component_closes_the_keyboard_and_removes_the_field()
    {
        QW_KeyboardInput input = Opened();
        // Taken before the destroy so that the object can still be examined afterwards.
        SceneObject owner = input.Owner;
        input.Destroy();
        _host.Step();
        Assert.False(QW_SystemKeyboard.visible);
        Assert.Null(owner.GetComponent<QW_TextField>());
    }

    [Theory]
    [InlineData("Bo", 300f, 48f)]
    [InlineData("Bo Peep", 300f, 120f)]
    [InlineData("", 300f, 120f)]
    public void A_label_takes_its_placed_box_only_while_its_text_holds_a_space(string text, float width, float height)
    {
        LayoutRect rect = _host.World.Build(() =>
        {
            SceneObject o = _host.World.CreateObject("Label");
            o.AddComponent<Canvas>();
            LayoutRect r = o.AddComponent<LayoutRect>();
            r.SizeDelta = new Vector2(300, 120);
            o.AddComponent(new UIText { FontSize = 40, BestFit = true, Text = text });
            o.AddComponent(new QW_TextFieldMultiline { scale = 1.2f });
            return r;
        });
        // The box keeps its placed size for the first half second and is adjusted only after that.
        _host.StepSeconds(0.5f);
        Assert.Equal(new Vector2(300, 120), rect.SizeDelta);
        _host.StepSeconds(0.5f);
        Assert.Equal(width, rect.SizeDelta.X, 3);
        // "Bo" has no space and shrinks to one line, font size 40 times scale 1.2, which is 48.
        // "Bo Peep" and the empty text both keep 120.
        Assert.Equal(height, rect.SizeDelta.Y, 3);
    }
}
