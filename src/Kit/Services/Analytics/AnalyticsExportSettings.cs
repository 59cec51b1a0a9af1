using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// Where the desktop sends its analytics events besides the local database: a studio's OpenTelemetry
/// collector (OTLP/HTTP). Empty, as shipped, sends nothing anywhere.
/// </summary>
public sealed class AnalyticsExportSettings : SettingsAsset
{
    /// <summary>The settings asset's path in the content.</summary>
    public const string AssetPath = "Vesko Settings/AnalyticsExportSettings";

    /// <summary>The collector's OTLP/HTTP address ("http://collector:4318"); empty for none.</summary>
    public string OtlpEndpoint = string.Empty;
}
