using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Time;

namespace Quillwick.Debug;

/// <summary>
/// A two-bone strip built in code and skinned on the CPU every frame: four corners, the first two on the bone "Lower",
/// the last two on "Upper", each bone with its bind pose, and a looping clip "test" that moves "Lower" along z (0, 3, 0
/// over two seconds). The skinned strip is drawn as its two triangles, seen at a slant so that depth shows: as "Lower"
/// comes forward, the strip's foot slides up and to the right and the strip bends over.
/// </summary>
public class BindPoseExample : Renderer
{
    /// <summary>The name of the looping clip.</summary>
    public const string CLIP_NAME = "test";

    /// <summary>How far a unit of depth shifts a point across and up on the screen.</summary>
    public static readonly Vector2 DEPTH_SLANT = new(0.6f, 0.4f);

    /// <summary>The strip's corners.</summary>
    public static readonly Vector3[] Vertices = [new(-1, 0, 0), new(1, 0, 0), new(-1, 5, 0), new(1, 5, 0)];

    /// <summary>Texture coordinates of the corners.</summary>
    public static readonly Vector2[] Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];

    /// <summary>Two triangles.</summary>
    public static readonly int[] Triangles = [0, 1, 2, 1, 3, 2];

    /// <summary>The bone each vertex follows fully (weight 1).</summary>
    public static readonly int[] BoneOfVertex = [0, 0, 1, 1];

    // The lower corners warm, the upper ones cool, so the bend reads at a glance.
    private static readonly ColorF[] Colours = [new(1f, 0.55f, 0.2f, 1f), new(1f, 0.55f, 0.2f, 1f), new(0.45f, 0.3f, 0.75f, 1f), new(0.45f, 0.3f, 0.75f, 1f)];

    private readonly AnimationTrack _curve = new("Lower", AnimatedProperty.PositionX, new Keyframe(0, 0), new Keyframe(1, 3), new Keyframe(2, 0));
    private readonly Vector3[] _skinned = new Vector3[4];
    private readonly Vector2[] _drawn = new Vector2[4];
    private double _startTime;

    /// <summary>The bones, "Lower" then "Upper", once started.</summary>
    public SceneObject[] Bones { get; private set; } = [];

    /// <summary>Each bone's bind pose: this object's local-to-world matrix followed by the bone's world-to-local matrix.</summary>
    public Matrix4x4[] BindPoses { get; private set; } = [];

    /// <summary>The local z of "Lower" driven by the clip.</summary>
    public float LowerZ { get; private set; }

    /// <summary>The skinned corners of the latest frame, in world space (z is depth).</summary>
    public IReadOnlyList<Vector3> SkinnedVertices => _skinned;

    /// <summary>The corners as drawn, depth folded onto the screen by <see cref="DEPTH_SLANT"/>.</summary>
    public IReadOnlyList<Vector2> DrawnVertices => _drawn;

    /// <inheritdoc/>
    public override Rect Bounds => Rect.FromMinMax(_drawn.Aggregate(Vector2.Min), _drawn.Aggregate(Vector2.Max));

    /// <summary>Skins the four corners through both bones: bind pose, then the bone's current local-to-world matrix.</summary>
    public void Skin()
    {
        if (Bones.Length < 2)
        {
            return;
        }

        Matrix4x4 owner = OwnerToWorld();
        Matrix4x4[] bones = [.. Bones.Select(b => BoneLocal(b) * owner)];
        for (int i = 0; i < Vertices.Length; i++)
        {
            int bone = BoneOfVertex[i];
            _skinned[i] = Vector3.Transform(Vertices[i], BindPoses[bone] * bones[bone]);
            _drawn[i] = new Vector2(_skinned[i].X, _skinned[i].Y) + (DEPTH_SLANT * _skinned[i].Z);
        }
    }

    /// <inheritdoc/>
    public override void Draw(IRenderContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Bones.Length == 2)
        {
            context.FillTriangles(_drawn, Triangles, Colours);
        }
    }

    /// <summary>Builds the bones and their bind poses, skins the rest pose and starts the clip.</summary>
    protected override void OnStarted()
    {
        SceneObject lower = Owner.CreateChild("Lower");
        lower.LocalPosition = Vector3.Zero;
        SceneObject upper = Owner.CreateChild("Upper");
        upper.LocalPosition = new Vector3(0, 5, 0);
        Bones = [lower, upper];
        Matrix4x4 owner = OwnerToWorld();
        BindPoses = [.. Bones.Select(b => owner * Invert(BoneLocal(b) * owner))];
        _startTime = GameTime.Time;
        Skin();
    }

    /// <summary>Plays the looping clip on the lower bone's z, then skins the strip for this frame.</summary>
    protected override void OnFrame()
    {
        if (Bones.Length == 0)
        {
            return;
        }

        float t = (float)((GameTime.Time - _startTime) % 2.0);
        LowerZ = _curve.Evaluate(t);
        Vector3 p = Bones[0].LocalPosition;
        Bones[0].LocalPosition = new Vector3(p.X, p.Y, LowerZ);
        Skin();
    }

    // The bones are children of this object: their own translation (depth included) under this object's matrix.
    private static Matrix4x4 BoneLocal(SceneObject bone) => Matrix4x4.CreateTranslation(bone.LocalPosition);

    // The object's 2D matrix with depth scaled like its width, so a bone's z moves as far as an x would.
    private Matrix4x4 OwnerToWorld()
    {
        Matrix3x2 m = Owner.WorldMatrix;
        float depth = new Vector2(m.M11, m.M12).Length();
        return new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, depth, 0, m.M31, m.M32, 0, 1);
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
}
