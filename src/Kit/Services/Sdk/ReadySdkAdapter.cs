namespace VeskoKit;

/// <summary>A service that has nothing to start on this platform: ready at once.</summary>
public sealed class ReadySdkAdapter : ISdkAdapter
{
    public ReadySdkAdapter(string name) => Name = name;

    public string Name { get; }

    public bool IsInitialized => true;
}
