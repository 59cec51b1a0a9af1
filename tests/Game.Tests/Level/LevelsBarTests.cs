using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Level;

public sealed class LevelsBarTests
{
    [Theory]
    [InlineData(1, 5, 1)]
    [InlineData(4, 5, 1)]
    [InlineData(5, 5, 1)]
    [InlineData(6, 5, 6)]
    [InlineData(12, 5, 11)]
    [InlineData(15, 5, 11)]
    [InlineData(7, 3, 7)]
    [InlineData(9, 3, 7)]
    [InlineData(4, 1, 4)]
    public void AGroupStartsAtTheLevelAfterTheLastMultipleOfItsSize(int level, int groupSize, int first)
    {
        Assert.Equal(first, LevelsBar.FirstLevelOfGroup(level, groupSize));
    }

    [Theory]
    [InlineData(1, new[] { 1, 2, 3, 4, 5 }, 0)]
    [InlineData(5, new[] { 1, 2, 3, 4, 5 }, 4)]
    [InlineData(6, new[] { 6, 7, 8, 9, 10 }, 0)]
    [InlineData(12, new[] { 11, 12, 13, 14, 15 }, 1)]
    public void TheBarShowsTheLevelsGroupAndSelectsTheCurrentLevel(int level, int[] numbers, int selected)
    {
        using var hud = new LevelHud(level);
        var circles = hud.Bar.levels;

        Assert.Equal(numbers.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), circles.Select(c => c.levelIndexTxt!.text));
        Assert.Equal(selected, hud.Bar.currentLevelIndex);
        for (var i = 0; i < circles.Length; i++)
        {
            var isCurrent = i == selected;
            Assert.Equal(isCurrent, circles[i].levelArrowImg!.ActiveSelf);
            Assert.Equal(isCurrent, circles[i].levelSelectedImg!.ActiveSelf);
            Assert.Equal(isCurrent ? circles[i].levelSelectedColor : circles[i].levelUnselectedColor, circles[i].levelIndexTxt!.color);
            Assert.False(circles[i].starUIE!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void CompletingTheLevelTurnsOnlyItsCircleIntoAStar()
    {
        using var hud = new LevelHud(7);

        VeskoKit.ProgressManager.CompleteCurrentLevel();
        hud.Host.StepSeconds(0.4f);

        var circles = hud.Bar.levels;
        Assert.False(circles[1].levelIndexTxt!.SceneObject.ActiveSelf);
        Assert.Equal(Dohyo.Engine.ShowHideState.Shown, circles[1].starUIE!.State);
        Assert.All(circles.Where((_, i) => i != 1), c => Assert.False(c.starUIE!.SceneObject.ActiveSelf));
        Assert.All(circles.Where((_, i) => i != 1), c => Assert.True(c.levelIndexTxt!.SceneObject.ActiveSelf));
    }
}
