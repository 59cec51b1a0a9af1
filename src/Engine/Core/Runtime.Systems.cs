using System.Reflection;

namespace Dohyo.Engine;

/// <summary>The run's engine systems: created at construction in their order, found by type, and the typed accessors of the built-in ones.</summary>
public sealed partial class Runtime
{
    private readonly List<IRuntimeSystem> systems = new();

    // The systems that do something at each moment, in their order: an empty frame calls no system that
    // would only run the interface's empty default.
    private readonly List<IRuntimeSystem> physicsSystems = new();
    private readonly List<IRuntimeSystem> afterUpdatesSystems = new();
    private readonly List<IRuntimeSystem> endOfFrameSystems = new();
    private AudioMixer? audio;
    private InterfaceSystem? interfaceSystem;
    private RenderWorld? rendering;
    private CameraRig? cameraRig;
    private PhysicsWorld? physics;

    /// <summary>Adds an engine service that takes part in the frame loop.</summary>
    public void AddSystem(IRuntimeSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        systems.Add(system);
        var map = system.GetType().GetInterfaceMap(typeof(IRuntimeSystem));
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.TargetMethods[i].DeclaringType == typeof(IRuntimeSystem))
            {
                continue;
            }

            var moment = map.InterfaceMethods[i].Name switch
            {
                nameof(IRuntimeSystem.PhysicsStep) => physicsSystems,
                nameof(IRuntimeSystem.AfterUpdates) => afterUpdatesSystems,
                nameof(IRuntimeSystem.EndOfFrame) => endOfFrameSystems,
                _ => null,
            };
            moment?.Add(system);
        }
    }

    public T? GetSystem<T>()
        where T : class, IRuntimeSystem
    {
        foreach (var system in systems)
        {
            if (system is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The mixer that plays every audio source of this run and feeds the output and the capture.</summary>
    public AudioMixer Audio => audio ??= GetSystem<AudioMixer>() ?? throw new InvalidOperationException("This run has no audio mixer.");

    /// <summary>The interface system of this run.</summary>
    public InterfaceSystem Interface => interfaceSystem ??= GetSystem<InterfaceSystem>() ?? throw new InvalidOperationException("This run has no interface system.");

    /// <summary>What the run shows: the lists of enabled renderers, lights, skies and cameras.</summary>
    public RenderWorld Rendering => rendering ??= GetSystem<RenderWorld>() ?? throw new InvalidOperationException("This run has no render world.");

    /// <summary>The rig that moves the main camera to the live virtual camera.</summary>
    public CameraRig CameraRig => cameraRig ??= GetSystem<CameraRig>() ?? throw new InvalidOperationException("This run has no camera rig.");

    /// <summary>Bodies, colliders, ray casts, layers and contacts of this run.</summary>
    public PhysicsWorld Physics => physics ??= GetSystem<PhysicsWorld>() ?? throw new InvalidOperationException("This run has no physics world.");

    /// <summary>
    /// Called before the components of an object that is coming alive (and of its active descendants) are
    /// created, so their colliders are in the world for every created call, whatever the creation order.
    /// </summary>
    internal void PrepareActivation(SceneObject root) => Physics.PrepareActivation(root);

    private void CreateEngineSystems()
    {
        var found = typeof(Runtime).Assembly.GetTypes()
            .Select(t => (Type: t, Attribute: t.GetCustomAttribute<EngineSystemAttribute>()))
            .Where(p => p.Attribute != null && typeof(IRuntimeSystem).IsAssignableFrom(p.Type))
            .OrderBy(p => p.Attribute!.Order)
            .ThenBy(p => p.Type.FullName, StringComparer.Ordinal);
        foreach (var (type, _) in found)
        {
            var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(Runtime) })
                ?? throw new InvalidOperationException($"Engine system {type.Name} needs a constructor taking the Runtime.");
            AddSystem((IRuntimeSystem)constructor.Invoke(new object[] { this }));
        }

        foreach (var create in Options.ExtraSystems)
        {
            AddSystem(create(this));
        }
    }
}
