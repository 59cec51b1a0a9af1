/*
 * Starts small scenes from temporary content and checks what the start refuses or loads.
 * RefuseForbidden is never called by the tests themselves: the SceneCheck attribute marks it for
 * the engine, and its report comes back as an entry in the ContentException that the first test
 * catches. The second test leaves that check idle and follows a scene from its file to the active
 * scene.
 */
using Dohyo.Engine.Content;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Content;

/// <summary>Scene checks: faults a game finds in a scene's objects are content errors of its file; scenes outside the build load by name.</summary>
public sealed class SceneCheckTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>Refuses, in scenes whose name starts with "Checked", every object named "Forbidden".</summary>
    [SceneCheck]
    internal static void RefuseForbidden(SceneCheck check)
    {
        // Names such as "First" and "Extra" return here, so the rule bears only on scenes that ask
        // for it by their prefix.
        if (!check.SceneName.StartsWith("Checked", StringComparison.Ordinal))
        {
            return;
        }

        void Visit(SceneObject obj)
        {
            if (obj.Name == "Forbidden")
            {
                check.Report(obj, "nothing may be called Forbidden");
            }

            // The forbidden object of the first test sits under "Group", so a look at the roots
            // alone would miss it.
            foreach (var child in obj.Transform.Children)
            {
                Visit(child.SceneObject);
            }
        }

        foreach (var root in check.Roots)
        {
            Visit(root);
        }
    }

    [Fact]
    public void AFaultTheCheckFindsInALaterSceneStopsTheStartAtItsLine()
    {
        content.Scene("First", """[ { "name": "Calm" } ]""");
        content.Scene("CheckedLater", "[\n  { \"name\": \"Calm\" },\n  { \"name\": \"Group\", \"children\": [\n    { \"name\": \"Forbidden\" } ] } ]");
        using var host = content.Create();

        var error = Assert.Single(Assert.Throws<ContentException>(() => host.Start()).Errors);

        Assert.Equal("CheckedLater.json", error.File);
        Assert.Equal(4, error.Line);
        Assert.Contains("\"Forbidden\"", error.Place, StringComparison.Ordinal);
        Assert.Equal("nothing may be called Forbidden", error.Reason);
    }

    [Fact]
    public void ASceneFileOutsideTheBuildLoadsByNameWithNoBuildIndex()
    {
        content.Scene("First", """[ { "name": "Calm" } ]""");
        content.File("Scenes/Extra", """{ "kind": "scene", "objects": [ { "name": "Extra Thing" } ] }""");
        using var host = content.Start();

        host.Runtime.Scenes.LoadScene("Extra");
        // The active scene and its objects are read only after a frame has passed since the load
        // was asked for.
        host.Step(1);

        Assert.Equal("Extra", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(-1, host.Runtime.Scenes.ActiveSceneIndex);
        Assert.NotNull(host.Runtime.FindObject("Extra Thing"));
    }
}
