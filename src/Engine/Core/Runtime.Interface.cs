namespace Dohyo.Engine;

/// <summary>The run's interface: canvases, layout, drawing list and pointer events.</summary>
public sealed partial class Runtime
{
    private InterfaceSystem? interfaceSystem;

    /// <summary>The interface system of this run.</summary>
    public InterfaceSystem Interface => interfaceSystem ??= GetSystem<InterfaceSystem>() ?? throw new InvalidOperationException("This run has no interface system.");
}
