using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// Makes one pointer of the mouse's left button and the fingers: whichever presses first drives it
/// until it is released, and the other is not heard meanwhile (it must press again once the pointer is
/// free). When both press in the same frame, the mouse wins; among fingers, the first one that began.
/// </summary>
/// <remarks>
/// One physical press may reach the host both as the mouse and as a finger (platforms that emulate one
/// from the other); this rule makes it a single press.
/// </remarks>
internal sealed class PrimaryPointer
{
    private const int NoFinger = -1;

    private Owner owner;
    private int fingerId = NoFinger;

    private enum Owner
    {
        None,
        Mouse,
        Finger,
    }

    public Vector2 Position { get; private set; }

    public bool Held { get; private set; }

    public bool Pressed { get; private set; }

    public bool Released { get; private set; }

    /// <summary>Works out this frame's pointer from the mouse's frame and the frame's fingers.</summary>
    /// <param name="mouse">The mouse's left button this frame; a press and a release can both be set.</param>
    /// <param name="mouseMoved">Whether the mouse moved, pressed or released since the last frame.</param>
    public void Update(in ButtonFrame mouse, bool mouseMoved, IReadOnlyList<Touch> touches)
    {
        Pressed = false;
        Released = false;
        switch (owner)
        {
            case Owner.Mouse:
                FollowMouse(mouse);
                return;
            case Owner.Finger:
                FollowFinger(touches);
                return;
        }

        if (mouse.Pressed)
        {
            owner = Owner.Mouse;
            FollowMouse(mouse);
            return;
        }

        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Began)
            {
                owner = Owner.Finger;
                fingerId = touches[i].FingerId;
                Pressed = true;
                Held = true;
                Position = touches[i].Position;
                return;
            }
        }

        // Free: the pointer hovers where the mouse is, or stays where the last finger lifted.
        Held = false;
        if (mouseMoved)
        {
            Position = mouse.Position;
        }
    }

    private void FollowMouse(in ButtonFrame mouse)
    {
        Position = mouse.Position;
        Pressed = mouse.Pressed;
        Released = mouse.Released;
        Held = mouse.Held;
        if (!mouse.Held)
        {
            owner = Owner.None;
        }
    }

    private void FollowFinger(IReadOnlyList<Touch> touches)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.FingerId != fingerId)
            {
                continue;
            }

            Position = touch.Position;
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
            {
                break;
            }

            // Began again: lifted and laid again between two reports, a new press as the mouse's would be.
            Pressed = touch.Phase == TouchPhase.Began;
            Held = true;
            return;
        }

        // Lifted, cancelled, or no longer reported at all: released where it was last seen.
        Released = true;
        Held = false;
        owner = Owner.None;
        fingerId = NoFinger;
    }
}

/// <summary>A button's frame: where it was, whether it went down or up since the last frame, and whether it is down now.</summary>
internal readonly record struct ButtonFrame(Vector2 Position, bool Pressed, bool Held, bool Released);
