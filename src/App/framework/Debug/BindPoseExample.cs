using System.Numerics;
using Engine.Animation;
using Engine.Scene;
using Engine.Time;

namespace Quillwick.Debug;

/// <summary>
/// A two-bone strip built in code: its mesh arrays, bone weights, the bones "Lower" and "Upper" with their bind poses, and a
/// looping clip "test" that moves "Lower" along z (0, 3, 0 over two seconds). The runtime has no skinned-mesh renderer, so
/// the mesh is built and kept but not drawn.
/// </summary>
public class BindPoseExample : Component
{
    /// <summary>The strip's corners.</summary>
    public static readonly Vector3[] Vertices = [new(-1, 0, 0), new(1, 0, 0), new(-1, 5, 0), new(1, 5, 0)];

    /// <summary>Texture coordinates of the corners.</summary>
    public static readonly Vector2[] Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];

    /// <summary>Two triangles.</summary>
    public static readonly int[] Triangles = [0, 1, 2, 1, 3, 2];

    /// <summary>The bone each vertex follows fully.</summary>
    public static readonly int[] BoneOfVertex = [0, 0, 1, 1];

    private readonly AnimationTrack _curve = new("Lower", AnimatedProperty.PositionX, new Keyframe(0, 0), new Keyframe(1, 3), new Keyframe(2, 0));
    private double _startTime;

    /// <summary>The bones, "Lower" then "Upper", once started.</summary>
    public SceneObject[] Bones { get; private set; } = [];

    /// <summary>Each bone's bind pose: its world-to-local matrix times this object's local-to-world matrix.</summary>
    public Matrix4x4[] BindPoses { get; private set; } = [];

    /// <summary>The local z of "Lower" driven by the clip.</summary>
    public float LowerZ { get; private set; }

    /// <summary>Builds the bones and their bind poses and starts the clip.</summary>
    protected override void OnStarted()
    {
        SceneObject lower = Owner.CreateChild("Lower");
        lower.LocalPosition = Vector3.Zero;
        SceneObject upper = Owner.CreateChild("Upper");
        upper.LocalPosition = new Vector3(0, 5, 0);
        Bones = [lower, upper];
        Matrix4x4 ownerToWorld = To4x4(Owner.WorldMatrix);
        BindPoses = [.. Bones.Select(b => Invert(To4x4(b.WorldMatrix)) * ownerToWorld)];
        _startTime = GameTime.Time;
    }

    /// <summary>Plays the looping clip on the lower bone's z.</summary>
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
    }

    private static Matrix4x4 To4x4(Matrix3x2 m) => new(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
}
