namespace Dohyo.Engine;

/// <summary>The run's drawing data and camera rig.</summary>
public sealed partial class Runtime
{
    private RenderWorld? rendering;
    private CameraRig? cameraRig;

    /// <summary>What the run shows: the lists of enabled renderers, lights, skies and cameras.</summary>
    public RenderWorld Rendering => rendering ??= GetSystem<RenderWorld>() ?? throw new InvalidOperationException("This run has no render world.");

    /// <summary>The rig that moves the main camera to the live virtual camera.</summary>
    public CameraRig CameraRig => cameraRig ??= GetSystem<CameraRig>() ?? throw new InvalidOperationException("This run has no camera rig.");
}
