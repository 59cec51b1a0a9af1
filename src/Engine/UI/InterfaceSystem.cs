using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// The interface of a run: lays out every canvas, builds the list of what to draw in drawing order, finds
/// what the pointer is over, and sends the pointer events (enter, exit, down, up, click, begin drag, drag,
/// end drag, scroll) to the components that hear them.
/// </summary>
/// <remarks>
/// <para>
/// The layout runs after the after-updates calls of every frame (and again before drawing, and whenever
/// <see cref="LayoutNow"/> is called); the pointer events of a frame are sent right after it, so a click is
/// heard in the frame the release arrives. Each root canvas keeps its last layout, draw list and hit list
/// while nothing its layout read has changed: the screen's size, the text measurer, the objects of its tree
/// (switched on or off, their transforms, components and children, in order), the fields of the interface's
/// components (rectangles, canvases, graphics and texts, opacity and show/hide groups, layout groups, layout
/// elements, fitters, scroll views) and the transforms above it. A change is found by the next layout call,
/// so it shows in the same frame; a layout that changed a rectangle's size is made once more at the next
/// call, and the tree is left alone once a layout moves nothing. An event goes to the first object at or above the hit element
/// that has a component hearing it, and there to every enabled component that does.
/// </para>
/// <para>
/// Hit testing goes through the graphics in reverse drawing order and takes the first that is a raycast
/// target, lies under the pointer (inside its clip), belongs to a canvas with a
/// <see cref="PointerInputReceiver"/> and has no <see cref="OpacityGroup"/> above it that lets the pointer pass.
/// </para>
/// </remarks>
[EngineSystem(800)]
public sealed partial class InterfaceSystem : IRuntimeSystem, IPointerOverInterface
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<RootLayout> roots = new();
    private readonly Stack<RootLayout> spareRoots = new();
    private readonly List<Batch> ordered = new();
    private readonly Stack<Batch> spareBatches = new();
    private readonly Stack<InterfaceDrawCommand> spareCommands = new();
    private readonly List<InterfaceDrawCommand> commands = new();
    private readonly List<HitEntry> hits = new();
    private readonly HashSet<SceneObject> viewports = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> componentBuffer = new();
    private RootLayout? walking;
    private bool rectsMoved;
    private int laidOutWidth = -1;
    private int laidOutHeight = -1;
    private ITextMeasurer? laidOutMeasurer;
    private int registrations;
    private int laidOutFrame = -1;
    private bool laidOutOnce;
    private bool layingOut;

    public InterfaceSystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.PointerOverInterface = this;
        runtime.Screen.Resized += (_, _) => runtime.ApplySimulatedNotch();
    }

    /// <summary>Measures texts for layout; the desktop puts in one that measures its real font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>How far, in screen pixels, a press must move before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The enabled canvases, in the order they came to life.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>What to draw, in drawing order, as of the last layout.</summary>
    public IReadOnlyList<InterfaceDrawCommand> DrawCommands => commands;

    /// <summary>The object whose graphic is under the pointer, as of the last pointer update.</summary>
    public SceneObject? HoveredObject => hoverChain.Count > 0 ? hoverChain[0] : null;

    /// <summary>The object that took the current press, or null.</summary>
    public SceneObject? PressedObject => pressTarget;

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? DraggedObject => dragging ? dragTarget : null;

    /// <summary>Lays everything out and returns what to draw, in drawing order.</summary>
    public IReadOnlyList<InterfaceDrawCommand> PrepareDraw()
    {
        LayoutNow();
        return commands;
    }

    /// <summary>Lays out every canvas now, so that rectangles and positions reflect this moment's values.</summary>
    public void LayoutNow()
    {
        if (layingOut)
        {
            return;
        }

        layingOut = true;
        try
        {
            Build();
        }
        finally
        {
            layingOut = false;
        }

        laidOutFrame = runtime.Time.FrameCount;
        laidOutOnce = true;
    }

    /// <summary>How many times a root canvas's tree has been laid out (for tests and diagnostics).</summary>
    internal int RootLayoutsMade { get; private set; }

    /// <summary>Drops every kept layout, so the next layout call lays every canvas out from scratch (for tests).</summary>
    internal void ForgetLayouts()
    {
        foreach (var root in roots)
        {
            root.Forget(spareBatches, spareCommands);
        }
    }

    /// <summary>The topmost graphic that takes input at a screen point (pixels, origin top left), or null.</summary>
    /// <remarks>Uses this frame's layout (made at the first query of the frame if none was made yet); call <see cref="LayoutNow"/> first to see changes made since.</remarks>
    public Graphic? HitTest(Vector2 screenPoint) => Hits(screenPoint, null);

    /// <summary>Every graphic that takes input at a screen point, topmost first.</summary>
    public List<Graphic> HitTestAll(Vector2 screenPoint)
    {
        var result = new List<Graphic>();
        Hits(screenPoint, result);
        return result;
    }

    /// <summary>True when an element is under the primary pointer, or under any finger that touched down this frame.</summary>
    public bool IsPointerOverInterface()
    {
        var input = runtime.Input;
        if (HitTest(input.PointerPosition) != null)
        {
            return true;
        }

        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Began && HitTest(touches[i].Position) != null)
            {
                return true;
            }
        }

        return false;
    }

    void IRuntimeSystem.AfterUpdates(float deltaTime)
    {
        LayoutNow();
        ProcessPointer();
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.RegistrationNumber = ++registrations;
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Lays everything out unless this frame's layout has been made already.</summary>
    public void EnsureLaidOut()
    {
        if (!laidOutOnce || laidOutFrame != runtime.Time.FrameCount)
        {
            LayoutNow();
        }
    }

    /// <summary>The topmost hit graphic; with a list, every hit graphic goes into it, topmost first.</summary>
    private Graphic? Hits(Vector2 screenPoint, List<Graphic>? all)
    {
        EnsureLaidOut();
        var world = InterfaceSpace.ScreenToWorld(screenPoint, runtime.Screen.Height);
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var hit = hits[i];
            if (hit.Graphic.IsDestroyed || (hit.Clip is { } clip && !clip.Contains(world)))
            {
                continue;
            }

            if (Matrix3x2.Invert(hit.LocalToWorld, out var inverse) && hit.Rect.Contains(Vector2.Transform(world, inverse)))
            {
                if (all == null)
                {
                    return hit.Graphic;
                }

                all.Add(hit.Graphic);
            }
        }

        return null;
    }

    private readonly record struct HitEntry(Graphic Graphic, Matrix3x2 LocalToWorld, Rect Rect, Rect? Clip);
}
