namespace Dohyo.Engine;

/// <summary>One clip being played by the mixer for a source; reused once it ends.</summary>
internal sealed class AudioVoice
{
    /// <summary>The source playing it; null once the source stopped or restarted, and the voice fades out.</summary>
    public AudioSource? Owner;

    public AudioClip Clip = null!;

    /// <summary>Frames into the clip.</summary>
    public double Position;

    /// <summary>Clip frames per mixed frame.</summary>
    public double Step;

    public bool Loop;

    /// <summary>The gain reached at the end of the last mix; the next mix ramps from it.</summary>
    public float Gain;

    /// <summary>True until the voice's first mix.</summary>
    public bool Fresh;

    /// <summary>The frame in which the source started the voice; it is first heard in the next mix.</summary>
    public int StartFrame;
}
