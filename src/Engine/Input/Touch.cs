using System.Numerics;

namespace Dohyo.Engine;

/// <summary>One finger on the screen in this frame, in screen pixels (origin top left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
