using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Sits on the root of the "GlobalManagers" template: the group of extra managers that every scene needs.
/// At start-up the template is cloned once and kept across all scene loads; copies that a scene holds for
/// working on it alone remove themselves when they are created.
/// </summary>
public sealed class GlobalManagers : Component
{
    /// <summary>The name of the template cloned at start-up.</summary>
    public const string TemplateName = "GlobalManagers";

    private const string Logger = "Global Managers";

    /// <summary>The global-managers module, or null.</summary>
    internal static GlobalManagersSettings? settings;

    /// <summary>The component on the clone spawned at start-up; null until then, and for good when the template lacks it.</summary>
    public static GlobalManagers? Instance { get; private set; }

    /// <summary>Clones the "GlobalManagers" template into the first scene and keeps it across loads, when the module enables it.</summary>
    [StartupOperation(StartupPhase.FirstSceneInMemory)]
    public static void SpawnManagers()
    {
        settings = VeskoSettings.GetSettings<GlobalManagersSettings>();
        if (settings == null || !settings.Enabled)
        {
            return;
        }

        var runtime = Runtime.Current;
        var template = runtime.Assets.Load<SceneObject>(TemplateName);
        if (template == null)
        {
            VeskoDebugger.Log(
                Logger,
                "Couldn't find a global managers group. Please create a template object named \"GlobalManagers\", carrying the GlobalManagers component, that holds as its children every manager that must be present in all scenes.",
                VeskoDebugger.LogType.Warning);
            return;
        }

        // Cloning creates the clone's components now, while Instance is still null, so the clone keeps itself.
        var clone = runtime.Clone(template);
        var component = clone.GetComponent<GlobalManagers>();
        if (component == null)
        {
            VeskoDebugger.Log(
                Logger,
                "The \"GlobalManagers\" template has no \"GlobalManagers\" component. Please add one to avoid duplicates of managers that were already placed in the scene before the game was played.",
                VeskoDebugger.LogType.Warning,
                template);
        }

        Instance = component;
        clone.KeepAcrossLoads();
    }

    protected override void OnCreated()
    {
        if (Instance.Exists() && Instance != this)
        {
            // Deactivated first so that none of the copy's managers comes to life before the destroy at the end of the frame.
            SceneObject.SetActive(false);
            Runtime.Destroy(SceneObject);
        }
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        settings = null;
        Instance = null;
    }
}
