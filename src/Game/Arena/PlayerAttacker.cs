using Dohyo.Engine;
using VeskoKit;

/// <summary>The player's attack in normal play: a push on the enemy that stopped the dash.</summary>
public sealed class PlayerAttacker : ZivuAttackerBase
{
    /// <summary>The strength of the throw given to a dead enemy's body.</summary>
    public float pushForceAmount = 70f;

    /// <summary>Played with every push.</summary>
    public SFXClip? kickSFX;

    /// <summary>Fired after every push.</summary>
    public EventHook OnPushed = new();

    /// <summary>Damages the enemy, then pushes it along the player's facing: a dead body flies, a survivor takes its turn.</summary>
    /// <remarks>The damage comes first, so the last enemy's death (and the level's reaction) happens before its body is thrown.</remarks>
    public void PushTarget(EnemyHealthy target)
    {
        DoDamage(target);
        target.ReceivePush(pushForceAmount, Transform.Forward);
        if (kickSFX?.Clip != null)
        {
            SFXPlayer.Play(kickSFX, false);
        }

        OnPushed.Invoke();
    }
}
