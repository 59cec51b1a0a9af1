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
    private volatile bool quitRequested;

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

        if (string.IsNullOrWhiteSpace(options.LogFileName) || Path.GetFileName(options.LogFileName) != options.LogFileName)
        {
            throw new ArgumentException($"The log file's name must be a bare file name, not \"{options.LogFileName}\".", nameof(options));
        }

        Log = new PlatformLog(options.DataDirectory == null ? null : Path.Combine(options.DataDirectory, options.LogFileName), options.LogToConsole);
        Failures = new ComponentFailures(Log);
        try
        {
            Types = new TypeRegistry(options.Assemblies);
            Assets = new AssetDatabase(this, options.ContentRoot);
            Lifecycle = new Lifecycle(this);
            Tasks = new FrameTaskScheduler(this);
            DelayedCalls = new DelayedCallQueue(this);

            // The build list is read before the store is opened, so broken content leaves no file open behind it.
            var buildScenes = Assets.ReadBuildList();
            Store = options.DataDirectory == null
                ? PersistentStore.OpenInMemory()
                : PersistentStore.Open(Path.Combine(options.DataDirectory, "store.db"), Log);
            Scenes = new SceneManagement(this, buildScenes);
            CreateEngineSystems();
        }
        catch
        {
            // Whatever failed, nothing the half-made run opened (the log and store files, the systems'
            // resources) may stay open behind the exception.
            try
            {
                ReleaseAll();
            }
            catch (Exception)
            {
                // The caller must see what stopped the construction; a failure to release after it is in the log.
            }

            throw;
        }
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

    /// <summary>Where the run's random picks come from: <see cref="RuntimeOptions.Random"/>, or the process's shared generator.</summary>
    public Random Random => Options.Random ?? System.Random.Shared;

    /// <summary>Raised when the application gains (true) or loses (false) focus, after the components heard it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>True once something asked the program to end.</summary>
    public bool QuitRequested => quitRequested;

    internal Lifecycle Lifecycle { get; }

    /// <summary>Where the exceptions components throw are logged, the first of each kind in full and then as counts.</summary>
    internal ComponentFailures Failures { get; }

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

    /// <summary>Asks the program to end after this frame. Any thread may ask (a signal's handler does).</summary>
    public void Quit() => quitRequested = true;

    /// <summary>
    /// Starts the run: resets static state, runs the program-loaded start-up operations, checks every scene
    /// of the build, reads the first scene, runs the first-scene start-up operations, then creates the
    /// scene's components and announces it.
    /// </summary>
    /// <remarks>
    /// Nothing of a scene runs unless all the content read so far is sound: every scene of the build (with
    /// the templates and assets they name) and every asset the start-up operations loaded. A scene reached
    /// only after several levels would otherwise fail in the middle of play, or be skipped in silence.
    /// </remarks>
    /// <exception cref="ContentException">The content has errors; every one found is listed, each once.</exception>
    public void Start()
    {
        if (started)
        {
            throw new InvalidOperationException("The run has already started.");
        }

        started = true;
        current = this;
        foreach (var (method, _) in Types.StaticMethodsWith<StaticResetAttribute>(reachable: true))
        {
            InvokeStatic(method);
        }

        Assets.HoldErrors();
        try
        {
            RunStartupPhase(StartupPhase.ProgramLoaded);

            var first = Options.FirstScene == null ? 0 : Scenes.GetBuildIndex(Options.FirstScene);
            var outsideBuild = first < 0 && Options.FirstScene != null ? SceneFileOutsideBuild(Options.FirstScene) : null;
            if (outsideBuild == null && (first < 0 || first >= Scenes.SceneCount))
            {
                Assets.Hold(new[]
                {
                    new ContentError("build.json", 0, 0, string.Empty, Options.FirstScene == null
                        ? "the build lists no scenes"
                        : $"there is no scene \"{Options.FirstScene}\" in the build"),
                });
                ThrowIfContentErrors();
            }

            // Content that passed the check of every build scene with this very code is not read again: only the
            // first scene is.
            var checkedBefore = ContentCheckCache.HasPassed(Assets.Root, Types.Assemblies, Assets.LoaderExtensions, Options.DataDirectory);
            var firstRoots = checkedBefore ? Scenes.ReadFirstScene(first) : Scenes.CheckBuildScenes(first);
            if (outsideBuild != null)
            {
                firstRoots = Scenes.ReadSceneOutsideBuild(outsideBuild);
            }

            ThrowIfContentErrors();
            if (!checkedBefore && ContentCheckCache.RecordPassed(Assets.Root, Types.Assemblies, Assets.LoaderExtensions, Options.DataDirectory) is { } problem)
            {
                Log.Info($"The content check's result could not be kept in the data folder ({problem}); the next start checks every scene again.");
            }

            if (outsideBuild != null)
            {
                Scenes.PlaceFirstSceneOutsideBuild(outsideBuild, firstRoots!);
            }
            else
            {
                Scenes.PlaceFirstScene(first, firstRoots!);
            }

            RunStartupPhase(StartupPhase.FirstSceneInMemory);
            ThrowIfContentErrors();
        }
        catch (Exception e) when (e is not ContentException)
        {
            // A start-up operation's exception escapes (tests ask for that); the content errors found before it are still told.
            foreach (var error in Assets.HeldErrors)
            {
                Log.Error("Content error: " + error);
            }

            throw;
        }
        finally
        {
            Assets.ReleaseHeldErrors();
        }

        Scenes.StartActiveScene();
    }

    /// <summary>True when a run can start in the scene of this name: one of the build, or a scene file of the content's "Scenes" folder.</summary>
    public bool CanStartIn(string sceneName) =>
        !string.IsNullOrEmpty(sceneName) && (Scenes.GetBuildIndex(sceneName) >= 0 || SceneFileOutsideBuild(sceneName) != null);

    // A first scene named on the command line may be a scene file that the build does not list: a showcase
    // is started by name and stays out of the level sequence. Only names inside the content's "Scenes" folder count.
    internal string? SceneFileOutsideBuild(string name)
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

        Failures.Tick(Time.UnscaledTime);
    }

    /// <summary>
    /// Ends the run: disposes the engine systems in reverse order of creation, then closes the store and the
    /// log. Every part is released even when another's disposal throws; the failures are then thrown together.
    /// </summary>
    public void Dispose()
    {
        if (current == this)
        {
            current = null;
        }

        ReleaseAll();
    }

    private void ReleaseAll()
    {
        List<Exception>? failures = null;
        void Release(IDisposable? part)
        {
            try
            {
                part?.Dispose();
            }
            catch (Exception e)
            {
                (failures ??= new List<Exception>()).Add(e);
            }
        }

        for (var i = systems.Count - 1; i >= 0; i--)
        {
            Release(systems[i] as IDisposable);
        }

        systems.Clear();
        ReleaseServices(Release);

        // The repeated failures' last summary goes out while the log is still open.
        try
        {
            Failures?.Flush(Time.UnscaledTime);
        }
        catch (Exception e)
        {
            (failures ??= new List<Exception>()).Add(e);
        }

        // The store is null only when the constructor failed before opening it.
        Release(Store);
        if (failures != null && Log != null)
        {
            foreach (var failure in failures)
            {
                Log.Error($"{failure.GetType().Name} while shutting down: {failure.Message}{Environment.NewLine}{failure.StackTrace}");
            }
        }

        Release(Log);
        if (failures is [var only])
        {
            ExceptionDispatchInfo.Capture(only).Throw();
        }
        else if (failures != null)
        {
            throw new AggregateException("Several parts of the run failed to shut down.", failures);
        }
    }

    private void ThrowIfContentErrors()
    {
        if (Assets.HeldErrors.Count > 0)
        {
            throw new ContentException(Assets.HeldErrors.ToArray());
        }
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

        Failures.Report(e, component, Time.UnscaledTime);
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

        foreach (var create in Options.ExtraSystems)
        {
            systems.Add(create(this));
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
