namespace Dohyo.Engine;

/// <summary>The run's audio mixer.</summary>
public sealed partial class Runtime
{
    private AudioMixer? audio;

    /// <summary>The mixer that plays every audio source of this run and feeds the output and the capture.</summary>
    public AudioMixer Audio => audio ??= GetSystem<AudioMixer>() ?? throw new InvalidOperationException("This run has no audio mixer.");
}
