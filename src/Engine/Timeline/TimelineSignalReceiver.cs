namespace Dohyo.Engine;

/// <summary>What a timeline player does when its timeline raises a named signal.</summary>
[Serializable]
public sealed class TimelineSignalReceiver
{
    public string signal = "";

    public EventHook onSignal = new();
}
