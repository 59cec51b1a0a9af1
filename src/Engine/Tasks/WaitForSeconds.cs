namespace Dohyo.Engine;

/// <summary>Resumes the task once the given number of seconds of game time has passed.</summary>
/// <remarks>The task resumes in the first frame whose game time reaches the start time plus the duration, never in the frame it started waiting.</remarks>
public sealed class WaitForSeconds : Wait
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
