using System.Numerics;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.UI;

/// <summary>
/// A headless run on a 540 x 960 screen with an empty scene, and helpers that build interface objects in
/// code. The default canvas has the 1080 x 1920 reference resolution, so one canvas unit is half a pixel.
/// </summary>
public sealed class InterfaceFixture : IDisposable
{
    private readonly TempContent content = new();

    public InterfaceFixture(int width = 540, int height = 960)
    {
        content.Scene("Main", "[]");
        Host = new HeadlessHost(content.Root, new[] { typeof(InterfaceFixture).Assembly }, screenWidth: width, screenHeight: height);
        Host.Start();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public InterfaceSystem Interface => Runtime.Interface;

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool receivesInput = true)
    {
        var obj = new SceneObject(name, Runtime);
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        if (receivesInput)
        {
            obj.AddComponent<PointerInputReceiver>();
        }

        return canvas;
    }

    /// <summary>An element under a parent with a point anchor at the parent's centre.</summary>
    public UIRect Element(Component parent, string name, Vector2 size, Vector2 position = default)
    {
        var obj = new SceneObject(name, Runtime);
        obj.SetParent(parent.Transform, keepWorldPose: false);
        var rect = obj.AddComponent<UIRect>();
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    /// <summary>An element with an image that takes input.</summary>
    public Image Box(Component parent, string name, Vector2 size, Vector2 position = default)
    {
        var rect = Element(parent, name, size, position);
        return rect.SceneObject.AddComponent<Image>();
    }

    /// <summary>A button with an image, ready to click.</summary>
    public Button Button(Component parent, string name, Vector2 size, Vector2 position = default)
    {
        var image = Box(parent, name, size, position);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>The screen point (pixels, top left origin) of an element's centre.</summary>
    public Vector2 ScreenCentreOf(UIRect rect)
    {
        Interface.LayoutNow();
        return rect.LocalPointToScreen(rect.Rect.Center);
    }

    /// <summary>Presses and releases at a point, a frame each.</summary>
    public void Click(Vector2 screenPoint) => Host.Click(screenPoint.X, screenPoint.Y);

    public void Dispose()
    {
        Host.Dispose();
        content.Dispose();
    }
}
