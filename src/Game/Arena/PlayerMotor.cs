/// <summary>The player's fighter motor: it pushes the enemy that stops a dash and reports each finished move to its tile.</summary>
/// <remarks>
/// It owns the player's <see cref="Control"/>: the fighter stands still while a reason that takes his turn
/// holds it, and the swipe control on the same object follows it.
/// </remarks>
public sealed class PlayerMotor : ZivuMotorBase
{
    [Dohyo.Engine.NotAuthored]
    public PlayerAttacker? playerAttacker;

    /// <summary>Who holds the player's control, and why; the enemies' turns, the level, the menus and panels hold it here.</summary>
    public PlayerControl Control { get; } = new();

    protected override bool TurnHeld => !Control.MayMove;

    /// <summary>Pushes the enemy standing on the tile that stopped the dash.</summary>
    public override void CheckEnemyInTile(Tile tile)
    {
        var attached = tile.GetAttachedObj();
        if (playerAttacker != null && attached != null && !attached.IsDestroyed && attached.GetComponent<EnemyHealthy>() is { } enemy)
        {
            playerAttacker.PushTarget(enemy);
        }
    }

    /// <summary>Tells the tile the player ended the move on.</summary>
    public override void OnTileStep() => currentTile?.OnCharacterStep();

    protected override void OnCreated()
    {
        base.OnCreated();
        playerAttacker = GetComponent<PlayerAttacker>();
    }
}
