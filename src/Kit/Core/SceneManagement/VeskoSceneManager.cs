using Dohyo.Engine;

namespace VeskoKit.SceneManagement;

/// <summary>
/// The kit's entry point for switching scenes. It keeps a stack of registered transitions, objects kept
/// across loads that cover the screen before a switch and uncover it afterwards; only the most recently
/// registered one plays.
/// </summary>
/// <remarks>
/// A load through a transition asks for the scene when the transition has covered the screen; the engine
/// switches scenes at the start of the next frame, so the uncovering plays over the new scene.
/// </remarks>
public static class VeskoSceneManager
{
    private const string Logger = "Scene Manager";

    /// <summary>The scene-manager module, or null.</summary>
    internal static SceneManagerSettings? settings;

    /// <summary>The registered transitions; index 0 is the most recent and the only one that plays.</summary>
    internal static readonly List<SceneTransition> activeTransitions = new();

    /// <summary>The registered transitions, the one that plays first.</summary>
    public static IReadOnlyList<SceneTransition> ActiveTransitions => activeTransitions;

    /// <summary>Reads the module and registers its default transition, if it names one.</summary>
    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void Initialize()
    {
        settings = VeskoSettings.GetSettings<SceneManagerSettings>();
        if (settings?.DefaultTransition != null)
        {
            RegisterSceneTransition(settings.DefaultTransition);
        }
    }

    /// <summary>Switches to the scene at a build index, through the top transition when there is one.</summary>
    /// <remarks>
    /// Every request plays the transition around it, one the engine refuses too (an index outside the build):
    /// the screen covers, the refused load reports its error, and the screen uncovers over the same scene.
    /// Whoever listens to the transition's events hears the same sequence whatever the request.
    /// </remarks>
    public static void LoadScene(int sceneBuildIndex) =>
        PlayAround(() => Runtime.Current.Scenes.LoadScene(sceneBuildIndex));

    /// <summary>Switches to the scene with this name, through the top transition when there is one.</summary>
    /// <remarks>A name that is not in the build plays the transition around its refused load, as for an index.</remarks>
    public static void LoadScene(string sceneName) =>
        PlayAround(() => Runtime.Current.Scenes.LoadScene(sceneName));

    /// <summary>Clones a transition template, keeps the clone across loads and puts its transition on top of the stack.</summary>
    /// <returns>The clone's transition component, or null (with an error) when the template is null or carries none.</returns>
    public static SceneTransition? RegisterSceneTransition(SceneObject? transitionTemplate)
    {
        if (transitionTemplate == null)
        {
            VeskoDebugger.Log(Logger, "The transition you're attempting to register is null.", VeskoDebugger.LogType.Error);
            return null;
        }

        if (transitionTemplate.GetComponent<SceneTransition>() == null)
        {
            VeskoDebugger.Log(Logger, "The transition game object you're attempting to register does not have a transition script attached to it.", VeskoDebugger.LogType.Error);
            return null;
        }

        var clone = Runtime.Current.Clone(transitionTemplate);
        clone.KeepAcrossLoads();
        var transition = clone.GetComponent<SceneTransition>()!;
        activeTransitions.Insert(0, transition);
        return transition;
    }

    /// <summary>Unregisters a transition by component; one that is not registered is reported and nothing changes.</summary>
    public static void UnregisterSceneTransition(SceneTransition transition)
    {
        var index = activeTransitions.IndexOf(transition);
        if (index < 0)
        {
            VeskoDebugger.Log(Logger, "The transition you're trying to unregister isn't in the active transitions list.", VeskoDebugger.LogType.Info);
            return;
        }

        UnregisterSceneTransition(index);
    }

    /// <summary>Unregisters the transition at a position of the stack and destroys its component (its object stays).</summary>
    public static void UnregisterSceneTransition(int transitionIndex)
    {
        if (transitionIndex < 0 || transitionIndex >= activeTransitions.Count)
        {
            VeskoDebugger.Log(
                Logger,
                $"The index of the transition you're trying to unregister ({transitionIndex}) isn't in the range of the active transitions list (count: {activeTransitions.Count}).",
                VeskoDebugger.LogType.Info);
            return;
        }

        var transition = activeTransitions[transitionIndex];
        activeTransitions.RemoveAt(transitionIndex);
        if (transition.Exists())
        {
            Runtime.Current.Destroy(transition);
        }

        VeskoDebugger.Log(Logger, $"Unregistered transitoin (index: {transitionIndex}).", VeskoDebugger.LogType.Verbose);
    }

    private static void PlayAround(Action load)
    {
        if (activeTransitions.Count > 0 && activeTransitions[0].Exists())
        {
            var transition = activeTransitions[0];
            transition.In(() =>
            {
                load();
                transition.Out(null);
            });
            return;
        }

        load();
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        settings = null;
        activeTransitions.Clear();
    }
}
