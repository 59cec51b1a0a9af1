using System.Reflection;
using System.Runtime.ExceptionServices;
using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>
/// The running game: every engine service hangs off it. One runtime is current at a time; the toolkit's
/// static services reach it through <see cref="Current"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private static Runtime? current;

    private readonly List<IRuntimeSystem> systems = new();
    private readonly List<bool> focusChanges = new();
    private readonly IPlatform? platform;
    private readonly bool rethrow;
    private bool started;

    /// <summary>Creates a run over a content folder. Nothing runs until <see cref="Start"/>.</summary>
    public Runtime(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        platform = options.Platform;
        rethrow = options.RethrowExceptions;

        if (options.DataDirectory != null)
        {
            try
            {
                Directory.CreateDirectory(options.DataDirectory);
            }
            catch (IOException e)
            {
                throw new IOException($"The data folder \"{options.DataDirectory}\" cannot be used: {e.Message}", e);
            }
        }

        Log = new PlatformLog(options.DataDirectory == null ? null : Path.Combine(options.DataDirectory, "dohyo-dash.log"), options.LogToConsole);
        Types = new TypeRegistry(options.Assemblies);
        Assets = new AssetDatabase(this, options.ContentRoot);
        Lifecycle = new Lifecycle(this);
        Tasks = new FrameTaskScheduler(this);
        DelayedCalls = new DelayedCallQueue(this);

        // The build list is read before the store is opened, so broken content leaves no file open behind it.
        List<string> buildScenes;
        try
        {
            buildScenes = Assets.ReadBuildList();
        }
        catch
        {
            Log.Dispose();
            throw;
        }

        Store = options.DataDirectory == null
            ? PersistentStore.OpenInMemory()
            : PersistentStore.Open(Path.Combine(options.DataDirectory, "store.db"), Log);
        Scenes = new SceneManagement(this, buildScenes);
        CreateEngineSystems();
    }

    /// <summary>The current run; throws when no game is running.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No game is running.");

    /// <summary>The current run, or null.</summary>
    public static Runtime? CurrentOrNull => current;

    public RuntimeOptions Options { get; }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public PlatformLog Log { get; }

    public PersistentStore Store { get; }

    public AssetDatabase Assets { get; }

    public SceneManagement Scenes { get; }

    public TypeRegistry Types { get; }

    /// <summary>Raised when the application gains (true) or loses (false) focus, after the components heard it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>True once something asked the program to end.</summary>
    public bool QuitRequested { get; private set; }

    internal Lifecycle Lifecycle { get; }

    internal FrameTaskScheduler Tasks { get; }

    internal DelayedCallQueue DelayedCalls { get; }

    /// <summary>Adds an engine service that takes part in the frame loop.</summary>
    public void AddSystem(IRuntimeSystem system) => systems.Add(system);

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

    /// <summary>Asks the program to end after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Starts the run: resets static state, runs the program-loaded start-up operations, reads the first
    /// scene, runs the first-scene start-up operations, then creates the scene's components and announces it.
    /// </summary>
    /// <exception cref="ContentException">The first scene has content errors.</exception>
    public void Start()
    {
        if (started)
        {
            throw new InvalidOperationException("The run has already started.");
        }

        started = true;
        current = this;
        foreach (var (method, _) in Types.StaticMethodsWith<StaticResetAttribute>())
        {
            InvokeStatic(method);
        }

        RunStartupPhase(StartupPhase.ProgramLoaded);

        var first = Options.FirstScene == null ? 0 : Scenes.GetBuildIndex(Options.FirstScene);
        var outsideBuild = first < 0 && Options.FirstScene != null ? SceneFileOutsideBuild(Options.FirstScene) : null;
        if (outsideBuild != null)
        {
            Scenes.PlaceFirstSceneOutsideBuild(outsideBuild);
            RunStartupPhase(StartupPhase.FirstSceneInMemory);
            Scenes.StartActiveScene();
            return;
        }

        if (first < 0 || first >= Scenes.SceneCount)
        {
            throw new ContentException(new[]
            {
                new ContentError("build.json", 0, 0, string.Empty, Options.FirstScene == null
                    ? "the build lists no scenes"
                    : $"there is no scene \"{Options.FirstScene}\" in the build"),
            });
        }

        Scenes.PlaceFirstScene(first);
        RunStartupPhase(StartupPhase.FirstSceneInMemory);
        Scenes.StartActiveScene();
    }

    // A first scene named on the command line may be a scene file that the build does not list: a showcase
    // is started by name and stays out of the level sequence. Only names inside the content's "Scenes" folder count.
    private string? SceneFileOutsideBuild(string name)
    {
        var path = name.StartsWith("Scenes/", StringComparison.Ordinal) ? name : "Scenes/" + name;
        return Assets.CheckName(path) == null && Assets.Exists(path) ? path : null;
    }

    /// <summary>Runs one frame of the loop, advancing the clocks by <paramref name="unscaledDelta"/> real seconds.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (!started)
        {
            throw new InvalidOperationException("Start the run before running frames.");
        }

        current = this;
        Time.BeginFrame(unscaledDelta);

        // 1. A scene load requested earlier.
        Scenes.ApplyPendingLoad();

        // 2. Input and focus.
        platform?.PollInput(this, Input);
        focusChanges.Clear();
        Input.BeginFrame(focusChanges);
        foreach (var hasFocus in focusChanges)
        {
            DispatchFocus(hasFocus);
        }

        // 3. Physics steps owed by game time.
        var steps = Time.TakePhysicsSteps();
        for (var s = 0; s < steps; s++)
        {
            Time.BeginPhysicsStep();
            RunList(Lifecycle.Physics, FrameCall.PhysicsStep);
            Tasks.RunPhysicsWaiters();
            foreach (var system in systems)
            {
                system.PhysicsStep(GameTime.FixedStep);
            }

            Time.EndPhysicsStep();
        }

        // 4. First-frame calls.
        Lifecycle.RunFirstFrames();

        // 5. Every-frame calls.
        RunList(Lifecycle.EveryFrame, FrameCall.EveryFrame);

        // 6. Frame tasks and delayed calls that are due.
        Tasks.RunFrameWaiters();
        DelayedCalls.RunDue();

        // 7. After-updates calls, then the systems that follow them (the camera rig).
        RunList(Lifecycle.AfterUpdates, FrameCall.AfterUpdates);
        foreach (var system in systems)
        {
            system.AfterUpdates(Time.DeltaTime);
        }

        // 8. Draw.
        platform?.Draw(this);

        // 9. End of frame: tasks waiting for it, then the destroys requested this frame.
        Tasks.RunEndOfFrameWaiters();
        Lifecycle.FlushDestroys();
        foreach (var system in systems)
        {
            system.EndOfFrame();
        }
    }

    public void Dispose()
    {
        if (current == this)
        {
            current = null;
        }

        foreach (var system in systems)
        {
            (system as IDisposable)?.Dispose();
        }

        Store.Dispose();
        Log.Dispose();
    }

    /// <summary>Raises a focus change as if the window had gained or lost focus (the desktop host and tests use it).</summary>
    internal void DispatchFocus(bool hasFocus)
    {
        var list = Lifecycle.Focus;
        var count = list.BeginPass();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = list[i];
                if (component != null && component.IsEnabledCalled)
                {
                    try
                    {
                        component.CallFocusChanged(hasFocus);
                    }
                    catch (Exception e)
                    {
                        ReportException(e, component);
                    }
                }
            }
        }
        finally
        {
            list.EndPass();
        }

        FocusChanged?.Invoke(hasFocus);
    }

    internal void Guard(Component component, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            ReportException(e, component);
        }
    }

    internal void Guard(Action operation, Component owner)
    {
        try
        {
            operation();
        }
        catch (Exception e)
        {
            ReportException(e, owner);
        }
    }

    internal bool Evaluate(WaitUntil wait, Component owner)
    {
        try
        {
            return wait.IsDone;
        }
        catch (Exception e)
        {
            ReportException(e, owner);
            return true;
        }
    }

    /// <summary>Logs an exception thrown by a component (with the object's name), or lets it escape when the run asks for that.</summary>
    internal void ReportException(Exception e, Component? component)
    {
        if (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        Log.Error($"{e.GetType().Name} in {component?.GetType().Name ?? "?"} on '{component?.SceneObject?.Name}': {e.Message}{Environment.NewLine}{e.StackTrace}", component?.SceneObject);
        if (rethrow)
        {
            ExceptionDispatchInfo.Capture(e).Throw();
        }
    }

    private void RunList(SlotList<Component> list, FrameCall call)
    {
        var count = list.BeginPass();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = list[i];
                if (component == null)
                {
                    continue;
                }

                try
                {
                    // A switch rather than a delegate: this loop is the hottest in the engine.
                    switch (call)
                    {
                        case FrameCall.EveryFrame:
                            component.CallEveryFrame();
                            break;
                        case FrameCall.PhysicsStep:
                            component.CallPhysicsStep();
                            break;
                        default:
                            component.CallAfterUpdates();
                            break;
                    }
                }
                catch (Exception e)
                {
                    ReportException(e, component);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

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
            systems.Add((IRuntimeSystem)constructor.Invoke(new object[] { this }));
        }
    }

    private void RunStartupPhase(StartupPhase phase)
    {
        foreach (var (method, attribute) in Types.StaticMethodsWith<StartupOperationAttribute>())
        {
            if (attribute.Phase == phase)
            {
                InvokeStatic(method);
            }
        }
    }

    private void InvokeStatic(MethodInfo method)
    {
        if (method.GetParameters().Length != 0)
        {
            throw new InvalidOperationException($"Start-up operation {method.DeclaringType?.FullName}.{method.Name} must take no parameters.");
        }

        try
        {
            method.Invoke(null, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Error($"{e.InnerException.GetType().Name} in start-up operation {method.DeclaringType?.FullName}.{method.Name}: {e.InnerException.Message}{Environment.NewLine}{e.InnerException.StackTrace}");
            if (rethrow)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    private enum FrameCall
    {
        EveryFrame,
        PhysicsStep,
        AfterUpdates,
    }
}
