using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit.Demos;

/// <summary>Slides its object over the floor as a <see cref="DragMove"/> reports the pointer's movement.</summary>
public sealed class DragPuck : Component
{
    public DragMove? dragMove;

    /// <summary>World units moved for a drag across the whole screen.</summary>
    public float unitsPerScreen = 10f;

    public Vector2 areaMin = new(-5f, -5f);

    public Vector2 areaMax = new(5f, 5f);

    private Action<Vector3>? listener;

    protected override void OnEnabled()
    {
        listener ??= Move;
        dragMove?.OnValueChange.Add(listener);
    }

    protected override void OnDisabled()
    {
        if (listener != null)
        {
            dragMove?.OnValueChange.Remove(listener);
        }
    }

    private void Move(Vector3 delta)
    {
        var p = Transform.Position + (new Vector3(delta.X, 0f, delta.Y) * unitsPerScreen);
        p.X = Math.Clamp(p.X, areaMin.X, areaMax.X);
        p.Z = Math.Clamp(p.Z, areaMin.Y, areaMax.Y);
        Transform.Position = p;
    }
}
