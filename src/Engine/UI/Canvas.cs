using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// The root of a piece of interface drawn over the 3D view: it covers the screen and scales its content from a
/// reference resolution, so a layout made for one screen keeps its proportions on every other.
/// </summary>
/// <remarks>
/// <para>
/// Canvases are drawn in ascending <see cref="sortingOrder"/>, canvases of equal order in the order they came
/// to life; inside a canvas, the hierarchy's order is the drawing order (a later sibling is drawn over an
/// earlier one). A canvas inside another canvas draws with its parent unless it sets
/// <see cref="overrideSorting"/>, when it takes its own place in the order.
/// </para>
/// <para>
/// The elements of a canvas take pointer input only when the canvas's object also carries a
/// <see cref="PointerInputReceiver"/>. A canvas without a <see cref="UIRect"/> gets one when it is created.
/// </para>
/// </remarks>
public sealed class Canvas : Component, IInterfaceInputs
{
    /// <summary>How the canvas scale follows the screen.</summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>The screen size the layout was made for, in canvas units.</summary>
    public Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 matches the reference width, 1 the reference height, values between blend the two.</summary>
    public float matchWidthOrHeight;

    /// <summary>The scale used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScale = 1f;

    /// <summary>The canvas's place in the drawing order: higher is drawn later, over lower ones.</summary>
    public int sortingOrder;

    /// <summary>For a canvas inside another: draw at its own <see cref="sortingOrder"/> instead of with its parent.</summary>
    public bool overrideSorting;

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's size in canvas units (the screen divided by <see cref="ScaleFactor"/>).</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The screen rectangle the canvas covers, in pixels: x, y of its lower left corner, width, height.</summary>
    public Rect PixelRect { get; private set; }

    /// <summary>The canvas's rectangle.</summary>
    public UIRect? Rect => GetComponent<UIRect>();

    /// <summary>True for a canvas without an enabled canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var canvas = t.SceneObject.GetComponent<Canvas>();
                if (canvas != null && canvas.Enabled)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>The order this canvas draws at: its own when it is a root or overrides sorting, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || overrideSorting ? sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    internal int RegistrationNumber { get; set; }

    private Seen seen;

    /// <summary>The canvas scale for a screen of the given size in pixels.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return constantScale > 0f ? constantScale : 1f;
        }

        var byWidth = screenWidth / referenceResolution.X;
        var byHeight = screenHeight / referenceResolution.Y;
        switch (scaleMode)
        {
            case CanvasScaleMode.Expand:
                return MathF.Min(byWidth, byHeight);
            case CanvasScaleMode.Shrink:
                return MathF.Max(byWidth, byHeight);
            default:
                // Blending the logarithms keeps a half-way match fair when one ratio is twice the other.
                var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                return MathF.Pow(2f, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), match));
        }
    }

    /// <summary>Converts a point of interface world space (pixels, y up) to the canvas's own units (relative to its centre).</summary>
    public Vector2 WorldToCanvas(Vector2 world) => (world - (PixelRect.Size / 2f)) / ScaleFactor;

    /// <summary>Converts a screen point (pixels, origin top left) to interface world space (pixels, y up).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => InterfaceSpace.ScreenToWorld(screen, PixelRect.Height);

    /// <summary>Converts a point of interface world space (pixels, y up) to the screen (pixels, origin top left).</summary>
    public Vector2 WorldToScreen(Vector2 world) => InterfaceSpace.WorldToScreen(world, PixelRect.Height);

    protected override void OnCreated()
    {
        if (GetComponent<UIRect>() == null)
        {
            var rect = SceneObject.AddComponent<UIRect>();
            rect.anchorMin = Vector2.Zero;
            rect.anchorMax = Vector2.One;
            rect.sizeDelta = Vector2.Zero;
        }
    }

    bool IInterfaceInputs.ChangedSinceSeen() => seen != Now();

    void IInterfaceInputs.See() => seen = Now();

    protected override void OnEnabled() => Runtime.Interface.Register(this);

    protected override void OnDisabled() => Runtime.Interface.Unregister(this);

    /// <summary>Covers the screen: sets the scale, the rectangle and the transform of a root canvas.</summary>
    internal Matrix3x2 LayoutAsRoot(int screenWidth, int screenHeight, UIRect rect)
    {
        ScaleFactor = ScaleFor(screenWidth, screenHeight);
        PixelRect = new Rect(0, 0, screenWidth, screenHeight);
        Size = new Vector2(screenWidth, screenHeight) / ScaleFactor;
        var centre = new Vector2(screenWidth / 2f, screenHeight / 2f);

        var world = new Vector3(centre, Transform.Position.Z);
        if (Transform.Position != world)
        {
            Transform.Position = world;
        }

        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(
            parentScale.X == 0f ? ScaleFactor : ScaleFactor / parentScale.X,
            parentScale.Y == 0f ? ScaleFactor : ScaleFactor / parentScale.Y,
            1f);
        if (Transform.LocalScale != localScale)
        {
            Transform.LocalScale = localScale;
        }

        var matrix = Matrix3x2.CreateScale(ScaleFactor) * Matrix3x2.CreateTranslation(centre);
        rect.LayoutAsScreen(new Rect(-Size.X / 2f, -Size.Y / 2f, Size.X, Size.Y), matrix);
        return matrix;
    }

    /// <summary>Takes over the scale of the root canvas a canvas inside it draws with.</summary>
    internal void FollowRoot(Canvas root)
    {
        ScaleFactor = root.ScaleFactor;
        PixelRect = root.PixelRect;
        Size = root.Size;
    }

    private Seen Now() => new(scaleMode, referenceResolution, matchWidthOrHeight, constantScale, sortingOrder, overrideSorting);

    private readonly record struct Seen(CanvasScaleMode ScaleMode, Vector2 Reference, float Match, float ConstantScale, int SortingOrder, bool OverrideSorting);
}
