/*
 * Checks three small controls, each in a class of its own with its own ViewHost: the paged help
 * card, the on/off toggle and the loading overlay. The scenes are built by hand and not from
 * templates, so the names given to the children, such as "panel/Page1", "Toggle/On" and "text",
 * have to match what the controls look for. Each setup runs a frame or two before the test acts,
 * so that the components have started.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Scene;
using Engine.UI;
using Quillwick;
using Quillwick.Base;
using Quillwick.Controls;
using Quillwick.Games.Common;
using Xunit;

namespace App.Tests.Framework.Views;

public sealed class HelpCardTests : IDisposable
{
    private readonly ViewHost _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Columns are the number of pages, taps on next, the page shown, and whether the prev and next
    /// arrows are visible. A card with one page shows neither arrow.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Page1", false, false)]
    [InlineData(3, 0, "Page1", false, true)]
    [InlineData(3, 1, "Page2", true, true)]
    [InlineData(3, 2, "Page3", true, false)]
    public void Next_taps_move_one_page_and_the_arrows_hide_at_the_ends(int pages, int nextTaps, string shown, bool prev, bool next)
    {
        Help card = Card(pages, skipIntro: false);
        for (int i = 0; i < nextTaps; i++)
        {
            _kit.TapButton(card.Owner, "panel/next_btn");
        }

        Assert.Equal(nextTaps, card.CurrentScreen);
        for (int p = 1; p <= pages; p++)
        {
            // Checks the hidden pages too, so a page left on behind the current one fails the
            // case.
            Assert.Equal("Page" + p == shown, card.Owner.Find("panel/Page" + p)!.ActiveSelf);
        }

        Assert.Equal(prev, card.Owner.Find("panel/prev_btn")!.ActiveSelf);
        Assert.Equal(next, card.Owner.Find("panel/next_btn")!.ActiveSelf);
    }

    [Fact]
    public void A_card_that_skips_its_intro_opens_at_init_and_the_colouring_card_fills_its_first_page()
    {
        var events = new List<string>();
        Help card = Card(1, skipIntro: true, onOpen: e => events.Add(e));
        // The intro clip lasts five seconds and two frames have run, so this state can be reached
        // just by skipping the intro.
        Assert.Equal(QW_BaseView.STATE_INTRO_COMPLETE, card.State());

        Assert.Equal([QW_BasePopup.POPUP_OPEN], events);
        // The setup leaves this text unset, so the sentence must come from the card itself.
        Assert.Equal("Tap a space to fill it with your colour.", card.Owner.Find("panel/Page1/Text1")!.GetComponent<UIText>()!.Text);
    }

    private Help Card(int pages, bool skipIntro, Action<string>? onOpen = null)
    {
        SceneObject root = _kit.World.CreateObject("card");
        SceneObject panel = root.CreateChild("panel");
        for (int p = 1; p <= pages; p++)
        {
            SceneObject page = panel.CreateChild("Page" + p);
            foreach (string t in new[] { "Title", "Text1", "Text2" })
            {
                page.CreateChild(t).AddComponent<UIText>();
            }
        }

        ViewHost.MakeButton(panel, "next_btn", new Vector2(600, 200));
        ViewHost.MakeButton(panel, "prev_btn", new Vector2(160, 200));
        var intro = new AnimatorController().AddState("Intro", new AnimationClip("Intro", 5f));
        intro.DefaultState = null;
        // A card that does not skip its intro gets no controller, so there is no animation to wait
        // for before its arrows can be tapped.
        root.AddComponent(new Animator { Controller = skipIntro ? intro : null });
        Help card = root.AddComponent(new ColouringHelp { maxScreens = pages, skipIntro = skipIntro });
        // Subscribes before the first frame, since a card that skips its intro opens during the
        // frames that follow.
        card.OnPopupOpen += (_, e) => onOpen?.Invoke(e);
        _kit.Host.Step(2);
        return card;
    }
}

public sealed class ToggleButtonTests : IDisposable
{
    /// <summary>
    /// Each half is 140 wide, so On covers x 230 to 370 and Off 390 to 530, with a gap between
    /// them; Elsewhere is far above both.
    /// </summary>
    private static readonly Vector2 On = new(300, 500), Off = new(460, 500), Elsewhere = new(384, 900);

    private readonly ViewHost _kit = new();
    private readonly List<bool> _calls = [];
    private readonly QW_ToggleButton _toggle;
    private readonly TestView _scene;

    public ToggleButtonTests()
    {
        SceneObject sceneObj = _kit.World.CreateObject("scene");
        SceneObject o = sceneObj.CreateChild("sound_toggle");
        Half(o, "On", On);
        Half(o, "Off", Off);
        _toggle = o.AddComponent<QW_ToggleButton>();
        _toggle.OnToggleChange = _calls.Add;
        _scene = sceneObj.AddComponent<TestView>();
        _kit.Host.Step();
    }

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Releases_over_a_half_choose_it_even_when_the_press_began_elsewhere()
    {
        // Setting the state this way makes no call, so the four entries come from releases: On,
        // Off, Off again, and the drag that ends on On. Choosing the same half twice is reported
        // twice, and the last tap hits neither half.
        _toggle.SetToggleState(true);
        _kit.Host.Tap(On);
        _kit.Host.Tap(Off);
        _kit.Host.Tap(Off);
        _kit.Host.PressAt(Elsewhere);
        _kit.Host.MoveTo(On);
        _kit.Host.Release();
        _kit.Host.Tap(Elsewhere);

        Assert.Equal([true, false, false, true], _calls);
        Assert.True(_toggle.toggle);
        Assert.True(_toggle.Owner.Find("Toggle/On/Sprite")!.ActiveSelf);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("under a popup")]
    public void Releases_are_ignored_while_disabled_or_while_the_scene_is_paused_under_a_popup(string why)
    {
        if (why == "disabled")
        {
            _toggle.enabled = false;
        }
        else
        {
            _scene.Pause(true);
        }

        _kit.Host.Tap(On);

        Assert.Empty(_calls);
        // A change made from code is still reported; being disabled or paused shuts out the finger
        // and not the property.
        _toggle.toggle = true;
        Assert.Equal([true], _calls);
    }

    private static void Half(SceneObject toggle, string name, Vector2 at)
    {
        // The first half creates the shared "Toggle" parent and the second one finds it, so both
        // end up under the same object.
        SceneObject half = toggle.Find("Toggle") is { } t ? t.CreateChild(name) : toggle.CreateChild("Toggle").CreateChild(name);
        half.Position = new Vector3(at, 0);
        half.AddComponent(new BoxCollider2D { Size = new Vector2(140, 120) });
        // This child is the mark of the chosen half; the toggle switches it on and off.
        half.CreateChild("Sprite");
    }
}

public sealed class LoaderTests : IDisposable
{
    private readonly ViewHost _kit = new();
    private readonly QW_Loader _loader;
    private readonly UIText _text;

    public LoaderTests()
    {
        SceneObject o = _kit.World.CreateObject("Loader");
        _text = o.CreateChild("text").AddComponent<UIText>();
        _loader = o.AddComponent<QW_Loader>();
        _kit.Host.Step();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The dots are padded with spaces to four characters, so the length of the text stays the
    /// same. A count of 5 leaves 1 after division by 4 and gives one dot; a negative count gives
    /// none and must not throw.
    /// </summary>
    [Theory]
    [InlineData(0, "    ")]
    [InlineData(1, ".   ")]
    [InlineData(2, "..  ")]
    [InlineData(3, "... ")]
    [InlineData(4, "    ")]
    [InlineData(5, ".   ")]
    [InlineData(-1, "    ")]
    public void The_animated_wait_shows_the_dots_of_its_count_modulo_four(int num, string dots)
    {
        _loader.AnimatedWait(num);
        Assert.Equal("Getting your pictures ready" + dots, _text.Text);
    }

    [Fact]
    public void The_overlay_opens_on_the_wait_text_and_shows_whole_percentages()
    {
        Assert.Equal("Getting your pictures ready...", _text.Text);
        _loader.AnimatedPercentWait(0.456f);
        // The fraction is cut and not rounded: 45.6 shows as 45.
        Assert.Equal("Loading 45%", _text.Text);
        _loader.Owner.SetActive(false);
        // Showing the overlay again must bring back the wait text, or an old percentage would
        // greet the next load.
        _loader.Owner.SetActive(true);
        Assert.Equal("Getting your pictures ready...", _text.Text);
    }
}
