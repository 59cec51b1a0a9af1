namespace Dohyo.Engine;

/// <summary>One line written to the <see cref="PlatformLog"/>.</summary>
/// <param name="Level">Information or error.</param>
/// <param name="Message">The message exactly as written, rich-text marks included.</param>
/// <param name="Context">The scene object the line is linked to, if any.</param>
public readonly record struct LogEntry(PlatformLogLevel Level, string Message, object? Context);
