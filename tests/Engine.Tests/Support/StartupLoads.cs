using Dohyo.Engine;

namespace Dohyo.Engine.Tests.Support;

/// <summary>A start-up operation that loads every asset of a folder before the first scene, as a settings registry does.</summary>
public static class StartupLoads
{
    /// <summary>The folder to load, set by a test before the start; null loads nothing.</summary>
    public static string? Folder { get; set; }

    [StartupOperation(StartupPhase.ProgramLoaded)]
    public static void LoadFolder()
    {
        if (Folder != null)
        {
            Runtime.Current.Assets.LoadAll(Folder);
        }
    }
}
