/*
 * Checks the screen area that ChangedArea reports when some texels of a texture change. Quad is a
 * small Renderer whose source, placement and mirroring each test sets; ChangedArea is handed it as
 * a plain Renderer, so those values reach it through the DrawTexture call in Draw. The result is
 * one rectangle around the affected parts, or null when no quad shows the changed texels. Changed
 * texels count with a border of one neighbour on each side.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Mathematics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>Where changed texture pixels show on screen: the part of each quad that samples them, and nothing else.</summary>
public sealed class ChangedAreaTests
{
    // One quad of a 100 × 100 texture, drawn from a source rectangle into the local square (0, 0)-(100, 100).
    private sealed class Quad : Renderer
    {
        /// <summary>
        /// Has no usable default, so a test must set it before measuring.
        /// </summary>
        public Texture2D Texture { get; set; } = null!;

        public RectInt Source { get; set; }

        public Matrix3x2 Placement { get; set; } = Matrix3x2.Identity;

        public bool FlipX { get; set; }

        public bool FlipY { get; set; }

        /// <summary>
        /// Stays at the local square whatever Placement says. The scaled case expects x = 1018,
        /// outside these bounds, so the area has to follow the placement passed to Draw.
        /// </summary>
        public override Rect Bounds => new(0, 0, 100, 100);

        public override void Draw(IRenderContext context) =>
            context.DrawTexture(Texture, Source, new Rect(0, 0, 100, 100), Placement, ColorF.White, FlipX, FlipY);
    }

    /// <summary>
    /// The change of 5 × 5 at (10, 20) first grows by one texel to x 9-16 and y 19-26. Stretched:
    /// 60-65 grows to 59-66, so x is (59 - 50) × 2 = 18 and the width 7 × 2 = 14. Mirrored in x:
    /// 100 - 16 = 84; in y: 100 - 26 = 74. Scaled and moved: 9 × 2 + 1000 = 1018. An expected width
    /// of 0 stands for no area.
    /// </summary>
    [Theory]
    // Whole texture, one to one: the changed texels and their neighbours.
    [InlineData(0, 100, false, false, 1, 10, 20, 5, 5, 9, 19, 7, 7)]
    // The right half stretched over the square: twice as wide.
    [InlineData(50, 50, false, false, 1, 60, 20, 5, 5, 18, 19, 14, 7)]
    // Mirrored either way.
    [InlineData(0, 100, true, false, 1, 10, 20, 5, 5, 84, 19, 7, 7)]
    [InlineData(0, 100, false, true, 1, 10, 20, 5, 5, 9, 74, 7, 7)]
    // Through the object's transform (scaled twice, moved right).
    [InlineData(0, 100, false, false, 2, 10, 20, 5, 5, 1018, 38, 14, 14)]
    // Changed texels outside the quad's source show nowhere.
    [InlineData(50, 50, false, false, 1, 10, 20, 5, 5, 0, 0, 0, 0)]
    public void The_area_is_where_the_quad_samples_the_changed_texels(
        int sourceX, int sourceWidth, bool flipX, bool flipY, float scale, int cx, int cy, int cw, int ch, float ex, float ey, float ew, float eh)
    {
        var host = new HeadlessHost();
        var texture = new Texture2D(100, 100);
        Quad quad = host.World.CreateObject("quad").AddComponent<Quad>();
        quad.Texture = texture;
        quad.Source = new RectInt(sourceX, 0, sourceWidth, 100);
        quad.FlipX = flipX;
        quad.FlipY = flipY;
        // The left matrix applies first, so the quad is scaled and then moved. The other order
        // would double the 1000 as well and put x at 2018 instead of 1018.
        quad.Placement = scale == 1 ? Matrix3x2.Identity : Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(1000, 0);

        Rect? area = new ChangedArea().Measure([quad], [new TextureChange(texture, new RectInt(cx, cy, cw, ch))]);

        // Nothing visible is reported as null and not as an empty rectangle, so callers have to
        // handle the missing value.
        if (ew == 0)
        {
            Assert.Null(area);
            return;
        }

        Assert.NotNull(area);
        Rect a = area.Value;
        Assert.Equal(new[] { ex, ey, ew, eh }, new[] { a.X, a.Y, a.Width, a.Height }, new FloatNear(0.01f));
    }

    [Fact]
    public void Only_quads_of_the_changed_texture_count_and_several_add_up()
    {
        var host = new HeadlessHost();
        var changed = new Texture2D(100, 100);
        var other = new Texture2D(100, 100);
        Quad left = host.World.CreateObject("left").AddComponent<Quad>();
        left.Texture = changed;
        left.Source = new RectInt(0, 0, 100, 100);
        Quad right = host.World.CreateObject("right").AddComponent<Quad>();
        right.Texture = changed;
        right.Source = new RectInt(0, 0, 100, 100);
        right.Placement = Matrix3x2.CreateTranslation(300, 0);
        Quad unrelated = host.World.CreateObject("unrelated").AddComponent<Quad>();
        unrelated.Texture = other;
        unrelated.Source = new RectInt(0, 0, 100, 100);
        // Placed far below the others so that counting it by mistake would stretch the height from
        // 4 to several hundred.
        unrelated.Placement = Matrix3x2.CreateTranslation(0, 500);
        TextureChange[] change = [new TextureChange(changed, new RectInt(10, 10, 2, 2))];

        // The change grows to (9, 9) with size 4 × 4, and the right quad shows it again 300
        // further on, ending at 313. One rectangle spans both and the gap between them: 313 - 9 =
        // 304 wide.
        Assert.Equal(new Rect(9, 9, 304, 4), new ChangedArea().Measure([left, right, unrelated], change));
        Assert.Null(new ChangedArea().Measure([unrelated], change));
    }

    /// <summary>
    /// Compares the four numbers of a rectangle within a tolerance, since scaling and transforms
    /// can leave small float errors.
    /// </summary>
    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values that count as equal must share a hash code, and two nearby floats would normally
        /// hash differently. A constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
