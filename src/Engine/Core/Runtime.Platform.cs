namespace Dohyo.Engine;

/// <summary>Small platform services that hosts and the interface plug in.</summary>
public sealed partial class Runtime
{
    /// <summary>The system clipboard; the desktop host replaces the in-memory default.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The interface's answer to "is the pointer over an element"; null while no event system exists.</summary>
    public IPointerOverInterface? PointerOverInterface { get; set; }

    /// <summary>True when an interface element is under the pointer (false while there is no event system).</summary>
    public bool IsPointerOverInterface() => PointerOverInterface?.IsPointerOverInterface() ?? false;
}
