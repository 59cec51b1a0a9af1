/*
 * Checks which levels the level bar shows and how its circles look at a given level, when an
 * earlier level is played again, and after a win. Two tests build a LevelHud for one level number;
 * the replay test runs a ShippedLevel, records wins in its store, starts the chosen level and
 * reads the bar of the newly loaded scene. Look turns a circle's marks and colours into text, so a
 * whole bar compares as one string.
 */
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Level;

public sealed class LevelsBarTests
{
    /// <summary>
    /// Groups are counted from level 1, so a multiple of the size closes its group: with size 5,
    /// level 5 still gives 1 and level 6 gives 6. For level 12 the last multiple before it is 10,
    /// which gives 11.
    /// </summary>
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
            // For level 12 the bar holds 11 to 15, so 11 takes the unselected colour, 12 the
            // selected one and 13 to 15 the locked one.
            var number = isCurrent ? circles[i].levelSelectedColor : i < selected ? circles[i].levelUnselectedColor : circles[i].levelLockedColor;
            Assert.Equal(number, circles[i].levelIndexTxt!.color);
            Assert.False(circles[i].starUIE!.SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// The shipped bar as the player sees it, level by level: "━" where the track into the circle is filled, the
    /// number, then its marks: ✓ (a recorded win), "here" (the player's place), "again" (the ring of an earlier
    /// level played again), ▲ (the arrow at the level in play), "locked" (faded face and number); and the tag at
    /// the bar's end, if shown. Wins are recorded for every level before the player's place but level 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "1 | ━2 ✓ | ━3 here ▲ | 4 locked | 5 locked", "")]
    [InlineData(4, 2, "1 | ━2 again ▲ | ━3 ✓ | ━4 here | 5 locked", "")]
    [InlineData(7, 2, "1 | ━2 again ▲ | ━3 ✓ | ━4 ✓ | ━5 ✓", "7 ▶")]
    [InlineData(7, 7, "6 ✓ | ━7 here ▲ | 8 locked | 9 locked | 10 locked", "")]
    public void ALevelPlayedAgainShowsTheLevelsAfterItUpToThePlayersPlaceAsReached(int reached, int played, string bar, string tag)
    {
        using var level = new ShippedLevel(reached);
        for (var won = 2; won < reached; won++)
        {
            LevelRecord.Record(level.Runtime.Store, won, 3, 3);
        }

        // Played from the map's progression call; the player's own place itself is loaded anew the same way.
        var before = level.Runtime.FindFirst<LevelsBar>();
        VeskoKit.ProgressManager.PlayEarlierLevel(played);
        // The old bar can still be found until the new scene is in, so the wait compares with the
        // bar noted before the call; a null check alone would be met by the old one.
        level.Host.RunUntil(() => level.Runtime.FindFirst<LevelsBar>() is { } shown && shown != before, 600, $"level {played} to load");
        level.WaitForLevel();

        var levelsBar = level.Runtime.FindFirst<LevelsBar>()!;
        Assert.Equal($"Level{played}", level.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(bar, string.Join(" | ", levelsBar.levels.Select(Look)));
        // A missing tag and a hidden one both read as empty. Place 7 lies beyond a bar of 1 to 5,
        // so the tag is expected there; place 4 is on the bar, so none is.
        var shownTag = levelsBar.reachedTag is { ActiveSelf: true } ? levelsBar.reachedTagTxt!.text : string.Empty;
        Assert.Equal(tag, shownTag);
        Assert.Equal((reached, played < reached), (VeskoKit.ProgressManager.GetReachedLevelNumber(), VeskoKit.ProgressManager.IsPlayingEarlierLevel));
    }

    private static string Look(LevelCircleUI circle)
    {
        static bool Shown(Dohyo.Engine.SceneObject? mark) => mark is { ActiveSelf: true };
        var marks = new List<string>();
        // The order of these checks is the order of the marks in the expected strings, so moving
        // one breaks the comparison.
        if (Shown(circle.levelWonImg))
        {
            marks.Add("✓");
        }

        if (Shown(circle.levelSelectedImg))
        {
            marks.Add("here");
        }

        if (Shown(circle.levelReplayingImg))
        {
            marks.Add("again");
        }

        if (Shown(circle.levelArrowImg))
        {
            marks.Add("▲");
        }

        if (circle.levelIndexTxt!.color == circle.levelLockedColor && circle.bodyImg!.color == circle.bodyLockedColor)
        {
            marks.Add("locked");
        }

        var fill = Shown(circle.trackFillImg) ? "━" : string.Empty;
        return string.Join(" ", marks.Prepend(fill + circle.levelIndexTxt.text));
    }

    [Fact]
    public void CompletingTheLevelTurnsOnlyItsCircleIntoAStar()
    {
        using var hud = new LevelHud(7);

        VeskoKit.ProgressManager.CompleteCurrentLevel();
        // Level 7 is in the group 6 to 10, so its circle has index 1. The step gives the star time
        // to reach its Shown state.
        hud.Host.StepSeconds(0.4f);

        var circles = hud.Bar.levels;
        Assert.False(circles[1].levelIndexTxt!.SceneObject.ActiveSelf);
        Assert.Equal(Dohyo.Engine.ShowHideState.Shown, circles[1].starUIE!.State);
        Assert.All(circles.Where((_, i) => i != 1), c => Assert.False(c.starUIE!.SceneObject.ActiveSelf));
        Assert.All(circles.Where((_, i) => i != 1), c => Assert.True(c.levelIndexTxt!.SceneObject.ActiveSelf));
    }
}
