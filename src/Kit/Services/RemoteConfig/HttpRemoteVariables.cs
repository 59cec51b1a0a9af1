using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Dohyo.Engine;
using VeskoKit;

namespace MakoStudios.Suite.RemoteConfig;

/// <summary>
/// Remote variables on the desktop: one JSON document fetched at start-up over HTTP(S), or read from a local
/// file, with a time limit; the last good document is kept in the persistent store, so an offline start uses it.
/// </summary>
/// <remarks>
/// <para>
/// The document is a JSON object of variables: strings are taken as they are, numbers as written, true and
/// false as "true" and "false"; null, arrays and objects are skipped. Any other answer (an error status, a body
/// that is not such an object or holds a string that is no text, one over <see cref="MaxDocumentBytes"/>, a
/// redirect away from http(s), no answer within the time limit, no connection, a file the run may not read) is
/// logged in one line that never quotes the document, and the cached document from the last good fetch serves,
/// or none: then every lookup falls back to the local defaults of the settings table.
/// </para>
/// <para>
/// Redirects are followed by hand, at most <see cref="MaxRedirects"/>, and only to http and https addresses
/// (never from https to http). A file is read only where the run allows it: the one file the user named, or
/// files under the data folder for a location written in the settings.
/// </para>
/// <para>
/// The fetch runs on the thread pool; <see cref="IsInitialized"/> turns true once it has ended either way, and
/// lookups read a document that is swapped in whole. This is also the ad-mediation service the splash waits for.
/// </para>
/// </remarks>
public sealed class HttpRemoteVariables : IRemoteVariablesAdapter, ISdkAdapter
{
    /// <summary>The store key of the last good document.</summary>
    public const string CacheKey = "MAKO_REMOTE_CONFIG_DOCUMENT";

    /// <summary>The largest document accepted.</summary>
    public const int MaxDocumentBytes = 1 << 20;

    /// <summary>The most redirects followed for one fetch.</summary>
    public const int MaxRedirects = 5;

    private static readonly HttpClient client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly PersistentStore store;
    private readonly Action<string>? log;
    private readonly Func<string, bool>? mayReadFile;
    private volatile Dictionary<string, string> values = new(StringComparer.Ordinal);
    private volatile bool initialized;

    /// <summary>Starts fetching from <paramref name="location"/>; with no location there are no remote values and the service is ready at once.</summary>
    /// <param name="location">An http or https URL, a file URL or a local file path, or null.</param>
    /// <param name="timeout">How long the fetch may take.</param>
    /// <param name="store">Where the last good document is kept.</param>
    /// <param name="log">Receives the service's report lines (the publisher SDK's debug log).</param>
    /// <param name="mayReadFile">
    /// Whether a file location (its full path, links followed) may be read; null reads the location as given,
    /// for a file the user named.
    /// </param>
    public HttpRemoteVariables(string? location, TimeSpan timeout, PersistentStore store, Action<string>? log, Func<string, bool>? mayReadFile = null)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.log = log;
        this.mayReadFile = mayReadFile;
        Location = string.IsNullOrWhiteSpace(location) ? null : location.Trim();
        Timeout = timeout;
        if (Location == null)
        {
            Fetch = Task.CompletedTask;
            initialized = true;
            return;
        }

