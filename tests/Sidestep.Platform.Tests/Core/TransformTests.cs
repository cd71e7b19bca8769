/*
 * Checks how transforms combine local poses into world poses, and how parenting affects both those
 * poses and the enabled state of behaviours. Pair builds a started world with one parent and one
 * child at their default pose; a test then sets local or world values and reads the derived ones
 * back. Near compares vectors by distance, while the random matrix test uses its own tolerance per
 * cell. Forward is -Z, and a child's matrix stands to the left of its parent's.
 */
using System.Numerics;
using CsCheck;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The bound is an absolute distance, so it suits coordinates of a few units; far from the
    /// origin float rounding alone could exceed it. A NaN in either vector makes the comparison
    /// false and fails the check.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Started runs the scene callback before it returns, so both variables are set by the time
    /// they are returned, which is what the null-forgiving operators rely on.
    /// </summary>
    private static (GameObject Parent, GameObject Child) Pair()
    {
        GameObject? parent = null;
        GameObject? child = null;
        TestWorld.Started(s =>
        {
            parent = s.Add("Parent");
            child = s.Add("Child", parent);
        });
        return (parent!, child!);
    }

    /// <summary>
    /// Whatever the pose (any turn, scales of either sign and of very different sizes per axis,
    /// positions near and far), the cached local-to-world matrix is the product of the scale, the
    /// rotation and the translation, for an object on its own and under a parent.
    /// </summary>
    [Fact]
    public void The_world_matrix_is_scale_then_rotation_then_translation()
    {
        // Mixing ordinary, tiny and huge ranges per axis gives poses such as a scale of (0.0005,
        // 800, -3), where a formula that loses small terms or drops a sign shows up.
        var axis = Gen.OneOf(Gen.Float[-4f, 4f], Gen.Float[-1e-3f, 1e-3f], Gen.Float[-1e3f, 1e3f]);
        var vector = Gen.Select(axis, axis, axis, (x, y, z) => new Vector3(x, y, z));
        // The four parts are drawn freely, so the quaternions are not of unit length. Those near
        // zero length are filtered out because they have no usable direction to normalise.
        var turn = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y, z, w) => new Quaternion(x, y, z, w))
            .Where(q => q.LengthSquared() > 1e-3f);
        var pose = Gen.Select(vector, turn, vector);
        Gen.Select(pose, pose).Sample((own, above) =>
        {
            var (parent, child) = Pair();
            Place(parent.Transform, above);
            Place(child.Transform, own);
            // Product reads the pose back from the transform instead of using the generated tuple,
            // so the expected matrix is built from what the setters stored.
            var parentMatrix = Product(parent.Transform);
            Close(parentMatrix, parent.Transform.LocalToWorld);
            // System.Numerics multiplies row vectors from the left, so the child's own matrix
            // comes first and the parent's is applied to its result. Swapping the factors gives a
            // different matrix as soon as a turn or an offset is involved.
            Close(Product(child.Transform) * parentMatrix, child.Transform.LocalToWorld);
        }, iter: 500);

        static void Place(Transform t, (Vector3 Scale, Quaternion Turn, Vector3 Position) pose)
        {
            t.LocalScale = pose.Scale;
            t.LocalRotation = pose.Turn;
            t.LocalPosition = pose.Position;
        }

        static Matrix4x4 Product(Transform t) =>
            Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

        static void Close(Matrix4x4 expected, Matrix4x4 actual)
        {
            for (var row = 0; row < 4; row++)
            {
                for (var column = 0; column < 4; column++)
                {
                    var e = expected[row, column];
                    var a = actual[row, column];
                    // The tolerance is relative for large cells and absolute for small ones: an
                    // expected 500 may be off by 0.0005, an expected 0.01 by 0.000001. A purely
                    // relative bound would fail on cells that should be zero.
                    Assert.True(MathF.Abs(e - a) <= 1e-6f * MathF.Max(1f, MathF.Abs(e)), $"[{row},{column}] expected {e}, got {a}");
                }
            }
        }
    }

    [Fact]
    public void AChildFollowsItsParentsPositionRotationAndScale()
    {
        var (parent, child) = Pair();
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, -1);

        // Yaw 90 degrees turns the parent's forward (-Z) to -X; scale 2 doubles the offset.
        Near(new Vector3(8, 0, 0), child.Transform.Position);
        // A direction ignores the parent's scale and position, hence unit length here although the
        // offset above was doubled.
        Near(new Vector3(-1, 0, 0), child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // The child's position has already been read once, so moving the parent now also proves
        // that a value derived earlier is refreshed: 8 becomes -2.
        parent.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(-2, 0, 0), child.Transform.Position);
    }

    /// <summary>
    /// The parent has an offset and a turn but no scale. Position is set before Rotation, so the
    /// first check also shows that turning the child leaves its world position alone.
    /// </summary>
    [Fact]
    public void SettingTheWorldPoseOfAChildAccountsForItsParent()
    {
        var (parent, child) = Pair();
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        child.Transform.Position = new Vector3(5, 5, 5);
        child.Transform.Rotation = Quaternion.Identity;

        Near(new Vector3(5, 5, 5), child.Transform.Position);
        Near(-Vector3.UnitZ, child.Transform.Forward);
        // The stored local position must lead to the same world point through the parent, and the
        // inverse must lead back.
        Near(new Vector3(5, 5, 5), parent.Transform.TransformPoint(child.Transform.LocalPosition));
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(new Vector3(5, 5, 5)));
    }

    /// <summary>
    /// The child starts at world x = 3 + 2 * 1 = 5. Detaching keeps that, so its local position
    /// becomes 5 and its local scale takes over the parent's 2. Attaching again without keeping the
    /// pose leaves local x at 5, which now means 3 + 2 * 5 = 13.
    /// </summary>
    [Fact]
    public void ReparentingKeepsTheWorldPoseWhenAsked()
    {
        var (parent, child) = Pair();
        parent.Transform.LocalPosition = new Vector3(3, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var world = child.Transform.Position;

        child.SetParent(null);
        Near(world, child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Null(child.Parent);
        Assert.Contains(child, child.Scene.Roots);

        child.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(3 + (2 * 5), 0, 0), child.Transform.Position);
    }

    /// <summary>
    /// Allowing the move would close a loop in the hierarchy, and a walk up the parents would not
    /// end.
    /// </summary>
    [Fact]
    public void AnObjectCannotBecomeAChildOfItsOwnDescendant()
    {
        var (parent, child) = Pair();
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    /// <summary>
    /// No frame is stepped between the calls, so the callbacks must run inside SetParent. Create
    /// appears once: going inactive and back does not make the behaviour anew.
    /// </summary>
    [Fact]
    public void ReparentingUnderAnInactiveObjectDisablesAndBackEnables()
    {
        GameObject? off = null;
        CallProbe? p = null;
        var world = TestWorld.Started(s =>
        {
            off = s.Add("Off", active: false);
            p = s.Add("P").CallProbe(updates: false);
        });
        p!.GameObject.SetParent(off);
        Assert.False(p.IsActiveAndEnabled);
        p.GameObject.SetParent(null);
        Assert.True(p.IsActiveAndEnabled);
        Assert.Equal(["P.Create", "P.Enable", "P.Disable", "P.Enable"], world.Recorder.Events);
    }

    /// <summary>
    /// One turn can be written as several triples of angles, and the triples themselves are
    /// compared here, so a new case has to use the triple that the getter gives back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 120f, 0f)]
    [InlineData(0f, 0f, -45f)]
    [InlineData(20f, -70f, 10f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var (_, child) = Pair();
        child.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), child.Transform.LocalEulerAngles);
    }

    /// <summary>
    /// The arguments are offsets from the child's position (1, 1, 1). The parent's turn of 33
    /// degrees separates world from local rotation, and (0, 7, 0) looks straight along the Y axis,
    /// where Y as the up vector cannot settle the roll.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(1f, 2f, 3f)]
    [InlineData(0f, 7f, 0f)]
    public void LookAtPointsTheForwardAtTheTarget(float x, float y, float z)
    {
        var (parent, child) = Pair();
        parent.Transform.LocalEulerAngles = new Vector3(0, 33, 0);
        child.Transform.Position = new Vector3(1, 1, 1);
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        child.Transform.LookAt(target);
        Near(Vector3.Normalize(target - child.Transform.Position), child.Transform.Forward);
    }

    /// <summary>
    /// None of these directions can be normalised; dividing by their length would put NaN into the
    /// rotation. The result is compared exactly, without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void ALookRotationAlongNoDirectionIsTheIdentity(float x, float y, float z) =>
        Assert.Equal(Quaternion.Identity, Transform.LookRotation(new Vector3(x, y, z), Vector3.UnitY));

    /// <summary>
    /// Code that caches something derived from a world pose can compare versions. A change of the
    /// parent alone must raise the child's version; by how much is left open.
    /// </summary>
    [Fact]
    public void TheVersionCountsChangesOfTheObjectAndItsAncestors()
    {
        var (parent, child) = Pair();
        var before = child.Transform.Version;
        parent.Transform.LocalPosition = Vector3.One;
        Assert.True(child.Transform.Version > before);
    }
}
