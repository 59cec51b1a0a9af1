using VeskoKit.SceneManagement;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Core;

/// <summary>The kit's shipped settings and templates, run over stand-in scenes: they load cleanly and take the splash to the saved level.</summary>
public sealed class ShippedContentTests : IDisposable
{
    private readonly KitContent content = new();

    public ShippedContentTests()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "shipped");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content.Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        content.SplashAndLevels(3);

        // The game's splash has a start-up waiter that loads the saved level; these stand-in scenes have none,
        // so the progression loads it from the splash itself, as it does when the game has no waiter.
        var progression = Path.Combine(content.Root, "Vesko Settings", "ProgressManagerSettings.json");
        File.WriteAllText(progression, File.ReadAllText(progression).Replace("\"AutoLoadAtSplash\": false", "\"AutoLoadAtSplash\": true", StringComparison.Ordinal));
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void AllEightModulesLoadAndTheStartUpHasNothingToReport()
    {
        using var run = content.Start();

        Assert.Equal(8, VeskoSettings.Modules.Count);
        Assert.Equal(8, VeskoSettings.Modules.Select(m => m.GetType()).Distinct().Count());
        Assert.Empty(run.KitLines);
        Assert.Empty(run.Log);
    }

    [Fact]
    public void TheSplashGoesOnToTheSavedLevelThroughTheDefaultTransitionWithTheManagersKept()
    {
        using var run = content.Start(beforeStart: runtime => runtime.Store.SetInt(ProgressManager.LevelNumberKey, 5));
        var transition = Assert.Single(VeskoSceneManager.ActiveTransitions);
        var outs = 0;
        transition.OnOutFinished.AddListener(() => outs++);

        run.RunUntilScene("Level2");
        ProgressManager.LoadNextLevel();
        run.RunUntilScene("Level3");

        // The default fade uncovers the new level over a few frames after it has come in.
        run.Host.RunUntil(() => outs == 1, 120, "the default transition to uncover Level3");

        Assert.Equal(1, outs);
        Assert.True(transition.SceneObject.KeptAcrossLoads);
        Assert.True(GlobalManagers.Instance!.SceneObject.KeptAcrossLoads);
        Assert.Equal(6, run.Runtime.Store.GetInt(ProgressManager.LevelNumberKey));
    }
}
