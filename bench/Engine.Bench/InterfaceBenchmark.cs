/*
 * Builds one interface in code on a single headless host and measures that host's frame with the
 * canvas on and off. The scene file is empty: Setup starts the host first, and Build then adds the
 * canvas, using Element for each rectangle and Text for labels. Both benchmarks share the host and
 * the canvas, so each must leave the canvas enabled for the next call. InterfaceDragBenchmark
 * calls Build too, so a change to the layout alters both measurements.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Dohyo.Engine.Bench;

/// <summary>
/// One frame of the real loop with a still interface the size of the game's HUD and win screen (a bar of
/// five circles with numbers, stars and arrows, two buttons, a text panel and a scrolled list of twenty
/// rows, about 120 elements) laid out, hit tested and listed for drawing twice, against the same frame
/// with the canvas switched off. Goal: 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class InterfaceBenchmark
{
    private string contentRoot = "";
    private HeadlessHost? host;
    private Canvas? canvas;

    [GlobalSetup]
    public void Setup()
    {
        contentRoot = Path.Combine(Path.GetTempPath(), "dohyo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(contentRoot);
        File.WriteAllText(Path.Combine(contentRoot, "Main.json"), """{ "kind": "scene", "objects": [] }""");
        File.WriteAllText(Path.Combine(contentRoot, "build.json"), """{ "scenes": [ "Main" ] }""");
        host = new HeadlessHost(contentRoot, rethrowExceptions: false);
        host.Start();
        canvas = Build(host.Runtime);
        // Gives the pointer a position before the warm-up, so the measured frames hit test against
        // a pointer that stays still.
        host.MovePointer(270, 480);

        // Past the first frames, so every component is in its steady state and every list has grown.
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutInterface()
    {
        // Switching the canvas off and on again is part of the baseline's measured time. Turning
        // it back on keeps FrameWithInterface from measuring a disabled canvas.
        canvas!.Enabled = false;
        host!.Runtime.RunFrame(1f / 60f);
        canvas.Enabled = true;
    }

    [Benchmark]
    public void FrameWithInterface()
    {
        host!.Runtime.RunFrame(1f / 60f);
        // The baseline makes no such call, so the cost of this extra pass counts wholly towards
        // the interface.
        host.Runtime.Interface.PrepareDraw();
    }

    /// <summary>
    /// Creates the whole tree under a new Canvas object and returns that canvas, so that a caller
    /// can switch everything off at once. InterfaceDragBenchmark presses at a fixed point that it
    /// expects to be over the list, so moving or covering the list here can break its drag.
    /// </summary>
    internal static Canvas Build(Runtime runtime)
    {
        var root = new SceneObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<PointerInputReceiver>();
        root.AddComponent<OpacityGroup>();

        var bar = Element(root, "Bar", new Vector2(900, 250), new Vector2(0, 800));
        // The group places the circles, which is why they are made at position zero. Five of 128
        // with four gaps of 45 take 820 of the bar's 900.
        var row = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 45;
        for (var i = 0; i < 5; i++)
        {
            var circle = Element(bar.SceneObject, "Circle", new Vector2(128, 128), Vector2.Zero);
            circle.SceneObject.AddComponent<Image>().shape = ImageShape.Ellipse;
            Text(circle.SceneObject, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var star = Element(circle.SceneObject, "Star", new Vector2(120, 120), Vector2.Zero);
            star.SceneObject.AddComponent<Image>().shape = ImageShape.Star;
            star.SceneObject.AddComponent<ShowHideElement>().animations.Add(new ShowHideAnimation { effect = ShowHideEffect.Scale });
            Element(circle.SceneObject, "Arrow", new Vector2(50, 40), new Vector2(0, -110)).SceneObject.AddComponent<Image>().shape = ImageShape.Triangle;
        }

        for (var i = 0; i < 2; i++)
        {
            // The buttons sit at -300 and -520. With a height of 170, that leaves a gap of 50
            // between them.
            var button = Element(root, "Button", new Vector2(600, 170), new Vector2(0, -300 - (220 * i)));
            button.SceneObject.AddComponent<Image>().shape = ImageShape.RoundedRectangle;
            button.SceneObject.AddComponent<Button>();
            Text(button.SceneObject, i == 0 ? "NEXT" : "Replay");
        }

        var panel = Element(root, "Panel", new Vector2(800, 300), new Vector2(0, 300));
        panel.SceneObject.AddComponent<Image>();
        Text(panel.SceneObject, "A longer line of text that has to wrap onto a second and a third line in the panel");

        var list = Element(root, "List", new Vector2(800, 600), new Vector2(0, -100));
        list.SceneObject.AddComponent<Image>();
        var scroll = list.SceneObject.AddComponent<ScrollView>();
        // The height starts at 0 because FitToContent sets it from the rows. Twenty rows of 100
        // with 19 gaps of 10 come to 2190, well over the list's 600, so there is something to
        // scroll.
        var content = Element(list.SceneObject, "Content", new Vector2(800, 0), Vector2.Zero);
        // Both anchors and the pivot share y 1, so the fitted height extends from that one edge
        // instead of growing both ways from the middle.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.controlChildWidth = true;
        column.spacing = 10;
        content.SceneObject.AddComponent<FitToContent>();
        scroll.content = content;
        for (var i = 0; i < 20; i++)
        {
            var item = Element(content.SceneObject, "Row", new Vector2(800, 100), Vector2.Zero);
            item.SceneObject.AddComponent<Image>();
            Text(item.SceneObject, "Row");
        }

        return canvas;
    }

    /// <summary>
    /// Makes a child object with a UIRect and sets only its size and position. Anchors and pivot
    /// keep their defaults, and callers that need others set them on the returned rect.
    /// </summary>
    private static UIRect Element(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent.Transform, keepWorldPose: false);
        var rect = obj.AddComponent<UIRect>();
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    private static void Text(SceneObject parent, string text)
    {
        var label = Element(parent, "Label", Vector2.Zero, Vector2.Zero);
        // Anchors at opposite corners with a size of zero make the label exactly as large as its
        // parent, so the text follows the parent's size.
        label.anchorMin = Vector2.Zero;
        label.anchorMax = Vector2.One;
        label.SceneObject.AddComponent<TextElement>().text = text;
    }
}
