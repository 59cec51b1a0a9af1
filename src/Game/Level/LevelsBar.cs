using System.Globalization;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// The bar of level circles: it shows the numbers of the played level's group of levels (1 to 5, 6 to 10, ...)
/// and how each stands to the player's progress. The levels left behind are plain (checked when a win of them
/// is recorded, as on the level map) and the track is filled up to the player's place (the level reached),
/// which wears the orange highlight; the level in play has the arrow; the levels not reached yet are faded.
/// While an earlier level is played again, it wears an orange ring, the levels after it up to the player's
/// place read as reached, and a place beyond the group is told by a tag at the bar's end. The last circle of a
/// group is a boss level.
/// </summary>
public class LevelsBar : Component
{
    /// <summary>How many levels one group holds.</summary>
    public int levelsGroupSize = 5;

    /// <summary>The transform whose children are the level circles, in order.</summary>
    public Transform? levelsParent;

    /// <summary>Shown at the bar's end while the player's place lies beyond the group on screen.</summary>
    public SceneObject? reachedTag;

    /// <summary>The tag's text; <see cref="reachedTagFormat"/>'s {0} is the player's place.</summary>
    public TextElement? reachedTagTxt;

    public string reachedTagFormat = "{0}";

    /// <summary>The circles, one per child of <see cref="levelsParent"/> in child order; filled when created.</summary>
    [NotAuthored]
    public LevelCircleUI[] levels = Array.Empty<LevelCircleUI>();

    /// <summary>The level in play's position in its group, from 0.</summary>
    [NotAuthored]
    public int currentLevelIndex;

    /// <summary>The first level of the group of <paramref name="levelNumber"/>, for groups of <paramref name="groupSize"/>.</summary>
    public static int FirstLevelOfGroup(int levelNumber, int groupSize)
    {
        groupSize = Math.Max(1, groupSize);
        var m = levelNumber % groupSize;
        return m != 0 ? levelNumber + 1 - m : levelNumber + 1 - groupSize;
    }

    /// <summary>How the circle of <paramref name="level"/> stands while <paramref name="playing"/> is played and <paramref name="reached"/> is the player's place.</summary>
    public static LevelCircleState StateOf(int level, int playing, int reached)
    {
        if (level == playing)
        {
            return level < reached ? LevelCircleState.Replaying : LevelCircleState.Playing;
        }

        return level == reached ? LevelCircleState.Reached : level < reached ? LevelCircleState.Passed : LevelCircleState.Locked;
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
        reachedTag?.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        var n = ProgressManager.GetCurrentLevelNumber();
        var reached = Math.Max(n, ProgressManager.GetReachedLevelNumber());
        var first = FirstLevelOfGroup(n, levelsGroupSize);
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i].SetLevelIndex(first + i);
            var state = StateOf(first + i, n, reached);
            levels[i].Show(state, won: state == LevelCircleState.Passed && LevelRecord.Load(Runtime.Store, first + i) != null);
        }

        currentLevelIndex = n - first;
        var beyond = reached >= first + levels.Length;
        reachedTag?.SetActive(beyond);
        if (beyond && reachedTagTxt != null)
        {
            reachedTagTxt.text = string.Format(CultureInfo.InvariantCulture, reachedTagFormat, reached);
        }
    }
}
