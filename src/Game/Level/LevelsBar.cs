using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// The bar of level circles: it shows the numbers of the current level's group of levels (1 to 5, 6 to 10, ...)
/// and selects the current level's circle. The last circle of a group is a boss level.
/// </summary>
public class LevelsBar : Component
{
    /// <summary>How many levels one group holds.</summary>
    public int levelsGroupSize = 5;

    /// <summary>The transform whose children are the level circles, in order.</summary>
    public Transform? levelsParent;

    /// <summary>The circles, one per child of <see cref="levelsParent"/> in child order; filled when created.</summary>
    [NotAuthored]
    public LevelCircleUI[] levels = Array.Empty<LevelCircleUI>();

    /// <summary>The current level's position in its group, from 0.</summary>
    [NotAuthored]
    public int currentLevelIndex;

    /// <summary>The first level of the group of <paramref name="levelNumber"/>, for groups of <paramref name="groupSize"/>.</summary>
    public static int FirstLevelOfGroup(int levelNumber, int groupSize)
    {
        groupSize = Math.Max(1, groupSize);
        var m = levelNumber % groupSize;
        return m != 0 ? levelNumber + 1 - m : levelNumber + 1 - groupSize;
    }

    protected override void OnCreated()
    {
        var found = new List<LevelCircleUI>();
        if (levelsParent != null)
        {
            foreach (var child in levelsParent.Children)
            {
                if (child.SceneObject.GetComponent<LevelCircleUI>() is { } circle)
                {
                    found.Add(circle);
                }
            }
        }

        levels = found.ToArray();
    }

    protected override void OnFirstFrame()
    {
        var n = ProgressManager.GetCurrentLevelNumber();
        var first = FirstLevelOfGroup(n, levelsGroupSize);
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i].SetLevelIndex(first + i);
        }

        currentLevelIndex = n - first;

        // A bar with fewer circles than the level's place in its group has no circle to select.
        if (currentLevelIndex >= 0 && currentLevelIndex < levels.Length)
        {
            levels[currentLevelIndex].Select();
        }
    }
}
