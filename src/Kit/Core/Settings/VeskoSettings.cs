using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// The registry of the kit's settings modules: every <see cref="SettingsModule"/> of the content folder
/// "Vesko Settings", loaded once before the first scene.
/// </summary>
/// <remarks>Each service looks its module up once, when it initialises, and keeps it.</remarks>
public static class VeskoSettings
{
    /// <summary>The content folder the modules are loaded from.</summary>
    public const string SettingsFolder = "Vesko Settings";

    /// <summary>The loaded modules in the order the content folder lists them (by name).</summary>
    internal static readonly List<SettingsModule> settings = new();

    /// <summary>The loaded modules, in load order.</summary>
    public static IReadOnlyList<SettingsModule> Modules => settings;

    /// <summary>Loads every settings module of the "Vesko Settings" folder; other assets there are skipped.</summary>
    /// <remarks>Nothing is logged: an empty or missing folder leaves the registry empty.</remarks>
    [StartupOperation(StartupPhase.ProgramLoaded)]
    public static void Initialize()
    {
        settings.Clear();
        foreach (var asset in Runtime.Current.Assets.LoadAll(SettingsFolder))
        {
            if (asset is SettingsModule module)
            {
                settings.Add(module);
            }
        }
    }

    /// <summary>The first module that is a <typeparamref name="T"/> (of that class or derived from it), or null.</summary>
    /// <remarks>When there is none, an error naming the type is logged through <see cref="VeskoDebugger"/>.</remarks>
    public static T? GetSettings<T>()
        where T : SettingsModule
    {
        foreach (var module in settings)
        {
            if (module is T match)
            {
                return match;
            }
        }

        VeskoDebugger.Log("Settings", $"Couldn't find the settings object you're looking for ({typeof(T).FullName})", VeskoDebugger.LogType.Error);
        return null;
    }

    [StaticReset]
    internal static void ResetStatics() => settings.Clear();
}
