/*
 * Writes authored JSON into a temporary content folder, starts a host on it and checks the live
 * objects and assets that result. The content has to be written before content.Start(), because
 * the tests then read the finished scene through host.Runtime. xUnit builds a new instance of the
 * class for each test, so no content field is shared between tests. The host is a using local and
 * therefore closes before Dispose clears up the content.
 */
using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Content;

public sealed class ContentValueTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void EveryKindOfAuthoredValueIsRead()
    {
        content.Settings("Settings/Tuning", "Dohyo.Engine.Tests.Support.Tuning", """{ "Gravity": 1.5, "Lives": 9 }""");
        content.Template("Enemy", """{ "name": "Enemy" }""");
        // The target path P/Child points at an object listed later in the same text, so a
        // reference has to be resolved whatever the order of the JSON. Paths start at a scene root
        // and name the objects on the way down.
        content.Scene("Main", """
        [ { "name": "P", "tag": "Player", "layer": 8, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
            "components": [ { "type": "Everything", "enabled": false, "fields": {
              "count": 4, "speed": 2.5, "flag": true, "label": "hello", "mood": "Sleepy",
              "offset": [0.5, 1, -1], "turn": [0, 180, 0], "tint": "#ff8000", "range": { "max": 5 },
              "numbers": [3, 4, 5], "weights": [0.25, 0.75], "target": "P/Child", "targetTransform": { "object": "P/Child" },
              "partner": { "object": "P", "component": "Everything" }, "group": [ "P", "P/Child" ],
              "prefab": { "asset": "Enemy" }, "tuning": { "asset": "Settings/Tuning" }, "secret": 11 } } ],
            "children": [ { "name": "Child", "active": false } ] } ]
        """);
        using var host = content.Start();
        var p = host.Runtime.FindObject("P")!;
        var e = p.GetComponent<Everything>()!;

        Assert.Equal(("Player", 8), (p.Tag, p.Layer));
        Assert.Equal(new Vector3(1, 2, 3), p.Transform.Position);
        // Compared by distance, up to 0.001, so that rounding in the angles does not fail the
        // test.
        Assert.Equal(new Vector3(0, 90, 0), p.Transform.EulerAngles, new VectorComparer(1e-3f));
        Assert.Equal(new Vector3(2, 2, 2), p.Transform.LocalScale);
        Assert.False(e.Enabled);
        Assert.Equal((4, 2.5f, true, "hello", Mood.Sleepy), (e.count, e.speed, e.flag, e.label, e.mood));
        Assert.Equal(new Vector3(0.5f, 1, -1), e.offset);
        // Two hex digits per channel: ff is 255 and gives 1, 80 is 128 and gives 128/255, 00 gives
        // 0.
        Assert.Equal(new Color(1, 128 / 255f, 0), e.tint);
        // The JSON gives just max, so min is expected to be 0.
        Assert.Equal((0f, 5f), (e.range.min, e.range.max));
        Assert.Equal(new[] { 3, 4, 5 }, e.numbers);
        Assert.Equal(new[] { 0.25f, 0.75f }, e.weights);
        var child = p.Transform.Find("Child")!.SceneObject;
        Assert.Same(child, e.target);
        // The child is inactive, yet Find and the authored references above must still reach it.
        Assert.False(child.ActiveSelf);
        Assert.Same(child.Transform, e.targetTransform);
        // The partner entry names object P and component type Everything, which is the very
        // component that holds the field.
        Assert.Same(e, e.partner);
        Assert.Equal(new[] { p, child }, e.group);
        Assert.True(e.prefab!.IsTemplate);
        Assert.Equal((1.5f, 9), (e.tuning!.Gravity, e.tuning.Lives));
        Assert.Equal("Settings/Tuning", e.tuning.AssetName);
        Assert.Equal(11, e.Secret);
    }

    [Fact]
    public void ATemplateInstanceTakesItsOverridesAndExtraChildren()
    {
        // The target path is written from the template's own root name, Enemy. The instance in the
        // scene is called Enemy 2, so the path must not be looked up by the instance's name.
        content.Template("Enemy", """
        { "name": "Enemy", "components": [ { "type": "Everything", "fields": { "count": 1, "target": "Enemy/Pelvis" } } ],
          "children": [ { "name": "Pelvis", "components": [ { "type": "Everything", "fields": { "count": 2 } } ] } ] }
        """);
        // An override path is relative to the instance: an empty path picks its root and Pelvis
        // picks that child. Here count goes from 1 to 10 on the root and from 2 to 20 on Pelvis.
        content.Scene("Main", """
        [ { "name": "Marker" },
          { "template": "Enemy", "name": "Enemy 2", "position": [4, 0, 0],
            "overrides": [ { "path": "", "component": "Everything", "fields": { "count": 10, "prefab": "Marker" } },
                           { "path": "Pelvis", "component": "Everything", "fields": { "count": 20 } } ],
            "children": [ { "name": "Hat" } ] } ]
        """);
        using var host = content.Start();
        var instance = host.Runtime.FindObject("Enemy 2")!;
        var root = instance.GetComponent<Everything>()!;

        Assert.Equal(10, root.count);
        // The same prefab field that can hold a template asset takes a plain scene object here.
        Assert.Same(host.Runtime.FindObject("Marker"), root.prefab);
        // The reference must lead to this instance's Pelvis, not to the one inside the template.
        Assert.Same(instance.Transform.Find("Pelvis")!.SceneObject, root.target);
        Assert.Equal(20, instance.Transform.Find("Pelvis")!.SceneObject.GetComponent<Everything>()!.count);
        Assert.NotNull(instance.Transform.Find("Hat"));
        Assert.Equal(new Vector3(4, 0, 0), instance.Transform.Position);

        // The template itself is untouched.
        Assert.Equal(1, host.Runtime.Assets.Load<SceneObject>("Enemy")!.GetComponent<Everything>()!.count);
    }

    [Fact]
    public void LoadAllReturnsEveryAssetUnderAFolderInNameOrder()
    {
        // B is written before A, so the expected order cannot come from the order of writing.
        // Pack/Deep/C shows that nested folders count, and Elsewhere that other folders do not.
        content.Settings("Pack/B", "Tuning", "{}").Settings("Pack/A", "Tuning", "{}").Settings("Pack/Deep/C", "Tuning", "{}").Settings("Elsewhere", "Tuning", "{}");
        content.Scene("Main", "[]");
        using var host = content.Start();

        var names = host.Runtime.Assets.LoadAll("Pack").Cast<Asset>().Select(a => a.AssetName);

        Assert.Equal(new[] { "Pack/A", "Pack/B", "Pack/Deep/C" }, names);
        // A folder with no assets gives an empty result rather than an exception.
        Assert.Empty(host.Runtime.Assets.LoadAll("Nothing here"));
    }

    [Fact]
    public void AnAsynchronousLoadCompletesForAWaitingTask()
    {
        content.Settings("Tuning", "Tuning", """{ "Lives": 5 }""");
        content.Scene("Main", """[ { "name": "R", "components": [ { "type": "Runner" } ] } ]""");
        using var host = content.Start();
        var runner = host.Runtime.FindFirst<Runner>()!;
        Tuning? loaded = null;
        // The request is itself yielded as a wait, so the line that sets loaded runs when the task
        // is resumed after the load has completed.
        IEnumerator<Wait?> Load()
        {
            var request = host.Runtime.Assets.LoadAsync<Tuning>("Tuning");
            yield return request;
            loaded = request.Asset;
        }

        runner.StartTask(Load());
        // Starting the task must not finish the load on the spot; one frame later the asset is
        // there.
        Assert.Null(loaded);
        host.Step();

        Assert.Equal(5, loaded!.Lives);
    }

    /// <summary>
    /// Treats two vectors as equal when they are at most tolerance apart.
    /// </summary>
    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        private readonly float tolerance;

        public VectorComparer(float tolerance) => this.tolerance = tolerance;

        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and two nearby vectors would hash
        /// differently by value, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
