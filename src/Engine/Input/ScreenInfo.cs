using System.Numerics;

namespace Dohyo.Engine;

/// <summary>The screen the game is shown on: its size in pixels, pixel density and safe area.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>Pixels per inch.</summary>
    public float Dpi { get; set; } = 160f;

    /// <summary>The part of the screen not covered by notches or rounded corners (x, y from the top left, width, height).</summary>
    public Vector4 SafeArea { get; set; } = new(0, 0, 540, 960);

    /// <summary>Raised when the size changes.</summary>
    public event Action<int, int>? Resized;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height))
        {
            return;
        }

        var fullSafeArea = SafeArea == new Vector4(0, 0, Width, Height);
        Width = width;
        Height = height;
        if (fullSafeArea)
        {
            SafeArea = new Vector4(0, 0, width, height);
        }

        Resized?.Invoke(width, height);
    }
}
