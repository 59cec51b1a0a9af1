using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit.Demos;

/// <summary>Rolls its object over the floor in the direction a <see cref="Joystick"/> points, inside a box.</summary>
public sealed class JoystickBall : Component
{
    public Joystick? joystick;

    /// <summary>World units per second at full deflection.</summary>
    public float speed = 4f;

    public float radius = 0.5f;

    /// <summary>The corners of the area the ball stays in (x and z).</summary>
    public Vector2 areaMin = new(-5f, -5f);

    public Vector2 areaMax = new(5f, 5f);

    private Vector3 value;
    private Action<Vector3>? listener;

    protected override void OnEnabled()
    {
        listener ??= v => value = v;
        joystick?.OnValueChange.Add(listener);
    }

    protected override void OnDisabled()
    {
        if (listener != null)
        {
            joystick?.OnValueChange.Remove(listener);
        }

        value = Vector3.Zero;
    }

    protected override void OnEveryFrame()
    {
        var step = new Vector3(value.X, 0f, value.Y) * speed * Runtime.Time.DeltaTime;
        if (step == Vector3.Zero)
        {
            return;
        }

        var p = Transform.Position + step;
        p.X = Math.Clamp(p.X, areaMin.X, areaMax.X);
        p.Z = Math.Clamp(p.Z, areaMin.Y, areaMax.Y);
        var moved = p - Transform.Position;
        Transform.Position = p;

        // Rolling: turn about the axis across the motion by the distance over the radius.
        var distance = moved.Length();
        if (distance > 1e-5f && radius > 0f)
        {
            var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, moved));
            Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, distance / radius) * Transform.Rotation);
        }
    }
}
