/*
 * Tests the top bar's buttons and the device's back key across small probe scenes that differ only
 * in the buttons they show. The scene host opens a scene, taps a button by its object name or
 * presses the back key, and the tests read the scene's state, its recorded button events and the
 * history. A tap on the back button plays an outro before the scene changes, so such tests must
 * wait for the next scene; the back key's answer depends on which buttons are visible and whether
 * a popup is open.
 */
using Quillwick;
using Quillwick.Base;
using Quillwick.Popups;
using Quillwick.Sound;
using Quillwick.UI;
using Xunit;

namespace App.Tests.Framework.Scenes;

public sealed class TopBarTests : IDisposable
{
    private static readonly string[] BackOnly = [QW_UIControls.BTN_BACK];
    private static readonly string[] PauseAndBack = [QW_UIControls.BTN_PAUSE, QW_UIControls.BTN_BACK];
    /// <summary>
    /// These are the keys a scene asks for, not object names: the sound button is requested as
    /// BTN_SOUND but tapped as BTN_SOUND_TOGGLE.
    /// </summary>
    private static readonly string[] BackAndSound = [QW_UIControls.BTN_BACK, QW_UIControls.BTN_SOUND, QW_UIControls.BTN_PARENTS];
    private readonly SceneHost _s = new();

    public TopBarTests()
    {
        _s.AddScene("Menu", () => new ProbeScene { BarButtons = BackAndSound });
        _s.AddScene("Pages", () => new ProbeScene { BarButtons = BackOnly });
        _s.AddScene("Game", () => new ProbeScene { BarButtons = PauseAndBack });
        // No buttons are asked for here, which gives the bare bar that the back key must ignore.
        _s.AddScene("Plain");
        _s.AddScene(QW_Globals.SCENE_TITLE);
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_back_button_plays_the_outro_into_the_previous_scene()
    {
        _s.Open("Menu");
        ProbeScene pages = _s.Open("Pages");
        _s.Tap(QW_UIControls.BTN_BACK);
        // The buttons go off at once, so a second tap during the outro cannot start another
        // change.
        Assert.False(pages.UIControls!.ButtonsAreEnabled);
        Assert.Contains(QW_UIControls.BTN_BACK + ":MouseUp", pages.ButtonEvents);

        ProbeScene menu = _s.WaitFor("Menu");
        // Going back drops "Pages" from the history; it does not append "Menu" a second time.
        Assert.Equal(" > Menu", _s.History.ToString());
        Assert.True(menu.UIControls!.ButtonsAreEnabled);
    }

    [Fact]
    public void The_back_button_with_no_previous_scene_leaves_the_scene_usable()
    {
        ProbeScene pages = _s.Open("Pages");
        _s.Tap(QW_UIControls.BTN_BACK);
        // Leaves time for an outro or a scene change, so that the checks would notice one that
        // should not happen.
        _s.Host.StepSeconds(0.5f);
        Assert.Equal(QW_BaseView.STATE_READY, pages.State());
        Assert.True(pages.UIControls!.ButtonsAreEnabled);
        Assert.Equal(" > Pages", _s.History.ToString());
    }

    [Fact]
    public void An_overridden_back_button_only_reports_to_the_scene()
    {
        _s.Open("Menu");
        ProbeScene pages = _s.Open("Pages");
        pages.UIControls!.OverrideBackButton(true);
        _s.Tap(QW_UIControls.BTN_BACK);
        // The event alone would not show that the override worked; after this wait the scene must
        // still be the same.
        _s.Host.StepSeconds(0.5f);
        Assert.Equal("Pages", _s.World.ActiveSceneName);
        Assert.Contains(QW_UIControls.BTN_BACK + ":MouseUp", pages.ButtonEvents);
    }

    [Fact]
    public void The_sound_button_flips_the_mute_and_the_scene_still_hears_it()
    {
        ProbeScene menu = _s.Open("Menu");
        // The mute belongs to a shared manager, so the test compares with the value it found, and
        // the second tap puts it back.
        bool before = QW_SoundManager.instance.muted;
        _s.Tap(QW_UIControls.BTN_SOUND_TOGGLE);
        Assert.NotEqual(before, QW_SoundManager.instance.muted);
        Assert.Contains(QW_UIControls.BTN_SOUND_TOGGLE + ":MouseUp", menu.ButtonEvents);
        _s.Tap(QW_UIControls.BTN_SOUND_TOGGLE);
        Assert.Equal(before, QW_SoundManager.instance.muted);
    }

    [Fact]
    public void The_back_key_pauses_where_pause_shows_and_closes_the_pause_popup_next()
    {
        _s.Open("Menu");
        ProbeScene game = _s.Open("Game");
        // Both pause and back are visible in this scene, and pause takes precedence although
        // "Menu" is there to return to.
        _s.Back();
        Assert.True(game.Paused);
        Assert.True(game.UserPaused);
        Assert.IsType<QW_GamePausedPopup>(game.CurrentPopup);

        _s.Back();
        _s.Host.Step(2);
        Assert.Null(game.CurrentPopup);
        Assert.False(game.Paused);
        Assert.Equal("Game", _s.World.ActiveSceneName);
    }

    [Fact]
    public void The_back_key_goes_back_at_once_where_only_back_shows_and_does_nothing_on_a_bare_bar()
    {
        _s.Open("Menu");
        ProbeScene pages = _s.Open("Pages");
        _s.Back();
        // The scene is already loading the next one right after the key, whereas a tap on the
        // button plays the outro first.
        Assert.Equal(Quillwick.Scenes.QW_BaseScene.STATE_LOADING_NEXT_SCENE, pages.State());
        Assert.Equal("Menu", _s.WaitFor("Menu").Name);

        ProbeScene plain = _s.Open("Plain");
        _s.Back();
        _s.Host.StepSeconds(0.5f);
        Assert.Equal("Plain", _s.World.ActiveSceneName);
        Assert.Equal(QW_BaseView.STATE_READY, plain.State());
    }

    [Fact]
    public void On_the_title_the_back_key_closes_a_popup_first_and_otherwise_is_left_to_the_title()
    {
        ProbeScene title = _s.Open(QW_Globals.SCENE_TITLE);
        title.ShowPopup(QW_PopupTypes.GAME_PAUSED_POPUP, null);
        _s.Host.Step();
        // The key must be used up by the popup; the second press, with no popup left, must not
        // make the bar quit the app.
        _s.Back();
        _s.Host.Step(2);
        Assert.Null(title.CurrentPopup);

        // The title quits on its own key when it is ready and ignores the key while the default pack unpacks.
        _s.Back();
        Assert.False(_s.Recorder.QuitRequested);
        Assert.False(_s.World.QuitRequested);
    }

    [Fact]
    public void ShowButtons_takes_keys_not_object_names_and_always_shows_the_background()
    {
        ProbeScene plain = _s.Open("Plain");
        QW_UIControls bar = plain.UIControls!;
        // BTN_SOUND_TOGGLE is an object name and matches no key, so it is passed over without an
        // error and only the menu button shows.
        bar.ShowButtons([QW_UIControls.BTN_SOUND_TOGGLE, QW_UIControls.BTN_MENU]);
        Assert.Equal([QW_UIControls.BTN_MENU], bar.GetAllButtons().Where(b => b.ActiveSelf).Select(b => b.Name));
        bar.ShowButtons([]);
        Assert.DoesNotContain(bar.GetAllButtons(), b => b.ActiveSelf);
        Assert.True(bar.Owner.FindChild(QW_UIControls.TOP_NAME)!.ActiveSelf);
    }

    [Fact]
    public void Without_a_bar_template_instance_answers_none_and_a_scene_starts_without_a_bar()
    {
        // A host of its own, in which no bar template has been registered, unlike the one behind
        // the other tests.
        var host = new Engine.Headless.HeadlessHost();
        using var log = new TestSupport.LogCapture();

        Assert.Null(QW_UIControls.instance);
        Assert.True(log.HasProblem(QW_UIControls.resourceName));
        host.World.Registry.RegisterScene("Plain", w => w.CreateObject("Plain").AddComponent<ProbeScene>());
        host.World.LoadSceneNow("Plain");
        host.Step(3);
        // The last scene started is the one just loaded; it must have started normally, with null
        // for its bar.
        Assert.Null(ProbeScene.Started[^1].UIControls);
    }
}
