using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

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
        Near(new Vector3(-1, 0, 0), child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        parent.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(-2, 0, 0), child.Transform.Position);
    }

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
        Near(new Vector3(5, 5, 5), parent.Transform.TransformPoint(child.Transform.LocalPosition));
        Near(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(new Vector3(5, 5, 5)));
    }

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

    [Fact]
    public void AnObjectCannotBecomeAChildOfItsOwnDescendant()
    {
        var (parent, child) = Pair();
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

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

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void ALookRotationAlongNoDirectionIsTheIdentity(float x, float y, float z) =>
        Assert.Equal(Quaternion.Identity, Transform.LookRotation(new Vector3(x, y, z), Vector3.UnitY));

    [Fact]
    public void TheVersionCountsChangesOfTheObjectAndItsAncestors()
    {
        var (parent, child) = Pair();
        var before = child.Transform.Version;
        parent.Transform.LocalPosition = Vector3.One;
        Assert.True(child.Transform.Version > before);
    }
}
