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

    private readonly IPlatform? platform;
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
            // The run's writes are made on the frame: they are handed to the store's writer thread and never
            // wait for the disk; shutting the run down closes the store, which writes what is pending and waits.
            var buildScenes = Assets.ReadBuildList();
            Store = options.DataDirectory == null
                ? PersistentStore.OpenInMemory()
                : PersistentStore.Open(Path.Combine(options.DataDirectory, "store.db"), Log, StoreWriteMode.WriteBehind);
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

    /// <summary>Asks the program to end after this frame. Any thread may ask (a signal's handler does).</summary>
    public void Quit() => quitRequested = true;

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
        physicsSystems.Clear();
        afterUpdatesSystems.Clear();
        endOfFrameSystems.Clear();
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
}
