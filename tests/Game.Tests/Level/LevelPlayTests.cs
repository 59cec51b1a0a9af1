/*
 * Wins the shipped first level with a single upward move, by swipe and by key, and expects three
 * stars on completion.
 */
using DohyoDash.Game.Tests.Support;


namespace DohyoDash.Game.Tests.Level;

public sealed class LevelPlayTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstLevelIsWonBySwipesOrKeys(bool byKey)
    {
        using var level = new ShippedLevel(1);
        level.Play("U", byKey);
        level.Host.RunUntil(() => level.Completed == 1, 600, "the level to be completed");
        Assert.Equal(3, level.Manager.GetStars());
    }
}
