using System.Numerics;

namespace Dohyo.Engine.Tests.UI;

/// <summary>
/// The interface keeps a canvas's last layout while nothing it read changed: a change of any kind shows in
/// the frame it is made, exactly as a layout made from scratch would show it, and a still tree is not laid
/// out again.
/// </summary>
public sealed class LayoutReuseTests : IDisposable
{
    private readonly InterfaceFixture ui = new();
    private readonly Canvas canvas;
    private readonly HorizontalLayoutGroup row;
    private readonly UIRect first;
    private readonly TextElement label;
    private readonly Image box;

    public LayoutReuseTests()
    {
        canvas = ui.Canvas();
        var bar = ui.Element(canvas, "Bar", new Vector2(800, 200), new Vector2(0, 400));
        row = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20;
        first = ui.Element(bar, "First", new Vector2(100, 100));
        first.SceneObject.AddComponent<Image>();
        var second = ui.Element(bar, "Second", new Vector2(100, 100));
        second.SceneObject.AddComponent<Image>();

        // A label that fits its text's width, so a new text changes its rectangle.
        var labelRect = ui.Element(canvas, "Label", new Vector2(10, 80), new Vector2(0, -200));
        label = labelRect.SceneObject.AddComponent<TextElement>();
        label.text = "Moves 1";
        label.wrap = false;
        labelRect.SceneObject.AddComponent<FitToContent>().horizontalFit = FitMode.PreferredSize;

        box = ui.Box(canvas, "Box", new Vector2(300, 300), new Vector2(0, -600));
        ui.Host.Step(3);
    }

    public void Dispose() => ui.Dispose();

    public static TheoryData<string> Changes => new()
    {
        "text", "font size", "size delta", "anchored position", "pivot", "anchors", "transform scale", "transform position",
        "child added", "child switched off", "child destroyed", "child moved first", "graphic switched off", "component added",
        "colour", "opacity group", "layout group spacing", "layout group padding", "layout element", "screen size", "canvas scale",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeShowsInTheFrameItIsMadeAsAFreshLayoutWouldShowIt(string change)
    {
        var before = Snapshot();
        Make(change);
        ui.Host.Step();

        var reused = Snapshot();
        Assert.NotEqual(before, reused);

        // Forgetting every kept layout lays everything out from scratch: nothing differs.
        ui.Interface.ForgetLayouts();
        ui.Interface.LayoutNow();
        Assert.Equal(Snapshot(), reused);
    }

    [Fact]
    public void AStillTreeIsNotLaidOutAgain()
    {
        var layouts = ui.Interface.RootLayoutsMade;
        var commands = Snapshot();

        ui.Host.Step(10);
        ui.Interface.LayoutNow();

        Assert.Equal(layouts, ui.Interface.RootLayoutsMade);
        Assert.Equal(commands, Snapshot());
        Assert.Same(box, ui.Interface.HitTest(ui.ScreenCentreOf(box.Rect!)));
    }

    [Fact]
    public void OnlyTheCanvasThatChangedIsLaidOutAgain()
    {
        var other = ui.Canvas("Other", sortingOrder: 1);
        var mark = ui.Box(other, "Mark", new Vector2(50, 50));
        ui.Host.Step(3);
        var layouts = ui.Interface.RootLayoutsMade;

        mark.color = Color.Red;
        ui.Host.Step();

        Assert.Equal(layouts + 1, ui.Interface.RootLayoutsMade);
        Assert.Equal(Color.Red, ui.Interface.DrawCommands.Single(c => c.Graphic == mark).Color);

        // The other canvas's commands are still there, in drawing order: the marked canvas draws last.
        Assert.Same(mark, ui.Interface.DrawCommands[^1].Graphic);
        Assert.Contains(ui.Interface.DrawCommands, c => c.Graphic == box);
    }

    [Fact]
    public void ALayoutThatResizesARectangleIsMadeOnceMoreAndThenLeftAlone()
    {
        label.text = "Moves 12345";
        ui.Host.Step();
        var layouts = ui.Interface.RootLayoutsMade;

        ui.Host.Step(5);

        // One more layout to let sizes read in the same pass settle, then none while nothing changes.
        Assert.Equal(layouts + 1, ui.Interface.RootLayoutsMade);
    }

    private void Make(string change)
    {
        var bar = row.SceneObject;
        switch (change)
        {
            case "text": label.text = "Moves 12"; break;
            case "font size": label.fontSize = 64; break;
            case "size delta": box.Rect!.sizeDelta = new Vector2(320, 300); break;
            case "anchored position": box.Rect!.anchoredPosition = new Vector2(10, -600); break;
            case "pivot": box.Rect!.pivot = new Vector2(0, 0); break;
            case "anchors": box.Rect!.anchorMax = new Vector2(0.6f, 0.5f); break;
            case "transform scale": box.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f); break;
            case "transform position": box.Transform.LocalPosition += new Vector3(5, 0, 0); break;
            case "child added": ui.Box(bar.GetComponent<UIRect>()!, "Third", new Vector2(100, 100)); break;
            case "child switched off": first.SceneObject.SetActive(false); break;
            // Destroyed at the end of the frame: the next frame's layout is the first without it.
            case "child destroyed": ui.Runtime.Destroy(first.SceneObject); ui.Host.Step(); break;
            case "child moved first": bar.Transform.GetChild(1).SiblingIndex = 0; break;
            case "graphic switched off": box.Enabled = false; break;
            case "component added": box.SceneObject.AddComponent<OpacityGroup>().alpha = 0.5f; break;
            case "colour": box.color = Color.Red; break;
            case "opacity group": canvas.SceneObject.AddComponent<OpacityGroup>(); ui.Host.Step(); canvas.GetComponent<OpacityGroup>()!.alpha = 0.25f; break;
            case "layout group spacing": row.spacing = 60; break;
            case "layout group padding": row.padding.left = 30; break;
            case "layout element": first.SceneObject.AddComponent<LayoutElement>().ignoreLayout = true; break;
            case "screen size": ui.Host.SetScreenSize(600, 1000); break;
            case "canvas scale": canvas.referenceResolution = new Vector2(540, 960); break;
            default: throw new ArgumentException(change);
        }
    }

    // What the interface would draw and hit, as text: each command's graphic, matrix, rectangle and colour, then the hit count.
    private string Snapshot() =>
        string.Join("\n", ui.Interface.DrawCommands.Select(c => $"{c.Graphic.SceneObject.Name} {c.LocalToWorld} {c.LocalRect} {c.Color} {c.Clip}"))
        + $"\nhit at box: {ui.Interface.HitTest(new Vector2(270, 780))?.SceneObject.Name}";
}
