/*
 * Exercises a world set to draw only when something visible has changed. A shared helper builds a
 * world and steps it until nothing is left to draw; each drawing test then makes changes, steps
 * again and reads either the frames on which the draw hook ran or the world's own record of what
 * was drawn and why. The last test asks the same world for the time at which its tasks next need a
 * step.
 */
using System.Collections;
using System.Numerics;
using Engine.Headless;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Scene;

/// <summary>A world that draws only when its picture changed: what marks it, what does not, and when its tasks want a step.</summary>
public sealed class PictureChangeTests
{
    private sealed class Waiter : Component
    {
        public IEnumerator Wait(float seconds)
        {
            yield return new WaitForSeconds(seconds);
        }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// The hook notes the frame number when the world draws, so the length of the list tells how
    /// many pictures were drawn. The two steps use up the changes made by building the objects, and
    /// callers count from a still world.
    /// </summary>
    private static (HeadlessHost Host, List<int> Draws, SpriteRenderer Sprite) StillWorld()
    {
        var host = new HeadlessHost();
        var draws = new List<int>();
        host.World.DrawOnlyWhenChanged = true;
        host.World.DrawHook = _ => draws.Add((int)GameTime.FrameCount);
        SpriteRenderer sprite = host.World.CreateObject("thing").AddComponent<SpriteRenderer>();
        UIImage image = host.World.CreateObject("panel").AddComponent<UIImage>();
        image.Owner.AddComponent<LayoutRect>();
        host.Step(2);
        return (host, draws, sprite);
    }

