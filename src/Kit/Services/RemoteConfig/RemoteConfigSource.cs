namespace MakoStudios.Suite.RemoteConfig;

/// <summary>Where the run fetches its remote document from, overriding the settings (the program's <c>--remote-config</c>).</summary>
/// <param name="Location">An http or https URL, a file URL or a local file path.</param>
public sealed record RemoteConfigSource(string Location);
