using System.Numerics;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Turns a gamepad into the keys the game already reads: the d-pad and the left stick hold the arrow keys,
/// A holds Space and Start holds Escape.
/// </summary>
/// <remarks>
/// <para>
/// The stick holds one arrow at a time, the one of its stronger axis, once it leaves the dead zone
/// (<see cref="PressThreshold"/> of its full throw). It keeps that arrow until it comes back within
/// <see cref="ReleaseThreshold"/>: the gap keeps a stick resting near the edge of the zone from pressing
/// the key again and again, and a stick swept round to another side, or springing back past the centre,
/// from firing a second dash. A fresh push from the centre presses again.
/// </para>
/// <para>The host ORs these keys with the keyboard's, so a key held on either is down.</para>
/// </remarks>
internal sealed class GamepadKeys
{
    /// <summary>How far (0 to 1) the stick must be pushed before it holds an arrow.</summary>
    public const float PressThreshold = 0.5f;

    /// <summary>How close to the centre (0 to 1) the stick must come back before its arrow is let go.</summary>
    public const float ReleaseThreshold = 0.3f;

    private readonly HashSet<Key> held = new();
    private Key stickKey = Key.None;

    /// <summary>The arrow the stick holds now, or <see cref="Key.None"/>.</summary>
    public Key StickKey => stickKey;

    /// <summary>True while the gamepad holds <paramref name="key"/> (as of the last <see cref="Update"/>).</summary>
    public bool IsHeld(Key key) => held.Contains(key);

    /// <summary>Reads one poll of the gamepad.</summary>
    public void Update(in GamepadState pad)
    {
        held.Clear();
        if (!pad.Connected)
        {
            stickKey = Key.None;
            return;
        }

        stickKey = FollowStick(stickKey, pad.LeftStick);
        Hold(Key.Up, pad.Up || stickKey == Key.Up);
        Hold(Key.Down, pad.Down || stickKey == Key.Down);
        Hold(Key.Left, pad.Left || stickKey == Key.Left);
        Hold(Key.Right, pad.Right || stickKey == Key.Right);
        Hold(Key.Space, pad.A);
        Hold(Key.Escape, pad.Start);
    }

    private static Key FollowStick(Key current, Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            return Key.None;
        }

        var reach = stick.Length();
        if (current != Key.None)
        {
            return reach < ReleaseThreshold ? Key.None : current;
        }

        if (reach < PressThreshold)
        {
            return Key.None;
        }

        // A diagonal push goes to the stronger axis; an exact diagonal counts as sideways.
        if (MathF.Abs(stick.X) >= MathF.Abs(stick.Y))
        {
            return stick.X > 0 ? Key.Right : Key.Left;
        }

        return stick.Y > 0 ? Key.Down : Key.Up;
    }

    private void Hold(Key key, bool down)
    {
        if (down)
        {
            held.Add(key);
        }
    }
}
