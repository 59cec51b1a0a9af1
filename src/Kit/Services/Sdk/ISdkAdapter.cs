namespace VeskoKit;

/// <summary>One outside service the splash waits for: its name and whether it has finished starting.</summary>
public interface ISdkAdapter
{
    string Name { get; }

    /// <summary>True once the service is ready; polled every frame by the splash.</summary>
    bool IsInitialized { get; }
}
