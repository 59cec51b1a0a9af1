namespace MakoStudios.Suite.RemoteConfig;

/// <summary>The ad-mediation SDK's variable service: remote values by name, once the SDK has initialised.</summary>
public interface IRemoteVariablesAdapter
{
    /// <summary>Whether the ad-mediation SDK has initialised; until then its variables must not be read.</summary>
    bool IsInitialized { get; }

    /// <summary>The remote value of <paramref name="name"/> as text, or <paramref name="fallback"/> when it has none.</summary>
    string GetVariable(string name, string fallback);
}
