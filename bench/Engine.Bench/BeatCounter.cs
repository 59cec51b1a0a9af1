namespace Dohyo.Engine.Bench;

/// <summary>Receives the benchmark clips' call once a loop, as a punch's impact call would be received.</summary>
public sealed class BeatCounter : Component
{
    public int beats;

    public void Beat() => beats++;
}
