namespace Dohyo.Engine;

/// <summary>The kind of an animation controller's parameter.</summary>
public enum AnimatorParameterKind
{
    /// <summary>A flag that stays set until a transition that tests it is taken, or until it is reset.</summary>
    Trigger,
    Bool,
    Int,
    Float,
}
