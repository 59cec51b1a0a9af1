/*
 * Checks what cloning does to references, values and lifecycle calls, using a template whose
 * fields point at itself, its child, an asset and a scene object. The constructor writes the
 * settings, template and scene; each test then starts its own host, loads the template or clones
 * it, and compares the copy with its source. Recorder's journal is static, so it is reset before
 * and after each test, and cleared in mid-test to drop calls made during setup.
 */
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Scene;

public sealed class CloneTests : IDisposable
{
    private readonly TempContent content = new();

    public CloneTests()
    {
        Recorder.Reset();
        content.Settings("Tuning", "Tuning", """{ "Gravity": 3 }""");
        // Paths such as "Enemy/Pelvis" start at the template's own root, so they name objects
        // inside the tree and must be remapped in a clone. "Tuning" names an asset outside it and
        // must stay shared. The Recorder is authored disabled, so a test that wants its calls has
        // to enable it first.
        content.Template("Enemy", """
        { "name": "Enemy", "tag": "Enemy", "layer": 9, "components": [
            { "type": "Everything", "fields": {
                "count": 5, "range": { "min": 2 }, "numbers": [1, 2],
                "target": "Enemy/Pelvis", "targetTransform": "Enemy/Pelvis", "partner": "Enemy/Pelvis",
                "group": ["Enemy", "Enemy/Pelvis"], "tuning": "Tuning",
                "onPoke": [ { "target": "Enemy/Pelvis", "component": "Everything", "method": "Poke" } ] } },
            { "type": "Recorder", "enabled": false } ],
          "children": [ { "name": "Pelvis", "position": [0, 1, 0], "components": [ { "type": "Everything" } ] } ] }
        """);
        content.Scene("Main", """[ { "name": "Outside" } ]""");
    }

    public void Dispose()
    {
        Recorder.Reset();
        content.Dispose();
    }

    [Fact]
    public void CloningATemplateRemapsInsideReferencesAndKeepsOutsideOnes()
    {
        using var host = content.Start();
        var runtime = host.Runtime;
        var template = runtime.Assets.Load<SceneObject>("Enemy")!;
        var outside = runtime.FindObject("Outside")!;
        // Set in code because the target lives in the scene, outside the template's tree: the
        // clone must keep this very reference.
        template.GetComponent<Everything>()!.prefab = outside;

        var clone = runtime.Clone(template);

        var root = clone.GetComponent<Everything>()!;
        var pelvis = clone.Transform.Find("Pelvis")!.SceneObject;
        Assert.Same(pelvis, root.target);
        Assert.Same(pelvis.Transform, root.targetTransform);
        Assert.Same(pelvis.GetComponent<Everything>(), root.partner);
        // Remapping reaches into collections too: both entries of the group become the clone's own
        // objects, in the authored order.
        Assert.Equal(new[] { clone, pelvis }, root.group);
        Assert.Same(outside, root.prefab);
        Assert.Same(runtime.Assets.Load<Tuning>("Tuning"), root.tuning);

        // Values are copies, not shared with the template.
        var source = template.GetComponent<Everything>()!;
        Assert.Equal(5, root.count);
        Assert.Equal(2, root.range.min);
        Assert.NotSame(source.range, root.range);
        Assert.NotSame(source.numbers, root.numbers);
        Assert.Equal(new[] { 1, 2 }, root.numbers);

        // Authored listeners point at the clone's own components.
        root.onPoke.Invoke();
        Assert.Equal(1, pelvis.GetComponent<Everything>()!.Calls);
        // Zero calls on the template's child shows that the listener was remapped, not merely
        // copied with its old target.
        Assert.Equal(0, template.Transform.Find("Pelvis")!.SceneObject.GetComponent<Everything>()!.Calls);

        Assert.Equal(("Enemy", 9, false), (clone.Tag, clone.Layer, clone.GetComponent<Recorder>()!.Enabled));
        Assert.Same(runtime.Scenes.ActiveScene, clone.Scene);
        Assert.True(template.IsTemplate);
        Assert.False(clone.IsTemplate);
    }

    [Fact]
    public void TheClonesComponentsAreCreatedDuringTheCloneCall()
    {
        using var host = content.Start();
        var runtime = host.Runtime;
        var template = runtime.Assets.Load<SceneObject>("Enemy")!;
        // The clone inherits this flag; left at the authored false, no "Enemy.enabled" could be
        // expected.
        template.GetComponent<Recorder>()!.Enabled = true;
        Recorder.Journal.Clear();

        var clone = runtime.Clone(template, new System.Numerics.Vector3(3, 0, 4), System.Numerics.Quaternion.Identity);

        // Compared without a Step in between, so both calls must have happened inside Clone.
        Assert.Equal(new[] { "Enemy.created", "Enemy.enabled" }, Recorder.Journal);
        // The given position replaces the root's, and the child keeps its local offset: (3, 0, 4)
        // + (0, 1, 0) = (3, 1, 4) under an identity rotation.
        Assert.Equal(new System.Numerics.Vector3(3, 1, 4), clone.Transform.Find("Pelvis")!.Position);
    }

    [Fact]
    public void TemplatesAreNeverCalledAndStayInactive()
    {
        using var host = content.Start();
        var template = host.Runtime.Assets.Load<SceneObject>("Enemy")!;
        // Enabled on purpose, so that a silent journal is due to the object being a template and
        // not to a disabled component.
        template.GetComponent<Recorder>()!.Enabled = true;
        host.Step(3);

        Assert.Empty(Recorder.Journal);
        Assert.False(template.ActiveInHierarchy);
        // The scene holds only "Outside", which has no components, so a hit here could only come
        // from the template.
        Assert.Null(host.Runtime.FindFirst<Everything>());
    }

    [Fact]
    public void CloningASceneObjectUnderAParentCopiesItsSubtree()
    {
        using var host = content.Start();
        var runtime = host.Runtime;
        var first = runtime.Clone(runtime.Assets.Load<SceneObject>("Enemy")!);
        var outside = runtime.FindObject("Outside")!;

        var second = runtime.Clone(first, outside.Transform);

        Assert.Same(outside.Transform, second.Transform.Parent);
        Assert.Same(second.Transform.Find("Pelvis")!.SceneObject, second.GetComponent<Everything>()!.target);
        // Counts the two root components, first and second. The template is also named "Enemy" but
        // is not found, or the count would be 3.
        Assert.Equal(2, runtime.FindAll<Everything>().Count(e => e.Name == "Enemy"));
    }
}
