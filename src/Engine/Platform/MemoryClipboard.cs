namespace Dohyo.Engine;

/// <summary>A clipboard that lives only in this run (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = string.Empty;
}
