using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// The input of the current frame: the primary pointer (mouse or first finger), touches, keys and focus.
/// Hosts feed it between frames; components read it during the frame.
/// </summary>
/// <remarks>
/// Positions are screen pixels with the origin at the top left. A press and a release that both arrive
/// before one frame are both seen in that frame, so a quick click is never lost.
/// </remarks>
public sealed class InputState
{
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly HashSet<Key> pendingDown = new();
    private readonly HashSet<Key> pendingPressed = new();
    private readonly HashSet<Key> pendingReleased = new();
    private readonly List<Touch> touches = new();
    private readonly List<Touch> pendingTouches = new();
    private readonly Queue<bool> pendingFocus = new();
    private Vector2 pendingPosition;
    private bool pendingHeld;
    private bool pendingPress;
    private bool pendingRelease;
    private float pendingScroll;

    /// <summary>The primary pointer's position in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the primary pointer is pressed.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>True in the frame the primary pointer went down.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True in the frame the primary pointer went up.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Mouse wheel movement of this frame.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Fingers on the screen this frame (empty for the mouse).</summary>
    public IReadOnlyList<Touch> Touches => touches;

    public bool HasFocus { get; private set; } = true;

    public bool IsKeyDown(Key key) => down.Contains(key);

    public bool WasKeyPressed(Key key) => pressed.Contains(key);

    public bool WasKeyReleased(Key key) => released.Contains(key);

    // ---- fed by hosts between frames ----

    public void PointerDown(Vector2 position)
    {
        pendingPosition = position;
        pendingHeld = true;
        pendingPress = true;
    }

    public void PointerMove(Vector2 position) => pendingPosition = position;

    public void PointerUp(Vector2 position)
    {
        pendingPosition = position;
        pendingHeld = false;
        pendingRelease = true;
    }

    public void Scroll(float amount) => pendingScroll += amount;

    public void KeyDown(Key key)
    {
        if (pendingDown.Add(key))
        {
            pendingPressed.Add(key);
        }
    }

    public void KeyUp(Key key)
    {
        if (pendingDown.Remove(key))
        {
            pendingReleased.Add(key);
        }
    }

    /// <summary>Sets the fingers seen this frame. The host feeds the primary pointer separately (from the first finger or the mouse).</summary>
    public void SetTouches(IEnumerable<Touch> current)
    {
        pendingTouches.Clear();
        pendingTouches.AddRange(current);
    }

    public void SetFocus(bool hasFocus) => pendingFocus.Enqueue(hasFocus);

    /// <summary>Moves what the host fed since the last frame into the frame's state; returns focus changes to dispatch.</summary>
    internal void BeginFrame(List<bool> focusChanges)
    {
        PointerPosition = pendingPosition;
        PointerPressed = pendingPress;
        PointerReleased = pendingRelease;
        PointerHeld = pendingHeld;
        pendingPress = false;
        pendingRelease = false;
        ScrollDelta = pendingScroll;
        pendingScroll = 0;

        pressed.Clear();
        released.Clear();
        foreach (var key in pendingPressed)
        {
            pressed.Add(key);
        }

        foreach (var key in pendingReleased)
        {
            released.Add(key);
        }

        down.Clear();
        foreach (var key in pendingDown)
        {
            down.Add(key);
        }

        pendingPressed.Clear();
        pendingReleased.Clear();

        touches.Clear();
        touches.AddRange(pendingTouches);
        for (var i = pendingTouches.Count - 1; i >= 0; i--)
        {
            var touch = pendingTouches[i];
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
            {
                pendingTouches.RemoveAt(i);
            }
            else
            {
                pendingTouches[i] = touch with { Phase = TouchPhase.Stationary };
            }
        }

        while (pendingFocus.Count > 0)
        {
            var focus = pendingFocus.Dequeue();
            if (focus != HasFocus)
            {
                HasFocus = focus;
                focusChanges.Add(focus);
            }
        }
    }
}
