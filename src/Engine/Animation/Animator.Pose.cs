/*
 * Turns the state being played into local rotations, positions and scales on the animator's bones.
 * BindBones runs when the controller changes or on Rebind and gives the bone and pose arrays one
 * entry per channel, so an index means the same channel in all of them. Evaluate ends with
 * ApplyPose, which has Sample fill the target pose and, during a running cross-fade, the fading
 * one, mixes them with Blend, and writes the result to the bones.
 */
using System.Numerics;

namespace Dohyo.Engine;

// Posing: the bones the controller keys, their rest pose, each state's sampled pose and the cross-fade between two.
public sealed partial class Animator
{
    private Transform?[] bones = Array.Empty<Transform?>();
    /// <summary>
    /// Keyed by transform and property rather than by channel, so an entry outlives the arrays that
    /// BindBones replaces.
    /// </summary>
    private Dictionary<(Transform, ClipProperty), PoseValue>? restPoses;
    private PoseValue[] rest = Array.Empty<PoseValue>();
    private PoseValue[] targetPose = Array.Empty<PoseValue>();
    private PoseValue[] fadingPose = Array.Empty<PoseValue>();
    /// <summary>
    /// The pose last put on the bones; StartState copies it when a cross-fade is interrupted.
    /// </summary>
    private PoseValue[] output = Array.Empty<PoseValue>();
    private MethodCall[]?[][] receivers = Array.Empty<MethodCall[]?[]>();

    /// <summary>
    /// Quaternion.Lerp takes the shorter way round and normalises its result, so a mixed rotation
    /// stays a valid one.
    /// </summary>
    private static PoseValue Blend(PoseValue from, PoseValue to, float weight, ClipProperty property) =>
        property == ClipProperty.Rotation
            ? new PoseValue(default, Quaternion.Lerp(from.Rotation, to.Rotation, weight))
            : new PoseValue(Vector3.Lerp(from.Vector, to.Vector, weight), default);

    private void BindBones(CompiledController compiled, bool keepPose)
    {
        var channels = compiled.Channels;
        bones = new Transform?[channels.Length];
        rest = new PoseValue[channels.Length];
        targetPose = new PoseValue[channels.Length];
        fadingPose = new PoseValue[channels.Length];
        var previousOutput = output;
        output = new PoseValue[channels.Length];
        restPoses ??= new Dictionary<(Transform, ClipProperty), PoseValue>();
        for (var i = 0; i < channels.Length; i++)
        {
            var bone = channels[i].Path.Length == 0 ? Transform : Transform.Find(channels[i].Path);
            bones[i] = bone;
            if (bone == null)
            {
                // Keyed by the path's hash, so a path missing for several channels, or again after
                // a rebind, is logged once.
                if (FirstReport(ReportTopic.Bone, StringToHash(channels[i].Path)))
                {
                    Log($"the controller \"{compiled.Source.AssetName}\" keys \"{channels[i].Path}\", which is not a child of it");
                }

                continue;
            }

            // The first pose a bone was seen in is its rest pose, also across controller changes.
            var key = (bone, channels[i].Property);
            // Reading the bone again on a later bind would take an animated pose for the rest
            // pose.
            if (!restPoses.TryGetValue(key, out var value))
            {
                value = channels[i].Property switch
                {
                    ClipProperty.Rotation => new PoseValue(default, bone.LocalRotation),
                    ClipProperty.Position => new PoseValue(bone.LocalPosition, default),
                    _ => new PoseValue(bone.LocalScale, default),
                };
                restPoses[key] = value;
            }

            rest[i] = value;
        }

        // Starting from rest gives StartState a usable pose to copy if a cross-fade is interrupted
        // before the first ApplyPose.
        Array.Copy(rest, output, rest.Length);
        if (keepPose && previousOutput.Length == output.Length)
        {
            Array.Copy(previousOutput, output, output.Length);
        }

        receivers = new MethodCall[]?[compiled.Clips.Length][];
        for (var i = 0; i < compiled.Clips.Length; i++)
        {
            receivers[i] = new MethodCall[]?[compiled.Clips[i].Events.Length];
        }
    }

    private void ApplyPose(CompiledController compiled)
    {
        Sample(compiled.States[playing.Index], playing.Time, targetPose);
        var channels = compiled.Channels;
        if (blending)
        {
            // A frozen fade keeps the pose StartState copied; its fading.Index is -1, so there is
            // no state to sample.
            if (!fadingFrozen)
            {
                Sample(compiled.States[fading.Index], fading.Time, fadingPose);
            }

            // With 0.1 s elapsed of a 0.4 s fade the weight is 0.25, a quarter of the way to the
            // target. StartState sets blending only with a duration above 0, so the division
            // holds.
            var weight = Math.Clamp(blendElapsed / blendDuration, 0f, 1f);
            for (var i = 0; i < output.Length; i++)
            {
                output[i] = Blend(fadingPose[i], targetPose[i], weight, channels[i].Property);
            }
        }
        else
        {
            Array.Copy(targetPose, output, output.Length);
        }

        for (var i = 0; i < output.Length; i++)
        {
            var bone = bones[i];
            if (bone == null)
            {
                continue;
            }

            switch (channels[i].Property)
            {
                case ClipProperty.Rotation:
                    bone.LocalRotation = output[i].Rotation;
                    break;
                case ClipProperty.Position:
                    bone.LocalPosition = output[i].Vector;
                    break;
                default:
                    bone.LocalScale = output[i].Vector;
                    break;
            }
        }
    }

    private void Sample(CompiledState current, float time, PoseValue[] pose)
    {
        // Channels this clip does not key, and states without a clip, show the rest pose instead
        // of values left from the previous sample.
        Array.Copy(rest, pose, rest.Length);
        var clip = current.Clip;
        if (clip == null)
        {
            return;
        }

        // A state that does not loop holds its last pose: at time 3.5 in a 2 s clip the curves are
        // sampled at 2.
        var at = current.Loop ? time : MathF.Min(time, clip.Length);
        var curves = clip.Curves;
        for (var i = 0; i < curves.Length; i++)
        {
            // Curves are numbered per clip but poses per controller channel, so the index has to
            // be translated.
            var channel = current.CurveChannels[i];
            var value = curves[i].Sample(at);
            if (curves[i].Property == ClipProperty.Rotation)
            {
                pose[channel].Rotation = EulerRotation.ToQuaternion(value);
            }
            else
            {
                pose[channel].Vector = value;
            }
        }
    }

    /// <summary>
    /// Only one field counts for a channel: Rotation for rotation channels, Vector for position and
    /// scale.
    /// </summary>
    private struct PoseValue
    {
        public Vector3 Vector;
        public Quaternion Rotation;

        public PoseValue(Vector3 vector, Quaternion rotation)
        {
            Vector = vector;
            Rotation = rotation;
        }
    }
}
