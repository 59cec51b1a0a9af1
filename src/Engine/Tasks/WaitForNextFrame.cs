namespace Dohyo.Engine;

/// <summary>Resumes the task in the next frame, after the every-frame calls. Yielding null means the same.</summary>
public sealed class WaitForNextFrame : Wait
{
    public static readonly WaitForNextFrame Instance = new();

    private WaitForNextFrame()
    {
    }
}
