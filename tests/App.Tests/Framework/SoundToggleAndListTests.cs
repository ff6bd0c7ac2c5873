/*
 * Covers two separate things: the sound on/off control and the list helper extensions. The control
 * tests build a small object tree with two fake buttons, then change the mute state through the
 * manager or by firing a button's release, and check which button is shown, where it sits and
 * whether it can be hit. The list tests are plain value checks that pin down results for empty
 * input, ties, missing values and wrap-around.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Headless;
using Engine.IO;
using Engine.Rendering;
using Engine.Scene;
using Quillwick;
using Quillwick.Interfaces;
using Quillwick.Sound;
using Xunit;

namespace App.Tests.Framework;

public sealed class SoundToggleTests : IDisposable
{
    private readonly AudioScope _scope = new();
    private readonly HeadlessHost _host;
    private readonly IPreferenceStore _prefs;

    public SoundToggleTests()
    {
        _host = _scope.Host;
        _prefs = _scope.Prefs;
    }

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Only_the_button_of_the_current_state_shows_and_releasing_it_flips_every_channel()
    {
        // Stored before Build, so the manager starts muted and the off button has to be the
        // visible one from the start.
        _prefs.SetInt("SoundMuted", 1);
        (QW_SoundToggleControls toggle, FakeButton on, FakeButton off) = Build();
        Assert.True(off.isActive);
        Assert.False(on.isActive);
        Assert.Equal(QW_Globals.DEFAULT_LAYER, off.Owner.Layer);
        // The hidden button is put out of use in several ways at once: it is inactive, on the
        // layer that raycasts ignore, moved 1000 units along Y (900 to 1900) and no longer drawn.
        Assert.Equal(QW_Globals.IGNORE_RAYCAST_LAYER, on.Owner.Layer);
        Assert.Equal(new Vector3(50, 900, 0), off.Owner.Position);
        Assert.Equal(new Vector3(50, 1900, 0), on.Owner.Position);
        Assert.False(on.Owner.GetComponent<SpriteRenderer>()!.Visible);

        // Releasing the button for the muted state unmutes the manager, and the two buttons then
        // swap places without a frame being stepped.
        off.Release();
        Assert.False(QW_SoundManager.instance.muted);
        Assert.All(QW_SoundManager.instance.SoundFxChannels, c => Assert.False(c.Mute));
        Assert.True(on.isActive);
        Assert.False(off.isActive);
        Assert.Equal(new Vector3(50, 900, 0), on.Owner.Position);
        Assert.True(on.Owner.GetComponent<SpriteRenderer>()!.Visible);
        Assert.NotNull(toggle);
    }

    [Fact]
    public void An_inactive_control_leaves_both_buttons_until_it_is_active_again()
    {
        (QW_SoundToggleControls toggle, FakeButton on, FakeButton off) = Build();
        toggle.isActive = false;
        Assert.False(on.isActive);
        Assert.False(off.isActive);
        // A mute change while the control is inactive must not move the buttons. Reactivating it
        // picks up the current state, so the off button appears then.
        QW_SoundManager.instance.muted = true;
        Assert.Equal(new Vector3(50, 900, 0), on.Owner.Position);
        toggle.isActive = true;
        Assert.True(off.isActive);
        Assert.Equal(new Vector3(50, 900, 0), off.Owner.Position);
    }

    /// <summary>
    /// Both buttons are created before the control is added, since it is handed no references and
    /// has to find them among the root's children.
    /// </summary>
    private (QW_SoundToggleControls, FakeButton, FakeButton) Build() => _host.World.Build(() =>
    {
        SceneObject root = _host.World.CreateObject("QW_SoundToggleControls");
        FakeButton on = AddButton(root, "btn_sound_on");
        FakeButton off = AddButton(root, "btn_sound_off");
        return (root.AddComponent<QW_SoundToggleControls>(), on, off);
    });

    private static FakeButton AddButton(SceneObject root, string name)
    {
        SceneObject o = root.CreateChild(name);
        o.LocalPosition = new Vector3(50, 900, 0);
        o.AddComponent<SpriteRenderer>();
        return o.AddComponent<FakeButton>();
    }

    /// <summary>
    /// Stands in for a real button by calling its listeners directly. Release does not look at
    /// isActive, and does nothing when nobody has subscribed.
    /// </summary>
    private sealed class FakeButton : Component, QW_IReleaseButton
    {
        private Action<object, string>? _release;

        public bool isActive { get; set; }

        public void AddReleaseListener(Action<object, string> listener) => _release += listener;

        public void RemoveReleaseListener(Action<object, string> listener) => _release -= listener;

        public void Release() => _release?.Invoke(this, "MouseUp");
    }
}

public sealed class ListExtensionTests
{
    [Fact]
    public void Nearest_reverse_index_text_push_and_pop()
    {
        // 7 is equally far from 5 and 9, and 5 is returned. An empty array gives the type's
        // largest value, so callers cannot tell it from a real match on that number.
        Assert.Equal(5, new[] { 1, 5, 9 }.ClosestTo(7));
        Assert.Equal(int.MaxValue, Array.Empty<int>().ClosestTo(7));
        Assert.Equal(float.MaxValue, Array.Empty<float>().ClosestTo(1f));
        var l = new List<string> { "a", "b", "c" };
        // The result is the count minus the index, not a zero-based position from the end: "c"
        // gives 3 - 2 = 1. A missing item has index -1 and so gives 3 + 1 = 4.
        Assert.Equal(1, l.ReverseIndexOf("c"));
        Assert.Equal(4, l.ReverseIndexOf("zz"));
        // The separator follows every item, including the last one.
        Assert.Equal("a,b,", new[] { "a", "b" }.ContentToString(","));
        Assert.Equal("", Array.Empty<string>().ContentToString(","));
        var q = new List<string> { "y", "z" };
        // Push inserts at the front and Pop removes from the back, so together they act as a queue
        // and not as a stack.
        q.Push("x");
        Assert.Equal(["x", "y", "z"], q);
        q.Pop();
        Assert.Equal(["x", "y"], q);
        Assert.True(float.IsNaN(new List<int>().Average()));
        Assert.Equal(2f, new List<int> { 1, 3 }.Average());
        Assert.Equal("(1.235, 2)", new Vector2(1.23456f, 2f).ToStringMoreDecimals());
    }

    [Fact]
    public void Random_picks_shuffles_and_cyclic_steps()
    {
        // An empty array yields null here, whereas an empty list throws.
        Assert.Null(Array.Empty<string>().Random());
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().Random());
        var one = new List<int> { 4 };
        one.Shuffle(new Random(1));
        Assert.Equal([4], one);
        var l = new List<int> { 1, 2, 3, 4, 5 };
        l.Shuffle(new Random(7));
        // Sorting before comparing checks that no item is lost or doubled, without depending on
        // the order the seed produces.
        Assert.Equal([1, 2, 3, 4, 5], l.Order());
        var c = new List<int> { 1, 2, 3 };
        Assert.Equal(2, c.Next(1));
        int wrapped = c.Next(c[2]);
        Assert.Equal(c[0], wrapped);
        // An absent value leads to the first item, the same result as stepping on from the last.
        Assert.Equal(c[0], c.Next(99));
        int taken = c.RemoveRandom();
        Assert.Equal(2, c.Count);
        Assert.DoesNotContain(taken, c);
    }
}
