namespace Dohyo.Engine;

/// <summary>A parameter of the controller an animator plays: its name, kind and identifier (<see cref="Animator.StringToHash"/> of the name).</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterKind Kind, int Id);
