/*
 * Checks that the runtime's render lists hold exactly the components that should be drawn or used
 * at the moment. Each test creates scene objects in a running headless host, toggles components or
 * objects, and asks the lists again. Add and Listed let one theory cover several component kinds:
 * the first creates a component from its name, the second looks in the list belonging to its type.
 * Further tests cover scene changes, the choice of main camera, light and sky, and fields read
 * from a scene file.
 */
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Rendering;

public sealed class RenderWorldTests : IDisposable
{
    private readonly TempContent content = new();
    private readonly HeadlessHost host;

    public RenderWorldTests()
    {
        content.Scene("Main", "[]").Scene("Other", "[]");
        host = content.Start();
    }

    /// <summary>
    /// A new kind needs its own arm in Add and in Listed. Without the one in Add, the name falls
    /// through to VirtualCamera and the test checks the wrong type.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        nameof(MeshRenderer), nameof(SpriteRenderer), nameof(BlobShadow), nameof(ParticleBurst),
        nameof(DirectionalLight), nameof(Sky), nameof(Camera), nameof(VirtualCamera),
    };

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ARendererIsListedExactlyWhileEnabledOnAnActiveObject(string kind)
    {
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Thing");
        // The component sits on a child, so that deactivating the parent tests inherited activity
        // and not just the object's own flag.
        obj.Transform.SetParent(parent.Transform);
        var component = Add(obj, kind);
        Assert.True(Listed(component));

        component.Enabled = false;
        Assert.False(Listed(component));
        component.Enabled = true;
        Assert.True(Listed(component));

        parent.SetActive(false);
        Assert.False(Listed(component));
        parent.SetActive(true);
        Assert.True(Listed(component));

        host.Runtime.Destroy(obj);
        // Removal is checked after a full step, whereas the toggles above must show in the lists
        // at once.
        host.Step();
        Assert.False(Listed(component));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ARendererAddedToAnInactiveObjectJoinsWhenTheObjectIsActivated(string kind)
    {
        var obj = new SceneObject("Thing");
        obj.SetActive(false);
        var component = Add(obj, kind);
        Assert.False(Listed(component));

        obj.SetActive(true);
        Assert.True(Listed(component));
    }

    [Fact]
    public void RemovingOneRendererKeepsTheOthersListed()
    {
        var renderers = Enumerable.Range(0, 5).Select(i => new SceneObject($"M{i}").AddComponent<MeshRenderer>()).ToList();
        // Entries leave from the middle, the end and the front, each by a different route or
        // position, to catch a removal that disturbs its neighbours. Only M2 and M3 remain.
        renderers[1].Enabled = false;
        renderers[4].SceneObject.SetActive(false);
        renderers[0].Enabled = false;

        var list = host.Runtime.Rendering.MeshRenderers;
        // Sorting by name keeps the list's own order out of the check, so removal is free to
        // reorder it.
        Assert.Equal(new[] { renderers[2], renderers[3] }, list.AsSpan().ToArray().OrderBy(r => r.Name));
        for (var i = 0; i < list.Count; i++)
        {
            Assert.Same(list[i], list.AsSpan()[i]);
        }
    }

    [Fact]
    public void LoadingAnotherSceneEmptiesTheListsOfTheOldOne()
    {
        new SceneObject("Cube").AddComponent<MeshRenderer>();
        new SceneObject("Cam").AddComponent<Camera>();
        Assert.Equal(1, host.Runtime.Rendering.MeshRenderers.Count);

        host.Runtime.Scenes.LoadScene("Other");
        // The scene change is looked at after a step, not straight after the call to LoadScene.
        host.Step();
        Assert.Equal(0, host.Runtime.Rendering.MeshRenderers.Count);
        Assert.Null(host.Runtime.Rendering.MainCamera);
    }

    [Fact]
    public void TheMainCameraIsTheTaggedOneOrElseTheFirst()
    {
        var plain = new SceneObject("Plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.Main);

        // The tag is set before the camera is added. The tagged camera must win although the plain
        // one came first.
        var tagged = new SceneObject("Tagged") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, host.Runtime.Rendering.MainCamera);

        // A disabled camera leaves the list, so its tag no longer counts and the choice falls back
        // to the plain one.
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
    }

    [Fact]
    public void TheFirstEnabledLightAndSkyAreTheScenes()
    {
        Assert.Null(host.Runtime.Rendering.Light);
        Assert.Null(host.Runtime.Rendering.Sky);
        var light = new SceneObject("Sun").AddComponent<DirectionalLight>();
        var sky = new SceneObject("Sky").AddComponent<Sky>();
        Assert.Same(light, host.Runtime.Rendering.Light);
        Assert.Same(sky, host.Runtime.Rendering.Sky);
        // With the only light's object inactive there is no light at all; the property gives null
        // and not the last one used.
        light.SceneObject.SetActive(false);
        Assert.Null(host.Runtime.Rendering.Light);
    }

    [Fact]
    public void ScenesDescribeRenderersWithTheirAuthoredFields()
    {
        // This test starts a second host from its own content. The using declarations are disposed
        // of in reverse order, so the run ends before the content it was started from.
        using var scene = new TempContent();
        scene.Scene("Lit", """
        [
          { "name": "Ball", "components": [ { "type": "MeshRenderer", "fields": { "shape": "Sphere", "color": "#ff0000", "unlit": true } } ] },
          { "name": "Halo", "active": false, "components": [ { "type": "SpriteRenderer", "fields": { "shape": "SoftCircle", "billboard": true, "size": [2, 3] } } ] }
        ]
        """);
        using var run = scene.Start();

        var ball = Assert.Single(run.Runtime.Rendering.MeshRenderers.AsSpan().ToArray());
        Assert.Equal(PrimitiveShape.Sphere, ball.shape);
        Assert.Equal(new Color(1, 0, 0), ball.color);
        Assert.True(ball.unlit);
        // Halo is authored as inactive, so its sprite must not be listed even though the scene
        // describes it.
        Assert.Equal(0, run.Runtime.Rendering.Sprites.Count);
    }

    private static Component Add(SceneObject obj, string kind) => kind switch
    {
        nameof(MeshRenderer) => obj.AddComponent<MeshRenderer>(),
        nameof(SpriteRenderer) => obj.AddComponent<SpriteRenderer>(),
        nameof(BlobShadow) => obj.AddComponent<BlobShadow>(),
        nameof(ParticleBurst) => obj.AddComponent<ParticleBurst>(),
        nameof(DirectionalLight) => obj.AddComponent<DirectionalLight>(),
        nameof(Sky) => obj.AddComponent<Sky>(),
        nameof(Camera) => obj.AddComponent<Camera>(),
        _ => obj.AddComponent<VirtualCamera>(),
    };

    /// <summary>
    /// Virtual cameras are kept by the camera rig and not by the render world, so that arm looks
    /// elsewhere. A type without an arm throws, so that a forgotten list cannot pass as "not
    /// listed".
    /// </summary>
    private bool Listed(Component component)
    {
        var world = host.Runtime.Rendering;
        return component switch
        {
            MeshRenderer m => world.MeshRenderers.Contains(m),
            SpriteRenderer s => world.Sprites.Contains(s),
            BlobShadow b => world.BlobShadows.Contains(b),
            ParticleBurst p => world.ParticleBursts.Contains(p),
            DirectionalLight l => world.Lights.Contains(l),
            Sky k => world.Skies.Contains(k),
            Camera c => world.Cameras.Contains(c),
            VirtualCamera v => host.Runtime.CameraRig.VirtualCameras.Contains(v),
            _ => throw new ArgumentException(component.GetType().Name),
        };
    }
}
