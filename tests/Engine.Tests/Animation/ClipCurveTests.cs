/*
 * Checks how clip curves are sampled between and beyond their keys, for position, rotation and
 * scale, and how Euler angles become quaternions. The constructor writes one clip per curve shape
 * before starting the rig, whose controller is replaced by one without transitions, so a played
 * state stays put. Tests then call Pose, which jumps to a moment of a clip and applies it without
 * letting time pass, and read the arm's transform.
 */
using System.Numerics;

namespace Dohyo.Engine.Tests.Animation;

public sealed class ClipCurveTests : IDisposable
{
    private const string Controller = """
    { "states": [
        { "name": "Idle" },
        { "name": "Linear", "clip": "Anim/Linear" },
        { "name": "Smooth", "clip": "Anim/Smooth" },
        { "name": "Bump", "clip": "Anim/Bump" },
        { "name": "Spin", "clip": "Anim/Spin" },
        { "name": "Grow", "clip": "Anim/Grow", "loop": true }
    ] }
    """;

    private readonly FighterRig rig = new(Controller);

    public ClipCurveTests()
    {
        Clip("Anim/Linear", "Position", "Linear", "[0, 1, 0]", "[10, 1, 0]", "[0, 1, 0]");
        Clip("Anim/Smooth", "Position", "Smooth", "[0, 1, 0]", "[10, 1, 0]", "[0, 1, 0]");
        Clip("Anim/Bump", "Position", "Smooth", "[0, 0, 0]", "[10, 0, 0]", "[10.5, 0, 0]", "[0, 0, 0]");
        Clip("Anim/Spin", "Rotation", "Linear", "[0, 0, 0]", "[0, 360, 0]");
        Clip("Anim/Grow", "Scale", "Linear", "[1, 1, 1]", "[3, 3, 3]");
        rig.Start();
    }

    public void Dispose() => rig.Dispose();

    // Each case: state, seconds into the clip, expected x of the arm. Keys are one second apart.
    public static TheoryData<string, float, float> Samples => new()
    {
        { "Linear", 0f, 0f },
        { "Linear", 0.25f, 2.5f },
        { "Linear", 1f, 10f },
        { "Linear", 1.5f, 5f },
        { "Linear", 5f, 0f },
        { "Smooth", 0.25f, 1.5625f },
        { "Smooth", 0.5f, 5f },
        { "Smooth", 1f, 10f },
        { "Smooth", 1.75f, 1.5625f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void CurvesPassThroughTheirKeysLinearlyOrEasedBetweenThem(string state, float seconds, float x)
    {
        Pose(state, seconds);

        Assert.Equal(x, rig.Arm.LocalPosition.X, 4);
        Assert.Equal(1f, rig.Arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void ASmoothCurveNeverOvershootsItsKeys()
    {
        // Bump rises by 10, then by only 0.5, then drops. Slopes averaged from neighbouring keys
        // would carry the curve to about 11.5 between the middle two, above the highest key. The
        // step of 1/64 is exact in binary, so the loop also samples t = 3.
        for (var t = 0f; t <= 3f; t += 1f / 64f)
        {
            Pose("Bump", t);
            var x = rig.Arm.LocalPosition.X;
            Assert.InRange(x, 0f, 10.5f);
        }
    }

    [Fact]
    public void RotationsAreKeyedAsEulerAnglesSoAFullTurnTurns()
    {
        Pose("Spin", 0.5f);
        // Half way is a 180 degree yaw, turning +Z to -Z. As quaternions the keys 0 and 360 are
        // the same orientation, so blending those would not turn the arm at all.
        AssertNear(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rig.Arm.LocalRotation));

        Pose("Spin", 0.25f);
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, rig.Arm.LocalRotation));
    }

    [Fact]
    public void ALoopingClipStartsOverAtItsEnd()
    {
        Pose("Grow", 0.5f);
        Assert.Equal(new Vector3(2, 2, 2), rig.Arm.LocalScale);

        rig.Animator.Evaluate(1f);
        Assert.Equal(new Vector3(2, 2, 2), rig.Arm.LocalScale);
        // The normalised time keeps counting across loops: 1.5 means one full play and a half,
        // while the pose wraps round to 0.5 and the scale is 2 again.
        Assert.Equal(1.5f, rig.Animator.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, -45f, 120f)]
    [InlineData(-170f, 350f, 725f)]
    public void PosesTurnBonesAsTheEngineReadsEulerAngles(float x, float y, float z)
    {
        // Single-axis rows check axis and sign, the mixed rows also the order in which the axes
        // are applied, and the last row angles beyond a full turn.
        var expected = Rotations.FromEuler(x, y, z);

        var posed = EulerRotation.ToQuaternion(new Vector3(x, y, z));

        Assert.True(Rotations.Angle(expected, posed) < 0.01f, $"{posed} is not {expected}");
        Assert.Equal(1f, posed.Length(), 4);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private void Pose(string state, float seconds)
    {
        // Play takes a fraction of the clip, not seconds: 1.5 s into the two-second Linear is
        // 0.75. The state must have a clip, so Idle cannot be posed this way.
        var length = rig.Runtime.Assets.Load<AnimatorController>("Anim/Fighter")!.states.Single(s => s.name == state).clip!.Length;
        rig.Animator.Play(state, seconds / length);
        rig.Animator.Evaluate(0f);
    }

    private void Clip(string name, string property, string interpolation, params string[] values)
    {
        // A value's index is its time in seconds, so three values make a clip of two seconds.
        // Values are JSON arrays inserted as they stand.
        var keys = string.Join(", ", values.Select((v, i) => $$"""{ "time": {{i}}, "value": {{v}} }"""));
        rig.Content.Settings(name, "AnimationClip", $$"""{ "curves": [ { "path": "Body/Arm", "property": "{{property}}", "interpolation": "{{interpolation}}", "keys": [ {{keys}} ] } ] }""");
    }
}
