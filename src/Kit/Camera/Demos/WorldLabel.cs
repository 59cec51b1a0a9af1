using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit.Demos;

/// <summary>Keeps its interface element over a point of the 3D world, as the main camera sees it.</summary>
/// <remarks>Placed after the camera has moved for the frame, so the label never trails a shake or a cover.</remarks>
public sealed class WorldLabel : Component
{
    /// <summary>The object the label names.</summary>
    public Transform? target;

    /// <summary>World units from the target's place to the label's point.</summary>
    public Vector3 offset = new(0f, 1f, 0f);

    protected override void OnAfterUpdates() => Place();

    protected override void OnFirstFrame() => Place();

    private void Place()
    {
        var camera = Camera.Main;
        if (camera == null || target == null)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(target.Position + offset);
        var world = InterfaceSpace.ScreenToWorld(new Vector2(screen.X, screen.Y), Runtime.Screen.Height);
        Transform.Position = new Vector3(world, Transform.Position.Z);
    }
}
