using System.Numerics;
using Dohyo.Engine;

namespace VUrivurivu;

/// <summary>
/// Keeps chosen interface rectangles inside the screen's safe area (the part not covered by a notch, rounded
/// corners or system bars): when created, it sets each one's anchors to the safe area's share of the canvas.
/// </summary>
/// <remarks>
/// The rectangles' offsets stay as authored (normally zero, so that each fills its anchors). The fit is done
/// once; as the anchors are fractions, a window resized later keeps them right unless the cut-outs change.
/// </remarks>
public sealed class SafeAreaManager : Component
{
    public UIRect[] safeAreaTransforms = Array.Empty<UIRect>();

    /// <summary>Cuts <see cref="fakeNotchSize"/> of the height off the top as if the screen had a notch, to try a layout.</summary>
    public bool fakeNotchInEditor;

    /// <summary>The share of the screen's height the pretend notch takes, 0 to 0.1.</summary>
    public float fakeNotchSize = 0.05f;

    [NotAuthored]
    public Canvas? canvas;

    /// <summary>The anchors that fit a safe area (x, y of its lower left corner, width, height, in pixels) on a canvas of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static (Vector2 Min, Vector2 Max) AnchorsFor(Vector4 safe, float width, float height)
    {
        if (width <= 0f || height <= 0f)
        {
            return (Vector2.Zero, Vector2.One);
        }

        return (new Vector2(safe.X / width, safe.Y / height), new Vector2((safe.X + safe.Z) / width, (safe.Y + safe.W) / height));
    }

    protected override void OnCreated()
    {
        canvas = GetComponent<Canvas>();
        var screen = Runtime.Screen;
        var width = canvas != null && canvas.PixelRect.Width > 0f ? canvas.PixelRect.Width : screen.Width;
        var height = canvas != null && canvas.PixelRect.Height > 0f ? canvas.PixelRect.Height : screen.Height;

        // The screen reports its safe area from the top left; anchors count from the lower left.
        var area = screen.SafeArea;
        var safe = new Vector4(area.X, screen.Height - area.Y - area.W, area.Z, area.W);
        if (fakeNotchInEditor)
        {
            var notch = Math.Clamp(fakeNotchSize, 0f, 0.1f) * height;
            safe.W = MathF.Max(0f, MathF.Min(safe.W, height - notch - safe.Y));
        }

        var (min, max) = AnchorsFor(safe, width, height);
        foreach (var rect in safeAreaTransforms)
        {
            if (rect.Exists())
            {
                rect.anchorMin = min;
                rect.anchorMax = max;
            }
        }
    }
}