        Fetch = Task.Run(FetchAsync);
    }

    public string Name => "Ad mediation";

    /// <summary>Where the document comes from, or null.</summary>
    public string? Location { get; }

    public TimeSpan Timeout { get; }

    /// <summary>The fetch; it never fails, and ends once <see cref="IsInitialized"/> is true.</summary>
    public Task Fetch { get; }

    /// <summary>How long the fetch took, once it has ended.</summary>
    public TimeSpan? FetchTime { get; private set; }

    /// <summary>Where the values in use came from: "remote", "cache" or "none".</summary>
    public string Origin { get; private set; } = "none";

    public bool IsInitialized => initialized;

    /// <summary>The variables in use.</summary>
    public IReadOnlyDictionary<string, string> Values => values;

    /// <summary>
    /// The service for a run: the location from the run's <see cref="RemoteConfigSource"/> (any file it names may
    /// be read) or the settings table (a file only under the data folder), fetched at once.
    /// </summary>
    public static HttpRemoteVariables ForRun(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var settings = RemoteConfig.GetSettings();
        var seconds = settings.FetchTimeoutSeconds > 0 ? settings.FetchTimeoutSeconds : 3f;
        var logLine = (string message) => runtime.Log.Info("Publisher SDK: " + message);
        if (runtime.GetService<RemoteConfigSource>() is { } source)
        {
            return new HttpRemoteVariables(source.Location, TimeSpan.FromSeconds(seconds), runtime.Store, logLine);
        }

        var dataFolder = runtime.Options.DataDirectory;
        var location = settings.RemoteUrl;

        // A bare path in the settings is a file of the data folder.
        if (dataFolder != null && !string.IsNullOrWhiteSpace(location) && !Uri.TryCreate(location.Trim(), UriKind.Absolute, out _))
        {
            location = Path.Combine(dataFolder, location.Trim());
        }

        return new HttpRemoteVariables(location, TimeSpan.FromSeconds(seconds), runtime.Store, logLine, path => dataFolder != null && IsInside(path, dataFolder));
    }

    /// <summary>Whether a full path lies inside a folder (not the folder itself).</summary>
    public static bool IsInside(string path, string folder)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(folder);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    public string GetVariable(string name, string fallback)
    {
        ArgumentNullException.ThrowIfNull(name);
        return values.TryGetValue(name, out var value) ? value : fallback;
    }

    /// <summary>Reads a document: its variables, or null with the reason when it is not a JSON object.</summary>
    public static Dictionary<string, string>? Parse(string json, out string? problem)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"the document is a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return null;
            }

            var parsed = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var text = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text != null)
                {
                    parsed[property.Name] = text;
                }
            }

            problem = null;
            return parsed;
        }
        catch (JsonException e)
        {
            // The reader's message can quote the document; the place is enough.
            problem = string.Create(CultureInfo.InvariantCulture, $"the document is not JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1})");
            return null;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON but no text.
            problem = "the document holds a string or a name that is not valid text (a lone surrogate escape such as \\ud800)";
            return null;
        }
    }

    private async Task FetchAsync()
    {
        var watch = Stopwatch.StartNew();
        try
        {
            var (json, problem) = await ReadAsync().ConfigureAwait(false);
            var parsed = json == null ? null : Parse(json, out problem);
            if (parsed != null)
            {
                values = parsed;
                Origin = "remote";
                TrySaveCache(json!);
                log?.Invoke(string.Create(CultureInfo.InvariantCulture, $"Remote config: {parsed.Count} variables from {Location} in {watch.Elapsed.TotalMilliseconds:0} ms."));
                return;
            }

            UseCache(problem!);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the run goes on with the cached document: nothing is left unsaid or unused.
            UseCache($"the fetch from {Location} failed ({e.GetType().Name})");
        }
        finally
        {
            FetchTime = watch.Elapsed;
            initialized = true;
        }
    }

    private async Task<(string? Json, string? Problem)> ReadAsync()
    {
        using var limit = new CancellationTokenSource(Timeout);
        try
        {
            if (Uri.TryCreate(Location, UriKind.Absolute, out var uri) && IsWeb(uri))
            {
                return await ReadWebAsync(uri, limit.Token).ConfigureAwait(false);
            }

            var path = uri is { IsFile: true } ? uri.LocalPath : Location!;
            if (uri != null && !uri.IsFile)
            {
                return (null, $"'{Location}' is neither an http(s) URL nor a file");
            }

            if (mayReadFile != null && !mayReadFile(FinalTarget(path)))
            {
                return (null, $"{Location} is not a file the game may read (a remote document in the settings must be under the data folder)");
            }

            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            return await ReadLimitedAsync(file, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return (null, string.Create(CultureInfo.InvariantCulture, $"{Location} did not answer within {Timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return (null, $"{Location} could not be read ({e.Message})");
        }
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>The full path a file path ends at once its links are followed, or its full path when it is no link (or missing).</summary>
    private static string FinalTarget(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            return new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        }
        catch (IOException)
        {
            return full;
        }
    }

    /// <summary>Fetches over http(s), following redirects to http(s) addresses only.</summary>
    private async Task<(string? Json, string? Problem)> ReadWebAsync(Uri uri, CancellationToken cancel)
    {
        for (var redirects = 0; ; redirects++)
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } target)
            {
                if (redirects == MaxRedirects)
                {
                    return (null, $"{Location} redirects more than {MaxRedirects} times");
                }

                // The Location header is the server's; it is named by its scheme only.
                if (!Uri.TryCreate(uri, target, out var next) || !IsWeb(next))
                {
                    return (null, string.Create(CultureInfo.InvariantCulture, $"{Location} answered {status}, a redirect to {(next == null ? "an address that cannot be read" : "a " + next.Scheme + ": address")}, which is not followed"));
                }

                if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                {
                    return (null, string.Create(CultureInfo.InvariantCulture, $"{Location} answered {status}, a redirect from https to http, which is not followed"));
                }

                uri = next;
                continue;
            }

            if (!response.IsSuccessStatusCode)
            {
                return (null, string.Create(CultureInfo.InvariantCulture, $"{Location} answered {status} {response.ReasonPhrase}"));
            }

            if (response.Content.Headers.ContentLength > MaxDocumentBytes)
            {
                return (null, $"the document from {Location} is larger than {MaxDocumentBytes} bytes");
            }

            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            return await ReadLimitedAsync(body, cancel).ConfigureAwait(false);
        }
    }

    private async Task<(string? Json, string? Problem)> ReadLimitedAsync(Stream body, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxDocumentBytes)
            {
                return (null, $"the document from {Location} is larger than {MaxDocumentBytes} bytes");
            }

            buffer.Write(chunk, 0, read);
        }

        return (System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
    }

    private void UseCache(string problem)
    {
        string cached;
        try
        {
            cached = store.GetString(CacheKey, string.Empty);
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        var parsed = cached.Length == 0 ? null : Parse(cached, out _);
        if (parsed != null)
        {
            values = parsed;
            Origin = "cache";
            log?.Invoke($"Remote config: {problem}; using the document of the last good fetch ({parsed.Count} variables).");
        }
        else
        {
            log?.Invoke($"Remote config: {problem}; no document was fetched before, so the local defaults are used.");
        }
    }

    private void TrySaveCache(string json)
    {
        try
        {
            store.SetString(CacheKey, json);
        }
        catch (ObjectDisposedException)
        {
            // The run ended while the fetch was under way; the next good fetch caches it.
        }
    }
}
