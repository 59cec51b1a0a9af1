using Dohyo.Engine;

namespace MakoStudios.Suite.RemoteConfig;

/// <summary>
/// The variable service <see cref="RemoteConfig"/> reads. Unless the run was given another one, it is the
/// desktop's <see cref="HttpRemoteVariables"/>, started in the program-loaded phase so the fetch runs while the
/// splash shows.
/// </summary>
public static class RemoteVariables
{
    private static IRemoteVariablesAdapter? adapter;

    public static IRemoteVariablesAdapter Adapter
    {
        get => adapter ??= Runtime.CurrentOrNull?.GetService<IRemoteVariablesAdapter>() ?? HttpRemoteVariables.ForRun(Runtime.Current);
        set => adapter = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Loads the authored settings table into <see cref="RemoteConfig"/> and starts the variable service.</summary>
    [StartupOperation(StartupPhase.ProgramLoaded)]
    public static void Initialize()
    {
        var runtime = Runtime.Current;
        foreach (var asset in runtime.Assets.LoadAll(VeskoKit.VeskoSettings.SettingsFolder))
        {
            if (asset is RemoteConfig.RemoteConfigSettings authored)
            {
                RemoteConfig.ApplySettings(authored);
                break;
            }
        }

        _ = Adapter;
    }

    [StaticReset]
    internal static void ResetStatics() => adapter = null;
}
