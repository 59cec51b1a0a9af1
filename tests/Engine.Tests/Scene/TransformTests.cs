/*
 * Fixes the conventions of the transform maths: which way angles turn, how local and world values
 * convert through a parent, and what reparenting preserves. Objects are made with
 * SceneObject.CreateUnattached, so no host, scene or content folder is needed. Expected vectors
 * are worked out by hand and compared within a small tolerance, because the results pass through
 * floating-point trigonometry.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.Scene;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Unrotated forward is +Z. A yaw of 90 turns it to +X, a pitch of 90 tips it down to -Y, and
    /// roll leaves it alone since it spins about forward itself.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    public void EulerAnglesTurnForwardTheLeftHandedWay(float x, float y, float z, float fx, float fy, float fz)
    {
        var obj = SceneObject.CreateUnattached("T", null);
        obj.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), obj.Transform.Forward);
    }

    [Fact]
    public void RollTurnsRightTowardsUp()
    {
        var obj = SceneObject.CreateUnattached("T", null);
        obj.Transform.EulerAngles = new Vector3(0, 0, 90);
        // Forward cannot show a roll, so the other two axes are checked: at 90, right moves to
        // where up was and up moves to the old left.
        Near(Vector3.UnitY, obj.Transform.Right);
        Near(-Vector3.UnitX, obj.Transform.Up);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(45, 136, 0)]
    [InlineData(300, 10, 250)]
    [InlineData(0, 359, 1)]
    [InlineData(89.9f, 30, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // Rotations are compared instead of angles, because different angle triples can describe
        // the same rotation, most easily near a pitch of 90, as in the 89.9 case.
        Assert.True(Rotations.Angle(q, back) < 0.01f, $"{Rotations.ToEuler(q)}");
    }

    [Fact]
    public void ToEulerReadsBackTheAnglesSetWithinTheirRanges()
    {
        Near(new Vector3(10, 136, 20), Rotations.ToEuler(Rotations.FromEuler(10, 136, 20)));
        // Angles read back as non-negative here: a pitch of -10 returns as 350, the same turn.
        Near(new Vector3(350, 0, 0), Rotations.ToEuler(Rotations.FromEuler(-10, 0, 0)));
    }

    [Fact]
    public void WorldAndLocalValuesFollowTheParentChain()
    {
        var parent = SceneObject.CreateUnattached("Parent", null);
        var child = SceneObject.CreateUnattached("Child", null);
        child.Transform.AttachTo(parent.Transform);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then rotate, then move: (0, 0, 1) doubles to (0, 0, 2), the yaw of 90 turns it to
        // (2, 0, 0), and adding (10, 0, 0) gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(new Vector3(12, 0, 0), Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorld));

        child.Transform.Position = new Vector3(10, 4, 0);
        // The reverse path: (10, 4, 0) less the parent's position is (0, 4, 0), the yaw leaves Y
        // alone, and halving for the scale gives (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseAndSiblingOrderIsEditable()
    {
        var a = SceneObject.CreateUnattached("A", null);
        var b = SceneObject.CreateUnattached("B", null);
        var c = SceneObject.CreateUnattached("C", null);
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        a.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        b.Transform.LocalPosition = new Vector3(5, 5, 5);

        b.SetParent(a.Transform);
        c.SetParent(a.Transform);
        // The parent is moved and turned, so B's local values must have been recalculated for its
        // world position to stay put.
        Near(new Vector3(5, 5, 5), b.Transform.Position);

        c.Transform.SiblingIndex = 0;
        Assert.Equal(new[] { "C", "B" }, a.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Same(b.Transform, a.Transform.Find("B"));
        // B is already A's child, so this would close a loop in the hierarchy; it must be refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b.Transform));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var obj = SceneObject.CreateUnattached("Cam", null);
        obj.Transform.Position = new Vector3(0, 10, -10);

        obj.Transform.LookAt(Vector3.Zero);

        Near(Vector3.Normalize(new Vector3(0, -10, 10)), obj.Transform.Forward);
        // Forward alone would also allow an upside-down view; up and right together rule out any
        // roll.
        Assert.True(obj.Transform.Up.Y > 0);
        Near(Vector3.UnitX, obj.Transform.Right);
    }
}
