namespace Dohyo.Engine;

/// <summary>One test of a transition: a parameter, how it is tested and, for numbers, the threshold.</summary>
[Serializable]
public sealed class TransitionCondition
{
    public string parameter = "";

    public ConditionMode mode;

    /// <summary>The value an int or float is compared with.</summary>
    public float threshold;
}
