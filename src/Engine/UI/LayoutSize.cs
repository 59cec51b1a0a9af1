namespace Dohyo.Engine;

/// <summary>The sizes an element asks for along one axis: the least it takes, what it prefers, and its share of spare room.</summary>
public readonly record struct LayoutSize(float Min, float Preferred, float Flexible);
