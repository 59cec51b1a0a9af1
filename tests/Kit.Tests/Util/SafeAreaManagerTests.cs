/*
 * Checks how SafeAreaManager turns a screen's safe area into anchors. The theory calls the pure
 * calculation directly, the notch test runs it through a started scene, and the last test adds the
 * component by hand to a bare object.
 */
using System.Numerics;
using Dohyo.Engine;
using VeskoKit.Tests.Support;
using VUrivurivu;

namespace VeskoKit.Tests.Util;

public sealed class SafeAreaManagerTests
{
    /// <summary>
    /// Each anchor is an edge of the area divided by the canvas size: in the third row x gives 100
    /// / 2200 = 0.0455 and (100 + 2000) / 2200 = 0.9545.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1080f, 2250f, 1080f, 2340f, 0f, 0f, 1f, 0.96154f)]
    [InlineData(0f, 0f, 1080f, 1920f, 1080f, 1920f, 0f, 0f, 1f, 1f)]
    [InlineData(100f, 50f, 2000f, 1000f, 2200f, 1100f, 0.0455f, 0.0455f, 0.9545f, 0.9545f)]
    public void TheAnchorsAreTheSafeAreasShareOfTheCanvas(float x, float y, float w, float h, float width, float height, float minX, float minY, float maxX, float maxY)
    {
        var (min, max) = SafeAreaManager.AnchorsFor(new Vector4(x, y, w, h), width, height);

        Assert.Equal(minX, min.X, 3);
        Assert.Equal(minY, min.Y, 3);
        Assert.Equal(maxX, max.X, 3);
        Assert.Equal(maxY, max.Y, 3);
    }

    [Fact]
    public void OnANotchedScreenTheRectanglesLeaveTheNotchAndTheHomeBarOut()
    {
        using var content = new KitContent();
        content.Scene("UI", """
            [ { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "SafeAreaManager", "fields": { "safeAreaTransforms": [ "Canvas/Root", "Canvas/Other" ] } } ], "children": [
                { "name": "Root", "components": [ { "type": "UIRect", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } } ] },
                { "name": "Other", "components": [ { "type": "UIRect", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [10, 0] } } ] } ] } ]
            """);
        // Size and notch are set before the start, so the manager already finds them when its
        // scene comes up. Cutting 90 of 2340 pixels off the top leaves 2250.
        using var run = content.Start(beforeStart: runtime =>
        {
            runtime.Screen.SetSize(1080, 2340);
            runtime.SimulateNotch(90f / 2340f, 0f);
        });
        run.Step();

        var root = run.Runtime.FindObject("Root")!.GetComponent<UIRect>()!;
        var other = run.Runtime.FindObject("Other")!.GetComponent<UIRect>()!;
        Assert.Equal(Vector2.Zero, root.anchorMin);
        Assert.Equal(new Vector2(1f, 2250f / 2340f), root.anchorMax);
        Assert.Equal(2250f, root.WorldBounds.Height, 1);
        // Only the anchors may change: the authored sizeDelta of 10 has to survive.
        Assert.Equal(new Vector2(10f, 0f), other.sizeDelta);
    }

    /// <summary>
    /// With no rectangles listed, adding the component must still work and pick up the Canvas on
    /// its own object.
    /// </summary>
    [Fact]
    public void AnEmptyListDoesNothing()
    {
        using var tasks = new TaskRun();
        var obj = new SceneObject("Canvas");
        obj.AddComponent<Canvas>();

        var manager = obj.AddComponent<SafeAreaManager>();

        Assert.Same(obj.GetComponent<Canvas>(), manager.canvas);
    }
}
