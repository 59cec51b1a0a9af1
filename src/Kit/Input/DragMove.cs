using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Reports every frame how far the primary pointer moved while dragging, as a share of the screen's size
/// (x to the right, y up), times <see cref="sensitivity"/>.
/// </summary>
/// <remarks>Off until <see cref="ChangeControlableState"/> is called; a drag starts on a press not over the interface.</remarks>
public sealed class DragMove : Component
{
    public float sensitivity = 1f;

    /// <summary>Called every frame of a drag with the movement since the last frame.</summary>
    [NotAuthored]
    public readonly List<Action<Vector3>> OnValueChange = new();

    [NotAuthored]
    public bool isControlable;

    [NotAuthored]
    public bool active;

    [NotAuthored]
    public Vector2 lastPointerPos;

    [NotAuthored]
    public Vector2 screenSize;

    /// <summary>Turns control on (<paramref name="on"/> true) and records the screen's size; false turns it off and ends a drag.</summary>
    public void ChangeControlableState(bool on)
    {
        isControlable = on;
        if (!on)
        {
            active = false;
            return;
        }

        screenSize = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
    }

    protected override void OnEveryFrame()
    {
        if (!isControlable)
        {
            return;
        }

        var input = Runtime.Input;
        var pointer = input.PointerPosition;
        if (active)
        {
            var d = (pointer - lastPointerPos) / screenSize * sensitivity;
            lastPointerPos = pointer;

            // Screen rows count downwards; the report counts up.
            var value = new Vector3(d.X, -d.Y, 0f);
            for (var i = 0; i < OnValueChange.Count; i++)
            {
                OnValueChange[i](value);
            }

            if (input.PointerReleased || !input.PointerHeld)
            {
                active = false;
            }

            return;
        }

        if (input.PointerPressed && !ZHelper.IsPointerOverUI())
        {
            active = true;
            lastPointerPos = pointer;
        }
    }
}
