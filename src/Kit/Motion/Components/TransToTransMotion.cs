using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Moves, scales and turns its object between two marker objects. The markers are read at every step, so
/// moving markers are followed; overshooting curves are cut off at both ends.
/// </summary>
public class TransToTransMotion : ObjectMotion
{
    public Transform? pointA;

    public Transform? pointB;

    public bool controlPosition = true;

    public bool controlScale = true;

    public bool controlRotation = true;

    public override void ApplyMotion(float t, bool inverted)
    {
        if (pointA == null || pointB == null)
        {
            return;
        }

        var from = inverted ? pointB : pointA;
        var to = inverted ? pointA : pointB;
        var clamped = Math.Clamp(t, 0f, 1f);
        if (controlPosition)
        {
            Transform.Position = Vector3.Lerp(from.Position, to.Position, clamped);
        }

        if (controlScale)
        {
            Transform.LocalScale = Vector3.Lerp(from.LocalScale, to.LocalScale, clamped);
        }

        if (controlRotation)
        {
            Transform.Rotation = Quaternion.Slerp(from.Rotation, to.Rotation, clamped);
        }
    }

    protected override void OnEnabled()
    {
        if (pointA != null)
        {
            Transform.Position = pointA.Position;
        }

        base.OnEnabled();
    }
}
