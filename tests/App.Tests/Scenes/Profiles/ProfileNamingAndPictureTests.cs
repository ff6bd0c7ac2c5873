/*
 * Follows a profile from typing its name, through choosing its picture, to its place in the
 * selection scene. The tests work on profile 2, which the constructor makes the current one. The
 * naming scene changes only that current profile, and OK in the picture scene writes name and
 * picture to storage, so tests read GetProfileVO(2) to see what was saved. OpenNaming and
 * OpenPicture load the two scenes, while TapKeys and Drag turn letters and swipes into simulated
 * touches with the frames they need.
 */
using System.Numerics;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Data;
using Quillwick.Profiles;
using Quillwick.UI;
using Quillwick.Utils;
using Xunit;

namespace App.Tests.Scenes.Profiles;

public sealed class ProfileNamingAndPictureTests : IDisposable
{
    private readonly ProfileSceneBed _bed = new();

    /// <summary>
    /// Runs before each test case. The naming and picture scenes edit CurrentProfile, so it has to
    /// be set before either is opened.
    /// </summary>
    public ProfileNamingAndPictureTests() => _bed.Profiles.CurrentProfile = _bed.Profiles.GetProfileVO(2);

    public void Dispose() => _bed.Dispose();

    private QW_ProfileNamingScene OpenNaming() => _bed.Open<QW_ProfileNamingScene>(QW_Globals.SCENE_PROFILE_NAMING);

    private static QW_Keyboard Keyboard(QW_ProfileNamingScene s) => s.Owner.Find(QW_ProfileNamingScene.KEYBOARD_PATH)!.GetComponent<QW_Keyboard>()!;

    /// <summary>
    /// Reads the text shown in the name field, which can differ from the name that is finally
    /// stored, for example by its leading spaces.
    /// </summary>
    private static string Field(QW_ProfileNamingScene s) => s.Owner.Find(QW_ProfileNamingScene.NAME_PATH)!.GetComponent<QW_TextField>()!.text;

    private static SceneObject Ok(ProfileScene s) => s.Owner.FindChild("ok_btn")!;

    /// <summary>
    /// Finds each key by its exact label among those now showing, and Single fails if there is none
    /// or more than one. Labels are therefore given in lower case even where the field ends up with
    /// a capital. The last frame lets the field take over the typed text.
    /// </summary>
    private void TapKeys(QW_Keyboard kb, string labels)
    {
        foreach (char c in labels)
        {
            SceneObject key = c == ' '
                ? kb.Owner.FindChild("SpaceBtn")!
                : kb.Letters.Single(b => b.Owner.ActiveInHierarchy && b.label == c.ToString()).Owner;
            _bed.Tap(key);
        }

        _bed.Host.Step();
    }

    [Fact]
    public void Typing_on_the_keys_capitalises_deletes_stops_at_nine_and_OK_names_the_profile_without_saving()
    {
        QW_ProfileNamingScene s = OpenNaming();
        QW_Keyboard kb = Keyboard(s);
        Assert.False(Ok(s).ActiveSelf);
        Assert.Equal("What is your name?", s.Owner.Find(ProfileScene.TITLE_PATH)!.GetComponent<QW_TextField>()!.text);

        TapKeys(kb, "mia");
        Assert.Equal("Mia", Field(s));
        Assert.True(Ok(s).ActiveSelf);

        _bed.Tap(kb.Owner.FindChild("DeleteBtn")!);
        _bed.Host.Step();
        Assert.Equal("Mi", Field(s));

        // Letters and spaces past the ninth change nothing.
        TapKeys(kb, "randaxyz q");
        Assert.Equal("Mirandaxy", Field(s));
        Assert.Equal(QW_ProfileNamingScene.MAX_NAME_LENGTH, Field(s).Length);

        _bed.Tap(Ok(s));
        Assert.Equal("Mirandaxy", _bed.Profiles.CurrentProfile!.name);
        Assert.False(kb.Owner.ActiveSelf);
        Assert.True(_bed.WaitForScene(QW_Globals.SCENE_PROFILE_PICTURE));
        // The stored profile still has an empty name: OK in this scene changed only the current
        // profile, and saving is left to the picture scene.
        Assert.Equal("", _bed.Profiles.GetProfileVO(2).name);
    }

