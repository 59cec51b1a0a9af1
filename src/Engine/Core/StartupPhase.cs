namespace Dohyo.Engine;

/// <summary>The moments at which the engine runs start-up operations by itself.</summary>
public enum StartupPhase
{
    /// <summary>When the program's code has loaded, before the first scene is read.</summary>
    ProgramLoaded,

    /// <summary>When the first scene's objects are in memory, before any of its components is created.</summary>
    FirstSceneInMemory,
}
