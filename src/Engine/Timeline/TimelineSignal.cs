namespace Dohyo.Engine;

/// <summary>
/// A moment of a signal track: either a named signal, which runs the player's receivers of that name, or
/// a call of a public method without parameters on the track's bound object (or, when no component there
/// has it, on its nearest ancestor that does).
/// </summary>
[Serializable]
public sealed class TimelineSignal : TimedCall
{
    /// <summary>The signal's name, matched by <see cref="TimelineSignalReceiver.signal"/>.</summary>
    public string signal = "";
}