    [Fact]
    public void Leading_spaces_keep_the_first_letter_a_capital_and_a_letter_no_font_draws_is_refused()
    {
        // The measurer is a static shared by all text, so the old one is kept and put back in the
        // finally block even when an assertion fails; otherwise later tests would measure with
        // this one.
        ITextMeasurer saved = TextMetrics.Measurer;
        TextMetrics.Measurer = new NoCyrillic();
        try
        {
            QW_ProfileNamingScene s = OpenNaming();
            QW_Keyboard kb = Keyboard(s);
            // Spaces do not use up the capital, so the first real letter still gets it. They stay
            // in the field and are trimmed only when OK stores the name.
            TapKeys(kb, "  mia");
            Assert.Equal("  Mia", Field(s));

            // The letter is tried by both ways in, the on-screen keyboard's handler and the
            // computer keyboard, and must be refused by each.
            kb.LetterChosen("ж");
            _bed.Host.Input.Type("Ж");
            _bed.Host.Step();
            Assert.Equal("  Mia", Field(s));

            _bed.Tap(Ok(s));
            Assert.Equal("Mia", _bed.Profiles.CurrentProfile!.name);
        }
        finally
        {
            TextMetrics.Measurer = saved;
        }
    }

    [Fact]
    public void Every_key_label_keeps_its_letters_round_and_the_space_key_reads_at_the_size_of_the_others()
    {
        QW_Keyboard kb = Keyboard(OpenNaming());
        foreach (string key in new[] { "SpaceBtn", "DeleteBtn", "EnterBtn", "UppercaseBtn", "NumbersBtn2" })
        {
            SceneObject label = kb.Owner.FindChild(key)!.FindChild(QW_Button.LABEL_CHILD)!;
            // LossyScale includes the scale of the parents, so a wide key such as the space bar
            // would show up here as unequal X and Y if it stretched its label. The range keeps the
            // labels of these keys close to one size.
            Vector3 scale = label.LossyScale;
            Assert.Equal(scale.X, scale.Y, 3);
            Assert.InRange(scale.Y, 0.6f, 0.76f);
        }
    }

    /// <summary>
    /// Spaces alone count as no name. Hiding the button is not enough, so the test also calls its
    /// handler directly and presses Enter, then runs thirty frames in which a wrongly started scene
    /// change would show.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_name_cannot_be_confirmed(string typed)
    {
        QW_ProfileNamingScene s = OpenNaming();
        Keyboard(s).inputString = typed;
        _bed.Host.Step();

        Assert.False(s.ProfileNameIsValid());
        Assert.False(Ok(s).ActiveSelf);
        s.OKBtnPressed();
        _bed.Host.Input.TapKey(Key.Enter);
        _bed.Host.Step(30);

        Assert.Equal(QW_Globals.SCENE_PROFILE_NAMING, _bed.World.ActiveSceneName);
        Assert.Equal("", s.NextSceneToLoad);
        Assert.Equal("", _bed.Profiles.CurrentProfile!.name);
    }

    /// <summary>
    /// The extra x is removed again by Backspace, leaving "Leo", and Enter must do the same as a
    /// tap on OK.
    /// </summary>
    [Fact]
    public void The_computer_keyboard_types_deletes_and_confirms()
    {
        QW_ProfileNamingScene s = OpenNaming();
        _bed.Host.Input.Type("leox");
        _bed.Host.Step();
        _bed.Host.Input.TapKey(Key.Backspace);
        _bed.Host.Step();
        Assert.Equal("Leo", Field(s));

        _bed.Host.Input.TapKey(Key.Enter);
        _bed.Host.Step();

        Assert.Equal("Leo", _bed.Profiles.CurrentProfile!.name);
        Assert.True(_bed.WaitForScene(QW_Globals.SCENE_PROFILE_PICTURE));
    }

    [Fact]
    public void A_name_with_markup_characters_is_stored_escaped_and_read_back_whole()
    {
        QW_ProfileNamingScene s = OpenNaming();
        // The eight characters are set directly on the keyboard's string, which avoids looking for
        // a key for each sign and stays below the limit of nine.
        Keyboard(s).inputString = "Al&<'\"x>";
        _bed.Host.Step();
        _bed.Tap(Ok(s));
        Assert.True(_bed.WaitForScene(QW_Globals.SCENE_PROFILE_PICTURE));
        QW_ProfilePictureScene picture = OpenPicture();

        _bed.Tap(Ok(picture));

        // The profile file is read as UTF-16 text. The name stands there between single quotes, so
        // an unescaped apostrophe would end the value early; reading the profile back must undo
        // all five escapes.
        string stored = System.Text.Encoding.Unicode.GetString(File.ReadAllBytes(_bed.Profiles.GetProfileFilename(2)));
        Assert.Contains("name='Al&amp;&lt;&apos;&quot;x&gt;'", stored, StringComparison.Ordinal);
        Assert.Equal("Al&<'\"x>", _bed.Profiles.GetProfileVO(2).name);
    }

