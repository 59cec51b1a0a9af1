using Dohyo.Engine;

/// <summary>An enemy's animation facade: the fighter's operations, and an idle pose picked when the enemy comes to life.</summary>
public sealed class EnemyAnimator : ZivuAnimatorBase
{
    public const string IdleIndex = "IdleIndex";

    public static readonly int IdleIndexId = Animator.StringToHash(IdleIndex);

    /// <summary>Always hold the idle pose <see cref="defaultIdleIndex"/> instead of a random one.</summary>
    public bool forceIdleIndex;

    /// <summary>The forced idle pose, or the lowest of the random ones (which go up to 1).</summary>
    public int defaultIdleIndex;

    /// <summary>
    /// Picks the idle pose: <see cref="defaultIdleIndex"/> when forced, otherwise a random one from it up
    /// to 1; a <see cref="defaultIdleIndex"/> of 2 or more leaves no choice and is kept.
    /// </summary>
    protected override void OnCreated()
    {
        var index = forceIdleIndex || defaultIdleIndex >= 2 ? defaultIdleIndex : Runtime.Random.Next(defaultIdleIndex, 2);
        SetFloat(IdleIndexId, index);
    }
}
