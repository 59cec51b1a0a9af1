using System.Reflection;
using System.Runtime.ExceptionServices;
using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>The run's start: the reset of statics, the start-up operations and the check of the content before any scene runs.</summary>
public sealed partial class Runtime
{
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
            // first scene is. The verdicts of single scenes serve only later runs of the process.
            var version = ContentCheckCache.Look(Assets.Root, Types.Assemblies, Assets.LoaderExtensions);
            var checkedBefore = ContentCheckCache.HasPassed(version, Options.DataDirectory, Options.ContentCheckCacheDirectory);
            var firstRoots = checkedBefore
                ? Scenes.ReadFirstScene(first)
                : Scenes.CheckBuildScenes(first, Options.ShareWithLaterRuns ? version.SceneKeys() : null);
            if (outsideBuild != null)
            {
                firstRoots = Scenes.ReadSceneOutsideBuild(outsideBuild);
            }

            ThrowIfContentErrors();
            if (!checkedBefore && ContentCheckCache.RecordPassed(version, Options.DataDirectory, Options.ContentCheckCacheDirectory) is { } problem)
            {
                Log.Info($"The content check's result could not be kept ({problem}); the next start checks every scene again.");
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

    private void ThrowIfContentErrors()
    {
        if (Assets.HeldErrors.Count > 0)
        {
            throw new ContentException(Assets.HeldErrors.ToArray());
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
}
