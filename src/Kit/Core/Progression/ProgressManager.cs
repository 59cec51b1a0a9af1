using Dohyo.Engine;
using VeskoKit.SceneManagement;

namespace VeskoKit;

/// <summary>
/// The player's place in an endless sequence of levels. Each level is a scene of the build, from
/// <see cref="ProgressManagerSettings.Level1IndexInBuild"/> to the last scene; past the last one the
/// scenes are reused in a loop. The level number is kept in the persistent store.
/// </summary>
/// <remarks>
/// <para>
/// The five level events exist from the moment the class is first used, so listeners may be added before
/// <see cref="Initialize"/> has run.
/// </para>
/// <para>
/// Progression is off when its module is missing or disabled, or when <c>Level1IndexInBuild</c> names no
/// scene of the build (that last case is reported as an error). While it is off, the level operations
/// (<see cref="CompleteCurrentLevel"/>, <see cref="FailCurrentLevel"/>, <see cref="LoadCurrentLevel"/>,
/// <see cref="LoadNextLevel"/>, <see cref="ReplayCurrentLevel"/>, <see cref="CalculateCurrentLevelBuildIndex"/>)
/// do nothing: no event fires, nothing is stored and no scene is loaded. The getters answer level 1, build
/// index 0 and, for the next number, the current one.
/// </para>
/// <para>
/// With <c>ChangeLoopStartLevel</c> set, a <c>LoopStartLevel</c> outside 1 to the number of levels is
/// brought to the nearest end of that range, with a warning, so the loop always stays within the level scenes.
/// </para>
/// <para>
/// An earlier level can be played again (<see cref="PlayEarlierLevel"/>) without moving the player's place:
/// while it is played, the current level number is that earlier level's (so everything that asks which level
/// is played hears the truth), nothing is stored, and <see cref="GetReachedLevelNumber"/> still answers the
/// level the player had reached. Its next level is the one after it, until that is the reached level again.
/// </para>
/// </remarks>
public static class ProgressManager
{
    /// <summary>The persistent-store key of the current level number (an int, 1 when absent).</summary>
    public const string LevelNumberKey = "VESKOKIT_PROGRESSION_CUR_LEVEL_NUMBER";

    /// <summary>The scene after whose load the current level is loaded when <c>AutoLoadAtSplash</c> is set.</summary>
    public const string SplashSceneName = "Splash";

    private const string Logger = "Progress Manager";

    internal static ProgressManagerSettings? settings;
    internal static int totalLevelsCount;
    internal static int loopingLevels;
    internal static int curLevelIndexBuild;
    internal static int curLevelNumber = 1;

    // The level the loop restarts at, within 1..totalLevelsCount.
    private static int loopStartLevel = 1;
    private static bool active;
    private static Dohyo.Engine.SceneManagement? subscribedTo;

    // While an earlier level is played again: the level the player had reached; 0 otherwise.
    private static int reachedLevelNumber;

    // From a win whose next level was stored at once (IncreaseAtWinScreen) until the next level, a replay or an
    // earlier level is asked for: that next level, which the player has reached already; 0 otherwise.
    private static int wonThroughToLevelNumber;

    /// <summary>Fired each time a level scene has been loaded.</summary>
    public static EventHook OnLevelStarted { get; private set; } = new();

    /// <summary>Fired when the current level is completed and a next level exists.</summary>
    public static EventHook OnLevelCompleted { get; private set; } = new();

    /// <summary>Fired when the current level is failed.</summary>
    public static EventHook OnLevelFailed { get; private set; } = new();

    /// <summary>Fired when the current level is about to be reloaded.</summary>
    public static EventHook OnLevelReplayed { get; private set; } = new();

    /// <summary>Fired instead of <see cref="OnLevelCompleted"/> when the last level of a non-looping game is completed.</summary>
    public static EventHook OnGameCompleted { get; private set; } = new();

    /// <summary>True when progression is on and the build has level scenes.</summary>
    public static bool IsEnabled => active;

