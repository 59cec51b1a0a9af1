using Dohyo.Engine;

namespace VAzezuzGameKit;

/// <summary>The animations of one consumable; only the increase is ever played.</summary>
public class ConsumableAnimator
{
    public ConsumableIncreaseAnimation increaseAnimation = new();

    public ConsumableIncreaseAnimation decreaseAnimation = new();

    public void Initialize(Component player)
    {
        increaseAnimation.Initialize(player);
        decreaseAnimation.Initialize(player);
    }

    /// <summary>Plays an increase; with <paramref name="reuseUnits"/> a run under way is stopped and its units are taken over.</summary>
    public void PlayIncrease(ConsumableIncreaseAnimationData animationData, ConsumablesManager.Consumable consumable, float unitDifference, bool reuseUnits)
    {
        List<UIRect>? taken = null;
        if (increaseAnimation.IsUnitAnimationPlaying() && reuseUnits)
        {
            taken = increaseAnimation.GetAndClearHeldVisualUnits();
            increaseAnimation.StopMainTask();
            increaseAnimation.StopUnitAnimations();
        }

        increaseAnimation.Play(animationData, consumable, unitDifference, taken);
    }
}
