/*
 * Tests how a sticker is dragged, scaled, dropped and configured, with real pointer input in a
 * headless world. Make creates a sticker at the world origin and logs its events in order; DragTo
 * picks it up at the screen centre and leaves the pointer down, so a test must release it to see
 * it placed, falling or removed. Positions are given as fractions of the screen height, 0 at the
 * bottom and 1 at the top. The default band runs from 0.25 to 0.6.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Headless;
using Engine.Scene;
using Quillwick.Data;
using Quillwick.Games.Common.Engines.Sticker;
using Xunit;

namespace App.Tests.Scenes.MiniGames;

public sealed class StickerTests
{
    // The design screen (768 x 1024) seen by a camera centred on the world origin: one pixel per world unit.
    private const float W = 768f, H = 1024f;

    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// Centres the view on the origin, where Make puts the sticker, so a press at the screen centre
    /// hits it.
    /// </summary>
    public StickerTests() => _host.Camera!.Owner.LocalPosition = new Vector3(0, 0, -10);

    private QW_Sticker Make(int type = QW_Sticker.NORMAL_STICKER)
    {
        SceneObject o = _host.World.CreateObject("sticker");
        // The press in DragTo finds the sticker through this collider.
        o.AddComponent(new BoxCollider2D { Size = new Vector2(100, 100) });
        QW_Sticker s = o.AddComponent<QW_Sticker>();
        s.OnStickerSelected += _ => _events.Add("selected");
        s.OnStickerPlaced += _ => _events.Add("placed");
        s.OnStickerRemoved += _ => _events.Add("removed");
        _host.Step();
        // Set after the first frame, so the type is changed on a sticker that has already started.
        s.SetStickerType(type);
        return s;
    }

    /// <summary>Picks the sticker up at the screen centre and drags it to a height fraction of the screen.</summary>
    private void DragTo(float heightFraction)
    {
        _host.Input.Press(new Vector2(W / 2, H / 2));
        // The press gets a frame of its own, so the sticker is picked up at the centre before the
        // pointer moves.
        _host.Step();
        _host.Input.MoveTo(new Vector2(W / 2, heightFraction * H));
        _host.Step(2);
    }

    /// <summary>
    /// World heights run from -512 to 512, so 102.4 gives 0.6. This holds while the camera looks at
    /// the origin.
    /// </summary>
    private static float HeightFraction(QW_Sticker s) => (s.Owner.Position.Y + (H / 2)) / H;

    /// <summary>
    /// Full size up to 0.25, half size from 0.6, and linear between: 0.425 is halfway through the
    /// band and gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.425f, 0.75f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(0.9f, 0.5f)]
    public void A_dragged_sticker_follows_the_finger_and_shrinks_through_the_band(float fraction, float scale)
    {
        QW_Sticker s = Make();
        DragTo(fraction);
        Assert.Equal(QW_Sticker.STATE_DRAGGING, s.State());
        Assert.Equal(fraction, HeightFraction(s), 3);
        Assert.Equal(scale, s.Owner.LocalScale.X, 3);
        Assert.Equal(["selected"], _events);
    }

    [Fact]
    public void A_normal_sticker_let_go_high_falls_faster_and_faster_onto_the_band_top_then_is_placed()
    {
        QW_Sticker s = Make();
        DragTo(0.8f);
        _host.Input.Release();
        _host.Step();
        Assert.Equal(QW_Sticker.STATE_PLACING, s.State());

        // Falling speed is negative downwards and changes by 160 a second, so half a second takes
        // 80 off it.
        float before = s.FallSpeed;
        _host.StepSeconds(0.5f);
        Assert.Equal(before - 80f, s.FallSpeed, 2);
        Assert.True(HeightFraction(s) < 0.8f);
        for (int i = 0; i < 300 && s.State() == QW_Sticker.STATE_PLACING; i++)
        {
            _host.Step();
        }

        Assert.Equal(QW_Sticker.STATE_IDLE, s.State());
        // The fall moves in whole frames, so the sticker may stop slightly below the band top.
        Assert.InRange(HeightFraction(s), 0.58f, 0.6f);
        Assert.Equal(["selected", "placed"], _events);
        // Landing at 60 % of the height puts it a tenth of the visible height above the centre.
        Assert.Equal(0.1f, s.Owner.Position.Z, 1);
    }

    /// <summary>
    /// Inside the band a normal sticker stays where it is let go; at 0.2, below the band, it is
    /// removed. Floating ones are placed even at 0.8, where a normal one would fall.
    /// </summary>
    [Theory]
    [InlineData(QW_Sticker.NORMAL_STICKER, 0.4f, "placed")]
    [InlineData(QW_Sticker.NORMAL_STICKER, 0.2f, "removed")]
    [InlineData(QW_Sticker.FLOATING_STICKER, 0.8f, "placed")]
    [InlineData(QW_Sticker.BACKGROUND_STICKER, 0.5f, "placed")]
    public void A_sticker_let_go_in_or_above_the_band_lands_at_once_unless_it_must_fall_and_below_it_is_thrown_away(
        int type, float fraction, string outcome)
    {
        QW_Sticker s = Make(type);
        DragTo(fraction);
        _host.Input.Release();
        _host.Step(2);
        Assert.Equal(["selected", outcome], _events);
        Assert.Equal(fraction, HeightFraction(s), 3);
        if (outcome == "removed")
        {
            // Thrown away, it no longer follows the pointer while its owner gets round to removing it.
            _host.Input.MoveTo(new Vector2(W / 2, 0.9f * H));
            _host.Step(2);
            Assert.Equal(fraction, HeightFraction(s), 3);
            Assert.NotEqual(QW_Sticker.STATE_DRAGGING, s.State());
            return;
        }

        Assert.Equal(QW_Sticker.STATE_IDLE, s.State());
        // Depth grows with height: 0.8 of the screen is 307.2 above the centre, and 307.2 / 1024 =
        // 0.3. A background sticker takes depth 1 wherever it lies.
        float expectedDepth = type == QW_Sticker.BACKGROUND_STICKER ? 1f : s.Owner.Position.Y / H;
        Assert.Equal(expectedDepth, s.Owner.Position.Z, 4);
        if (type == QW_Sticker.FLOATING_STICKER)
        {
            // A floating sticker keeps full size at 0.8, where a normal one is at half size.
            Assert.Equal(1f, s.Owner.LocalScale.X, 4);
        }
    }

    [Theory]
    [InlineData(384f, 512f)]
    [InlineData(100f, -300f)]
    public void Heights_follow_the_camera_wherever_it_looks(float camX, float camY)
    {
        _host.Camera!.Owner.LocalPosition = new Vector3(camX, camY, -10);
        QW_Sticker s = Make();
        // Moved to the camera's centre, because DragTo presses at the middle of the screen.
        s.Owner.Position = new Vector3(camX, camY, 0);
        DragTo(0.5f);
        Assert.Equal(new Vector2(camX, camY), new Vector2(s.Owner.Position.X, s.Owner.Position.Y));
        // Depth is measured from the centre of the view, so it is 0 here although the world height
        // is 512 or -300.
        Assert.Equal(0f, s.Owner.Position.Z, 4);

        _host.Input.MoveTo(new Vector2(W / 2, 0.8f * H));
        _host.Step(2);
        Assert.Equal(camY + (0.3f * H), s.Owner.Position.Y, 2);
        _host.Input.Release();
        for (int i = 0; i < 600 && s.State() != QW_Sticker.STATE_IDLE; i++)
        {
            _host.Step();
        }

        Assert.Equal(["selected", "placed"], _events);
        // HeightFraction assumes a camera at the origin, so the camera height is taken off by
        // hand.
        Assert.InRange((s.Owner.Position.Y - camY + (H / 2)) / H, 0.58f, 0.6f);
    }

    [Fact]
    public void A_sticker_at_the_centre_has_depth_zero()
    {
        QW_Sticker s = Make();
        DragTo(0.5f);
        Assert.Equal(0f, s.Owner.Position.Z, 4);
    }

    /// <summary>
    /// Values are limited to 0 to 1, and an upper value below the lower one is raised to it: (0.7,
    /// 0.3) becomes (0.7, 0.7). scale_factor is the span between smallest and largest scale, so
    /// (-1, 2) gives 1 and (0.8, 0.2) gives 0.
    /// </summary>
    [Fact]
    public void The_band_and_scale_range_are_clamped_into_order_and_unknown_kinds_become_normal()
    {
        QW_Sticker s = Make(QW_Sticker.FLOATING_STICKER);
        s.SetRegion(0.7f, 0.3f);
        Assert.Equal((0.7f, 0.7f), (s.lower_boundary, s.upper_boundary));
        s.SetRegion(-1f, 3f);
        Assert.Equal((0f, 1f), (s.lower_boundary, s.upper_boundary));
        s.SetScale(-1f, 2f);
        Assert.Equal(1f, s.scale_factor);
        s.SetScale(0.8f, 0.2f);
        Assert.Equal(0f, s.scale_factor);

        foreach (int bad in (int[])[3, -1])
        {
            // Set back to floating each time, so that the change to normal is visible for both bad
            // values.
            s.SetStickerType(QW_Sticker.FLOATING_STICKER);
            s.SetStickerType(bad);
            Assert.Equal(QW_Sticker.NORMAL_STICKER, s.StickerType);
        }
    }

    [Fact]
    public void A_flat_band_still_scales_finitely_and_a_start_in_dragging_follows_the_finger_at_once()
    {
        SceneObject o = _host.World.CreateObject("sticker");
        QW_Sticker s = o.AddComponent<QW_Sticker>();
        // Called before the first frame and with no press, so the sticker follows the pointer from
        // its start.
        s.StartDraggingOnLoad();
        _host.Input.MoveTo(new Vector2(W / 2, 0.7f * H));
        _host.Step();
        Assert.Equal(QW_Sticker.STATE_DRAGGING, s.State());
        Assert.Equal(0.7f, HeightFraction(s), 3);

        // A band of zero height would mean dividing by zero when the scale is worked out, so the
        // result must be checked for infinity and NaN.
        s.SetRegion(0.5f, 0.5f);
        s.MoveSticker();
        Assert.True(float.IsFinite(s.Owner.LocalScale.X));
    }

    [Fact]
    public void A_catalogue_record_and_its_background_set_the_clip_kind_band_and_scale()
    {
        QW_Sticker s = Make();
        // The unknown kind 7 becomes normal. The background gives the upper bound before the lower
        // and the largest scale before the smallest, so the span is 0.8 - 0.4 = 0.4.
        s.Configure(new StickerDataVO(4, "Owl", "Birds/Owl", true, true, 7), new BackgroundDataVO(1, "Park", true, 0.9f, 0.1f, 0.8f, 0.4f));
        Assert.Equal("Birds/Owl", s.sprite_name);
        Assert.Equal(QW_Sticker.NORMAL_STICKER, s.StickerType);
        Assert.Equal((0.1f, 0.9f), (s.lower_boundary, s.upper_boundary));
        Assert.Equal(0.4f, s.scale_factor, 4);

        // With an empty clip path the sticker's name is used instead.
        s.Configure(new StickerDataVO(5, "Kite", "", true, true, StickerDataVO.FLOATING_STICKER));
        Assert.Equal("Kite", s.sprite_name);
        Assert.Equal(QW_Sticker.FLOATING_STICKER, s.StickerType);
    }

    [Fact]
    public void An_idle_sticker_plays_its_animate_clip_after_the_wait_and_then_its_idle_clip_again()
    {
        SceneObject o = _host.World.CreateObject("sticker");
        Animator animator = o.AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .AddState("Donkey/Idle", new AnimationClip("Donkey/Idle", 1f, loop: true))
            .AddState("Donkey/Animate", new AnimationClip("Donkey/Animate", 0.5f));
        QW_Sticker s = o.AddComponent<QW_Sticker>();
        _host.Step();
        Assert.Equal("Donkey/Idle", animator.CurrentState);

        // The wait is ten seconds: 9.9 stays just short of it and the next 0.2 passes it.
        _host.StepSeconds(9.9f);
        Assert.Equal("Donkey/Idle", animator.CurrentState);
        _host.StepSeconds(0.2f);
        Assert.Equal("Donkey/Animate", animator.CurrentState);
        // Longer than the half-second clip, which does not loop, so the idle clip is back by then.
        _host.StepSeconds(0.6f);
        Assert.Equal("Donkey/Idle", animator.CurrentState);

        s.Pause(true);
        Assert.False(animator.Enabled);
        s.Pause(false);
        Assert.True(animator.Enabled);
    }
}