    /// <summary>Reads the module, works out the level scenes and the current level, and starts listening to scene loads.</summary>
    /// <remarks>
    /// Started in a scene before the first level (a splash or menu), the current level is the stored one;
    /// started directly in a level scene, it is that scene's level, and the store is neither read nor written.
    /// </remarks>
    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void Initialize()
    {
        settings = VeskoSettings.GetSettings<ProgressManagerSettings>();
        active = false;
        if (settings == null || !settings.Enabled)
        {
            return;
        }

        var runtime = Runtime.Current;
        var scenes = runtime.Scenes;
        var first = settings.Level1IndexInBuild;
        if (first < 0 || first >= scenes.SceneCount)
        {
            VeskoDebugger.Log(
                Logger,
                $"Level1IndexInBuild ({first}) is not the index of a scene in the build (0 to {scenes.SceneCount - 1}); level progression stays off.",
                VeskoDebugger.LogType.Error);
            return;
        }

        active = true;
        totalLevelsCount = scenes.SceneCount - first;
        loopStartLevel = 1;
        if (settings.ChangeLoopStartLevel)
        {
            loopStartLevel = Math.Clamp(settings.LoopStartLevel, 1, totalLevelsCount);
            if (loopStartLevel != settings.LoopStartLevel)
            {
                VeskoDebugger.Log(
                    Logger,
                    $"LoopStartLevel ({settings.LoopStartLevel}) is outside the levels of the build (1 to {totalLevelsCount}); the loop starts at level {loopStartLevel}.",
                    VeskoDebugger.LogType.Warning);
            }
        }

        loopingLevels = totalLevelsCount - loopStartLevel + 1;
        reachedLevelNumber = 0;
        wonThroughToLevelNumber = 0;

        var startIndex = scenes.ActiveSceneIndex;
        if (startIndex < first)
        {
            // A stored number below 1 can only come from a damaged store; level 1 is the safe reading.
            curLevelNumber = Math.Max(1, runtime.Store.GetInt(LevelNumberKey, 1));
            CalculateCurrentLevelBuildIndex();
        }
        else
        {
            curLevelIndexBuild = startIndex;
            curLevelNumber = startIndex - first + 1;
        }

        Unsubscribe();
        subscribedTo = scenes;
        scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The current level number, 1-based and unbounded: the level being played.</summary>
    public static int GetCurrentLevelNumber() => curLevelNumber;

    /// <summary>
    /// The furthest level the player has reached: the current level, or, while an earlier level is played
    /// again, the level the progression stays at. After a win that stored the next level at once
    /// (<c>IncreaseAtWinScreen</c>), that next level, until the next level, a replay or an earlier level is asked for.
    /// </summary>
    public static int GetReachedLevelNumber() => reachedLevelNumber > 0 ? reachedLevelNumber : Math.Max(curLevelNumber, wonThroughToLevelNumber);

    /// <summary>True while an earlier level is played again (see <see cref="PlayEarlierLevel"/>).</summary>
    public static bool IsPlayingEarlierLevel => reachedLevelNumber > 0;

    /// <summary>
    /// Loads a level the player has reached (1 to <see cref="GetReachedLevelNumber"/>) through the scene
    /// manager, without storing anything: the reached level stays the player's place. Asking for the reached
    /// level itself goes back to it.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The level is below 1 or past the reached level.</exception>
    public static void PlayEarlierLevel(int levelNumber)
    {
        if (!active)
        {
            return;
        }

        var reached = GetReachedLevelNumber();
        ArgumentOutOfRangeException.ThrowIfLessThan(levelNumber, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(levelNumber, reached);
        reachedLevelNumber = levelNumber < reached ? reached : 0;
        wonThroughToLevelNumber = 0;
        curLevelNumber = levelNumber;
        CalculateCurrentLevelBuildIndex();
        LoadCurrentLevel();
    }

    /// <summary>The build index of the current level's scene.</summary>
    public static int GetCurrentLevelIndexInBuild() => curLevelIndexBuild;

    /// <summary>The level number that follows the current one; without looping the last level is followed by itself.</summary>
    public static int GetNextLevelNumber()
    {
        if (!active)
        {
            return curLevelNumber;
        }

        if (settings!.LoopLevels || curLevelNumber < totalLevelsCount)
        {
            return curLevelNumber + 1;
        }

        return curLevelNumber;
    }

    /// <summary>
    /// Ends the current level as won: fires <see cref="OnLevelCompleted"/> (storing the next number first when
    /// <c>IncreaseAtWinScreen</c> is set), or <see cref="OnGameCompleted"/> after the last level of a non-looping game.
    /// </summary>
    /// <remarks>The current number does not change; <see cref="LoadNextLevel"/> moves it.</remarks>
    public static void CompleteCurrentLevel()
    {
        if (!active)
        {
            return;
        }

        var next = GetNextLevelNumber();
        if (curLevelNumber < next)
        {
            if (settings!.IncreaseAtWinScreen && !IsPlayingEarlierLevel)
            {
                SaveCurrentLevelNumber(next);
                wonThroughToLevelNumber = next;
            }

            OnLevelCompleted.Invoke();
        }
        else
        {
            OnGameCompleted.Invoke();
        }
    }

    /// <summary>Ends the current level as lost: fires <see cref="OnLevelFailed"/>. Nothing is stored.</summary>
    public static void FailCurrentLevel()
    {
        if (!active)
        {
            return;
        }

        OnLevelFailed.Invoke();
    }

    /// <summary>Loads the scene of the current level through the scene manager (with its transition).</summary>
    public static void LoadCurrentLevel()
    {
        if (!active)
        {
            return;
        }

        VeskoSceneManager.LoadScene(curLevelIndexBuild);
    }

    /// <summary>Advances to the next level number, stores it and loads its scene.</summary>
    /// <remarks>After an earlier level played again, the next one is not stored; reaching the reached level ends the replay.</remarks>
    public static void LoadNextLevel()
    {
        if (!active)
        {
            return;
        }

        curLevelNumber = GetNextLevelNumber();
        wonThroughToLevelNumber = 0;
        CalculateCurrentLevelBuildIndex();
        if (IsPlayingEarlierLevel)
        {
            if (curLevelNumber >= reachedLevelNumber)
            {
                reachedLevelNumber = 0;
            }
        }
        else
        {
            SaveCurrentLevelNumber(curLevelNumber);
        }

        LoadCurrentLevel();
    }

    /// <summary>
    /// Fires <see cref="OnLevelReplayed"/>, stores the current number (undoing a next number stored at
    /// completion) and reloads the current level's scene. An earlier level played again is reloaded with
    /// nothing stored.
    /// </summary>
    public static void ReplayCurrentLevel()
    {
        if (!active)
        {
            return;
        }

        OnLevelReplayed.Invoke();
        wonThroughToLevelNumber = 0;
        if (!IsPlayingEarlierLevel)
        {
            SaveCurrentLevelNumber(curLevelNumber);
        }

        VeskoSceneManager.LoadScene(curLevelIndexBuild);
    }

    /// <summary>Writes a level number to the persistent store.</summary>
    public static void SaveCurrentLevelNumber(int levelNumber) => Runtime.Current.Store.SetInt(LevelNumberKey, levelNumber);

    /// <summary>Works out the build index of the current level's scene, looping past the last level.</summary>
    public static void CalculateCurrentLevelBuildIndex()
    {
        if (!active)
        {
            return;
        }

        var first = settings!.Level1IndexInBuild;
        if (curLevelNumber <= totalLevelsCount)
        {
            curLevelIndexBuild = first + curLevelNumber - 1;
            return;
        }

        var lap = (curLevelNumber - totalLevelsCount - 1) % loopingLevels;
        curLevelIndexBuild = first + lap + (loopStartLevel - 1);
    }

    /// <summary>
    /// Heard after every scene load, the first scene included: the splash scene loads the current level
    /// when <c>AutoLoadAtSplash</c> is set; a level scene fires <see cref="OnLevelStarted"/>.
    /// </summary>
    public static void OnSceneLoaded(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!active)
        {
            return;
        }

        if (scene.Name == SplashSceneName && settings!.AutoLoadAtSplash)
        {
            LoadCurrentLevel();
        }
        else if (scene.BuildIndex >= settings!.Level1IndexInBuild)
        {
            OnLevelStarted.Invoke();
        }
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        OnLevelStarted = new EventHook();
        OnLevelCompleted = new EventHook();
        OnLevelFailed = new EventHook();
        OnLevelReplayed = new EventHook();
        OnGameCompleted = new EventHook();
        settings = null;
        totalLevelsCount = 0;
        loopingLevels = 0;
        curLevelIndexBuild = 0;
        curLevelNumber = 1;
        loopStartLevel = 1;
        reachedLevelNumber = 0;
        wonThroughToLevelNumber = 0;
        active = false;
        Unsubscribe();
    }

    // A subscription left behind would hear every later load a second time once the progression listens again.
    private static void Unsubscribe()
    {
        if (subscribedTo != null)
        {
            subscribedTo.SceneLoaded -= OnSceneLoaded;
            subscribedTo = null;
        }
    }
}
