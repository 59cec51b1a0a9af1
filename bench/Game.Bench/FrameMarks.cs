using System.Diagnostics.Tracing;

namespace DohyoDash.Game.Bench;

/// <summary>
/// Marks where each frame of play begins and ends (with the bytes it allocated), for a trace of the run: under
/// an event pipe session that also records the runtime's sampled allocations with their stacks, the
/// allocations between a frame's two marks on the same thread are that frame's. Costs nothing untraced.
/// </summary>
/// <remarks>Play -1 is a warm-up play.</remarks>
[EventSource(Name = "DohyoDash-FrameMarks")]
internal sealed class FrameMarks : EventSource
{
    public static readonly FrameMarks Log = new();

    [Event(1)]
    public void Begin(long play, long frame) => WriteEvent(1, play, frame);

    [Event(2)]
    public void End(long play, long frame, long bytes) => WriteEvent(2, play, frame, bytes);
}
