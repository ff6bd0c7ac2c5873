/*
 * Runs the bottom menu in a headless world and checks its tab layout, selection, press animation
 * and scene change. Each test gets its bar from Bar, which writes the static selected name, builds
 * the template and steps three frames; X and Xy then read tab positions for layout checks and
 * taps. The constructor replaces process-wide services and registers the templates the bar is
 * built from. Dispose sets the static values again, so that later tests do not inherit them.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Quillwick;
using Quillwick.Controls;
using Quillwick.UI;
using Xunit;

namespace App.Tests.UI;

public sealed class BottomMenuTests : IDisposable
{
    /// <summary>
    /// Captured by the field initialiser, which runs before the constructor body swaps in the
    /// silent device, so Dispose has the earlier device to restore.
    /// </summary>
    private readonly IAudioDevice _savedDevice = AudioDevice.Current;
    private readonly HeadlessHost _host = new();

    public BottomMenuTests()
    {
        AudioDevice.Current = new SilentAudioDevice();
        FrameworkTemplates.Register(_host.World.Registry);
        UITemplates.Register(_host.World.Registry);
        // The release test ends in a load of the loader scene, so that name must be registered; an
        // empty builder is enough, as only the load itself is checked.
        _host.World.Registry.RegisterScene(QW_Globals.SCENE_EMPTY_LOADER, _ => { });
        QW_UISprites.Source = null;
    }

    /// <summary>
    /// The selected name and the sprite source are static and would otherwise reach the next bar
    /// built in the process. The source is set to SpriteCollection.GetSprite, not to a value saved
    /// beforehand.
    /// </summary>
    public void Dispose()
    {
        AudioDevice.Current = _savedDevice;
        BottomMenu.SELECTED_BTN = "";
        QW_UISprites.Source = SpriteCollection.GetSprite;
    }

    private BottomMenu Bar(string selected, string? hidden = null)
    {
        // Written before Instantiate, so the name is in place by the time the bar starts up.
        BottomMenu.SELECTED_BTN = selected;
        SceneObject root = _host.World.Build(() =>
        {
            SceneObject o = _host.World.Instantiate(BottomMenu.TEMPLATE_PATH)!;
            if (hidden is not null)
            {
                // Hidden inside the build callback, before any frame runs, so the layout meets the
                // tab already inactive.
                o.Find("buttons/" + hidden)!.SetActive(false);
            }

            return o;
        });
        _host.Step(3);
        return root.GetComponent<BottomMenu>()!;
    }

    private static float X(BottomMenu bar, string tab) => bar.Owner.Find("buttons/" + tab)!.Position.X;

    [Fact]
    public void The_selected_tab_is_tinted_and_the_middle_tabs_spread_evenly_between_packs_and_shop()
    {
        BottomMenu bar = Bar(BottomMenu.BTN_MY_PACKS);
        QW_Button selected = bar.GetButton(BottomMenu.BTN_MY_PACKS)!;
        Assert.True(selected.Selected);
        Assert.Equal(BottomMenu.SELECTED_TINT, selected.Owner.Find("Sprite")!.GetComponent<SpriteRenderer>()!.Color);
        Assert.False(bar.GetButton(BottomMenu.BTN_SHOP)!.Selected);
        Assert.Null(bar.GetButton("ui_nothing_btn"));

        float x0 = X(bar, BottomMenu.BTN_PACKS), x1 = X(bar, BottomMenu.BTN_SHOP);
        // Five tabs make four equal steps: with x0 = 100 and x1 = 668, the middle three would
        // stand at 242, 384 and 526.
        Assert.Equal(x0 + ((x1 - x0) / 4f), X(bar, BottomMenu.BTN_MY_PACKS));
        Assert.Equal(x0 + ((x1 - x0) / 2f), X(bar, BottomMenu.BTN_MY_CREATIONS));
        Assert.Equal(x0 + ((x1 - x0) * 3f / 4f), X(bar, BottomMenu.BTN_INSPIRATION));
        // The two ranges mirror each other on a screen 768 wide: 768 − 200 = 568 and 768 − 40 =
        // 728.
        Assert.InRange(x0, 40f, 200f);
        Assert.InRange(x1, 568f, 728f);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ui_unknown_btn")]
    public void No_tab_is_selected_when_the_name_is_empty_or_unknown(string selected)
    {
        BottomMenu bar = Bar(selected);
        Assert.All(bar.Buttons, b => Assert.False(b.Selected));
    }

    [Fact]
    public void A_hidden_tab_keeps_its_share_so_the_gap_is_left_before_the_shop()
    {
        BottomMenu bar = Bar("", hidden: BottomMenu.BTN_INSPIRATION);
        float x0 = X(bar, BottomMenu.BTN_PACKS), x1 = X(bar, BottomMenu.BTN_SHOP);
        // The divisor stays 4 although one tab is hidden; sharing the space among the visible tabs
        // would put these two at thirds.
        Assert.Equal(x0 + ((x1 - x0) / 4f), X(bar, BottomMenu.BTN_MY_PACKS));
        Assert.Equal(x0 + ((x1 - x0) / 2f), X(bar, BottomMenu.BTN_MY_CREATIONS));
    }

    [Fact]
    public void Releasing_a_tab_loads_its_scene_through_the_loader_scene_a_tenth_of_a_second_later_and_disables_the_bar()
    {
        BottomMenu bar = Bar(BottomMenu.BTN_PACKS);
        var releases = new List<string>();
        bar.OnButton += (_, b, e) =>
        {
            if (e == QW_Button.MOUSE_UP)
            {
                releases.Add(b.Owner.Name);
            }
        };
        var loaded = new List<string>();
        _host.World.SceneLoaded += loaded.Add;

        _host.Tap(Xy(bar, BottomMenu.BTN_MY_CREATIONS));
        // This tap falls inside the delay before the load. The first release has already switched
        // the buttons off, so the shop tab reports nothing and cannot replace the destination.
        _host.Tap(Xy(bar, BottomMenu.BTN_SHOP));
        Assert.Equal([BottomMenu.BTN_MY_CREATIONS], releases);
        Assert.All(bar.Buttons, b => Assert.False(b.isActive));
        Assert.Empty(loaded);

        _host.StepSeconds(0.1f);
        Assert.Equal([QW_Globals.SCENE_EMPTY_LOADER], loaded);
        // Only the loader scene has been loaded so far; the tab's own scene is carried in the
        // static nextSceneName.
        Assert.Equal(QW_Globals.SCENE_COLOURING_MENU_MY_CREATIONS, QW_Globals.nextSceneName);
        Assert.Null(Quillwick.Scenes.QW_BaseScene.SCENE_CONFIG_OBJECT);
    }

    [Fact]
    public void The_selected_tab_answers_no_release()
    {
        BottomMenu bar = Bar(BottomMenu.BTN_PACKS);
        int releases = 0;
        bar.OnButton += (_, _, e) => releases += e == QW_Button.MOUSE_UP ? 1 : 0;
        _host.Tap(Xy(bar, BottomMenu.BTN_PACKS));
        // Twice the delay of a tab's scene change, so a release that had been accepted would have
        // taken effect by now.
        _host.StepSeconds(0.2f);
        Assert.Equal(0, releases);
        Assert.True(bar.GetButton(BottomMenu.BTN_SHOP)!.isActive);
    }

    [Fact]
    public void A_held_tab_shrinks_its_picture_and_grows_back_when_let_go()
    {
        BottomMenu bar = Bar(BottomMenu.BTN_PACKS);
        SceneObject picture = bar.Owner.Find("buttons/" + BottomMenu.BTN_SHOP + "/Sprite")!;
        Assert.Equal(1f, picture.LocalScale.X);

        _host.Input.Press(_host.ToScreen(Xy(bar, BottomMenu.BTN_SHOP)));
        _host.StepSeconds(0.1f);
        Assert.Equal(BottomMenu.PRESSED_SCALE, picture.LocalScale.X, 3);

        // The release also loads the shop a tenth of a second later, which ends the bar: look just before.
        _host.Input.Release();
        // Long enough for the picture to grow back, yet short of the 0.1 s after which the load
        // destroys it.
        _host.StepSeconds(0.08f);
        Assert.Equal(1f, picture.LocalScale.X, 3);
        Assert.False(picture.IsDestroyed);
    }

    private static Vector2 Xy(BottomMenu bar, string tab)
    {
        Vector3 p = bar.Owner.Find("buttons/" + tab)!.Position;
        return new Vector2(p.X, p.Y);
    }
}
