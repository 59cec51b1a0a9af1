namespace Dohyo.Engine;

/// <summary>Where the mix goes to be heard: the desktop host plugs its sound device in here.</summary>
/// <remarks>
/// The mixer calls <see cref="Write"/> once at the end of every frame, on the main thread, with the
/// stretch of sound that the frame's time covered. The output plays it as it can; it never changes what
/// the game sees (what plays and when it ends is decided by the mixer's clock alone).
/// </remarks>
public interface IAudioOutput
{
    /// <summary>Takes the next stretch of the mix: interleaved stereo frames at <see cref="AudioMixer.SampleRate"/>, -1 to 1.</summary>
    void Write(ReadOnlySpan<float> frames);
}
