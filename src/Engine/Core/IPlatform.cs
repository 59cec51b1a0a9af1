namespace Dohyo.Engine;

/// <summary>What a host supplies to the frame loop: input before the frame and drawing near its end.</summary>
public interface IPlatform
{
    /// <summary>Feeds this frame's input into <paramref name="input"/> (step 2 of a frame).</summary>
    void PollInput(Runtime runtime, InputState input);

    /// <summary>Draws the frame (step 8).</summary>
    void Draw(Runtime runtime);
}
