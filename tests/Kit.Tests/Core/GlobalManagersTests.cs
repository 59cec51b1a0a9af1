/*
 * Checks how the global managers group is spawned from a template, kept across scene loads and
 * preferred to copies lying in scenes. A test describes scenes, settings and template as JSON
 * through the content helper, starts a run from them and reads what happened from a journal, where
 * Journaled components write their object's name and the stage they reached.
 * GlobalManagers.Instance decides the outcome: when it is set, copies in scenes are removed, and
 * when it is null, they stay and run. The content must be complete before Start, which spawns the
 * group and loads the first scene.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Core;

public sealed class GlobalManagersTests : IDisposable
{
    private const string ManagersTemplate = """
        { "name": "GlobalManagers", "components": [ { "type": "GlobalManagers" } ],
          "children": [ { "name": "Spawned Manager", "components": [ { "type": "Journaled" } ] } ] }
        """;

    // A copy of the group placed in a scene for working on that scene alone.
    private const string SceneCopy = """
        [ { "name": "GlobalManagers", "components": [ { "type": "GlobalManagers" } ],
            "children": [ { "name": "Copied Manager", "components": [ { "type": "Journaled" } ] } ] },
          { "name": "Scenery", "components": [ { "type": "Journaled" } ] } ]
        """;

    private readonly KitContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void TheTemplateIsClonedBeforeTheFirstSceneAndKeptAcrossLoads()
    {
        content.Scene("First", """[ { "name": "Scenery", "components": [ { "type": "Journaled" } ] } ]""").Scene("Second")
            .Module("GlobalManagersSettings", "GlobalManagersSettings", """{ "Enabled": true }""")
            .Template("GlobalManagers", ManagersTemplate);
        using var run = content.Start();

        // The order matters here: the manager is created before the scenery of the first scene, so
        // scene objects can find it from their own creation on.
        Assert.Equal(new[] { "Spawned Manager.created", "Scenery.created" }, Journaled.Journal);
        var instance = GlobalManagers.Instance;
        Assert.NotNull(instance);
        Assert.True(instance.SceneObject.KeptAcrossLoads);

        run.Runtime.Scenes.LoadScene("Second");
        // Step past the load, so that an instance torn down with the first scene would show up in
        // the checks below.
        run.Step(2);

        Assert.Same(instance, GlobalManagers.Instance);
        Assert.False(instance.IsDestroyed);
        Assert.DoesNotContain("Spawned Manager.destroyed", Journaled.Journal);
    }

    [Theory]
    [InlineData("First")]
    [InlineData("Second")]
    public void ACopyInASceneGoesWithItsChildrenBeforeAnyOfThemRuns(string sceneWithCopy)
    {
        // The copy lies either in the scene loaded at the start or in one loaded later, and the
        // other scene is empty. In both cases the spawned instance exists before the copy arrives.
        content.Scene("First", sceneWithCopy == "First" ? SceneCopy : "[]").Scene("Second", sceneWithCopy == "Second" ? SceneCopy : "[]")
            .Module("GlobalManagersSettings", "GlobalManagersSettings", """{ "Enabled": true }""")
            .Template("GlobalManagers", ManagersTemplate);
        using var run = content.Start();
        if (sceneWithCopy == "Second")
        {
            run.Runtime.Scenes.LoadScene("Second");
        }

        run.Step(2);

        // Not even the created entry may appear: the copy's children have to be gone before their
        // components run, or two sets of managers would act for a moment.
        Assert.DoesNotContain("Copied Manager.created", Journaled.Journal);
        Assert.Null(run.Runtime.FindObject("Copied Manager"));
        Assert.Single(run.Runtime.FindAll<GlobalManagers>());
        Assert.False(GlobalManagers.Instance!.IsDestroyed);
        // The neighbour in the same scene still runs, so the removal stops at the copied group.
        Assert.Contains("Scenery.first", Journaled.Journal);
    }

    [Fact]
    public void WhenDisabledNoTemplateIsLoadedAndNothingIsSaid()
    {
        content.Scene("First", SceneCopy)
            .Module("GlobalManagersSettings", "GlobalManagersSettings", """{ "Enabled": false }""")
            .Template("GlobalManagers", ManagersTemplate);
        using var run = content.Start();
        run.Step();

        // The copy in the scene has a GlobalManagers component of its own, yet the instance stays
        // null: a copy does not put itself forward as the instance.
        Assert.Null(GlobalManagers.Instance);
        Assert.DoesNotContain(run.KitLines, line => line.Contains("Global Managers</b>", StringComparison.Ordinal));

        // Without an instance, a copy in the scene stays and runs.
        Assert.Contains("Copied Manager.first", Journaled.Journal);
    }

    [Fact]
    public void AMissingTemplateIsAWarningAndCopiesInScenesStay()
    {
        // The settings are on but no template is registered, so nothing is spawned and there is no
        // instance to remove the copy.
        content.Scene("First", SceneCopy).Module("GlobalManagersSettings", "GlobalManagersSettings", """{ "Enabled": true }""");
        using var run = content.Start();
        run.Step();

        var warning = Assert.Single(run.KitLines, line => line.Contains("Global Managers</b>", StringComparison.Ordinal));
        Assert.StartsWith(KitRun.Banner + "Global Managers</b></color> - <color=yellow>Couldn't find a global managers group.", warning, StringComparison.Ordinal);
        Assert.Contains("\"GlobalManagers\"", warning, StringComparison.Ordinal);
        Assert.Null(GlobalManagers.Instance);
        Assert.NotNull(run.Runtime.FindObject("Copied Manager"));
    }

    [Fact]
    public void ATemplateWithoutTheComponentIsStillSpawnedAndKeptButRemovesNoCopies()
    {
        // The template has the expected name but no GlobalManagers component, so it can be spawned
        // and kept and still leave the instance null.
        content.Scene("First", SceneCopy)
            .Module("GlobalManagersSettings", "GlobalManagersSettings", """{ "Enabled": true }""")
            .Template("GlobalManagers", """{ "name": "GlobalManagers", "children": [ { "name": "Spawned Manager", "components": [ { "type": "Journaled" } ] } ] }""");
        using var run = content.Start();
        run.Step();

        // The full log is searched here instead of the kit lines, because its entry also carries
        // the context object, which must be the template that the warning is about.
        var warning = Assert.Single(run.Log, entry => entry.Message.Contains("Global Managers</b>", StringComparison.Ordinal));
        Assert.Contains("<color=yellow>", warning.Message, StringComparison.Ordinal);
        Assert.Contains("no \"GlobalManagers\" component", warning.Message, StringComparison.Ordinal);
        Assert.True(Assert.IsType<SceneObject>(warning.Context).IsTemplate);

        Assert.Null(GlobalManagers.Instance);
        // Being kept across loads reaches from the spawned root down to its child.
        Assert.True(run.Runtime.FindObject("Spawned Manager")!.KeptAcrossLoads);
        Assert.NotNull(run.Runtime.FindObject("Copied Manager"));
    }
}
