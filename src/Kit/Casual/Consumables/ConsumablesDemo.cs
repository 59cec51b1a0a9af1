/*
 * Credits "coins" through the shared ConsumablesManager, with the flying units set to start at an
 * authored point.
 */
using System.Numerics;
using Dohyo.Engine;

namespace VAzezuzGameKit;

/// <summary>A button's target that adds coins flying from a start point.</summary>
public class ConsumablesDemo : Component
{
    public float coinsToAdd = 100f;

    public UIRect? coinStartPoint;

    public ConsumableIncreaseAnimationData coinIncreaseAnim = new();

    public void AddCoins()
    {
        // Without a start point, coinIncreaseAnim keeps whatever custom position it already holds.
        if (coinStartPoint != null)
        {
            var position = coinStartPoint.Transform.Position;
            coinIncreaseAnim.ShowingUnitsCustomPosition = new Vector2(position.X, position.Y);
        }

        ConsumablesManager.Instance?.AddUnits("coins", coinsToAdd, coinIncreaseAnim);
    }
}