    /// <summary>
    /// Waits until the scene is ready and the carousel has stopped sliding in, then a little
    /// longer, since positions read during the movement would make later taps miss.
    /// </summary>
    private QW_ProfilePictureScene OpenPicture()
    {
        QW_ProfilePictureScene s = _bed.Open<QW_ProfilePictureScene>(QW_Globals.SCENE_PROFILE_PICTURE);
        Assert.True(_bed.StepUntil(() => s.PageState == QW_ProfilePictureScene.PSTATE_READY && !s.Carousel!.IsMovingToPoint));
        _bed.Host.StepSeconds(0.8f);
        return s;
    }

    [Fact]
    public void The_welcome_stands_clear_of_the_card_and_a_wide_name_fits_inside_it()
    {
        // Nine capital W make a very wide name at the greatest length the naming scene allows.
        _bed.Profiles.CurrentProfile!.name = "WWWWWWWWW";
        QW_ProfilePictureScene s = OpenPicture();
        // The card's position is its centre, so the rectangle begins half its size away: 220 ×
        // 1.35 = 297 wide gives 148.5, and 250 × 1.35 = 337.5 high gives 168.75.
        SceneObject card = s.Owner.FindChild("profile")!;
        // The card's picture is 220 × 250 units at 1.35 (its sheet is not loaded here).
        var cardRect = new Rect(card.Position.X - 148.5f, card.Position.Y - 168.75f, 297f, 337.5f);
        TextRenderer name = card.FindChild("name")!.GetComponent<TextRenderer>()!;
        Assert.Equal("WWWWWWWWW", name.Text);
        // The lower limit of 1 keeps an empty text from passing, and the upper one leaves at least
        // 20 units of the card's width free.
        Assert.InRange(name.Bounds.Width, 1f, cardRect.Width - 20f);
        Assert.True(name.Bounds.X > cardRect.X && name.Bounds.XMax < cardRect.XMax);

        _bed.Tap(Ok(s));
        _bed.Host.Step(5);
        SceneObject welcome = s.Owner.Find("text/welcome")!;
        Assert.True(welcome.ActiveInHierarchy);
        // A fixed text makes the measured width independent of whatever the scene wrote there.
        welcome.GetComponent<QW_TextField>()!.text = "Welcome!";
        Rect welcomeRect = welcome.GetComponent<TextRenderer>()!.Bounds;
        Assert.False(welcomeRect.Overlaps(card.FindChild("avatar")!.GetComponent<SpriteRenderer>()!.Bounds));
        Assert.False(welcomeRect.Overlaps(cardRect));
    }

