/*
 * Checks two helpers in a headless world: the rectangle that four marker children describe, and
 * the tweens that move, scale or fade an object over time. Bounds and Obj build the objects, and
 * the tests then step frames of a sixtieth of a second and compare positions with hand-worked
 * values. The tweener keeps its tweens in a static list shared by the whole process, so Dispose
 * stops them after each test.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Quillwick.Tweening;
using Quillwick.UI;
using Xunit;

namespace App.Tests.UI;

public sealed class BoundsAndTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => QW_Tweener.StopAllTweens();

    /// <summary>
    /// The parent stays at the origin, so the markers' local positions are also their world
    /// positions. The frame stepped at the end lets the component start before a test reads it.
    /// </summary>
    private QW_Bounds Bounds(Vector2 left, Vector2 right, Vector2 top, Vector2 bottom)
    {
        SceneObject o = _host.World.CreateObject("Bounds");
        o.CreateChild("Left").LocalPosition = new Vector3(left, 0);
        o.CreateChild("Right").LocalPosition = new Vector3(right, 0);
        o.CreateChild("Top").LocalPosition = new Vector3(top, 0);
        o.CreateChild("Bottom").LocalPosition = new Vector3(bottom, 0);
        QW_Bounds b = o.AddComponent<QW_Bounds>();
        _host.Step();
        return b;
    }

    [Fact]
    public void Markers_give_the_edges_size_and_centre_and_are_hidden()
    {
        QW_Bounds b = Bounds(new(-100, 0), new(300, 0), new(0, 50), new(0, -150));
        // Width is 300 − (−100) = 400, height 50 − (−150) = 200, and the centre lies midway at
        // (100, −50). The rectangle is given by its lowest corner and its size.
        Assert.Equal(400f, b.Width);
        Assert.Equal(200f, b.Height);
        Assert.Equal(new Vector2(100, -50), b.Center);
        Assert.Equal(new Rect(-100, -150, 400, 200), b.Bounds);
        Assert.True(b.Contains(0, 0));
        // The right and top edges are outside: x = 300 and y = 50 are the limits themselves.
        Assert.False(b.Contains(300, 0));
        Assert.False(b.Contains(0, 50));
        Assert.False(b.Owner.FindChild("Left")!.ActiveSelf);

        // Read live: moving a marker changes the rectangle at once.
        b.Owner.FindChild("Right")!.LocalPosition = new Vector3(500, 0, 0);
        Assert.True(b.Contains(400, 0));
    }

    [Fact]
    public void Width_is_the_straight_distance_between_markers_at_different_heights()
    {
        // A 3-4-5 triangle: offsets of 30 and 40 give a distance of 50, where the horizontal
        // difference alone would give 30.
        QW_Bounds b = Bounds(new(0, 0), new(30, 40), new(0, 10), new(0, -10));
        Assert.Equal(50f, b.Width, 4);
    }

    private SceneObject Obj(Vector3 at, bool renderer = false)
    {
        SceneObject o = _host.World.CreateObject("tweened");
        o.LocalPosition = at;
        if (renderer)
        {
            o.AddComponent<SpriteRenderer>();
        }

        return o;
    }

    [Fact]
    public void A_position_tween_moves_linearly_and_lands_on_the_target_with_one_callback()
    {
        SceneObject o = Obj(new Vector3(0, 0, 5));
        int calls = 0;
        Vector3 seen = default;
        QW_Tweener.TweenPosition(o, 1f, new Vector3(60, 120, 5), t =>
        {
            calls++;
            seen = t.Owner.Position;
        });
        _host.Step();
        // One frame is 1/60 of the second, so x moves 60/60 = 1 and y 120/60 = 2.
        Assert.Equal(1f, o.Position.X, 3);
        Assert.Equal(2f, o.Position.Y, 3);
        _host.Step(58);
        // 59 frames have run, one short of the full second; the next one finishes the move.
        Assert.Equal(0, calls);
        _host.Step();
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(60, 120, 5), seen);
        Assert.Equal(new Vector3(60, 120, 5), o.Position);
        _host.Step(5);
        Assert.Equal(1, calls);
        // A finished tween also takes its component off the object, within the five extra frames.
        Assert.Null(o.GetComponent<QW_TweenedItem>());
    }

    [Fact]
    public void Uneven_frame_times_still_end_exactly_on_the_target()
    {
        SceneObject o = Obj(Vector3.Zero);
        QW_Tweener.TweenScale(o, 0.5f, new Vector3(2, 3, 1), null);
        _host.Step();
        // With the first frame these add up to about 0.59 s. The tween is still running at 0.29 s,
        // and the last step overshoots 0.5 s, so the exact result shows that the target is set
        // rather than summed.
        foreach (float dt in new[] { 0.013f, 0.21f, 0.05f, 0.3f })
        {
            _host.Step(1, dt);
        }

        Assert.Equal(new Vector3(2, 3, 1), o.LocalScale);
    }

    [Fact]
    public void Zero_duration_finishes_on_the_first_frame_and_alpha_without_renderer_finishes_at_once()
    {
        SceneObject a = Obj(Vector3.Zero);
        SceneObject b = Obj(Vector3.Zero);
        var done = new List<string>();
        QW_Tweener.TweenPosition(a, 0f, new Vector3(10, 10, 0), _ => done.Add("move"));
        // The object has no renderer to fade, so the two seconds are not waited for, yet the
        // callback still runs.
        QW_Tweener.TweenAlpha(b, 2f, 0f, _ => done.Add("fade"));
        _host.Step(2);
        Assert.Equal(["move", "fade"], done);
        Assert.Equal(new Vector3(10, 10, 0), a.Position);
    }

    [Fact]
    public void Alpha_fades_the_sprite_renderer_and_keeps_its_colour()
    {
        SceneObject o = Obj(Vector3.Zero, renderer: true);
        SpriteRenderer r = o.GetComponent<SpriteRenderer>()!;
        r.Color = new ColorF(0.2f, 0.4f, 0.6f, 0f);
        QW_Tweener.TweenAlpha(o, 0.4f, 1f, null);
        // 0.4 s is 24 frames: 12 reach the half-way alpha, and the 13 below pass the end by one.
        _host.Step(12);
        Assert.Equal(0.5f, r.Color.A, 2);
        _host.Step(13);
        Assert.Equal(new ColorF(0.2f, 0.4f, 0.6f, 1f), r.Color);
    }

    [Fact]
    public void Paused_time_does_not_count_and_two_tweens_add_their_rates()
    {
        SceneObject o = Obj(Vector3.Zero);
        QW_Tweener.TweenPosition(o, 1f, new Vector3(60, 0, 0), null);
        QW_Tweener.TweenPosition(o, 1f, new Vector3(0, 60, 0), null);
        _host.Step(30);
        Assert.Equal(new Vector2(30, 30), new Vector2(MathF.Round(o.Position.X), MathF.Round(o.Position.Y)));
        QW_Tweener.PauseAllTweens();
        // Were paused frames counted, these 100 would finish both one-second tweens.
        _host.Step(100);
        Assert.Equal(30f, o.Position.X, 2);
        QW_Tweener.ResumeAllTweens();
        _host.Step(30);

        // Each sets its own target when it finishes: the later one wins.
        Assert.Equal(new Vector3(0, 60, 0), o.Position);
    }

    [Fact]
    public void Stopping_leaves_objects_mid_way_without_callbacks_and_skips_finished_tweens()
    {
        SceneObject done = Obj(Vector3.Zero);
        SceneObject mid = Obj(Vector3.Zero);
        SceneObject child = mid.CreateChild("child");
        int calls = 0;
        QW_Tweener.TweenPosition(done, 0.1f, new Vector3(5, 0, 0), _ => calls++);
        QW_Tweener.TweenPosition(mid, 1f, new Vector3(60, 0, 0), _ => calls++);
        // The tween sits on a child of mid, to show that removing the tweens of an object reaches
        // its descendants too.
        QW_TweenedItem onChild = QW_Tweener.TweenScale(child, 1f, new Vector3(3, 3, 1), _ => calls++);
        // The 0.1 s tween ends after six frames and makes the one callback; mid has covered about
        // 16 of its 60 units.
        _host.Step(16);
        Assert.Equal(1, calls);

        QW_Tweener.RemoveAllTweensOf(mid);
        _host.Step();
        Assert.True(onChild.IsDestroyed);
        // Finished and removed tweens keep their place in the list until StopAllTweens empties it,
        // so that call has to cope with entries that are already gone.
        Assert.Equal(3, QW_Tweener.Tweens.Count);
        float x = mid.Position.X;
        Assert.InRange(x, 10f, 20f);

        QW_Tweener.StopAllTweens();
        _host.Step(60);
        Assert.Empty(QW_Tweener.Tweens);
        Assert.Equal(x, mid.Position.X);
        Assert.Equal(1, calls);
    }
}
