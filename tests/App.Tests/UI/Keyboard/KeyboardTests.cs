/*
 * Builds the on-screen keyboard from its template in a headless world, presses its keys with a
 * simulated pointer, and checks the text, the reported key codes and which keys are shown. The
 * constructor swaps process-wide state (audio device, sprite source, configuration) and Dispose
 * puts it back, so the configuration must be in place before Make builds a keyboard. Make wires
 * the key reports to _codes and steps the keyboard into its started state. The small helpers then
 * find keys by label or object name and tap, hold or type with them.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Quillwick;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.UI;
using TestSupport;
using Xunit;

namespace App.Tests.UI.Keyboard;

public sealed class KeyboardTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the configuration below are
    /// saved before they are replaced.
    /// </summary>
    private readonly IAudioDevice _savedDevice = AudioDevice.Current;
    private readonly QW_XML_Parser? _savedConfig = QW_Globals.CONFIG_XML;
    private readonly HeadlessHost _host = new();
    private readonly List<int> _codes = [];

    public KeyboardTests()
    {
        AudioDevice.Current = new SilentAudioDevice();
        QW_UISprites.Source = null;
        QW_Globals.CONFIG_XML = new QW_XML_Parser(File.ReadAllText(Path.Combine(RepositoryRoot.Path, "assets", "config.xml")));
    }

    public void Dispose()
    {
        AudioDevice.Current = _savedDevice;
        QW_Globals.CONFIG_XML = _savedConfig;
        QW_UISprites.Source = SpriteCollection.GetSprite;
    }

    /// <summary>
    /// The configure callback runs inside the build, before any frame is stepped, so a test's
    /// options are set by the time the keyboard starts. A different configuration document has to
    /// be assigned before this call.
    /// </summary>
    private QW_Keyboard Make(Action<QW_Keyboard>? configure = null)
    {
        QW_Keyboard kb = _host.World.Build(() =>
        {
            QW_Keyboard k = KeyboardTemplates.BuildKeyboard(_host.World).GetComponent<QW_Keyboard>()!;
            configure?.Invoke(k);
            return k;
        });
        // Assigned rather than added: a test that sets its own handler stops the recording in
        // _codes.
        kb.OnKeyPressed = _codes.Add;
        _host.Step(2);
        return kb;
    }

    /// <summary>
    /// Letters holds the keys of all three sets, so the active check narrows it to the set on show.
    /// Single throws when no key or more than one matches, and the label is case-sensitive: after a
    /// switch to capitals, "b" is no longer found but "B" is.
    /// </summary>
    private static QW_Button Key(QW_Keyboard kb, string label) =>
        kb.Letters.Single(b => b.Owner.ActiveInHierarchy && b.label == label);

    private static QW_Button Function(QW_Keyboard kb, string name) => kb.Owner.FindChild(name)!.GetComponent<QW_Button>()!;

    private static Vector2 Xy(QW_Button b) => new(b.Owner.Position.X, b.Owner.Position.Y);

    private void Tap(QW_Button b) => _host.Tap(Xy(b));

    // Presses the key and holds it past the long-press time; answers the alternate keys shown.
    private IReadOnlyList<SceneObject> Hold(QW_Keyboard kb, QW_Button key)
    {
        // The pointer is still down on return; the caller decides by moving and releasing what
        // gets typed.
        _host.PressAt(Xy(key));
        _host.StepSeconds(QW_Keyboard.MAX_KEY_PRESSED_TIME + 0.1f);
        return kb.AlternateLettersContainer!.Children;
    }

    /// <summary>
    /// Each character needs a key in the set and case now showing, or Key throws. A space has no
    /// letter key and goes to SpaceBtn.
    /// </summary>
    private void Type(QW_Keyboard kb, string labels)
    {
        foreach (char c in labels)
        {
            Tap(c == ' ' ? Function(kb, "SpaceBtn") : Key(kb, c.ToString()));
        }
    }

    [Fact]
    public void The_shipped_rows_lay_out_three_sets_with_their_offsets_and_decoded_alternates()
    {
        QW_Keyboard kb = Make();
        // The wildcards gather the keys from the rows of all sets, so hidden keys count here too,
        // while the next check counts only the 26 letters on show.
        Assert.Equal(QW_Globals.CONFIG_XML!.GetNodeList("config/keyboard/*/row/*").Count, kb.Letters.Count);
        Assert.Equal(26, kb.Letters.Count(b => b.Owner.ActiveInHierarchy));
        Assert.Same(kb.Owner.FindChild("Letters"), kb.CurrentKeysContainer);
        Assert.False(kb.Owner.FindChild("input")!.ActiveSelf);
        Assert.False(kb.Owner.FindChild("alternateInput")!.ActiveSelf);

        Vector2 q = Xy(Key(kb, "q")), w = Xy(Key(kb, "w")), a = Xy(Key(kb, "a")), z = Xy(Key(kb, "z"));
        Assert.Equal(KeyboardTemplates.FirstKey, q);
        Assert.Equal(q.X + KeyboardTemplates.KEY_STEP_X, w.X);
        // Lower rows have smaller y values, and each row's own offset is added to the first key's
        // x.
        Assert.Equal(new Vector2(q.X + 38.5f, q.Y - KeyboardTemplates.KEY_STEP_Y), a);
        Assert.Equal(new Vector2(q.X + 115.5f, q.Y - (2 * KeyboardTemplates.KEY_STEP_Y)), z);
        Assert.Equal(["è", "é", "ê", "ë"], kb.AlternatesOf("e")!);
        // A key without alternates answers null, not an empty list.
        Assert.Null(kb.AlternatesOf("q"));

        // Percent-encoded labels arrive decoded.
        kb.Mode(QW_Keyboard.NUMBERS);
        Assert.Contains(kb.Letters, b => b.Owner.ActiveInHierarchy && b.label == "&");
        Assert.Contains(kb.Letters, b => b.Owner.ActiveInHierarchy && b.label == "\"");
        kb.Mode(QW_Keyboard.PUNCTUATION);
        Assert.Contains(kb.Letters, b => b.Owner.ActiveInHierarchy && b.label == ",");
        Assert.Contains(kb.Letters, b => b.Owner.ActiveInHierarchy && b.label == "+");
    }

    [Fact]
    public void Tapping_keys_types_with_the_first_letter_upper_case_and_space_and_delete_report_their_codes()
    {
        QW_Keyboard kb = Make();
        Type(kb, "hi yo");
        // Only the first letter of the text is raised; the "y" after the space stays small.
        Assert.Equal("Hi yo", kb.inputString);
        Tap(Function(kb, "DeleteBtn"));
        Assert.Equal("Hi y", kb.inputString);
        // In order: h and i give 3, the space 0, y and o 3, and delete 2.
        Assert.Equal([3, 3, 0, 3, 3, 2], _codes);
    }

    [Theory]
    [InlineData(HeadlessHost.FrameTime)]
    [InlineData(0.1f)]
    public void Keys_pressed_and_released_inside_one_frame_type(float dt)
    {
        QW_Keyboard kb = Make();
        foreach (QW_Button key in new[] { Key(kb, "h"), Key(kb, "i"), Function(kb, "SpaceBtn"), Key(kb, "o") })
        {
            _host.QuickTap(Xy(key), dt);
        }

        _host.QuickTap(Xy(Function(kb, "DeleteBtn")), dt);
        // The four quick taps make "Hi o", and the delete takes the "o" away again.
        Assert.Equal("Hi ", kb.inputString);
    }

    [Fact]
    public void Delete_on_an_empty_text_still_reports_and_leaves_it_empty()
    {
        QW_Keyboard kb = Make();
        Tap(Function(kb, "DeleteBtn"));
        Assert.Equal("", kb.inputString);
        // The report comes even though there was nothing to remove.
        Assert.Equal([QW_Keyboard.KEY_DELETE], _codes);
    }

    [Fact]
    public void The_length_cap_stops_letters_only_and_enter_reports_before_its_line_feed()
    {
        QW_Keyboard kb = Make(k => k.config.maxLength = 9);
        Type(kb, "abcdefghij");
        Assert.Equal("Abcdefghi", kb.inputString);
        // The tenth letter, j, is left out of the text but still reported, so ten codes stand
        // against nine characters.
        Assert.Equal(10, _codes.Count(c => c == QW_Keyboard.KEY_LETTER));

        string atEnter = "";
        // Keeps the text as it was at the moment enter was reported; other codes leave the stored
        // value alone. This is what shows that the line feed is added after the report.
        kb.OnKeyPressed = c => atEnter = c == QW_Keyboard.KEY_ENTER ? kb.inputString : atEnter;
        // The text already has its 9 characters, yet the space makes it 10 and the line feed 11,
        // since the cap holds back letters only.
        Type(kb, " ");
        Tap(Function(kb, "EnterBtn"));
        Assert.Equal("Abcdefghi ", atEnter);
        Assert.Equal("Abcdefghi \n", kb.inputString);
    }

    [Fact]
    public void Enter_without_multiline_reports_and_adds_nothing()
    {
        QW_Keyboard kb = Make(k => k.config.multiline = false);
        Tap(Function(kb, "EnterBtn"));
        Assert.Equal("", kb.inputString);
        Assert.Equal([QW_Keyboard.KEY_ENTER], _codes);
    }

    [Fact]
    public void The_uppercase_key_relabels_every_set_and_types_capitals_until_pressed_again()
    {
        QW_Keyboard kb = Make();
        Type(kb, "a");
        Tap(Function(kb, "UppercaseBtn"));
        Assert.True(kb.uppercase);
        Assert.Contains(kb.Letters, b => b.label == "Q");
        Tap(Key(kb, "B"));
        Tap(Function(kb, "UppercaseBtn"));
        // Key would not find a small "c" unless the second press had turned the labels back.
        Type(kb, "c");
        Assert.Equal("ABc", kb.inputString);
        Assert.DoesNotContain(kb.Letters, b => b.label == "Q");
        Assert.DoesNotContain(QW_Keyboard.KEY_SPACEBAR, _codes);
    }

    [Fact]
    public void Forced_upper_case_labels_from_the_start_and_the_uppercase_key_does_nothing()
    {
        QW_Keyboard kb = Make(k => k.config.forceUppercase = true);
        Assert.True(kb.uppercase);
        Assert.Contains(kb.Letters, b => b.label == "Q");
        Tap(Function(kb, "UppercaseBtn"));
        // Forcing also overrides a direct call, not just the key.
        kb.SetLower();
        Assert.True(kb.uppercase);
        Tap(Key(kb, "A"));
        // The second letter is the telling one, as the first would be a capital even without
        // forcing.
        Tap(Key(kb, "B"));
        Assert.Equal("AB", kb.inputString);
    }

    [Fact]
    public void The_function_keys_move_between_the_sets_and_show_only_their_own_switches()
    {
        QW_Keyboard kb = Make();
        // Reads the object's own flag, so a hidden parent makes no difference to the answer.
        bool Shown(string name) => kb.Owner.FindChild(name)!.ActiveSelf;
        // Two keys lead to the numbers: NumbersBtn2 is offered with the letters and NumbersBtn
        // with the punctuation, so each set shows just the switches to the other two.
        Assert.True(Shown("UppercaseBtn") && Shown("NumbersBtn2"));
        Assert.False(Shown("LettersBtn") || Shown("NumbersBtn") || Shown("PunctuationBtn"));

        Tap(Function(kb, "NumbersBtn2"));
        Assert.Same(kb.Owner.FindChild("Numbers"), kb.CurrentKeysContainer);
        Assert.False(kb.Owner.FindChild("Letters")!.ActiveSelf);
        Assert.True(Shown("PunctuationBtn") && Shown("LettersBtn"));
        Assert.False(Shown("UppercaseBtn") || Shown("NumbersBtn2") || Shown("NumbersBtn"));
        Type(kb, "7");

        Tap(Function(kb, "PunctuationBtn"));
        Assert.Same(kb.Owner.FindChild("Punctuation"), kb.CurrentKeysContainer);
        Assert.True(Shown("NumbersBtn") && Shown("LettersBtn"));
        Type(kb, "?");

        Tap(Function(kb, "NumbersBtn"));
        Assert.Same(kb.Owner.FindChild("Numbers"), kb.CurrentKeysContainer);
        Tap(Function(kb, "LettersBtn"));
        Assert.Same(kb.Owner.FindChild("Letters"), kb.CurrentKeysContainer);
        Type(kb, "k");
        Assert.Equal("7?k", kb.inputString);
        Assert.True(Shown("DeleteBtn") && Shown("SpaceBtn") && Shown("EnterBtn"));
    }

    [Fact]
    public void Without_a_spacebar_the_space_key_is_hidden_in_every_set()
    {
        QW_Keyboard kb = Make(k => k.buttons.spacebar = false);
        foreach (int mode in new[] { QW_Keyboard.NUMBERS, QW_Keyboard.PUNCTUATION, QW_Keyboard.LETTERS })
        {
            // Changing sets decides anew which function keys show, so the option has to hold after
            // each change, including the return to the letters.
            kb.Mode(mode);
            Assert.False(kb.Owner.FindChild("SpaceBtn")!.ActiveSelf);
            Assert.True(kb.Owner.FindChild("EnterBtn")!.ActiveSelf);
        }
    }

    [Fact]
    public void Holding_a_key_shows_its_alternates_above_it_and_releasing_on_one_types_it()
    {
        QW_Keyboard kb = Make();
        QW_Button e = Key(kb, "e");
        _host.PressAt(Xy(e));
        // The alternates are still closed after 0.3 seconds and open after 0.45, which brackets
        // the long-press time.
        _host.StepSeconds(0.3f);
        Assert.False(kb.AlternateLettersContainer!.ActiveSelf);
        _host.StepSeconds(0.15f);
        Assert.True(kb.AlternateLettersContainer.ActiveSelf);
        IReadOnlyList<SceneObject> alts = kb.AlternateLettersContainer.Children;
        Assert.Equal(4, alts.Count);
        Assert.Equal(Xy(e).X, alts[0].Position.X);
        Assert.Equal(Xy(e).Y + QW_Keyboard.ALTERNATE_RAISE, alts[0].Position.Y);
        Assert.True(alts[1].FindChild("Sprite")!.GetComponent<SpriteRenderer>()!.SortingOrder >= QW_Keyboard.ALTERNATE_KEY_SORTING_ORDER);

        _host.MoveTo(new Vector2(alts[1].Position.X, alts[1].Position.Y));
        Assert.Equal(kb.config.alternateRolloverTint, alts[1].FindChild("Sprite")!.GetComponent<SpriteRenderer>()!.Color);
        _host.Release();
        _host.Step();
        // The alternate at index 1 is "é", and it is raised to "É" because it opens the text. The
        // single code below shows that the held "e" was not typed as well.
        Assert.Equal("É", kb.inputString);
        Assert.Equal([QW_Keyboard.KEY_LETTER], _codes);
        Assert.False(kb.AlternateLettersContainer.ActiveSelf);
        Assert.Empty(kb.AlternateLettersContainer.Children);

        // The keys take taps again once the alternates are gone.
        Type(kb, "e");
        Assert.Equal("Ée", kb.inputString);
    }

    [Fact]
    public void Releasing_a_long_press_away_from_the_alternates_types_nothing()
    {
        QW_Keyboard kb = Make();
        Assert.Equal(4, Hold(kb, Key(kb, "e")).Count);
        Assert.True(kb.AlternateLettersContainer!.ActiveSelf);

        // The first alternate opens under the finger; sliding off it onto the key row chooses nothing.
        _host.MoveTo(Xy(Key(kb, "d")));
        _host.Release();
        _host.Step();
        Assert.Equal("", kb.inputString);
        Assert.Empty(_codes);
    }

    [Theory]
    [InlineData("o", 5)]
    [InlineData("e", 4)]
    public void Alternates_that_would_pass_the_right_edge_end_on_it_and_others_start_at_the_key(string label, int n)
    {
        QW_Keyboard kb = Make();
        QW_Button key = Key(kb, label);
        IReadOnlyList<SceneObject> alts = Hold(kb, key);
        Assert.Equal(n, alts.Count);
        float a = kb.config.alternateKeySpacing.x;
        float right = Camera.DesignSize.X;
        // The row takes n spacings from its start. Where that would pass the right edge, the start
        // moves back to n spacings before the edge, so with five alternates the last one stands
        // one spacing inside it; otherwise the row starts at the key.
        float expected = Xy(key).X + (a * n) > right ? right - (a * n) : Xy(key).X;
        Assert.Equal(expected, alts[0].Position.X, 3);
        Assert.Equal(expected + a, alts[1].Position.X, 3);
        _host.Release();
    }

    [Fact]
    public void Upper_case_labels_never_show_alternates_and_a_row_without_offset_is_logged_and_placed_at_zero()
    {
        // Replaces the shipped configuration before Make reads it. The letters row has no offsetX
        // and the numbers row has one that is not a number.
        QW_Globals.CONFIG_XML = new QW_XML_Parser("""
            <config><keyboard>
              <letters><row><key alternates="%C3%A9">E</key><key alternates="x%2Cy,z">a</key></row></letters>
              <numbers><row offsetX="bad"><key alternates="">1</key></row></numbers>
            </keyboard></config>
            """);
        // Has to exist before Make, because the offsets are read while the keyboard is being set
        // up.
        using var log = new LogCapture();
        QW_Keyboard kb = Make();
        Assert.True(log.Has("offsetX"));
        Assert.Equal(KeyboardTemplates.FirstKey.X, Xy(Key(kb, "E")).X);
        // The list is split at its commas before decoding, so "x%2Cy,z" gives "x,y" and "z" rather
        // than three entries.
        Assert.Equal(["x,y", "z"], kb.AlternatesOf("a")!);

        // This key does have an alternate in the configuration; its capital label is what keeps it
        // from showing, and the release then types it like a short press.
        Assert.Empty(Hold(kb, Key(kb, "E")));
        Assert.False(kb.AlternateLettersContainer!.ActiveSelf);
        _host.Release();
        Assert.Equal("E", kb.inputString);
    }

    [Fact]
    public void Hiding_switches_the_keyboard_off_and_keeps_the_text()
    {
        QW_Keyboard kb = Make();
        Type(kb, "a");
        // Fetched before hiding, since Key finds only active keys; the tap below then lands where
        // the key used to be.
        QW_Button b = Key(kb, "b");
        kb.HideKeyboard();
        _host.Tap(Xy(b));
        Assert.False(kb.Owner.ActiveSelf);
        Assert.Equal("A", kb.inputString);
    }
}
