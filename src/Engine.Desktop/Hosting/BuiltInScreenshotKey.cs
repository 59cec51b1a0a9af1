using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Keeps raylib's own screenshot key from working: unasked, raylib saves <c>screenshotNNN.png</c> into the
/// working folder whenever F12 goes down between two of its input polls, and it has no setting to stop that.
/// </summary>
/// <remarks>
/// raylib checks F12 inside <c>EndDrawing</c>, right after polling, as "up at the poll before, down now".
/// Marking F12 down in raylib's key state (through its automation events) after each of the host's reads
/// leaves it no such change to find: the previous state is always down. A real press still lands in raylib's
/// queue of pressed keys, which is where the host reads F12 from; its held state means nothing any more.
/// </remarks>
internal static unsafe class BuiltInScreenshotKey
{
    // raylib's automation event type for a key going down (INPUT_KEY_DOWN); Raylib-cs has no constant for it.
    private const uint KeyDownEvent = 2;

    /// <summary>Marks F12 down for raylib; call after the frame's pressed keys were read, before <c>EndDrawing</c>.</summary>
    public static void Hold()
    {
        var hold = new AutomationEvent { Type = KeyDownEvent };
        hold.Params[0] = (int)KeyboardKey.F12;
        PlayAutomationEvent(hold);

        // A key marked down that was up queues a press of its own; the host's read of the queue is done, so the
        // only key left in it is that one.
        while (GetKeyPressed() != 0)
        {
        }
    }
}
