using System.Numerics;

namespace Dohyo.Engine;

/// <summary>What a pointer event is about: where the pointer is and was pressed, how it moved, what it is over.</summary>
/// <remarks>Positions are screen pixels with the origin at the top left, as the input reports them.</remarks>
public sealed class PointerEventData
{
    /// <summary>The pointer's position now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The wheel's turn this frame (scroll events).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>True while a drag is under way.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The object under the pointer whose graphic was hit, or null.</summary>
    public SceneObject? HoveredObject { get; internal set; }

    /// <summary>The object that received the current press, or null.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object that receives the current drag, or null.</summary>
    public SceneObject? DraggedObject { get; internal set; }

    /// <summary>Game time of the last press.</summary>
    public float PressTime { get; internal set; }
}
