using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// The input of the current frame: the primary pointer, touches, keys and focus.
/// Hosts feed it between frames; components read it during the frame.
/// </summary>
/// <remarks>
/// Positions are screen pixels with the origin at the top left. The primary pointer is the mouse's left
/// button or else the first finger: whichever presses first drives it until it is released, so a touch
/// screen plays as a mouse does. A mouse press and release that both arrive before one frame are both
/// seen in that frame, so a quick click is never lost.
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
    private readonly PrimaryPointer pointer = new();
    private Vector2 pendingPosition;
    private bool pendingHeld;
    private bool pendingPress;
    private bool pendingRelease;
    private bool pendingMouseMoved;
    private float pendingScroll;

    /// <summary>The primary pointer's position in screen pixels; while nothing presses, where the mouse hovers or the last finger lifted.</summary>
    public Vector2 PointerPosition => pointer.Position;

    /// <summary>True while the primary pointer is pressed.</summary>
    public bool PointerHeld => pointer.Held;

    /// <summary>True in the frame the primary pointer went down.</summary>
    public bool PointerPressed => pointer.Pressed;

    /// <summary>True in the frame the primary pointer went up.</summary>
    public bool PointerReleased => pointer.Released;

    /// <summary>Mouse wheel movement of this frame.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Fingers on the screen this frame (empty for the mouse).</summary>
    public IReadOnlyList<Touch> Touches => touches;

    public bool HasFocus { get; private set; } = true;

    public bool IsKeyDown(Key key) => down.Contains(key);

    public bool WasKeyPressed(Key key) => pressed.Contains(key);

    public bool WasKeyReleased(Key key) => released.Contains(key);

    // ---- fed by hosts between frames ----

    /// <summary>The mouse's left button went down.</summary>
    public void MouseDown(Vector2 position)
    {
        MouseMove(position);
        pendingHeld = true;
        pendingPress = true;
    }

    public void MouseMove(Vector2 position)
    {
        pendingPosition = position;
        pendingMouseMoved = true;
    }

    /// <summary>The mouse's left button went up.</summary>
    public void MouseUp(Vector2 position)
    {
        MouseMove(position);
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

    /// <summary>Sets the fingers seen this frame; the first finger to begin drives the primary pointer while the mouse does not.</summary>
    public void SetTouches(IEnumerable<Touch> current)
    {
        pendingTouches.Clear();
        pendingTouches.AddRange(current);
    }

    public void SetFocus(bool hasFocus) => pendingFocus.Enqueue(hasFocus);

    /// <summary>Moves what the host fed since the last frame into the frame's state; returns focus changes to dispatch.</summary>
    internal void BeginFrame(List<bool> focusChanges)
    {
        var mouse = new ButtonFrame(pendingPosition, pendingPress, pendingHeld, pendingRelease);
        var mouseMoved = pendingMouseMoved;
        pendingPress = false;
        pendingRelease = false;
        pendingMouseMoved = false;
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
        pointer.Update(mouse, mouseMoved, touches);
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
