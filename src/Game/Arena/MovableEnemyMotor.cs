using System.Numerics;
using Dohyo.Engine;

/// <summary>An enemy whose action is a fixed series of dashes along authored world directions.</summary>
/// <remarks>
/// The list is walked once per level (<see cref="currentMoveIndex"/> is never reset). An action that finds
/// the list used up, or empty, completes at once without moving, so the player's control always comes back.
/// </remarks>
public sealed class MovableEnemyMotor : EnemyMotor
{
    /// <summary>The dashes of one action, in order.</summary>
    public List<MovementDirection> movementDirections = new();

    /// <summary>The index of the dash under way.</summary>
    [NotAuthored]
    public int currentMoveIndex;

    /// <summary>World directions: <c>Forward</c> is +z, <c>Backward</c> −z, <c>Right</c> +x, <c>Left</c> −x.</summary>
    public enum MovementDirection
    {
        Forward = 0,
        Backward = 1,
        Right = 2,
        Left = 3,
    }

    /// <summary>The world axis of a movement direction.</summary>
    public static Vector3 WorldDirection(MovementDirection direction) => direction switch
    {
        MovementDirection.Forward => Vector3.UnitZ,
        MovementDirection.Backward => -Vector3.UnitZ,
        MovementDirection.Right => Vector3.UnitX,
        MovementDirection.Left => -Vector3.UnitX,
        _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "There is no such movement direction."),
    };

    public override void StartAction()
    {
        base.StartAction();
        if (currentMoveIndex >= movementDirections.Count)
        {
            CompleteAction();
            return;
        }

        MoveToAnotherTile();
    }

    /// <summary>Faces the next direction of the action at once and dashes.</summary>
    public void MoveToAnotherTile()
    {
        Transform.Rotation = Rotations.LookRotation(WorldDirection(movementDirections[currentMoveIndex]), Vector3.UnitY);
        StartMoving();
    }

    public override void OnMovementFinishedHandler()
    {
        if (actionInProgress)
        {
            currentMoveIndex++;
            if (currentMoveIndex < movementDirections.Count)
            {
                MoveToAnotherTile();
            }
            else
            {
                CompleteAction();
            }
        }

        base.OnMovementFinishedHandler();
    }

    /// <summary>Detaches <paramref name="obj"/> from its parent, keeping where it is in the world (for authored bindings).</summary>
    public void UnParentObj(Transform obj) => obj?.SetParent(null, keepWorldPose: true);

    protected override void OnCreated()
    {
        base.OnCreated();
        currentMoveIndex = 0;
    }
}
