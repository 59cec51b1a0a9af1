using System.Numerics;

namespace Dohyo.Engine;

/// <summary>A touch between two colliders, as reported to the components of one of the two objects.</summary>
/// <param name="Other">The other object.</param>
/// <param name="OtherLayer">The other object's physics layer.</param>
/// <param name="Point">A world point of the touch.</param>
/// <param name="Normal">The world normal pointing from the other object towards this one.</param>
/// <param name="IsTrigger">True when either collider is a trigger (no physical response).</param>
public readonly record struct Contact(SceneObject Other, int OtherLayer, Vector3 Point, Vector3 Normal, bool IsTrigger);
