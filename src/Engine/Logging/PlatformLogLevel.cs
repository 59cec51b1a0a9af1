namespace Dohyo.Engine;

/// <summary>How serious a line of the platform log is.</summary>
public enum PlatformLogLevel
{
    /// <summary>Normal progress worth reading.</summary>
    Info,

    /// <summary>Something went wrong; the game goes on or stops cleanly.</summary>
    Error,
}