    /// <summary>
    /// A tap of -1 means that nothing is tapped and the first avatar stays chosen. Otherwise the
    /// number is an index from zero, so 2 gives profile_3 and 6 gives profile_7. The last row
    /// repeats a choice with a very short tap.
    /// </summary>
    [Theory]
    [InlineData(-1, "profile_1", false)]
    [InlineData(2, "profile_3", false)]
    [InlineData(6, "profile_7", false)]
    [InlineData(2, "profile_3", true)]
    public void The_carousel_slides_in_a_tapped_avatar_goes_on_the_card_and_OK_saves_it_with_the_name(int tap, string avatar, bool quick)
    {
        _bed.Profiles.CurrentProfile!.name = "Ada";
        QW_ProfilePictureScene s = OpenPicture();
        QW_BaseCarousel carousel = s.Carousel!;

        // No device camera: the camera button stays hidden and the strip starts 10 units from the left.
        Assert.False(s.Owner.FindChild(QW_ProfilePictureScene.CAMERA_BUTTON)!.ActiveSelf);
        Assert.Equal(QW_ProfilePictureScene.NO_CAMERA_OFFSET_LEFT, carousel.bounds.X, 3);
        Assert.Equal(s.RestHeight, carousel.Owner.Position.Y, 3);
        Assert.Equal(QW_Globals.AVATARS_CAROUSEL, carousel.GetItems().Select(d => d.objectRef).ToArray());
        Assert.Equal("Ada", s.Owner.Find("profile/name")!.GetComponent<TextRenderer>()!.Text);

        if (tap >= 0)
        {
            // Drag the strip until the item is on the screen, then press and release on it.
            for (int i = 0; i < 20 && carousel.GetItemAtIndex(tap)!.item!.Position.X > 600; i++)
            {
                // Item 3 only supplies the height at which to press. Each drag starts at x = 600
                // and goes 300 to the left, and the loop ends once the wanted item is at 600 or
                // less, or after twenty drags.
                Vector3 at = carousel.GetItemAtIndex(3)!.item!.Position;
                Drag(carousel, new Vector2(600, at.Y), -300);
            }

            Vector3 p = carousel.GetItemAtIndex(tap)!.item!.Position;
            if (quick)
            {
                // Pressed and released inside one slow frame.
                _bed.Host.QuickTap(new Vector2(p.X, p.Y), 0.1f);
            }
            else
            {
                // Holding for three frames makes this an ordinary tap, with press and release seen
                // in different frames.
                _bed.Host.PressAt(new Vector2(p.X, p.Y));
                _bed.Host.Step(3);
                _bed.Host.Release();
            }

            _bed.Host.Step();
        }

        Assert.Equal(avatar, s.SelectedPicId);
        Assert.Equal(avatar, s.Owner.Find("profile/avatar")!.GetComponent<SpriteRenderer>()!.Sprite!.Name);

        _bed.Tap(Ok(s));
        Assert.Equal(QW_ProfilePictureScene.STATE_PIC_CHOSEN, s.State());
        // Read straight after the tap, before the next scene is awaited, so the save is shown to
        // happen on OK itself.
        QW_ProfileVO saved = _bed.Profiles.GetProfileVO(2);
        Assert.Equal(("Ada", avatar), (saved.name, saved.avatarId));

        Assert.True(_bed.WaitForScene(QW_Globals.SCENE_PROFILE_SELECTION));
        QW_ProfileSelectionScene selection = _bed.WaitForSelection();
        Assert.Equal(avatar, selection.GetProfile(2)!.FindChild("pic")!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }

    [Fact]
    public void A_saved_photo_goes_on_the_card_with_its_border_and_the_selection_shows_it()
    {
        // The strong blue value of 220 serves as a mark: finding it again in the selection's
        // picture proves that this very photo was loaded.
        _bed.SavePhoto(2, new Engine.Mathematics.Color32(0, 0, 220, 255));
        _bed.Profiles.CurrentProfile!.name = "Bo";
        QW_ProfilePictureScene s = OpenPicture();

        // Calls the handler that takes over a chosen photo, so no camera is needed. The sprite may
        // come some frames later, which is why the test waits for it before looking at the card.
        s.HandleCustomAvatarSelected();
        _bed.StepUntil(() => s.Owner.Find("profile/custom_avatar")!.GetComponent<SpriteRenderer>()!.Sprite is not null);
        Assert.Equal(QW_ProfileVO.CUSTOM_AVATAR, s.SelectedPicId);
        Assert.True(s.Owner.Find("profile/avatar_border")!.GetComponent<SpriteRenderer>()!.Visible);
        Assert.False(s.Owner.Find("profile/avatar")!.GetComponent<SpriteRenderer>()!.Visible);

        _bed.Tap(Ok(s));
        Assert.Equal(QW_ProfileVO.CUSTOM_AVATAR, _bed.Profiles.GetProfileVO(2).avatarId);
        Assert.True(_bed.WaitForScene(QW_Globals.SCENE_PROFILE_SELECTION));
        QW_ProfileSelectionScene selection = _bed.WaitForSelection();
        SceneObject slot = selection.GetProfile(2)!;
        Assert.True(slot.FindChild("picture_border")!.ActiveSelf);
        Assert.Equal(220, slot.FindChild("custom_pic")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture.GetPixel(1, 1).B);
    }

    // Presses, moves in even steps, releases, and waits for the strip to come to rest.
    private void Drag(QW_BaseCarousel carousel, Vector2 from, float dx)
    {
        _bed.Host.PressAt(from);
        _bed.Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Each position is counted from the starting point and not from the last one, so a dx
            // of -300 gives -30, -60 and so on to exactly -300.
            _bed.Host.MoveTo(from + new Vector2(dx * i / 10f, 0f));
            _bed.Host.Step();
        }

        _bed.Host.Release();
        // Both conditions are needed: the strip may have lost its speed and still be gliding to a
        // resting point.
        _bed.StepUntil(() => carousel.ScrollSpeed == 0f && !carousel.IsMovingToPoint);
        _bed.Host.Step(2);
    }

    // A font that has no Cyrillic letters.
    private sealed class NoCyrillic : ITextMeasurer
    {
        /// <summary>
        /// Gives sizes from the fixed-width measurer, so that only the question of which letters
        /// can be drawn is changed for the test.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) => new FixedWidthTextMeasurer().Measure(text, fontSize);

        /// <summary>
        /// A single letter from U+0400 to U+04FF makes the whole text undrawable; both forms used
        /// in the test, U+0436 and U+0416, lie in that range.
        /// </summary>
        public bool CanDraw(string text) => !text.Any(c => c is >= '\u0400' and <= '\u04FF');
    }
}
