namespace Dohyo.Engine.Desktop;

/// <summary>Where and how <see cref="OtlpAnalyticsExporter"/> sends the analytics events.</summary>
public sealed record OtlpExportOptions
{
    /// <summary>The collector's OTLP/HTTP address; a bare address (no path) gets the logs path "/v1/logs".</summary>
    public required Uri Endpoint { get; init; }

    /// <summary>The game's name, the resource's <c>service.name</c>.</summary>
    public required string ServiceName { get; init; }

    /// <summary>The game's version, the resource's <c>service.version</c>.</summary>
    public required string ServiceVersion { get; init; }

    /// <summary>The most events one request carries.</summary>
    public int BatchSize { get; init; } = 512;

    /// <summary>How long one request may take before it counts as failed.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How often the buffer is looked at for new events while all is sent.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The first wait after a failed request; it doubles with each failure in a row, up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan FirstBackoff { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between tries while the collector keeps failing.</summary>
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How long closing may spend sending what is still unsent (not while the collector is failing).</summary>
    public TimeSpan CloseDeadline { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The logs address the requests go to.</summary>
    public Uri LogsEndpoint => Endpoint.AbsolutePath is "" or "/" ? new Uri(Endpoint, "v1/logs") : Endpoint;

    /// <summary>Checks an address given by a user: an absolute http or https URL, or a reason why not.</summary>
    public static bool TryParseEndpoint(string text, out Uri? endpoint, out string? problem)
    {
        endpoint = null;
        if (!Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            problem = $"'{text}' is not an http or https address";
            return false;
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            problem = $"'{text}' carries a query, a fragment or a user name; give the collector's plain address";
            return false;
        }

        endpoint = uri;
        problem = null;
        return true;
    }
}
