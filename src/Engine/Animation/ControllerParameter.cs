namespace Dohyo.Engine;

/// <summary>A parameter of an animation controller, as authored: its name, kind and starting value.</summary>
[Serializable]
public sealed class ControllerParameter
{
    public string name = "";

    public AnimatorParameterKind kind;

    /// <summary>The starting value of a bool.</summary>
    public bool defaultBool;

    /// <summary>The starting value of an int.</summary>
    public int defaultInt;

    /// <summary>The starting value of a float.</summary>
    public float defaultFloat;
}