    /// <summary>
    /// Each case runs on a fresh world from StillWorld, so the changes do not add up. Those that
    /// ignore the sprite change something not tied to a scene object.
    /// </summary>
    public static TheoryData<string, Action<SpriteRenderer>> Changes => new()
    {
        { "moved", s => s.Owner.LocalPosition = new Vector3(5, 0, 0) },
        { "scaled", s => s.Owner.LocalScale = new Vector3(2, 2, 1) },
        { "turned", s => s.Owner.LocalRotation = 30 },
        { "tinted", s => s.Color = new ColorF(1, 0, 0, 1) },
        { "hidden", s => s.Visible = false },
        { "flipped", s => s.FlipX = true },
        { "reordered", s => s.SortingOrder = 3 },
        { "disabled", s => s.Enabled = false },
        { "deactivated", s => s.Owner.SetActive(false) },
        { "destroyed", s => s.Destroy() },
        { "a renderer added", s => s.Owner.AddComponent<SpriteRenderer>() },
        { "a layout resized", s => s.World.Roots.First(o => o.Name == "panel").GetComponent<LayoutRect>()!.SizeDelta = new Vector2(40, 40) },
        { "a texture uploaded", _ => new Texture2D(2, 2).Apply() },
        { "a screen capture asked for", _ => ScreenCapture.RequestCapture(new RectInt(0, 0, 1, 1), t => t.Dispose()) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_that_shows_is_drawn_and_a_still_world_draws_nothing(string what, Action<SpriteRenderer> change)
    {
        (HeadlessHost host, List<int> draws, SpriteRenderer sprite) = StillWorld();
        int before = draws.Count;
        host.Step(3);
        Assert.Equal(before, draws.Count);
        Assert.False(host.World.LastStepChanged);

        // The steps above drew nothing, so a draw from here on comes from the change.
        change(sprite);
        host.Step(3);
        Assert.True(draws.Count > before, what + " drew nothing");

        // and the world is still again
        int after = draws.Count;
        host.Step(3);
        Assert.Equal(after, draws.Count);
    }

    [Fact]
    public void Setting_what_is_already_shown_marks_nothing()
    {
        (HeadlessHost host, List<int> draws, SpriteRenderer sprite) = StillWorld();
        int before = draws.Count;
        sprite.Owner.LocalPosition = sprite.Owner.LocalPosition;
        sprite.Color = sprite.Color;
        sprite.Visible = true;
        // StillWorld never gave the renderer a sprite, so this too sets the value it has.
        sprite.Sprite = null;
        host.Step();
        Assert.Equal(before, draws.Count);
        Assert.False(host.World.PictureChanged);
    }

    [Fact]
    public void A_change_during_the_draw_phase_waits_for_the_next_frame_and_names_what_made_it()
    {
        (HeadlessHost host, List<int> draws, SpriteRenderer sprite) = StillWorld();
        host.World.DrawHook = _ =>
        {
            draws.Add((int)GameTime.FrameCount);
            // Moving the sprite during the draw marks the picture again, so each draw brings on
            // another in the next frame.
            sprite.Owner.LocalPosition += new Vector3(1, 0, 0);
        };
        sprite.Color = new ColorF(0, 1, 0, 1);
        host.Step();
        // The colour was set on the renderer but the position on its owner, so the first draw
        // names the renderer and the second the object.
        Assert.Same(sprite, host.World.DrawnFor);
        Assert.True(host.World.PictureChanged);
        host.Step();
        Assert.Same(sprite.Owner, host.World.DrawnFor);
    }

    [Fact]
    public void A_picture_changed_only_in_texture_parts_may_be_drawn_in_part_and_any_other_change_makes_it_whole()
    {
        (HeadlessHost host, _, SpriteRenderer sprite) = StillWorld();
        var page = new Texture2D(64, 64);
        var brush = new Texture2D(8, 8);
        page.Apply();
        brush.Apply();
        // Applying a whole texture is a change too; this step draws it, so that only the parts
        // applied below count.
        host.Step();

        // Parts of one texture add up; a second texture is listed beside it.
        page.Apply(new RectInt(2, 2, 4, 4));
        page.Apply(new RectInt(10, 3, 2, 2));
        brush.Apply(new RectInt(0, 0, 1, 1));
        host.Step();
        // The two page parts span x 2 to 12 and y 2 to 6, so their common rectangle is (2, 2, 10,
        // 4), including pixels neither part touched.
        Assert.Equal(
            [new TextureChange(page, new RectInt(2, 2, 10, 4)), new TextureChange(brush, new RectInt(0, 0, 1, 1))],
            host.World.DrawnTextureChanges!);

        // Anything else that shows, before or after the part, and the whole picture is drawn.
        sprite.Color = new ColorF(0, 0, 1, 1);
        page.Apply(new RectInt(2, 2, 4, 4));
        host.Step();
        // Null stands for a whole redraw, whichever came first, the part or the other change.
        Assert.Null(host.World.DrawnTextureChanges);
        page.Apply(new RectInt(2, 2, 4, 4));
        sprite.Owner.LocalPosition += new Vector3(1, 0, 0);
        host.Step();
        Assert.Null(host.World.DrawnTextureChanges);

        // And the next picture starts afresh.
        page.Apply(new RectInt(0, 60, 1, 1));
        host.Step();
        // One rectangle alone: nothing is carried over from the parts that went into the whole
        // redraws before.
        Assert.Equal([new TextureChange(page, new RectInt(0, 60, 1, 1))], host.World.DrawnTextureChanges!);
    }

    [Fact]
    public void Tasks_say_when_they_next_want_a_step()
    {
        (HeadlessHost host, _, SpriteRenderer sprite) = StillWorld();
        // Infinity means that no task is waiting for a step.
        Assert.True(double.IsPositiveInfinity(host.World.NextTaskTime()));
        Waiter waiter = sprite.Owner.AddComponent<Waiter>();
        host.Step();
        FrameTask timed = waiter.StartTask(waiter.Wait(2f));
        Assert.Equal(GameTime.Time + 2, host.World.NextTaskTime(), 3);
        FrameTask each = waiter.StartTask(waiter.EveryFrame());
        // The earliest wish wins: the task that yields null wants a step now, ahead of the one due
        // in 2 seconds.
        Assert.Equal(GameTime.Time, host.World.NextTaskTime());
        each.Stop();
        timed.Stop();
        Assert.True(double.IsPositiveInfinity(host.World.NextTaskTime()));
    }
}
