namespace Dohyo.Engine;

/// <summary>
/// A call made when a playing clip passes a time: a public method without parameters of a component
/// on the animated object (or, when no component there has it, on its nearest ancestor that does).
/// </summary>
[Serializable]
public sealed class ClipEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time;

    /// <summary>The public method to call.</summary>
    public string method = "";

    /// <summary>Limits the call to components of this type (a short or full type name); empty calls every component that has the method.</summary>
    public string component = "";
}
