/*
 * Opens the colouring scene on a fresh stage for each test and finds the pen, size and fact panels
 * as components under the scene's owner. Layout tests set bounds or marker coordinates directly
 * and read positions back; close tests query the band or tap through the stage. Position lists are
 * compared with a small tolerance.
 */
using System.Numerics;
using Engine.Scene;
using Quillwick.Colouring;
using Quillwick.Colouring.Menus;
using Xunit;

namespace App.Tests.Colouring.Scene;

/// <summary>The pop-up panels' layout rules and close rules, on the scene's own panels.</summary>
public sealed class PanelTests : IDisposable
{
    private readonly SceneStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void Pens_spread_by_count_with_the_eyedropper_at_the_end_and_sizes_spread_evenly()
    {
        ColouringScene scene = _stage.Open(SceneStage.Bag());
        PenMenu pens = scene.Owner.Find("PenMenu")!.GetComponent<PenMenu>()!;
        int n = pens.PenButtons.Count;
        pens.SetBounds(0f, 700f);
        float step = 700f / n;
        // The last button takes the right end while the others step from the left, leaving a
        // double gap for the line. With five buttons the step is 140: pens at 0, 140, 280 and 420,
        // the line at 560, the last button at 700.
        Assert.Equal(Enumerable.Range(0, n - 1).Select(i => i * step).Append(700f), pens.PenButtons.Select(b => b.Owner.Position.X), new Near());
        Assert.Equal((n - 1) * step, scene.Owner.Find("PenMenu/Menu/line")!.Position.X, 3);

        PenSizeMenu sizes = scene.Owner.Find("PenSizeMenu")!.GetComponent<PenSizeMenu>()!;
        sizes.SetBounds(0f, 90f);
        Assert.Equal([0f, 30f, 60f, 90f], sizes.PenButtons.Select(b => b.Owner.Position.X), new Near());
    }

    [Theory]
    [InlineData(100f, false)]
    [InlineData(150f, true)]
    [InlineData(60f, true)]
    public void A_release_outside_the_choosers_band_closes_it(float above, bool closes)
    {
        ColouringScene scene = _stage.Open(SceneStage.Bag());
        PenMenu pens = scene.Owner.Find("PenMenu")!.GetComponent<PenMenu>()!;
        // The offset is added to the panel's own Y, so 60 falls below the band, 150 above it and
        // 100 inside.
        Assert.Equal(closes, pens.OutOfBounds(0f, pens.Owner.Position.Y + above));
    }

    [Fact]
    public void The_first_release_after_the_size_chooser_opens_never_closes_it()
    {
        ColouringScene scene = _stage.Open(SceneStage.Bag());
        PenSizeMenu sizes = scene.Owner.Find("PenSizeMenu")!.GetComponent<PenSizeMenu>()!;
        scene.ShowPenSizeMenu();
        Assert.True(_stage.StepUntil(() => sizes.IsShowing, 1f));
        _stage.TapWorld(new Vector2(384, 700));
        // Gives a wrongly started close time to show before the panel is checked.
        _stage.Host.StepSeconds(0.4f);
        Assert.True(sizes.IsShowing);
        _stage.TapWorld(new Vector2(384, 700));
        Assert.True(_stage.StepUntil(() => !sizes.IsShowing && !scene.Controller!.Paused, 1f));
    }

    [Fact]
    public void The_fact_marker_counts_right_from_the_maps_left_edge_and_down_from_its_top()
    {
        ColouringScene scene = _stage.Open(SceneStage.Bag());
        FactFile facts = scene.Owner.Find("FactFiles")!.GetComponent<FactFile>()!;
        SceneObject map = scene.Owner.Find("FactFiles/FactFile/Map")!;
        map.GetComponent<Engine.Rendering.SpriteRenderer>()!.Sprite = Engine.Rendering.Sprite.FromTexture(new Engine.Rendering.Texture2D(200, 100));
        facts.SetupFactFile("t", "b", 10, 20);
        Vector3 p = map.FindChild("Point")!.Position;
        // A 200 by 100 sprite puts (10, 20) at 90 left of the map's centre and 30 above it.
        Assert.Equal(map.Position.X - 100f + 10f, p.X, 3);
        Assert.Equal(map.Position.Y + 50f - 20f, p.Y, 3);
        // A negative X hides the marker.
        facts.SetupFactFile("t", "b", -1, 20);
        Assert.False(map.FindChild("Point")!.ActiveSelf);
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.01f;

        /// <summary>
        /// Values within tolerance must share a hash, so one constant serves them all.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
