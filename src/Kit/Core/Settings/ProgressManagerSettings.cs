namespace VeskoKit;

/// <summary>How the level progression maps level numbers to the build's scenes, loops and saves.</summary>
public class ProgressManagerSettings : SettingsModule
{
    /// <summary>Progression on or off.</summary>
    public bool Enabled = true;

    /// <summary>Build index of the scene of level 1; every scene from this index to the last one is a level, in build order.</summary>
    public int Level1IndexInBuild = 1;

    /// <summary>After the last level, go on to higher level numbers (reusing the scenes in a loop) instead of staying on the last level.</summary>
    public bool LoopLevels = true;

    /// <summary>Loop back to <see cref="LoopStartLevel"/> instead of level 1.</summary>
    public bool ChangeLoopStartLevel;

    /// <summary>The level number (1-based, not an index) at which the loop restarts.</summary>
    public int LoopStartLevel = 1;

    /// <summary>Load the current level as soon as the scene named "Splash" has been loaded.</summary>
    public bool AutoLoadAtSplash = true;

    /// <summary>Store the next level number as soon as the current level is completed, so a player who quits on the win screen starts at the next level.</summary>
    public bool IncreaseAtWinScreen = true;

    public override int Order => 1;

    public override string GetName() => "Progress Manager";

    public override string GetDescription() => "Level based progression that enables you to loop levels.";
}
